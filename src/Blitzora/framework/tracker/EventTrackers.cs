/*
 * Turns things that happen in the game into TrackerManager calls: screens and popups,
 * remote-config fetches, web-page messages, bug-report forms and displayed ads. The StartTracking
 * methods, marked to run at application load, subscribe handlers to the events they follow. Each
 * guards against subscribing twice, by a flag, by the remembered manager or by removing the
 * handler first. The handlers then name the event, shape its parameters and forward it;
 * consent-page messages pass through WebviewEventTracker. The bug-report and ad handlers subscribe
 * to nothing here and are called directly.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Consent;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.Utilities;

namespace Kelvane.Tracker;

/// <summary>Screens and popups as page views and events.</summary>
public static class NavigationEventTracker
{
    private static bool started;

    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        if (started)
        {
            return;
        }

        // The lambdas below cannot be unsubscribed, so this flag is what keeps a second call from
        // doubling the page views.
        started = true;
        ScreenView.OnScreenShown += screen => HandleScreenShown(screen.Name);
        PopupView.OnPopupOpened += popup => HandlePopupOpened(popup.Identifier);
        // A popup closed without a result is reported with an empty result name.
        PopupView.OnPopupClosed += (popup, result) => HandlePopupClosed(popup.Identifier, result?.Name ?? string.Empty);
    }

    public static void HandleScreenShown(string screenName) => TrackerManager.TrackPageview("Screen_" + screenName);

    public static void HandlePopupOpened(string? popupId)
    {
        // A popup without an identifier is left out, as it would have no name to report.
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

/// <summary>Fetch timings and outcomes of the remote-config sources.</summary>
public static class RemoteConfigEventTracker
{
    private static RemoteConfigManager? tracked;

    [OnApplicationLoad(50)]
    public static void StartTracking() => StartTracking(RemoteConfigManager.Instance);

    public static void StartTracking(RemoteConfigManager manager)
    {
        // Repeating a call with the same manager changes nothing. A different one replaces it, and
        // the old one is unsubscribed so that its events are no longer reported.
        if (tracked == manager)
        {
            return;
        }

        if (tracked != null)
        {
            tracked.OnSourceAdded -= HandleSourceAdded;
            tracked.OnSourceFetched -= HandleSourceFetched;
            tracked.OnFetched -= HandleFetched;
            tracked.OnRemoteConfigDeserializationFailed -= HandleDeserializationFailed;
        }

        tracked = manager;
        manager.OnSourceAdded += HandleSourceAdded;
        manager.OnSourceFetched += HandleSourceFetched;
        manager.OnFetched += HandleFetched;
        manager.OnRemoteConfigDeserializationFailed += HandleDeserializationFailed;
    }

    /// <summary>
    /// Start, stop and cancel must build the same name. A source of type Foo gives
    /// "rc_timer_Foo_fetched", so two sources of one type share a timer name.
    /// </summary>
    private static string TimerName(object source) => string.Format(CultureInfo.InvariantCulture, "rc_timer_{0}_fetched", source.GetType().Name);

    private static void HandleSourceAdded(IRemoteConfigSource source)
    {
        // Sources that cannot fetch get no timer, since nothing would end it.
        if (source is IFetchableRemoteConfigSource)
        {
            TrackerManager.StartTimer(TimerName(source));
        }
    }

    private static void HandleSourceFetched(IFetchableRemoteConfigSource source, bool success, bool somethingChanged)
    {
        var type = source.GetType().Name;
        if (success)
        {
            TrackerManager.TrackEvent("rc_" + type + "_fetched");
            TrackerManager.TrackTimer(TimerName(source));
        }
        else
        {
            TrackerManager.TrackEvent("rc_" + type + "_failsToFetch");
            // Drops the timer so that a failed fetch reports no duration.
            TrackerManager.CancelTimer(TimerName(source));
        }
    }

    private static void HandleFetched(bool somethingChanged) => TrackerManager.TrackEvent("rc_fetched");

    private static void HandleDeserializationFailed(string error, Type type)
    {
        TrackerManager.TrackEvent("rc_deserialization_failed", new Dictionary<string, object?> { ["id"] = type.Name, ["error_message"] = error });
        TrackerManager.TrackError("rc_deserialization_failed_" + type.Name);
    }
}

/// <summary>Events that web pages send as messages of type "event" naming the event in "_name".</summary>
public static class WebviewEventTracker
{
    public const string EventMessage = "event";
    public const string NameArgument = "_name";

    /// <summary>Listens to the game's web pages; safe to call again (after a reset of the web view's listeners too).</summary>
    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        // Removing a handler that is not there does nothing, so the pair leaves one subscription
        // whether or not the listeners were reset.
        WebviewManager.OnMessageReceived -= HandleWebviewMessage;
        WebviewManager.OnMessageReceived += HandleWebviewMessage;
    }

    /// <summary>
    /// For example, "event" with "_name" = "shop_open" and "item" = "hat" tracks shop_open with
    /// item as its one parameter. Other message types, and events with no name, are ignored.
    /// </summary>
    public static void HandleMessage(string? name, IReadOnlyDictionary<string, string>? arguments)
    {
        if (name != EventMessage || arguments == null || !arguments.TryGetValue(NameArgument, out var eventName) || string.IsNullOrEmpty(eventName))
        {
            return;
        }

        // Stays null when the name is the sole argument; "_name" itself is not passed on.
        Dictionary<string, object?>? parameters = null;
        foreach (var (key, value) in arguments)
        {
            if (key != NameArgument)
            {
                (parameters ??= new Dictionary<string, object?>(StringComparer.Ordinal))[key] = value;
            }
        }

        TrackerManager.TrackEvent(eventName, parameters);
    }

    private static void HandleWebviewMessage(string name, Dictionary<string, string> parameters) => HandleMessage(name, parameters);
}

/// <summary>Messages of the consent web page, by the same rule as other web pages.</summary>
public static class ConsentEventTracker
{
    private static bool started;

    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        if (!started)
        {
            started = true;
            ConsentManager.OnMessageReceived += HandleMessage;
        }
    }

    public static void HandleMessage(string name, IReadOnlyDictionary<string, string> arguments) => WebviewEventTracker.HandleMessage(name, arguments);
}

public static class BugReportEventTracker
{
    public static void HandleFormOpened() => TrackerManager.TrackEvent("bug_report_open_form");

    public static void HandleFormSubmitted() => TrackerManager.TrackEvent("bug_report_submit_form");

    public static void HandleFormClosed() => TrackerManager.TrackEvent("bug_report_close_form");
}

/// <summary>What the ad layer knows of one displayed ad.</summary>
public sealed record AdImpression(string UnitId, string PlacementName, string Format, string MediatedNetwork, double Revenue, double LatencyMilliseconds);

public static class MaxAdsEventTracker
{
    public static void HandleAdDisplayed(AdImpression ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        // FetchDuration is cut to whole seconds: 2700 ms gives 2 and 999 ms gives 0.
        TrackerManager.TrackEvent("ad_impression", new Dictionary<string, object?>
        {
            ["UnitId"] = ad.UnitId,
            ["PlacementName"] = ad.PlacementName,
            ["NetworkName"] = "max",
            ["Format"] = ad.Format,
            ["MediatedNetwork"] = ad.MediatedNetwork,
            ["Revenue"] = ad.Revenue,
            ["FetchDuration"] = (int)(ad.LatencyMilliseconds / 1000),
        });
        // An ad without positive revenue counts as an impression alone. The currency is fixed, so
        // Revenue has to be in US dollars.
        if (ad.Revenue > 0)
        {
            TrackerManager.TrackRevenue(ad.Revenue, "ads", ad.PlacementName, "USD");
        }
    }
}
