/*
 * Keeps one pending notification in step with the player's next token. Install hooks
 * ScheduleTokens to the manager's static event, and each time that event fires the old entry is
 * dropped and a new one added only if a token is still due.
 */
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>The game's local notifications: a token back while the game waits in the background.</summary>
public static class NotificationSetup
{
    public const int TokenNotificationId = 1;
    public const string TokenTitleKey = "notifs.tokens.title.{0}";
    public const string TokenMessageKey = "notifs.tokens.message.{0}";

    public static LocalNotifsManager? Install(ILocalNotificationService? service = null, World? world = null)
    {
        world ??= World.Current;
        if (world == null)
        {
            return null;
        }

        var manager = LocalNotifsManager.Create(service ?? new FreedesktopNotificationService(), world);
        // The event is static and outlives a manager, so removing first keeps a repeated Install
        // from scheduling twice.
        LocalNotifsManager.OnBeforeSchedulePendingNotifications -= ScheduleTokens;
        LocalNotifsManager.OnBeforeSchedulePendingNotifications += ScheduleTokens;
        return manager;
    }

    /// <summary>Just before the list goes to the device: the next token's return, when one is missing.</summary>
    internal static void ScheduleTokens()
    {
        var manager = LocalNotifsManager.Instance;
        if (manager == null || !manager.IsReady)
        {
            return;
        }

        // Cancelling comes before the checks, so an early return or a full token count leaves no
        // stale reminder.
        manager.CancelNotification(TokenNotificationId);
        if (string.IsNullOrEmpty(UserManager.Instance.UserId))
        {
            return;
        }

        var credits = UserManager.Instance.Credits;
        var wait = credits.GetNextTokenTS();
        // With 3 of 5 tokens and ten minutes left, this schedules 600 seconds ahead.
        if (credits.NbToken < credits.MaxToken && wait > TimeSpan.Zero)
        {
            LocalNotifsVariantScheduler.AddLocalNotifVariant(TokenTitleKey, TokenMessageKey, wait.TotalSeconds, TokenNotificationId);
        }
    }
}
