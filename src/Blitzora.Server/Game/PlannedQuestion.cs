namespace Blitzora.Server.Game;

/// <summary>A question as it will be played: answers shuffled, special kind decided.</summary>
public sealed class PlannedQuestion
{
    public required string Label { get; init; }
    public required IReadOnlyList<string> Answers { get; init; }
    /// <summary>1-based number of the right answer in <see cref="Answers"/>.</summary>
    public required int CorrectPos { get; init; }
    public required IReadOnlyList<int> WrongReveal { get; init; }
    public string? Special { get; init; }
    public IReadOnlyList<string> SpecialParams { get; init; } = [];
    public IReadOnlyList<int> Exploding { get; init; } = [];
}
