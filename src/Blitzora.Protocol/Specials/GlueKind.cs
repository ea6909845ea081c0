namespace Hurrah;

/// <summary>"glu": a player is stuck on the first answer reached.</summary>
public sealed class GlueKind : SpecialQuestionKind
{
    public const string Name = "glu";

    internal GlueKind()
        : base(Name)
    {
    }
}
