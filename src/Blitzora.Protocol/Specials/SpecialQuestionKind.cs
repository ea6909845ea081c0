namespace Hurrah;

/// <summary>
/// A kind of special question as the game and the server both know it: its name in "nextQuestion"'s
/// <c>special</c> and how its <c>specialParams</c> read. The kinds are closed: every one is in
/// <see cref="SpecialQuestionKinds"/>.
/// </summary>
public abstract class SpecialQuestionKind
{
    private protected SpecialQuestionKind(string wireName) => WireName = wireName;

    /// <summary>The value of <c>special</c> on the wire.</summary>
    public string WireName { get; }

    public override string ToString() => WireName;
}
