namespace Hurrah;

/// <summary>"ghost": the other avatars fade out while the question is open.</summary>
public sealed class GhostKind : SpecialQuestionKind
{
    public const string Name = "ghost";

    internal GhostKind()
        : base(Name)
    {
    }
}
