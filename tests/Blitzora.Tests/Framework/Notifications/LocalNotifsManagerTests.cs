/*
 * Takes the local-notification manager through focus changes of a test host and checks its pending
 * list, log lines and stored preferences. Apart from the first test, each one obtains its manager
 * from Ready, over a RecordingService that completes initialization at once. Adding only fills the
 * pending list; losing focus runs the background pass, which prunes, sorts, stores and, with
 * consent, schedules. Regaining focus runs the foreground pass, which reports the stored entries
 * and clears the device. Assertions read the manager's list, the service's records and the
 * captured log.
 */
using Blitzora.Platform;
using Blitzora.Tests.Api;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Utilities;

namespace Blitzora.Tests.Framework.Notifications;

/// <summary>The pending list's rules on the manual clock, over a service that records what it is asked.</summary>
[Collection(EngineCollection.Name)]
public sealed class LocalNotifsManagerTests : IDisposable
{
    private readonly ApiTestHost host = new();
    private readonly RecordingService service = new();
    private readonly List<(LogLevel Level, string Line)> lines = [];

    public LocalNotifsManagerTests() => Log.LineWritten += Capture;

    public void Dispose()
    {
        // The event is static, so a handler left on it would keep this instance alive and go on
        // collecting lines from later tests.
        Log.LineWritten -= Capture;
        host.Dispose();
    }

    [Fact]
    public void AddingBeforeTheFirstForegroundPassIsRefused()
    {
        // Must be set before Create, because Create already calls Initialize; with the callback
        // withheld, the manager stays not ready.
        service.Hold = true;
        var manager = LocalNotifsManager.Create(service, host.Host.World);
        manager.AddNotification("t", "m", 60, 1);
        Assert.Empty(manager.PendingNotifications);
        Assert.Contains((LogLevel.Error, "LocalNotifsManager - AddNotification() - Failed because isReady=False"), lines);
        host.Host.World.SetFocus(false);
        Assert.Contains((LogLevel.Warning, "LocalNotifsManager - OnBackgrounding() - Local notifications not initialized"), lines);
    }

    [Fact]
    public void OneIdIsPendingOnceAndANotificationTooCloseIsDroppedAtTheBackgroundPass()
    {
        var manager = Ready();
        manager.AddNotification("first", "m", 60, 1);
        manager.AddNotification("second", "m", 90, 1, new Dictionary<string, string> { ["name"] = "tokens" });
        manager.AddNotification("soon", "m", 1, 2);
        manager.AddNotification("later", "m", 30, 3);
        // Four calls leave three entries, since the second use of id 1 replaces the first. The
        // order is still that of the calls, not of the delays.
        Assert.Equal(["second", "soon", "later"], manager.PendingNotifications.Select(n => n.Title));
        Assert.Equal("tokens", manager.PendingNotifications[0].UserInfo["name"]);
        // An entry added without user info gets a name built from its id, here id_3.
        Assert.Equal("id_3", manager.PendingNotifications[2].UserInfo["name"]);

        // The pass drops the entry with delay 1 and sorts the rest by due time, 30 before 90, in
        // the manager's own list as well as on the service.
        host.Host.World.SetFocus(false);
        Assert.Equal(["later", "second"], service.Scheduled.Select(n => n.Title));
        Assert.Equal(["later", "second"], manager.PendingNotifications.Select(n => n.Title));
    }

    [Theory]
    [InlineData(ConsentStatus.Granted, 1)]
    [InlineData(ConsentStatus.Unknown, 0)]
    public void TheConsentDecidesWhatIsScheduledButTheListIsStoredAnyway(ConsentStatus consent, int scheduled)
    {
        var manager = Ready();
        manager.SetConsent(consent);
        // Unknown consent does not refuse the entry here, as revoked consent does; it only keeps
        // the background pass from handing it to the service.
        manager.AddNotification("t", "m", 60, 1);
        host.Host.World.SetFocus(false);
        Assert.Equal(scheduled, service.Scheduled.Count);
        Assert.Contains("\"Title\":\"t\"", Prefs.GetString(LocalNotifsManager.PendingNotificationsKey), StringComparison.Ordinal);
    }

    [Fact]
    public void ARevokedConsentRefusesNewNotifications()
    {
        var manager = Ready();
        manager.SetConsent(ConsentStatus.Revoked);
        manager.AddNotification("t", "m", 60, 1);
        Assert.Empty(manager.PendingNotifications);
        Assert.Contains((LogLevel.Warning, "LocalNotifsManager - AddNotification() - Failed becauseconsent=Revoked"), lines);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[null]")]
    [InlineData("{}")]
    public void ACorruptStoredListIsDroppedWithALogLine(string stored)
    {
        // Has to be stored before Ready, because the first foreground pass, which reads the key,
        // runs inside Create. The rows cover broken JSON, a list holding null and an object in
        // place of a list.
        Prefs.SetString(LocalNotifsManager.PendingNotificationsKey, stored);
        var manager = Ready();
        Assert.True(manager.IsReady);
        Assert.False(Prefs.HasKey(LocalNotifsManager.PendingNotificationsKey));
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Line.StartsWith("LocalNotifsManager - OnForegrounding() - dropped a corrupt pending list", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStoredListIsReportedAtTheNextForegroundPassAndTheDeviceIsCleared()
    {
        var manager = Ready();
        var unscheduled = new List<string>();
        // Subscribed after Ready, so only the second foreground pass can add titles.
        LocalNotifsManager.OnNotificationUnscheduled += n => unscheduled.Add(n.Title);
        manager.AddNotification("t", "m", 60, 1);
        host.Host.World.SetFocus(false);
        host.Host.World.SetFocus(true);
        Assert.Equal(["t"], unscheduled);
        Assert.Empty(service.Scheduled);
        // One clear comes from the pass inside Ready, the other from the regained focus.
        Assert.Equal(2, service.Cleared);
        Assert.Equal(0, service.BadgeNumber);
    }

    [Fact]
    public void EachLocalizedVariantCanBeChosen()
    {
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(1);
        var manager = Ready();
        // A fixed seed makes the 40 draws repeatable, so whether all three variants turn up does
        // not change from run to run.
        LocalNotifsVariantScheduler.Random = new Random(4);
        var seen = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            LocalNotifsVariantScheduler.AddLocalNotifVariant("notifs.tokens.title.{0}", "notifs.tokens.message.{0}", 600, 5);
            // Id 5 is reused in each round, so the new variant replaces the previous one and the
            // list never grows past one entry.
            var pending = Assert.Single(manager.PendingNotifications);
            seen.Add(pending.UserInfo["variant"]);
            Assert.DoesNotContain("notifs.", pending.Title, StringComparison.Ordinal);
        }

        // A HashSet promises no order, hence the sort before comparing.
        Assert.Equal(["0", "1", "2"], seen.Order());

        // No variant at all: variant 0 and the keys themselves.
        LocalNotifsVariantScheduler.AddLocalNotifVariant("notifs.none.title.{0}", "notifs.none.message.{0}", 600, 6);
        Assert.Equal("0", manager.PendingNotifications[^1].UserInfo["variant"]);
    }

    /// <summary>
    /// Needs Hold to be false: initialization and the first foreground pass then finish before
    /// Create returns, and tests can add entries straight away.
    /// </summary>
    private LocalNotifsManager Ready()
    {
        var manager = LocalNotifsManager.Create(service, host.Host.World);
        Assert.True(manager.IsReady);
        return manager;
    }

    private void Capture(LogLevel level, string line) => lines.Add((level, line));

    private sealed class RecordingService : ILocalNotificationService
    {
        public event Action<string>? OnNotificationOpened;

        public bool Hold { get; set; }

        public bool IsInitialized { get; private set; }

        /// <summary>
        /// Starts above zero, so a test that reads 0 knows the manager wrote it.
        /// </summary>
        public int BadgeNumber { get; set; } = 3;

        public List<PendingNotification> Scheduled { get; } = [];

        public int Cleared { get; private set; }

        public void Initialize(Action<bool> done)
        {
            if (!Hold)
            {
                // Set before the callback, so code run by done already sees an initialized
                // service.
                IsInitialized = true;
                done(true);
            }
        }

        public void Schedule(PendingNotification notification) => Scheduled.Add(notification);

        public void CancelAllScheduled() => Scheduled.Clear();

        public void ClearDelivered() => Cleared++;

        public void Update(DateTime now)
        {
        }

        public void Open(string id) => OnNotificationOpened?.Invoke(id);
    }
}
