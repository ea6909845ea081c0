/*
 * Checks that a missing token leads to one local notification, timed for when the token is due.
 * The test signs in, sets the token counts by hand, installs the notification set-up on a
 * recording service and takes the focus away from the world, which is what triggers scheduling.
 * xUnit makes a new instance for each case, so the account host and the recording service start
 * fresh.
 */
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Utilities;

namespace Blitzora.Tests.App;

/// <summary>The game's notification: a token back, scheduled as the game goes to the background.</summary>
[Collection(EngineCollection.Name)]
public sealed class TokenNotificationTests : IDisposable
{
    private readonly AccountTestHost app = new();
    private readonly RecordingService service = new();

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Only the first row is missing a token that is still to come. In the second the player
    /// already has 3 of 3, and in the third the next token is due at once, so there is nothing to
    /// announce.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 600, true)]
    [InlineData(3, 3, 600, false)]
    [InlineData(1, 3, 0, false)]
    public void AMissingTokenIsAnnouncedForWhenItComesBack(int tokens, int max, int secondsToNext, bool expected)
    {
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(2);
        app.CannedAnswers["/user/login"] = """{"success":true,"userId":"me","authKey":"key"}""";
        app.SignIn();
        var credits = UserManager.Instance.Credits;
        // Set after signing in, so that the sign-in cannot overwrite these values.
        credits.NbToken = tokens;
        credits.MaxToken = max;
        credits.DtNextToken = Time.UtcNow.AddSeconds(secondsToNext);

        var manager = NotificationSetup.Install(service, app.Host.World)!;
        app.Host.World.SetFocus(false);

        // SingleOrDefault throws when there is more than one, so this also checks that nothing was
        // scheduled twice.
        var scheduled = service.Scheduled.SingleOrDefault();
        Assert.Equal(expected, scheduled != null);
        if (scheduled != null)
        {
            Assert.Equal(NotificationSetup.TokenNotificationId, scheduled.NotificationId);
            // A title still containing the key prefix would mean that the text was not translated.
            Assert.DoesNotContain("notifs.", scheduled.Title, StringComparison.Ordinal);
            // The trigger date is in local time, hence the conversion. For 600 seconds the
            // accepted span is 599 to 601, which leaves room for the time the test itself takes.
            Assert.InRange((scheduled.NextTriggerDate - Time.UtcNow.ToLocalTime()).TotalSeconds, secondsToNext - 1, secondsToNext + 1);
        }

        // Twice in the background: still one.
        app.Host.World.SetFocus(true);
        app.Host.World.SetFocus(false);
        Assert.Equal(expected ? 1 : 0, manager.PendingNotifications.Count);
    }

    private sealed class RecordingService : ILocalNotificationService
    {
        public event Action<string>? OnNotificationOpened;

        public bool IsInitialized => true;

        public int BadgeNumber { get; set; }

        /// <summary>
        /// Holds what is planned now, not a full history, because cancelling empties it.
        /// </summary>
        public List<PendingNotification> Scheduled { get; } = [];

        /// <summary>
        /// Answers at once, within the call, so the test needs no frames for the service to become
        /// ready.
        /// </summary>
        public void Initialize(Action<bool> done) => done(true);

        public void Schedule(PendingNotification notification) => Scheduled.Add(notification);

        public void CancelAllScheduled() => Scheduled.Clear();

        public void ClearDelivered() => OnNotificationOpened?.Invoke(string.Empty);

        public void Update(DateTime now)
        {
        }
    }
}
