namespace Hurrah;

/// <summary>Every special question kind, in the order the server draws from by default.</summary>
public static class SpecialQuestionKinds
{
    public static readonly GlueKind Glue = new();
    public static readonly FrenzyKind Frenzy = new();
    public static readonly BlindKind Blind = new();
    public static readonly BombKind Bomb = new();
    public static readonly GhostKind Ghost = new();
    public static readonly BadKind Bad = new();

    public static readonly IReadOnlyList<SpecialQuestionKind> All = [Glue, Frenzy, Blind, Bomb, Ghost, Bad];

    private static readonly Dictionary<string, SpecialQuestionKind> ByWireName = All.ToDictionary(kind => kind.WireName, StringComparer.Ordinal);

    /// <summary>The kind named <paramref name="wireName"/>: null for an ordinary question and for a kind this build doesn't know.</summary>
    public static SpecialQuestionKind? Find(string? wireName) =>
        wireName != null && ByWireName.TryGetValue(wireName, out var kind) ? kind : null;
}
