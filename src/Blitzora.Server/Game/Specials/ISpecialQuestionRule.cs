using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>What a kind of question changes in the match: moves, scoring and the parameters it is planned with.</summary>
public interface ISpecialQuestionRule
{
    /// <summary>The kind; null for an ordinary question.</summary>
    SpecialQuestionKind? Kind { get; }

    /// <summary>A player keeps the first answer moved to.</summary>
    bool AllowsOneMove { get; }

    /// <summary>The question with the kind's parameters chosen; called once, when the match is planned.</summary>
    PlannedQuestion Plan(PlannedQuestion question, GameSettings settings, Random rng);

    /// <summary>Whether a player standing on <paramref name="zone"/> (0 the waiting area, 1 to 4 an answer) answered right.</summary>
    bool Scores(PlannedQuestion question, int zone);

    /// <summary>The points of a player on <paramref name="zone"/>, given what the answer earned (0 when it doesn't score).</summary>
    int Points(PlannedQuestion question, int zone, int earned, GameSettings settings);
}
