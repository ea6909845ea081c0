/*
 * Sends events, page views, revenue, user data and errors to an IAnalyticsService once that
 * service has proved usable. Initialize starts a dependency check, and until OnDependencies
 * receives the available status the Track methods queue a BufferedEvent instead of calling the
 * service. On success the ready flag is set first, then the start-up reports go out, consent is
 * registered, the queue is replayed through the same Track methods, and the waiting callbacks run
 * last. A failed check also runs the callbacks but keeps the queue, so a later Initialize can try
 * again.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Consent;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Kelvane.Tracker;

/// <summary>
/// Analytics events and error reports. Reports made before the service is ready are kept in order and replayed
/// once it is.
/// </summary>
public class FirebaseTracker : ITracker, IConsentRequirable
{
    /// <summary>
    /// Applied by EventName to names that pass through LogEvent. TrackRevenue does not go that way.
    /// </summary>
    public const int eventNameMaxChars = 40;
    /// <summary>
    /// Limits text values only; numbers and parameter keys pass through ParameterValue and LogEvent
    /// uncut.
    /// </summary>
    public const int eventParameterMaxChars = 100;
    public const string charSlash = "/";
    public const string charUnderscore = "_";
    public const string firstLaunchPrefKey = "first_launch_key";
    public const string firstLaunchEvent = "first_launch";
    /// <summary>
    /// Serves both as the settings key and as the user property name; the value is Unix seconds as
    /// text.
    /// </summary>
    public const string regTsKey = "RegTs";
    public const string initTimerEvent = "init_firebase";

    private readonly IAnalyticsService service;
    /// <summary>
    /// Kept in arrival order and emptied only by a successful start, so it grows for as long as the
    /// service is not ready.
    /// </summary>
    private readonly List<BufferedEvent> bufferedEvents = [];
    private readonly List<Action> onInitializedCallbacks = [];
    /// <summary>
    /// Non-null once the log sink is registered, which keeps a second success status from adding
    /// another and doubling each line.
    /// </summary>
    private LogForwarder? forwarder;
    /// <summary>
    /// Set only by OnDependencies on the available status and never cleared.
    /// </summary>
    private bool isInitialized;
    /// <summary>
    /// True from the start of a dependency check until its answer, so that overlapping Initialize
    /// calls share one check.
    /// </summary>
    private bool isInitializing;

    public FirebaseTracker(IAnalyticsService service)
    {
        this.service = service ?? throw new ArgumentNullException(nameof(service));
    }

    public enum EventType
    {
        Event = 0,
        Pageview = 1,
        UserId = 2,
        UserProperty = 3,
        Error = 4,
        Revenue = 5,
    }

    /// <summary>Hands the tracker to the privacy-consent manager, which then calls <see cref="UpdateConsent"/>.</summary>
    public static Action<FirebaseTracker> RegisterWithConsent { get; set; } = static t => ConsentManager.Instance.RegisterConsent(t);

    /// <summary>Whether advertising consent is granted.</summary>
    public static Func<bool> AdvertisingConsentGranted { get; set; } =
        static () => ConsentManager.Instance.GetConsentStatus(ConsentID.Advertising) == ConsentStatus.Granted;

    public static bool DebugLogsEnabled { get; set; } = true;

    public bool IsInitialized => isInitialized;

    public int BufferedCount => bufferedEvents.Count;

    public IAnalyticsService Service => service;

    public void Initialize() => Start();

    /// <summary>Calls back once the tracker is ready (or its start failed); at once when it is ready already.</summary>
    public void Initialize(Action? callback)
    {
        // When ready, the callback runs directly and its exception reaches the caller, unlike the
        // queued ones, which RunCallbacks catches.
        if (isInitialized)
        {
            callback?.Invoke();
            return;
        }

        // Queue before Start: a service that answers inside CheckAndFixDependencies runs the
        // callbacks at once, and one added afterwards would be missed.
        if (callback != null)
        {
            onInitializedCallbacks.Add(callback);
        }

        Start();
    }

    public void TrackEvent(string name, IDictionary<string, object?>? parameters)
    {
        if (!isInitialized)
        {
            // The queue holds the caller's map itself, so a change made to it before the replay
            // shows in what is sent.
            bufferedEvents.Add(new BufferedEvent(EventType.Event, name, parameters, null));
            return;
        }

        LogEvent(name, parameters);
    }

    public void TrackPageview(string name, IDictionary<string, object?>? parameters)
    {
        if (!isInitialized)
        {
            bufferedEvents.Add(new BufferedEvent(EventType.Pageview, name, parameters, null));
            return;
        }

        // A page view makes two events. "Shop/Main" first sends an event named "Shop_Main" with
        // the caller's parameters, then the screen-view event with the name added as class and
        // screen.
        LogEvent(name, parameters);
        // A copy: the caller's map goes on to the other trackers unchanged.
        var map = parameters != null ? new Dictionary<string, object?>(parameters) : new Dictionary<string, object?>();
        // Overwrites an entry the caller passed under the same key.
        map[AnalyticsNames.ParameterScreenClass] = name;
        map[AnalyticsNames.ParameterScreenName] = name;
        LogEvent(AnalyticsNames.EventScreenView, map);
    }

    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode)
    {
        if (!isInitialized)
        {
            // The category travels as the name and the amount as the value; Replay takes them
            // apart again by the same two map keys.
            bufferedEvents.Add(new BufferedEvent(EventType.Revenue, category ?? string.Empty,
                new Dictionary<string, object?> { ["productName"] = productName, ["currencyCode"] = currencyCode }, value));
            return;
        }

        // Goes straight to the service, so these texts are neither cleaned nor cut as in LogEvent.
        // Nulls become empty because the map's values are non-nullable.
        service.LogEvent(AnalyticsNames.EventPurchase, new Dictionary<string, object>
        {
            [AnalyticsNames.ParameterValue] = value,
            [AnalyticsNames.ParameterContentType] = category ?? string.Empty,
            [AnalyticsNames.ParameterContent] = productName ?? string.Empty,
            [AnalyticsNames.ParameterCurrency] = currencyCode ?? string.Empty,
        });
    }

    public void TrackTimer(string name, string? label, float time)
    {
        var parameters = new Dictionary<string, object?> { ["time"] = time };
        if (!string.IsNullOrEmpty(label))
        {
            parameters["label"] = label;
        }

        // TrackEvent does the queueing, so no ready check is needed here. "init_firebase" is sent
        // as "init_firebase_timer".
        TrackEvent(name + "_timer", parameters);
    }

    public void TrackUserId(string userId)
    {
        if (!isInitialized)
        {
            bufferedEvents.Add(new BufferedEvent(EventType.UserId, userId, null, null));
            return;
        }

        service.SetUserId(userId);
        service.SetCrashUserId(userId);
    }

    public void TrackUserProperty(string name, object? value)
    {
        if (!isInitialized)
        {
            bufferedEvents.Add(new BufferedEvent(EventType.UserProperty, name, null, value));
            return;
        }

        // Converted only when sent: the queue keeps the raw value, and a null arrives at the
        // service as empty text.
        var text = TrackerManager.ValueText(value);
        service.SetUserProperty(name, text);
        service.SetCrashCustomKey(name, text);
    }

    public void TrackError(string error)
    {
        if (!isInitialized)
        {
            bufferedEvents.Add(new BufferedEvent(EventType.Error, error, null, null));
            return;
        }

        service.RecordError(error);
    }

    public void UpdateConsent()
    {
        // A call before the service is ready is dropped, not remembered; OnDependencies makes up
        // for it by registering for consent after the flag is set.
        if (!isInitialized)
        {
            return;
        }

        // Advertising consent alone drives both switches, so a status other than granted turns off
        // analytics and crash collection together.
        var granted = AdvertisingConsentGranted();
        Log.Info($"FirebaseTracker - UpdateConsent() consentGranted={granted}");
        service.SetAnalyticsCollectionEnabled(granted);
        service.SetCrashCollectionEnabled(granted);
    }

    public void HandleDataDeletion()
    {
    }

    /// <summary>The analytics form of an event name: "/" becomes "_", at most 40 characters.</summary>
    public static string EventName(string name) => name.Replace(charSlash, charUnderscore, StringComparison.Ordinal).Truncate(eventNameMaxChars)!;

    /// <summary>The analytics form of a parameter value: numbers as 64-bit floats, anything else as cleaned text.</summary>
    public static object ParameterValue(object value) => value switch
    {
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal =>
            Convert.ToDouble(value, CultureInfo.InvariantCulture),
        _ => (TrackerManager.ValueText(value).ToAlphaNumeric(true, true).Truncate(eventParameterMaxChars))!,
    };

    /// <summary>
    /// Null values are left out and the rest converted: level = 3 and label = null become the
    /// single entry level = 3.0. A null map stays null, while a map holding only nulls is sent as
    /// an empty one.
    /// </summary>
    private void LogEvent(string name, IDictionary<string, object?>? parameters)
    {
        var eventName = EventName(name);
        if (parameters == null)
        {
            service.LogEvent(eventName, null);
            return;
        }

        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in parameters)
        {
            if (value != null)
            {
                map[key] = ParameterValue(value);
            }
        }

        service.LogEvent(eventName, map);
    }

    private void Start()
    {
        if (isInitialized || isInitializing)
        {
            return;
        }

        isInitializing = true;
        // Started before the check so that the reported time covers it. A retry after a failure
        // restarts the timer.
        TrackerManager.StartTimer(initTimerEvent);
        service.CheckAndFixDependencies(OnDependencies);
    }

    private void OnDependencies(string status)
    {
        // Cleared before the callbacks run, so that one of them may call Initialize again after a
        // failure and get a new check.
        isInitializing = false;
        if (status != AnalyticsNames.DependencyAvailable)
        {
            Log.Warning($"FirebaseTracker - Initialize() dependencyStatus={status}");
            // Callbacks receive no status; they have to read IsInitialized to tell failure from
            // success.
            RunCallbacks();
            return;
        }

        // Must come before the steps below: otherwise TrackEvent and TrackUserProperty would queue
        // their reports, and UpdateConsent would return without acting.
        isInitialized = true;
        if (forwarder == null)
        {
            forwarder = new LogForwarder(service);
            Log.AddSink(forwarder);
        }

        if (DebugLogsEnabled)
        {
            Log.Info("FirebaseTracker - OnInitialized()");
        }

        // The marker is saved before the event is tracked, so a failure while tracking cannot make
        // the event go out again at the next start.
        if (Prefs.GetInt(firstLaunchPrefKey, 0) == 0)
        {
            Prefs.SetInt(firstLaunchPrefKey, 1);
            Prefs.Save();
            TrackEvent(firstLaunchEvent, null);
        }

        // Goes through TrackerManager, so the other registered trackers get the start-up time too.
        TrackerManager.TrackTimer(initTimerEvent);

        var regTs = Prefs.GetString(regTsKey);
        // Only the first successful start stores the time; later starts send the stored value
        // again. One day after the Unix epoch would be "86400".
        if (string.IsNullOrEmpty(regTs))
        {
            regTs = new DateTimeOffset(Time.UtcNow).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
            Prefs.SetString(regTsKey, regTs);
            Prefs.Save();
        }

        TrackUserProperty(regTsKey, regTs);
        RegisterWithConsent(this);

        // Copied and cleared first, so the loop does not depend on a list that a report made
        // during the replay could change.
        var buffered = bufferedEvents.ToArray();
        bufferedEvents.Clear();
        foreach (var e in buffered)
        {
            Replay(e);
        }

        RunCallbacks();
    }

    /// <summary>
    /// Needs isInitialized to be true; otherwise the Track methods would put the entry back into
    /// the queue.
    /// </summary>
    private void Replay(BufferedEvent e)
    {
        switch (e.Type)
        {
            case EventType.Event:
                TrackEvent(e.Name, e.Parameters);
                break;
            case EventType.Pageview:
                TrackPageview(e.Name, e.Parameters);
                break;
            case EventType.UserId:
                TrackUserId(e.Name);
                break;
            case EventType.UserProperty:
                TrackUserProperty(e.Name, e.Value);
                break;
            case EventType.Error:
                TrackError(e.Name);
                break;
            case EventType.Revenue:
                // A value that is not a double counts as 0.
                TrackRevenue(e.Value is double d ? d : 0, e.Name, e.Parameters?["productName"] as string, e.Parameters?["currencyCode"] as string);
                break;
        }
    }

    /// <summary>
    /// Each callback runs once. The list is copied and cleared first because a callback may call
    /// Initialize and add another, and an exception is logged so that the remaining ones still run.
    /// </summary>
    private void RunCallbacks()
    {
        var callbacks = onInitializedCallbacks.ToArray();
        onInitializedCallbacks.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Error($"FirebaseTracker - Initialize() callback failed : {e}");
            }
        }
    }

    /// <summary>
    /// The meaning of Name depends on the type: event or page name, user ID, property name, error
    /// text or revenue category. Value is used only for a property's value or a revenue amount.
    /// </summary>
    public sealed class BufferedEvent(EventType type, string name, IDictionary<string, object?>? parameters, object? value)
    {
        public EventType Type { get; } = type;

        public string Name { get; } = name;

        public IDictionary<string, object?>? Parameters { get; } = parameters;

        public object? Value { get; } = value;
    }

    /// <summary>Every application log line, from any thread, goes to the crash reporter's log.</summary>
    private sealed class LogForwarder(IAnalyticsService service) : ILogSink
    {
        public void Write(LogLevel level, string line) => service.CrashLog(line);
    }
}
