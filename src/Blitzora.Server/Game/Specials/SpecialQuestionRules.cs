using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>The server's rule of every special question kind, and the ordinary rule for the rest.</summary>
public static class SpecialQuestionRules
{
    public static readonly ISpecialQuestionRule Ordinary = new QuestionRule();

    private static readonly Dictionary<SpecialQuestionKind, ISpecialQuestionRule> ByKind = new ISpecialQuestionRule[]
    {
        new GlueRule(),
        new FrenzyRule(),
        new BlindRule(),
        new BombRule(),
        new GhostRule(),
        new BadRule(),
    }.ToDictionary(rule => rule.Kind!);

    /// <summary>The kinds the server plays, as their wire names in the shared order: the default of <c>Game:SpecialKinds</c>.</summary>
    public static string[] PlayableWireNames() =>
        [.. SpecialQuestionKinds.All.Where(ByKind.ContainsKey).Select(kind => kind.WireName)];

    /// <summary>The rule of <paramref name="kind"/>; null for an ordinary question or a kind without a rule.</summary>
    public static ISpecialQuestionRule? Find(SpecialQuestionKind? kind) =>
        kind != null && ByKind.TryGetValue(kind, out var rule) ? rule : null;

    /// <summary>The rule of the kind named <paramref name="wireName"/>, or null.</summary>
    public static ISpecialQuestionRule? Find(string? wireName) => Find(SpecialQuestionKinds.Find(wireName));

    /// <summary>The rule to play a question of <paramref name="kind"/> with: the ordinary one when it has none.</summary>
    public static ISpecialQuestionRule For(SpecialQuestionKind? kind) => Find(kind) ?? Ordinary;
}
