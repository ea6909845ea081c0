/*
 * Follows one RemoteConfigManager at a time and reports how its sources fare. Adding a fetchable
 * source starts a timer; a successful fetch reports it, and a failed one cancels it. The handlers
 * find the same timer because its name is derived from the source's type.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.RemoteConfig;

namespace Kelvane.Tracker;

/// <summary>Fetch timings and outcomes of the remote-config sources.</summary>
public static class RemoteConfigEventTracker
{
    /// <summary>
    /// The manager now subscribed to; passing it again changes nothing, so its events are not
    /// counted twice.
    /// </summary>
    private static RemoteConfigManager? tracked;

    [OnApplicationLoad(50)]
    public static void StartTracking() => StartTracking(RemoteConfigManager.Instance);

    public static void StartTracking(RemoteConfigManager manager)
    {
        if (tracked == manager)
        {
            return;
        }

        // Let go of the previous manager first, or its sources would go on being reported beside
        // the new one's.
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
    /// A source of type FooSource gives "rc_timer_FooSource_fetched". Sources of the same type
    /// share one timer, and the one added last sets its start.
    /// </summary>
    private static string TimerName(object source) => string.Format(CultureInfo.InvariantCulture, "rc_timer_{0}_fetched", source.GetType().Name);

    private static void HandleSourceAdded(IRemoteConfigSource source)
    {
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
            // Cancelled so that the time of a failed fetch is not reported as a fetch duration.
            TrackerManager.CancelTimer(TimerName(source));
        }
    }

    private static void HandleFetched(bool somethingChanged) => TrackerManager.TrackEvent("rc_fetched");

    private static void HandleDeserializationFailed(string error, Type type)
    {
        TrackerManager.TrackEvent("rc_deserialization_failed", new Dictionary<string, object?> { ["id"] = type.Name, ["error_message"] = error });
        // The error text depends only on the type, so it stays the same whatever the message; the
        // message goes into the event above.
        TrackerManager.TrackError("rc_deserialization_failed_" + type.Name);
    }
}
