namespace Hurrah;

/// <summary>The screen effect of every special question kind, and the plain effect for the rest.</summary>
public static class SpecialQuestionEffects
{
    public static readonly ISpecialQuestionEffect Plain = new QuestionEffect();

    private static readonly Dictionary<SpecialQuestionKind, ISpecialQuestionEffect> ByKind = new ISpecialQuestionEffect[]
    {
        new GlueEffect(),
        new FrenzyEffect(),
        new BlindEffect(),
        new BombEffect(),
        new GhostEffect(),
        new BadEffect(),
    }.ToDictionary(effect => effect.Kind!);

    /// <summary>The effect of <paramref name="kind"/>; null for a plain question or a kind without an effect.</summary>
    public static ISpecialQuestionEffect? Find(SpecialQuestionKind? kind) =>
        kind != null && ByKind.TryGetValue(kind, out var effect) ? effect : null;

    /// <summary>How to show a question of the kind named <paramref name="wireName"/>: a kind this build doesn't know is plain.</summary>
    public static ISpecialQuestionEffect For(string? wireName) => Find(SpecialQuestionKinds.Find(wireName)) ?? Plain;

    public static ISpecialQuestionEffect For(Question? question) => For(question?.Special);
}
