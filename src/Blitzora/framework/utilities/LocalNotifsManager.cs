/*
 * Keeps pending notifications in memory and moves them to and from the platform service as the
 * application loses and gains focus. AddNotification and CancelNotification only edit the
 * in-memory list. Losing focus prunes and sorts that list, hands it to the service if consent is
 * granted, and stores it as JSON. Gaining focus reads the stored copy to announce what is being
 * unscheduled, then clears the service and the badge. Nothing can be added until the service has
 * called back from its initialization and the first foreground pass has run.
 */
using System.Globalization;
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Consent;

namespace Kelvane.Utilities;

/// <summary>
/// Local notifications handed to the device only while the game is in the background: on foreground everything
/// scheduled is cancelled; on background the pending list is scheduled again and stored, so it survives a restart.
/// </summary>
public sealed class LocalNotifsManager : Component, IConsentRequirable
{
    public const string PendingNotificationsKey = "___pending_notifications___";
    public const string NotificationIdKey = "notificationId";
    public const string NameKey = "name";
    /// <summary>
    /// In seconds from now; an entry due sooner than this is dropped rather than scheduled.
    /// </summary>
    public const double MinimumNotificationTime = 2;

    private static LocalNotifsManager? instance;
    private readonly List<PendingNotification> pendingNotifications = [];
    private ILocalNotificationService service = null!;
    /// <summary>
    /// Set by the service's initialization callback; until then focus changes do no notification
    /// work. isReady follows at the end of the first foreground pass and lets AddNotification
    /// through.
    /// </summary>
    private bool serviceReady;
    private bool isReady;
    private ConsentStatus consentStatus = ConsentStatus.Granted;

    public static event Action? OnBeforeSchedulePendingNotifications;

    public static event Action<PendingNotification>? OnNotificationScheduled;

    public static event Action<PendingNotification>? OnNotificationUnscheduled;

    public static LocalNotifsManager? Instance => PersistentSingleton.Live(instance);

    public IReadOnlyList<PendingNotification> PendingNotifications => pendingNotifications;

    public bool IsReady => isReady;

    public ConsentStatus ConsentStatus => consentStatus;

    public ILocalNotificationService Service => service;

    /// <summary>
    /// A second call returns the live manager and ignores the service it was given.
    /// </summary>
    public static LocalNotifsManager Create(ILocalNotificationService service, World? world = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (Instance != null)
        {
            return Instance;
        }

        world ??= World.Current ?? throw new InvalidOperationException("No world is running.");
        var manager = new GameObject(world, "[LocalNotifsManager]").AddComponent<LocalNotifsManager>();
        manager.Setup(service);
        return manager;
    }

    public void AddNotification(string title, string message, double seconds, int notificationId, IReadOnlyDictionary<string, string>? userInfos = null, string? categoryId = null)
    {
        if (!isReady)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "LocalNotifsManager - AddNotification() - Failed because isReady={0}", isReady));
            return;
        }

        if (consentStatus == ConsentStatus.Revoked)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "LocalNotifsManager - AddNotification() - Failed becauseconsent={0}", consentStatus));
            return;
        }

        // One pending entry per notificationId: adding the same id again replaces the earlier
        // entry.
        CancelNotification(notificationId);
        // Copied, so the caller's dictionary stays unchanged. The id entry overwrites any value
        // the caller gave, while a name from the caller is kept.
        var info = userInfos == null ? new Dictionary<string, string>() : new Dictionary<string, string>(userInfos);
        info[NotificationIdKey] = notificationId.ToString(CultureInfo.InvariantCulture);
        if (!info.ContainsKey(NameKey))
        {
            info[NameKey] = "id_" + notificationId.ToString(CultureInfo.InvariantCulture);
        }

        pendingNotifications.Add(new PendingNotification
        {
            Id = Guid.NewGuid().ToString("N"),
            Title = title,
            Body = message,
            CategoryId = string.IsNullOrEmpty(categoryId) ? null : categoryId,
            UserInfo = info,
            Badge = service.BadgeNumber + 1,
            NextTriggerDate = Now.AddSeconds(seconds),
        });
    }

    /// <summary>
    /// Touches the pending list only; what the service already holds is cancelled on the next
    /// foreground pass.
    /// </summary>
    public void CancelNotification(int notificationId) => pendingNotifications.RemoveAll(n => n.NotificationId == notificationId);

    public void UpdateConsent()
    {
        consentStatus = ConsentManager.Instance.GetConsentStatus(ConsentID.Notifications);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "LocalNotifsManager - UpdateConsent() - consent={0}", consentStatus));
        // Revoking withdraws what the service holds but keeps the pending list, which is then held
        // back from scheduling until consent is granted.
        if (consentStatus == ConsentStatus.Revoked)
        {
            service.CancelAllScheduled();
        }
    }

    public void HandleDataDeletion()
    {
    }

    /// <summary>Sets the consent without the consent store, for hosts that have none.</summary>
    public void SetConsent(ConsentStatus status) => consentStatus = status;

    internal static void ResetForTests()
    {
        instance?.GameObject.Destroy();
        instance = null;
        // The events are static and outlive the instance, so their listeners would otherwise carry
        // over into the next test.
        OnBeforeSchedulePendingNotifications = null;
        OnNotificationScheduled = null;
        OnNotificationUnscheduled = null;
    }

    protected override void Update() => service.Update(Now);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            // Focus gained before the service is ready is skipped; the initialization callback
            // runs the same pass later.
            if (serviceReady)
            {
                OnForegrounding();
            }
        }
        else
        {
            OnBackgrounding();
        }
    }

    protected override void OnDestroy()
    {
        // The service comes from outside and may outlive this component, so the handler must be
        // detached.
        service.OnNotificationOpened -= HandleOpened;
        if (instance == this)
        {
            instance = null;
        }

        base.OnDestroy();
    }

    /// <summary>
    /// Local time, used alike for trigger dates, the cut-off and the service's update, so they can
    /// be compared directly.
    /// </summary>
    private static DateTime Now => Time.UtcNow.ToLocalTime();

    private void Setup(ILocalNotificationService notificationService)
    {
        PersistentSingleton.TryClaim(ref instance, this);
        service = notificationService;
        service.OnNotificationOpened += HandleOpened;
        // The callback's answer is ignored: the manager becomes ready whether or not notifications
        // can be shown. The service field must be set first, because the foreground pass uses it.
        service.Initialize(_ =>
        {
            serviceReady = true;
            OnForegrounding();
        });
        ConsentManager.Instance.RegisterConsent(this);
    }

    private void OnForegrounding()
    {
        Log.Info("LocalNotifsManager - OnForegrounding()");
        if (Prefs.HasKey(PendingNotificationsKey))
        {
            var stored = Load();
            // Pruned first, so listeners hear only of entries still to come. The stored list
            // serves these events alone and is not merged into the pending list.
            DropObsolete(stored);
            foreach (var notification in stored)
            {
                OnNotificationUnscheduled?.Invoke(notification);
            }
        }

        service.CancelAllScheduled();
        service.ClearDelivered();
        service.BadgeNumber = 0;
        isReady = true;
    }

    private void OnBackgrounding()
    {
        if (!serviceReady)
        {
            Log.Warning("LocalNotifsManager - OnBackgrounding() - Local notifications not initialized");
            return;
        }

        // Raised before the count is checked, so listeners can still add or cancel entries, even
        // when the list was empty.
        OnBeforeSchedulePendingNotifications?.Invoke();
        if (pendingNotifications.Count == 0)
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "LocalNotifsManager - OnBackgrounding, pendingNotifications.Count={0}", pendingNotifications.Count));
        DropObsolete(pendingNotifications);
        pendingNotifications.Sort((a, b) => a.NextTriggerDate.CompareTo(b.NextTriggerDate));
        if (consentStatus == ConsentStatus.Granted)
        {
            // Soonest first, after the sort. OnNotificationScheduled listeners must not add or
            // cancel here, since changing the list during this loop makes it throw.
            foreach (var notification in pendingNotifications)
            {
                service.Schedule(notification);
                OnNotificationScheduled?.Invoke(notification);
            }
        }

        // Stored whatever the consent is, so the stored list may hold entries that were not
        // scheduled.
        Prefs.SetString(PendingNotificationsKey, JsonSerializer.Serialize(pendingNotifications));
        Prefs.Save();
    }

    private static void DropObsolete(List<PendingNotification> list)
    {
        // At 12:00:00 the limit is 12:00:02: an entry for 12:00:01 goes, one for exactly 12:00:02
        // stays.
        var limit = Now.AddSeconds(MinimumNotificationTime);
        list.RemoveAll(n => n.NextTriggerDate < limit);
    }

    /// <summary>The stored list; a corrupt one is dropped with a log line.</summary>
    private static List<PendingNotification> Load()
    {
        var text = Prefs.GetString(PendingNotificationsKey, string.Empty);
        try
        {
            var list = JsonSerializer.Deserialize<List<PendingNotification>>(text);
            if (list != null && list.All(n => n != null))
            {
                return list;
            }
        }
        catch (JsonException e)
        {
            Log.Warning("LocalNotifsManager - OnForegrounding() - dropped a corrupt pending list : " + e.Message);
            Prefs.DeleteKey(PendingNotificationsKey);
            Prefs.Save();
            return [];
        }

        // Reached when the text parses but gives null or a list with a null entry, which raises no
        // JsonException.
        Log.Warning("LocalNotifsManager - OnForegrounding() - dropped a corrupt pending list");
        Prefs.DeleteKey(PendingNotificationsKey);
        Prefs.Save();
        return [];
    }

    /// <summary>
    /// Matches the generated string Id, not the caller's integer notificationId.
    /// </summary>
    private void HandleOpened(string id) => pendingNotifications.RemoveAll(n => n.Id == id);
}
