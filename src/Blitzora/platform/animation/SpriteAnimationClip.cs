namespace Blitzora.Platform;

/// <summary>Flip-book frames shown on an image (the animator's own image, or the first one below it).</summary>
public sealed class SpriteAnimationClip : AnimationClip
{
    public SpriteAnimationClip(IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop = true)
    {
        ArgumentOutOfRangeException.ThrowIfZero(frames.Count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Duration = frames.Count / framesPerSecond;
        Loop = loop;
    }

    public IReadOnlyList<Sprite> Frames { get; }

    public float FramesPerSecond { get; }

    /// <summary>The image that shows the frames; found on first use when unset.</summary>
    public Image? Target { get; set; }

    protected internal override void Sample(Animator animator, float time)
    {
        var image = Target ??= animator.GetComponent<Image>() ?? animator.GetComponentInChildren<Image>(includeInactive: true);
        if (image == null)
        {
            return;
        }

        var index = Math.Clamp((int)(time * FramesPerSecond), 0, Frames.Count - 1);
        image.Sprite = Frames[index];
    }
}
