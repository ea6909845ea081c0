using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>"bomb": one or two wrong answers explode and cost a penalty; the first answer a player moves to is final.</summary>
public sealed class BombRule : QuestionRule
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Bomb;

    public override bool AllowsOneMove => true;

    public override PlannedQuestion Plan(PlannedQuestion question, GameSettings settings, Random rng)
    {
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(rng);

        // Only wrong answers blow up, so the right answer always stays safe to stand on.
        var exploding = question.WrongReveal.OrderBy(_ => rng.Next()).Take(1 + rng.Next(2)).Order().ToList();
        return question with { SpecialParams = SpecialQuestionKinds.Bomb.EncodeParams(exploding), Exploding = exploding };
    }

    public override int Points(PlannedQuestion question, int zone, int earned, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(settings);
        return question.Exploding.Contains(zone) ? -settings.BombPenalty : earned;
    }
}
