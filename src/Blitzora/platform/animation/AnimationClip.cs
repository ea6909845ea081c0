namespace Blitzora.Platform;

/// <summary>One state's motion: sampled with the time spent in the state.</summary>
public abstract class AnimationClip
{
    /// <summary>Length in seconds; looping clips start again after it.</summary>
    public float Duration { get; init; } = 1f;

    public bool Loop { get; init; } = true;

    /// <summary>Applies the clip at a time within 0..<see cref="Duration"/>.</summary>
    protected internal abstract void Sample(Animator animator, float time);

    /// <summary>Called when the state is entered (reset what the previous state changed).</summary>
    protected internal virtual void Enter(Animator animator)
    {
    }
}
