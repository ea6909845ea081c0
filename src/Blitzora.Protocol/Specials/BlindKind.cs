namespace Hurrah;

/// <summary>"blind": the view is masked around the local avatar.</summary>
public sealed class BlindKind : SpecialQuestionKind
{
    public const string Name = "blind";

    internal BlindKind()
        : base(Name)
    {
    }
}
