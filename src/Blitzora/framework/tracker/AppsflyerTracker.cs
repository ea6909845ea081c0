/*
 * Forwards tracking calls to an attribution service and routes the service's answers back.
 * Initialize comes first: it creates a scene object with a CallbackObject, gives that to the
 * service, registers for consent and starts the service. Events, revenue and user data go straight
 * from the Track methods to the service. Answers arrive at CallbackObject, which passes
 * attribution data to the overridable hooks and invite links to the callback kept in
 * pendingInviteLinkCallback. Page views, timers and errors are ignored here.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Consent;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Kelvane.Tracker;

/// <summary>The attribution tracker: user id, custom data, revenue, and invitation links.</summary>
public class AppsflyerTracker : ITracker, IConsentRequirable
{
    private readonly IAttributionService service;
    /// <summary>
    /// User properties gathered so far; each change sends the whole set again.
    /// </summary>
    private readonly Dictionary<string, string> customData = new(StringComparer.Ordinal);
    private CallbackObject? callbackObject;
    private Action<string?>? pendingInviteLinkCallback;

    public AppsflyerTracker(Settings settings, IAttributionService service)
    {
        TrackerSettings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.service = service ?? throw new ArgumentNullException(nameof(service));
    }

    /// <summary>Whether analytics consent is granted.</summary>
    public static Func<bool> AnalyticsConsentGranted { get; set; } =
        static () => ConsentManager.Instance.GetConsentStatus(ConsentID.Analytics) == ConsentStatus.Granted;

    /// <summary>Hands the tracker to the privacy-consent manager.</summary>
    public static Action<AppsflyerTracker> RegisterWithConsent { get; set; } = static t => ConsentManager.Instance.RegisterConsent(t);

    public static bool DebugLogsEnabled { get; set; }

    public Settings TrackerSettings { get; }

    public IReadOnlyDictionary<string, string> CustomData => customData;

    public virtual void Initialize()
    {
        // Set once start-up has got past the world check, so a second call does nothing, while a
        // call made without a world can be repeated later.
        if (callbackObject != null)
        {
            return;
        }

        if (World.Current == null)
        {
            Log.Warning("AppsflyerTracker - Initialize() no world is running, the attribution service is not started");
            return;
        }

        // The object has to outlive scene changes, because the service's answers are delivered to
        // it.
        var go = new GameObject("AppsFlyerObject");
        World.DontDestroyOnLoad(go);
        callbackObject = go.AddComponent<CallbackObject>();
        // Linked before Init hands the object to the service, since an answer that finds no
        // tracker is dropped.
        callbackObject.Tracker = this;
        service.SetIsDebug(TrackerSettings.Debug);
        service.Init(TrackerSettings.DevKey, TrackerSettings.IosAppId, callbackObject);
        if (!string.IsNullOrEmpty(TrackerSettings.OneLinkId))
        {
            service.SetOneLinkId(TrackerSettings.OneLinkId);
        }

        RegisterWithConsent(this);
        service.Start();
    }

    /// <summary>
    /// Both switches are the inverse of consent: granted gives AnonymizeUser(false) and
    /// Stop(false), anything else gives true for both. Consent is read afresh on each call.
    /// </summary>
    public void UpdateConsent()
    {
        var granted = AnalyticsConsentGranted();
        service.AnonymizeUser(!granted);
        service.Stop(!granted);
    }

    public void HandleDataDeletion()
    {
    }

    public virtual void TrackEvent(string name, IDictionary<string, object?>? parameters)
    {
        // The service takes text values, so each one goes through ValueText; without parameters an
        // empty set is sent.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                values[key] = TrackerManager.ValueText(value);
            }
        }

        service.SendEvent(name, values);
    }

    /// <summary>
    /// Rounds to six decimals and writes plain invariant digits: 0.0123456789 becomes "0.012346",
    /// and 0.00001 stays "0.00001" instead of turning into exponent form. Missing texts are sent as
    /// empty strings, and the quantity is fixed at one.
    /// </summary>
    public virtual void TrackRevenue(double value, string? category, string? productName, string? currencyCode) =>
        service.SendEvent("af_purchase", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["af_revenue"] = Math.Round(value, 6, MidpointRounding.AwayFromZero).ToString("0.######", CultureInfo.InvariantCulture),
            ["af_content_type"] = category ?? string.Empty,
            ["af_content_id"] = productName ?? string.Empty,
            ["af_currency"] = currencyCode ?? string.Empty,
            ["af_price"] = "0",
            ["af_quantity"] = "1",
        });

    public virtual void TrackUserId(string userId) => service.SetCustomerUserId(userId);

    public virtual void TrackUserProperty(string name, object? value)
    {
        // A null leaves the earlier value in place; it does not remove the property.
        if (value == null)
        {
            return;
        }

        customData[name] = TrackerManager.ValueText(value);
        // Sends a copy, so later changes to customData cannot reach a dictionary the service may
        // still hold.
        service.SetAdditionalData(new Dictionary<string, string>(customData, StringComparer.Ordinal));
    }

    public virtual void TrackPageview(string name, IDictionary<string, object?>? parameters)
    {
    }

    public virtual void TrackTimer(string name, string? label, float time)
    {
    }

    public virtual void TrackError(string error)
    {
    }

    /// <summary>Asks for a user invitation link; the callback gets it, or null when that fails.</summary>
    public void GenerateInviteLink(IReadOnlyDictionary<string, string> parameters, Action<string?> callback)
    {
        // Without a live callback object no answer could come back, so the caller is told at once.
        if (callbackObject == null || callbackObject.IsDestroyed)
        {
            callback?.Invoke(null);
            return;
        }

        // A single slot: a new request takes the place of one still waiting.
        pendingInviteLinkCallback = callback;
        service.GenerateInviteLink(parameters ?? new Dictionary<string, string>(), callbackObject);
    }

    protected virtual void OnAttribution(Dictionary<string, object?> data)
    {
    }

    protected virtual void OnConversion(Dictionary<string, object?> data)
    {
    }

    private void AnswerInviteLink(string? link)
    {
        // Cleared before the call, so the callback may ask for another link at once without losing
        // its new entry, and a repeated answer finds nothing to call.
        var callback = pendingInviteLinkCallback;
        pendingInviteLinkCallback = null;
        callback?.Invoke(link);
    }

    public sealed class Settings
    {
        private string deeplinkScheme = "blitzora://";

        /// <summary>The attribution service's developer key; a deployment setting, empty when none.</summary>
        public string DevKey { get; set; } = string.Empty;

        public string IosAppId { get; set; } = string.Empty;

        public string OneLinkId { get; set; } = string.Empty;

        /// <summary>"blitzora://"; blank means the lower-cased product name; "://" is added when missing.</summary>
        public string DeeplinkScheme
        {
            get
            {
                var scheme = string.IsNullOrWhiteSpace(deeplinkScheme) ? "blitzora" : deeplinkScheme;
                return scheme.EndsWith("://", StringComparison.Ordinal) ? scheme : scheme + "://";
            }

            set => deeplinkScheme = value;
        }

        public bool Debug { get; set; }

        public int iOSInitDelay { get; set; } = 60;
    }

    /// <summary>The scene object that receives the attribution service's answers.</summary>
    public sealed class CallbackObject : Component
    {
        internal AppsflyerTracker? Tracker { get; set; }

        public void OnConversionDataSuccess(Dictionary<string, object?> data)
        {
            if (DebugLogsEnabled)
            {
                // Logs the number of values, not their content.
                Log.Info($"AppsflyerTracker - OnConversionDataSuccess() {data.Count} values");
            }

            Tracker?.OnConversion(data);
        }

        public void OnConversionDataFail(string error) => Log.Info("AppsflyerTracker - OnConversionDataFail() " + error);

        public void OnAppOpenAttribution(Dictionary<string, object?> data)
        {
            if (DebugLogsEnabled)
            {
                Log.Info($"AppsflyerTracker - OnAppOpenAttribution() {data.Count} values");
            }

            Tracker?.OnAttribution(data);
        }

        public void OnAppOpenAttributionFailure(string error) => Log.Info("AppsflyerTracker - OnAppOpenAttributionFailure() " + error);

        public void OnInviteLinkGenerated(string link)
        {
            if (DebugLogsEnabled)
            {
                // The cut applies to the log alone; the callback gets the full link.
                Log.Info("AppsflyerTracker - OnInviteLinkGenerated() " + link.Truncate(200));
            }

            Tracker?.AnswerInviteLink(link);
        }

        public void OnInviteLinkFailed(string error)
        {
            Log.Warning("AppsflyerTracker - OnInviteLinkFailed() " + error);
            // Null is how the waiting callback learns of the failure.
            Tracker?.AnswerInviteLink(null);
        }
    }
}
