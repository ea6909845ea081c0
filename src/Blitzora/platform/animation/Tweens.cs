using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// Ready-made tweens, started at once on the current world. Start values are read when the tween starts (after its
/// delay), so chained animations pick up where the previous one left off.
/// </summary>
public static class Tweens
{
    /// <summary>Calls <paramref name="setter"/> with values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter) =>
        Play(new Tween(duration, t => setter(from + ((to - from) * t))));

    /// <summary>Calls <paramref name="progress"/> with the eased 0..1 progress.</summary>
    public static Tween Progress(float duration, Action<float> progress) => Play(new Tween(duration, progress));

    public static TweenSequence Sequence() => Play(new TweenSequence());

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        Link(FromTo(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration, Vector2.Lerp), rect);

    public static Tween TweenScale(this RectTransform rect, Vector2 to, float duration) =>
        Link(FromTo(() => rect.Scale, v => rect.Scale = v, to, duration, Vector2.Lerp), rect);

    public static Tween TweenScale(this RectTransform rect, float to, float duration) => rect.TweenScale(new Vector2(to, to), duration);

    public static Tween TweenSizeDelta(this RectTransform rect, Vector2 to, float duration) =>
        Link(FromTo(() => rect.SizeDelta, v => rect.SizeDelta = v, to, duration, Vector2.Lerp), rect);

    public static Tween TweenColor(this Graphic graphic, Color to, float duration) =>
        Link(FromTo(() => graphic.Color, c => graphic.Color = c, to, duration, Color.Lerp), graphic);

    public static Tween TweenAlpha(this Graphic graphic, float to, float duration) =>
        Link(FromTo(() => graphic.Color.A, a => graphic.Color = graphic.Color with { A = a }, to, duration, Lerp), graphic);

    public static Tween TweenAlpha(this CanvasGroup group, float to, float duration) =>
        Link(FromTo(() => group.Alpha, a => group.Alpha = a, to, duration, Lerp), group);

    public static Tween TweenFillAmount(this Image image, float to, float duration) =>
        Link(FromTo(() => image.FillAmount, f => image.FillAmount = f, to, duration, Lerp), image);

    /// <summary>Reveals the text character by character (typewriter), at a constant rate by default.</summary>
    public static Tween TweenReveal(this Text text, float duration)
    {
        var tween = new Tween(duration, t => text.MaxVisibleCharacters = t >= 1f ? -1 : (int)MathF.Round(text.CharacterCount * t));
        tween.SetEase(Ease.Linear);
        return Link(Play(tween), text);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Tween FromTo<T>(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    {
        var from = default(T)!;
        var tween = new Tween(duration, t => set(lerp(from, to, t)));
        tween.OnStart(() => from = get());
        return Play(tween);
    }

    private static Tween Link(Tween tween, Component component)
    {
        tween.SetLink(component);
        return tween;
    }

    private static T Play<T>(T tween) where T : TweenBase
    {
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        return world.Tweens.Play(tween);
    }
}
