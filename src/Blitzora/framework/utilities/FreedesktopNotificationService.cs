/*
 * Holds notifications until they are due and sends them over D-Bus. Initialize connects in the
 * background and reports through its callback; from then on Schedule accepts entries, and Update,
 * which the host must keep calling, sends those that are due. The id returned by the service is
 * kept in shown, where a later "ActionInvoked" signal finds the notification and raises
 * OnNotificationOpened. Bus replies can continue on other threads, so changes to shown and the
 * callbacks are passed to the main thread.
 */
using Blitzora.Platform;
using Tmds.DBus.Protocol;

namespace Kelvane.Utilities;

/// <summary>
/// Local notifications on a Linux desktop: shown through the freedesktop notification service
/// ("org.freedesktop.Notifications") on the session bus when they come due. Without a session bus or without the
/// service, one log line and nothing else.
/// </summary>
public sealed class FreedesktopNotificationService(string? busAddress = null, string appName = "Blitzora") : ILocalNotificationService, IDisposable
{
    /// <summary>
    /// Serves as both the bus name and the interface name in the calls below.
    /// </summary>
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>
    /// In order of scheduling, not of due time.
    /// </summary>
    private readonly List<PendingNotification> scheduled = [];
    /// <summary>
    /// Maps the service's numeric id to the notification's own Id.
    /// </summary>
    private readonly Dictionary<uint, string> shown = [];
    /// <summary>
    /// Non-null means available; Schedule, Update and the bus calls all depend on it.
    /// </summary>
    private DBusConnection? connection;
    private IDisposable? actionWatch;

    public event Action<string>? OnNotificationOpened;

    public bool IsInitialized { get; private set; }

    /// <summary>True once the bus and the service answered.</summary>
    public bool IsAvailable => connection != null;

    /// <summary>The desktop has no badge: the number is only kept.</summary>
    public int BadgeNumber { get; set; }

    public IReadOnlyList<PendingNotification> Scheduled => scheduled;

    /// <summary>Notifications on screen that the service has acknowledged.</summary>
    public int ShownCount => shown.Count;

    public void Initialize(Action<bool> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // Once initialised, a further call only reports the present availability and doesn't
        // reconnect.
        if (IsInitialized)
        {
            done(IsAvailable);
            return;
        }

        var address = busAddress ?? DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            IsInitialized = true;
            Log.Info("FreedesktopNotificationService - Initialize() no session bus, notifications are off");
            // Here the callback runs before Initialize returns; on the connecting path it comes
            // later, through the main thread.
            done(false);
            return;
        }

        _ = ConnectAsync(address, done);
    }

    public void Schedule(PendingNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        // Drops the notification silently when there is no connection, so schedule only after
        // Initialize has reported success.
        if (IsAvailable)
        {
            scheduled.Add(notification);
        }
    }

    public void CancelAllScheduled() => scheduled.Clear();

    public void ClearDelivered()
    {
        // The ids are copied because shown is emptied before the close calls; an action arriving
        // afterwards finds no entry and is ignored.
        var ids = shown.Keys.ToList();
        shown.Clear();
        if (connection == null)
        {
            return;
        }

        foreach (var id in ids)
        {
            _ = CallAsync("CloseNotification", id);
        }
    }

    public void Update(DateTime now)
    {
        if (connection == null || scheduled.Count == 0)
        {
            return;
        }

        // Runs backwards so RemoveAt doesn't shift entries still to be visited: with 0 and 2 of
        // three due, 2 goes first, then 0. Each entry leaves the list before sending, so it is
        // sent once and not retried on failure.
        for (var i = scheduled.Count - 1; i >= 0; i--)
        {
            if (scheduled[i].NextTriggerDate <= now)
            {
                var due = scheduled[i];
                scheduled.RemoveAt(i);
                _ = NotifyAsync(due);
            }
        }
    }

    public void Dispose()
    {
        actionWatch?.Dispose();
        connection?.Dispose();
        // Makes IsAvailable false, which turns later Schedule and Update calls into no-ops.
        connection = null;
    }

    private async Task ConnectAsync(string address, Action<bool> done)
    {
        var ok = false;
        try
        {
            var bus = new DBusConnection(address);
            await bus.ConnectAsync().ConfigureAwait(false);
            var names = await bus.ListServicesAsync().ConfigureAwait(false);
            var activatable = await bus.ListActivatableServicesAsync().ConfigureAwait(false);
            // An activatable service counts too: it may not be running yet, but the bus can start
            // it when called.
            if (names.Contains(ServiceName) || activatable.Contains(ServiceName))
            {
                connection = bus;
                actionWatch = await bus.WatchSignalAsync(null, ObjectPath, ServiceName, "ActionInvoked",
                    static (message, _) =>
                    {
                        var reader = message.GetBodyReader();
                        // Reads must follow the signal's body order, id then action key. The key
                        // is not used afterwards, so whichever action is invoked opens the
                        // notification.
                        return (Id: reader.ReadUInt32(), Action: reader.ReadString());
                    },
                    notification =>
                    {
                        if (notification.HasValue)
                        {
                            var id = notification.Value.Id;
                            MainThreadUtil.RunOnMainThread(() => Opened(id));
                        }
                    },
                    ObserverFlags.None,
                    false,
                    null).ConfigureAwait(false);
                ok = true;
            }
            else
            {
                // The field stays null here, so this unused connection has to be disposed locally.
                bus.Dispose();
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
        {
            Log.Info("FreedesktopNotificationService - Initialize() no session bus (" + e.Message + "), notifications are off");
            MainThreadUtil.RunOnMainThread(() => Finish(false, done));
            // Leaves before the common ending, so that done is called only once.
            return;
        }

        if (!ok)
        {
            Log.Info("FreedesktopNotificationService - Initialize() no notification service on the session bus, notifications are off");
        }

        MainThreadUtil.RunOnMainThread(() => Finish(ok, done));
    }

    private void Finish(bool ok, Action<bool> done)
    {
        // Set after a failure as well: initialised means the attempt is over, not that it worked.
        IsInitialized = true;
        done(ok);
    }

    private void Opened(uint id)
    {
        // Removing the entry lets a notification open only once, and ids that this object didn't
        // record are ignored.
        if (shown.Remove(id, out var notification))
        {
            OnNotificationOpened?.Invoke(notification);
        }
    }

    private async Task NotifyAsync(PendingNotification notification)
    {
        // A local copy, as Dispose may clear the field while the call is being awaited.
        var bus = connection;
        if (bus == null)
        {
            return;
        }

        try
        {
            var id = await bus.CallMethodAsync(NotifyMessage(bus, notification), static (message, _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            // The reply is the id the service assigned; until this runs, ShownCount leaves the
            // notification out.
            MainThreadUtil.RunOnMainThread(() => shown[id] = notification.Id);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException)
        {
            Log.Warning("FreedesktopNotificationService - Notify() failed : " + e.Message);
        }
    }

    private MessageBuffer NotifyMessage(DBusConnection bus, PendingNotification notification)
    {
        using var writer = bus.GetMessageWriter();
        // The signature must match the writes below in type and order: three strings around a
        // uint, then body, action array, hints and timeout. Changing one side alone makes the
        // message malformed.
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(appName);
        // Zero asks for a new notification instead of replacing an existing one.
        writer.WriteUInt32(0);
        writer.WriteString(string.Empty);
        writer.WriteString(notification.Title);
        writer.WriteString(notification.Body);
        // Actions are pairs of key and label; "default" is the one invoked by clicking the
        // notification itself.
        writer.WriteArray(new[] { "default", notification.Title });
        var hints = writer.WriteDictionaryStart();
        // Without a category the dictionary is still written, only empty, because the signature
        // requires it.
        if (!string.IsNullOrEmpty(notification.CategoryId))
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("category");
            writer.WriteVariantString(notification.CategoryId);
        }

        writer.WriteDictionaryEnd(hints);
        // -1 leaves the display time to the service.
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private static MessageBuffer UIntMessage(DBusConnection bus, string member, uint argument)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, member, "u", MessageFlags.None);
        writer.WriteUInt32(argument);
        return writer.CreateMessage();
    }

    /// <summary>
    /// Callers discard the task, so expected bus failures are caught and logged here.
    /// </summary>
    private async Task CallAsync(string member, uint argument)
    {
        var bus = connection;
        if (bus == null)
        {
            return;
        }

        try
        {
            await bus.CallMethodAsync(UIntMessage(bus, member, argument)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or InvalidOperationException)
        {
            Log.Warning($"FreedesktopNotificationService - {member}() failed : {e.Message}");
        }
    }
}
