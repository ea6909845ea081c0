namespace Kelvane.Utilities;

/// <summary>The platform's local notifications.</summary>
public interface ILocalNotificationService
{
    /// <summary>Set when a shown notification is opened by the player; gets its <see cref="PendingNotification.Id"/>.</summary>
    event Action<string>? OnNotificationOpened;

    bool IsInitialized { get; }

    int BadgeNumber { get; set; }

    /// <summary><paramref name="done"/> runs on the main thread with whether notifications can be shown.</summary>
    void Initialize(Action<bool> done);

    void Schedule(PendingNotification notification);

    void CancelAllScheduled();

    void ClearDelivered();

    /// <summary>Called every frame: shows what has come due.</summary>
    void Update(DateTime now);
}
