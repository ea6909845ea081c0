using System.Numerics;
using Blitzora.Platform;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// The notification settings the game has: whether a token back is announced while the game waits in the
/// background (the notification consent), and whether this desktop has a service to show it.
/// </summary>
public class NotificationsPopupView : StandardPopupView
{
    private static readonly Color SwitchOff = Color.FromHex("#C9C3DC");

    private Text serviceText = null!;
    private Text stateText = null!;
    private Image track = null!;
    private RectTransform knob = null!;

    public Toggle TokensToggle { get; private set; } = null!;

    public string ServiceText => serviceText.Content;

    public Button DoneButton { get; private set; } = null!;

    public static void Build(GameObject root, NotificationsPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, GameIcon.Notifications);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.notifications.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.notifications.content".Localize();

        var row = RectTransform.Create("Tokens", view.Panel!.GameObject);
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = new Vector2(0.5f, 0);
        row.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, 230);
        var rowImage = row.GameObject.AddComponent<Image>();
        rowImage.Shape = ImageShape.RoundedRect;
        rowImage.CornerRadius = 80;
        rowImage.Color = PopupWidgets.FieldColor;
        var icon = GameIcons.Create(row.GameObject, GameIcon.Token, 150);
        icon.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(50, 0), new Vector2(0, 0.5f));
        var labelRect = RectTransform.Create("Label", row.GameObject);
        labelRect.Stretch(240, 0, 560, 8);
        PopupWidgets.AddLabel(labelRect.GameObject, 88, PopupWidgets.BodyColor, bold: true, alignment: TextAlignment.MiddleLeft, minSize: 56).Content = "popup.notifications.tokens".Localize();
        var stateRect = RectTransform.Create("State", row.GameObject);
        stateRect.Place(new Vector2(1, 0.5f), new Vector2(240, 120), new Vector2(-320, 0), new Vector2(1, 0.5f));
        view.stateText = PopupWidgets.AddLabel(stateRect.GameObject, 68, PopupWidgets.BodyColor, alignment: TextAlignment.MiddleRight, minSize: 44);
        var trackRect = RectTransform.Create("Switch", row.GameObject);
        trackRect.Place(new Vector2(1, 0.5f), new Vector2(230, 120), new Vector2(-50, 0), new Vector2(1, 0.5f));
        view.track = trackRect.GameObject.AddComponent<Image>();
        view.track.Shape = ImageShape.RoundedRect;
        view.track.CornerRadius = 60;
        view.track.RaycastTarget = false;
        view.knob = RectTransform.Create("Knob", trackRect.GameObject);
        view.knob.SizeDelta = new Vector2(96, 96);
        var knobImage = view.knob.GameObject.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Color = Color.White;
        knobImage.RaycastTarget = false;
        view.TokensToggle = row.GameObject.AddComponent<Toggle>();
        view.TokensToggle.OnValueChanged.AddListener(view.OnTokensChanged);
        view.AddPart(row, () => 230);

        view.serviceText = view.AddText("Service", 76, PopupWidgets.AccentColor);
        view.DoneButton = view.AddRowButton("Ok", primary: true, out var okLabel);
        okLabel.Content = "ui.ok".Localize();
        view.DoneButton.OnClick.AddListener(() => view.Close(PopupResult.Ok));
    }

    /// <summary>Reads the consent and the desktop's service again.</summary>
    public void Refresh()
    {
        var manager = LocalNotifsManager.Instance;
        TokensToggle.SetIsOnWithoutNotify((manager?.ConsentStatus ?? ConsentStatus.Granted) == ConsentStatus.Granted);
        UpdateSwitch();
        var available = manager?.Service switch
        {
            FreedesktopNotificationService desktop => desktop.IsAvailable,
            { } service => service.IsInitialized,
            null => false,
        };
        serviceText.Content = (available ? "popup.notifications.available" : "popup.notifications.unavailable").Localize();
        Relayout();
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnEnter()
    {
        Refresh();
        base.OnEnter();
    }

    private void OnTokensChanged(bool on)
    {
        var status = on ? ConsentStatus.Granted : ConsentStatus.Revoked;
        TrackerManager.TrackEvent("notifications_popup_switch_tokens", new Dictionary<string, object?> { ["enabled"] = on });
        UpdateSwitch();
        var consent = ConsentManager.Instance;
        if (!consent.IsInit || consent.ConsentData?.Consents == null)
        {
            // No consent record yet (still starting): the choice holds for this run.
            LocalNotifsManager.Instance?.SetConsent(status);
            return;
        }

        consent.UpdateConsents(error =>
        {
            if (error == null || IsDestroyed)
            {
                return;
            }

            Log.Warning("NotificationsPopupView - OnTokensChanged() the choice was not saved : " + error);
            TokensToggle.SetIsOnWithoutNotify(!on);
            UpdateSwitch();
        }, new Dictionary<string, ConsentStatus> { [nameof(ConsentID.Notifications)] = status });
    }

    private void UpdateSwitch()
    {
        var on = TokensToggle.IsOn;
        track.Color = on ? PopupWidgets.PrimaryColor : SwitchOff;
        knob.AnchorMin = knob.AnchorMax = knob.Pivot = new Vector2(on ? 1 : 0, 0.5f);
        knob.AnchoredPosition = new Vector2(on ? -12 : 12, 0);
        stateText.Content = (on ? "ui.menu.on" : "ui.menu.off").Localize();
    }
}
