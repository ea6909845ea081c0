/*
 * Exercises the freedesktop notification service against a private D-Bus session bus, with and
 * without a notification service listening on it. The manager schedules when the world loses
 * focus, and regaining focus closes what was shown. Host time is advanced by the tests, but bus
 * replies take real time, so assertions on the recorder go through WaitFor. Log lines are captured
 * throughout, both to count them and to explain a time-out.
 */
using Blitzora.Platform;
using Blitzora.Tests.Api;
using Kelvane.Utilities;

namespace Blitzora.Tests.Framework.Notifications;

/// <summary>Local notifications through a real session bus from dbus-daemon, to a notification service of the test's own.</summary>
[Collection(EngineCollection.Name)]
public sealed class DesktopNotificationTests : IAsyncLifetime
{
    /// <summary>
    /// Filled from the log event, which may be raised on another thread, so Capture and WaitFor
    /// lock on it.
    /// </summary>
    private readonly List<string> lines = [];
    private ApiTestHost host = null!;
    private SessionBus bus = null!;

    public Task InitializeAsync()
    {
        host = new ApiTestHost();
        bus = SessionBus.Start();
        Log.LineWritten += Capture;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The log event is static: left subscribed, this instance would go on collecting lines
        // from later tests.
        Log.LineWritten -= Capture;
        host.Dispose();
        await bus.DisposeAsync();
    }

    [Fact]
    public async Task ANotificationScheduledInTheBackgroundReachesTheServiceWhenDueAndIsClosedOnReturn()
    {
        var recorder = await bus.AddNotificationServiceAsync();
        using var service = new FreedesktopNotificationService(bus.Address);
        var manager = LocalNotifsManager.Create(service, host.Host.World);
        host.RunUntil(() => manager.IsReady);
        Assert.True(service.IsAvailable);

        manager.AddNotification("Tokens are back", "Come and play a Frenzy match!", 5, 7, categoryId: "tokens");
        // Losing focus is what schedules the notification and writes it to the preferences under
        // id 7.
        host.Host.World.SetFocus(false);
        Assert.Single(service.Scheduled);
        Assert.Contains("\"notificationId\":\"7\"", Prefs.GetString(LocalNotifsManager.PendingNotificationsKey), StringComparison.Ordinal);

        // Not before its time.
        host.Run(3);
        // Real time for a message sent too early to arrive; without it the empty check could pass
        // before the bus delivered.
        await Task.Delay(50);
        Assert.Empty(recorder.Received);
        // 3 + 2.2 = 5.2 s, just past the delay of 5.
        host.Run(2.2);
        WaitFor(() => !recorder.Received.IsEmpty);
        var received = Assert.Single(recorder.Received);
        Assert.Equal(("Blitzora", "Tokens are back", "Come and play a Frenzy match!"), (received.App, received.Summary, received.Body));
        Assert.Equal("tokens", received.Hints["category"]);
        Assert.Contains("default", received.Actions);

        // Back in the foreground (once the service's answer is in): what was shown is closed, nothing stays scheduled.
        WaitFor(() => service.ShownCount == 1);
        host.Host.World.SetFocus(true);
        WaitFor(() => !recorder.Closed.IsEmpty);
        Assert.Equal(received.Id, Assert.Single(recorder.Closed));
        Assert.Empty(service.Scheduled);
    }

    /// <summary>
    /// True runs a bus on which nobody offers notifications; false uses a socket path made unique
    /// by a GUID, so that no bus answers there.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutABusOrWithoutAServiceThereIsOneLogLineAndNothingElse(bool busRuns)
    {
        var address = busRuns ? bus.Address : "unix:path=" + Path.Combine(Path.GetTempPath(), "no-such-bus-" + Guid.NewGuid().ToString("N"));
        using var service = new FreedesktopNotificationService(address);
        var manager = LocalNotifsManager.Create(service, host.Host.World);
        // The manager becomes ready even when the service turns out to be unavailable.
        host.RunUntil(() => manager.IsReady);
        manager.AddNotification("t", "m", 3, 1);
        host.Host.World.SetFocus(false);
        // Runs past the 3 s delay, so a delivery attempt would have had its chance to log.
        host.Run(4);

        Assert.False(service.IsAvailable);
        Assert.Empty(service.Scheduled);
        Assert.Single(lines, l => l.StartsWith("FreedesktopNotificationService", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>Real time for the bus round trip; a time-out fails with the last log lines.</summary>
    private void WaitFor(Func<bool> condition)
    {
        if (!host.Host.RunUntil(condition, TimeSpan.FromSeconds(30)))
        {
            // Keeps Capture from adding lines while the last 30 are being joined.
            lock (lines)
            {
                throw new TimeoutException("no answer on the bus; last lines:\n" + string.Join("\n", lines.TakeLast(30)));
            }
        }
    }

    private void Capture(LogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }
}
