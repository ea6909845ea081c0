namespace Hurrah;

/// <summary>"bad": the right answer is the one to avoid; every other answer scores.</summary>
public sealed class BadKind : SpecialQuestionKind
{
    public const string Name = "bad";

    internal BadKind()
        : base(Name)
    {
    }
}
