/*
 * Turns a position inside one loop into eased progress for a callback; TweenBase supplies the
 * clock, loops and completion.
 */
namespace Blitzora.Platform;

public sealed class Tween : TweenBase
{
    private readonly Action<float> apply;

    /// <summary>A tween that calls <paramref name="apply"/> with the eased progress 0..1 (Back/Elastic overshoot).</summary>
    public Tween(float duration, Action<float> apply)
    {
        Duration = Math.Max(0, duration);
        this.apply = apply;
    }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    protected override void ApplyLoop(float loopTime, bool reversed)
    {
        // Zero duration gives t = 1 instead of a division by zero; 0.15 s of 0.3 s gives 0.5.
        var t = Duration > 0 ? Math.Clamp(loopTime / Duration, 0f, 1f) : 1f;
        if (reversed)
        {
            t = 1f - t;
        }

        apply(Easing.Evaluate(Ease, t));
    }
}
