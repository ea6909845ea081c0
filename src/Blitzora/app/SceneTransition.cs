using Blitzora.Platform;

namespace Hurrah;

/// <summary>A full-screen overlay that covers a scene change: fades in, holds, fades out.</summary>
public sealed class SceneTransition : Component
{
    private TweenBase? tween;
    private CanvasGroup? group;

    public float EntryDelay { get; set; }

    public float EntryDuration { get; set; } = 0.3f;

    public float ExitDuration { get; set; } = 0.3f;

    public bool IsCovering => GameObject.ActiveSelf && Group.Alpha >= 1f;

    private CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    /// <summary>Shows it at once, fully covering.</summary>
    public void Cover()
    {
        tween?.Kill();
        GameObject.SetActive(true);
        Group.Alpha = 1f;
    }

    /// <summary>Starts the entry from transparent.</summary>
    public void PlayEntry()
    {
        tween?.Kill();
        GameObject.SetActive(true);
        var canvasGroup = Group;
        canvasGroup.Alpha = 0f;
        tween = canvasGroup.TweenAlpha(1f, EntryDuration).SetDelay(EntryDelay);
    }

    public void PlayExit()
    {
        tween?.Kill();
        tween = Group.TweenAlpha(0f, ExitDuration).OnComplete(() => GameObject.SetActive(false));
    }
}
