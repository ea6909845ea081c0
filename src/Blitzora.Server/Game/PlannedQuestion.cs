using Blitzora.Server.Game.Specials;
using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>A question as it will be played: answers shuffled, special kind decided.</summary>
public sealed record PlannedQuestion
{
    public required string Label { get; init; }
    public required IReadOnlyList<string> Answers { get; init; }
    /// <summary>1-based number of the right answer in <see cref="Answers"/>.</summary>
    public required int CorrectPos { get; init; }
    public required IReadOnlyList<int> WrongReveal { get; init; }
    /// <summary>The special kind, or null for an ordinary question.</summary>
    public SpecialQuestionKind? Kind { get; init; }
    public IReadOnlyList<string> SpecialParams { get; init; } = [];
    /// <summary>The answers that explode under a "bomb".</summary>
    public IReadOnlyList<int> Exploding { get; init; } = [];

    /// <summary>The kind's wire name, as "nextQuestion" carries it.</summary>
    public string? Special => Kind?.WireName;

    public ISpecialQuestionRule Rule => SpecialQuestionRules.For(Kind);
}
