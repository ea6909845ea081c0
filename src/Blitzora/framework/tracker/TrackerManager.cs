/*
 * Passes each report to the registered trackers one after another, with failures caught per
 * tracker. Empty names are dropped first, and an unchanged user property is not sent again. Timers
 * live here by name, so code that starts one and code that reports it need share only the name.
 * Once-only markers are held in memory and, if enabled, in the settings store. All state is static
 * and lasts until Reset.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Kelvane.Tracker;

/// <summary>Fans every report out to the registered trackers, in registration order.</summary>
public static class TrackerManager
{
    /// <summary>
    /// The name "login" gives the key "__track_login_once__".
    /// </summary>
    public const string trackEventOnceCacheKeyFormat = "__track_{0}_once__";

    private static List<ITracker> trackers = [];
    /// <summary>
    /// Start times in seconds, as read from Now.
    /// </summary>
    private static Dictionary<string, float> timers = new(StringComparer.Ordinal);
    private static Dictionary<string, string> cacheData = new(StringComparer.Ordinal);
    /// <summary>
    /// The last text passed on for each property, used to skip repeats.
    /// </summary>
    private static Dictionary<string, string> userProperties = new(StringComparer.Ordinal);

    public static bool DebugLogsEnabled { get; set; } = true;

    /// <summary>Once-only markers are also kept in the settings store, so they survive restarts.</summary>
    public static bool UseSettingsStore { get; set; } = true;

    public static void AddTracker(ITracker tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        // Adding the same instance again is ignored, so it is not initialized twice.
        if (trackers.Contains(tracker))
        {
            return;
        }

        // Added before Initialize, so that reports a tracker makes through this class while
        // starting also reach itself.
        trackers.Add(tracker);
        tracker.Initialize();
    }

    /// <summary>
    /// The earliest registered tracker of that type or a subtype, or null when there is none.
    /// </summary>
    public static T? GetTracker<T>() where T : class, ITracker => trackers.OfType<T>().FirstOrDefault();

    public static int CountTrackers() => trackers.Count;

    public static void TrackEvent(string? name, IDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (DebugLogsEnabled)
        {
            Log.Info($"TrackerManager - TrackEvent() {name} {Join(parameters)}");
        }

        ForEach(t => t.TrackEvent(name, parameters));
    }

    public static void TrackPageview(string? name, IDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (DebugLogsEnabled)
        {
            Log.Info($"TrackerManager - TrackPageview() {name} {Join(parameters)}");
        }

        ForEach(t => t.TrackPageview(name, parameters));
    }

    public static void TrackError(string? error)
    {
        if (string.IsNullOrEmpty(error))
        {
            return;
        }

        if (DebugLogsEnabled)
        {
            Log.Info("TrackerManager - TrackError() " + error + " (" + GetErrorCode(error) + ")");
        }

        ForEach(t => t.TrackError(error));
    }

    public static void TrackUserId(string? userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            return;
        }

        if (DebugLogsEnabled)
        {
            Log.Info("TrackerManager - TrackUserId() " + userId);
        }

        ForEach(t => t.TrackUserId(userId));
    }

    public static void TrackUserProperty(string? name, object? value)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var text = ValueText(value);
        // Compared as text, so 5 and "5" count as the same value, and null equals empty text. The
        // trackers still get the raw value.
        if (userProperties.TryGetValue(name, out var last) && last == text)
        {
            return;
        }

        userProperties[name] = text;
        if (DebugLogsEnabled)
        {
            Log.Info($"TrackerManager - TrackUserProperty() {name}={text}");
        }

        ForEach(t => t.TrackUserProperty(name, value));
    }

    public static void TrackRevenue(double value, string? category, string? productName, string? currencyCode)
    {
        if (DebugLogsEnabled)
        {
            // Only the log line is rounded, to five decimals: 0.0123456 shows as +0.01235, while
            // the trackers get the full amount.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "TrackerManager - TrackRevenue() +{0:0.#####} {1} ({2}/{3})", value, currencyCode, category, productName));
        }

        ForEach(t => t.TrackRevenue(value, category, productName, currencyCode));
    }

    public static void StartTimer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        // Starting a running timer again discards its earlier start.
        timers.Remove(name);
        timers[name] = Now;
    }

    public static void CancelTimer(string? name)
    {
        if (!string.IsNullOrEmpty(name))
        {
            timers.Remove(name);
        }
    }

    /// <summary>Reports a timer: the running one's elapsed time when there is one, else the given time.</summary>
    public static float TrackTimer(string? name, string? label = null, float time = 0f)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0f;
        }

        // Removing the timer while reading it means one start gives one measured report. Started
        // at 10.0 and reported at 12.5, it yields 2.5, whatever time was passed in; with no
        // running timer the argument stands, 0 by default.
        if (timers.Remove(name, out var start))
        {
            time = Now - start;
        }

        if (DebugLogsEnabled)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "TrackerManager - TrackTimer() {0}:{1} {2:0.00}s", name, label, time));
        }

        ForEach(t => t.TrackTimer(name, label, time));
        return time;
    }

    public static bool IsTimerRunning(string name) => timers.ContainsKey(name);

    /// <summary>Tracks the event only the first time ever on this installation.</summary>
    public static void TrackEventOnce(string? name, IDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var key = string.Format(CultureInfo.InvariantCulture, trackEventOnceCacheKeyFormat, name);
        // With the settings store off, only the markers in memory count, so "once" lasts until
        // Reset or the end of the process.
        if (cacheData.ContainsKey(key) || (UseSettingsStore && Prefs.HasKey(key)))
        {
            return;
        }

        TrackEvent(name, parameters);
        // Marked after tracking. ForEach swallows tracker failures, so the marker is set even when
        // a tracker threw.
        cacheData[key] = "1";
        if (UseSettingsStore)
        {
            Prefs.SetString(key, "1");
            Prefs.Save();
        }
    }

    /// <summary>A short code naming an error label: its stable hash in upper-case hexadecimal, at most 5 characters.</summary>
    public static string? GetErrorCode(string? errorLabel)
    {
        if (string.IsNullOrEmpty(errorLabel))
        {
            return null;
        }

        // Widened to long first, because Math.Abs throws on the smallest int.
        var hash = Math.Abs((long)StableHash.Of(errorLabel));
        // Padded to at least four digits, then cut to the leading five: 255 gives "00FF" and
        // hexadecimal 1234567 gives "12345".
        return hash.ToString("X4", CultureInfo.InvariantCulture).Truncate5();
    }

    public static void TrackErrorPopup(string? error)
    {
        var code = GetErrorCode(error);
        Log.Error("TrackerManager - TrackErrorPopup() error=" + error + " code=" + code);
        // A null or empty error has no code, so it is logged but sends no event.
        if (!string.IsNullOrEmpty(code))
        {
            TrackEvent("Popup/Error", new Dictionary<string, object?> { ["label"] = error, ["hashCode"] = code });
        }
    }

    /// <summary>
    /// Forgets the trackers without notifying them. Markers already in the settings store stay, as
    /// does DebugLogsEnabled.
    /// </summary>
    public static void Reset()
    {
        trackers = [];
        timers = new Dictionary<string, float>(StringComparer.Ordinal);
        cacheData = new Dictionary<string, string>(StringComparer.Ordinal);
        userProperties = new Dictionary<string, string>(StringComparer.Ordinal);
        UseSettingsStore = true;
    }

    /// <summary>
    /// Uses the invariant culture so that a value reads the same on every device: 1.5 is "1.5",
    /// never "1,5". This also keeps the repeat check in TrackUserProperty stable.
    /// </summary>
    internal static string ValueText(object? value) => value switch
    {
        null => string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    private static float Now => (float)Time.Clock.Elapsed;

    private static string Truncate5(this string text) => text.Length > 5 ? text[..5] : text;

    /// <summary>
    /// For the log only: a = 1 and b = null give "a=1 b=".
    /// </summary>
    private static string Join(IDictionary<string, object?>? parameters) =>
        parameters == null ? string.Empty : string.Join(" ", parameters.Select(p => p.Key + "=" + ValueText(p.Value)));

    private static void ForEach(Action<ITracker> report)
    {
        // Loops over a copy, so a tracker added during a report does not break the loop; it gets
        // the next report, not this one.
        foreach (var tracker in trackers.ToArray())
        {
            try
            {
                report(tracker);
            }
            catch (Exception e)
            {
                // One broken tracker must not keep the report from the others, nor fail the caller.
                Log.Error($"TrackerManager - ForEach() {tracker.GetType().Name} failed : {e.Message}");
            }
        }
    }
}
