/*
 * Adapts a pair of delegates to an animation clip, turning the seconds Animator passes in into
 * progress through the clip.
 */
namespace Blitzora.Platform;

/// <summary>A clip made in code: the sampler receives the 0..1 progress through the clip.</summary>
public sealed class CodeAnimationClip : AnimationClip
{
    private readonly Action<Animator, float> sample;
    private readonly Action<Animator>? enter;

    public CodeAnimationClip(float duration, bool loop, Action<Animator, float> sample, Action<Animator>? enter = null)
    {
        // Negative durations become 0, which Sample treats as finished.
        Duration = Math.Max(0, duration);
        Loop = loop;
        this.sample = sample;
        this.enter = enter;
    }

    /// <summary>
    /// At 0.5 s of a 2 s clip the sampler gets 0.25; a zero-length clip gets 1, avoiding a division
    /// by zero.
    /// </summary>
    protected internal override void Sample(Animator animator, float time) => sample(animator, Duration > 0 ? time / Duration : 1f);

    protected internal override void Enter(Animator animator) => enter?.Invoke(animator);
}
