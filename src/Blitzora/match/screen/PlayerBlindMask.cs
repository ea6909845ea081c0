using Blitzora.Platform;

namespace Hurrah;

/// <summary>The "blind" question's dark layer over the answer zones: only the local avatar stays drawn above it.</summary>
public sealed class PlayerBlindMask : Component
{
    private PlayerController? followed;
    private TweenBase? fade;

    public Text? QuestionText { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public bool FollowPlayer => followed != null;

    public bool IsMasking => GameObject.ActiveSelf && followed != null;

    public void EnableMask(PlayerController player)
    {
        followed = player;
        GameObject.SetActive(true);
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        fade?.Kill();
        fade = group.TweenAlpha(1f, 0.5f);
        if (QuestionText != null)
        {
            QuestionText.Color = Color.White;
        }
    }

    public void DisableMask()
    {
        followed = null;
        if (QuestionText != null)
        {
            QuestionText.Color = Color.FromHex("#1F2A55");
        }

        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        fade?.Kill();
        fade = group.TweenAlpha(0f, 0.5f).OnComplete(() => GameObject.SetActive(false));
    }

    protected override void LateUpdate()
    {
        if (followed == null || followed.IsDestroyed)
        {
            return;
        }

        // Over every other avatar, under the local one, whatever order the moves left them in.
        GameObject.SetAsLastSibling();
        followed.GameObject.SetAsLastSibling();
    }
}
