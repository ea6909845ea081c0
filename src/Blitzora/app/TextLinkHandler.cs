using Blitzora.Platform;

namespace Hurrah;

/// <summary>Turns a tapped link of the text on the same object into a user action, run at once.</summary>
public sealed class TextLinkHandler : Component
{
    private Text? text;

    /// <summary>Kept for templates authored for a camera-space canvas; the desktop canvas needs no camera.</summary>
    public bool CanvasCamera { get; set; } = true;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        if (text == null)
        {
            Log.Warning($"TextLinkHandler - Awake() no text on {GameObject}");
            return;
        }

        text.RaycastTarget = true;
        text.OnLinkClicked.AddListener(OnLinkClicked);
    }

    protected override void OnDestroy() => text?.OnLinkClicked.RemoveListener(OnLinkClicked);

    private static void OnLinkClicked(string linkId)
    {
        if (string.IsNullOrEmpty(linkId))
        {
            return;
        }

        Log.Info("TextLinkHandler - OnPointerClick() link=" + linkId);
        UserActionManager.Instance.SetAction(linkId, true);
    }
}
