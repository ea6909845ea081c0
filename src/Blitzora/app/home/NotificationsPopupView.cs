/*
 * Shows one switch for token notifications and a line telling whether a notification service is
 * available. OnEnter calls Refresh, which loads the switch from LocalNotifsManager; a flip by the
 * player goes through OnTokensChanged to ConsentManager, or to LocalNotifsManager while there is
 * no consent record. Where code sets the switch it uses SetIsOnWithoutNotify, so that it is not
 * taken for a player's choice, and UpdateSwitch then has to be called to redraw it.
 */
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

    private Text serviceText = null!;

    public Toggle TokensToggle { get; private set; } = null!;

    public string ServiceText => serviceText.Content;

    public Button DoneButton { get; private set; } = null!;

    public static void Build(GameObject root, NotificationsPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, GameIcon.Notifications);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.notifications.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.notifications.content".Localize();

        var row = view.AddFieldBox("Tokens", 230, 80);
        var icon = GameIcons.Create(row.GameObject, GameIcon.Token, 150);
        icon.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(150, 150), new Vector2(50, 0), new Vector2(0, 0.5f));
        var labelRect = RectTransform.Create("Label", row.GameObject);
        labelRect.Stretch(240, 0, 560, 8);
        PopupWidgets.AddLabel(labelRect.GameObject, 88, PopupWidgets.BodyColor, bold: true, alignment: TextAlignment.MiddleLeft, minSize: 56).Content = "popup.notifications.tokens".Localize();
        PopupWidgets.AddSwitch(row.GameObject, PopupWidgets.BodyColor, 68, new Vector2(240, 120), -320);
        // Goes on the same object that AddSwitch drew on, because UpdateSwitch passes the toggle's
        // object to ShowSwitch.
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
        // With no manager the status counts as granted, so the switch shows on. Setting it with
        // notification would send a tracking event and a consent update on each opening.
        TokensToggle.SetIsOnWithoutNotify((manager?.ConsentStatus ?? ConsentStatus.Granted) == ConsentStatus.Granted);
        UpdateSwitch();
        // The desktop type has to come before the { } pattern, which matches each non-null
        // service. A missing manager or a missing service both count as unavailable.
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
        // Read at each entry, since consent or service may have changed while the popup was away.
        Refresh();
        base.OnEnter();
    }

    private void OnTokensChanged(bool on)
    {
        var status = on ? ConsentStatus.Granted : ConsentStatus.Revoked;
        // Records the flip itself, before it is known whether the choice could be saved.
        TrackerManager.TrackEvent("notifications_popup_switch_tokens", new Dictionary<string, object?> { ["enabled"] = on });
        // Redrawn at once without waiting for the save; the callback below puts it back on an
        // error.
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
            // The answer can arrive after the popup is gone, when its widgets must no longer be
            // touched. Success needs no work, as the switch already shows the choice.
            if (error == null || IsDestroyed)
            {
                return;
            }

            Log.Warning("NotificationsPopupView - OnTokensChanged() the choice was not saved : " + error);
            // The handler runs on a change, so !on is the state before it: a failed switch to on
            // goes back to off. Without notification, the undo does not start a second update.
            TokensToggle.SetIsOnWithoutNotify(!on);
            UpdateSwitch();
        }, new Dictionary<string, ConsentStatus> { [nameof(ConsentID.Notifications)] = status });
    }

    private void UpdateSwitch()
    {
        var on = TokensToggle.IsOn;
        PopupWidgets.ShowSwitch(TokensToggle.GameObject, on);
    }
}
