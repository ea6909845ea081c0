/*
 * Subscribes once to the screen and popup events and turns them into TrackerManager reports. Shown
 * screens and opened popups become page views, and a closed popup becomes an event carrying the
 * result's name.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Kelvane.Tracker;

/// <summary>Screens and popups as page views and events.</summary>
public static class NavigationEventTracker
{
    /// <summary>
    /// Never cleared: the handlers are lambdas that are not kept for removal, and subscribing twice
    /// would double each report.
    /// </summary>
    private static bool started;

    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        if (started)
        {
            return;
        }

        started = true;
        ScreenView.OnScreenShown += screen => HandleScreenShown(screen.Name);
        PopupView.OnPopupOpened += popup => HandlePopupOpened(popup.Identifier);
        PopupView.OnPopupClosed += (popup, result) => HandlePopupClosed(popup.Identifier, result?.Name ?? string.Empty);
    }

    public static void HandleScreenShown(string screenName) => TrackerManager.TrackPageview("Screen_" + screenName);

    public static void HandlePopupOpened(string? popupId)
    {
        // Without an identifier the name would be the bare prefix, so nothing is reported.
        if (!string.IsNullOrEmpty(popupId))
        {
            TrackerManager.TrackPageview("Popup_" + popupId);
        }
    }

    public static void HandlePopupClosed(string? popupId, string resultName)
    {
        if (!string.IsNullOrEmpty(popupId))
        {
            TrackerManager.TrackEvent("ClosePopup_" + popupId, new Dictionary<string, object?> { ["result"] = resultName });
        }
    }
}
