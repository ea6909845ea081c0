using Blitzora.Server.Store;

namespace Blitzora.Server.Game;

/// <summary>
/// Logs every "Game:TimerReportSeconds" (off by default) how late the rooms' timers ran in that interval, how long
/// the transport's sends waited to be written, and the collections and thread pool behind them.
/// </summary>
internal sealed class RoomTimerReporter(IServiceProvider services, ILogger<RoomTimerReporter> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Resolved here, not injected: hosts with a transport of their own (tests) have no Socket.IO server.
        var settings = services.GetRequiredService<GameSettings>();
        if (settings.TimerReportSeconds <= 0)
        {
            return;
        }
        var context = services.GetRequiredService<GameContext>();
        var sendWindow = services.GetService<SocketIOGameTransport>()?.SendDelay ?? new LatencyWindow();
        var collections = (0, 0, 0);
        var paused = TimeSpan.Zero;
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(settings.TimerReportSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var stats = context.TimerStats;
                var (fired, ran, held, sends) = (stats.Fired.Take(), stats.Ran.Take(), stats.Held.Take(), sendWindow.Take());
                var nowCollections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var nowPaused = GC.GetTotalPauseDuration();
                logger.LogInformation(
                    "RoomTimerReporter - Report() timers={Count} fired p50={FiredP50:F2}ms p99={FiredP99:F2}ms max={FiredMax:F2}ms, locked p99={RanP99:F2}ms max={RanMax:F2}ms, held p99={HeldP99:F2}ms max={HeldMax:F2}ms, sends={Sends} queued p99={SendP99:F2}ms max={SendMax:F2}ms, gc={Gen0}/{Gen1}/{Gen2} paused={Pause:F0}ms, pool threads={Threads} queued={Pending}",
                    fired.Count, fired.PercentileMilliseconds(0.5), fired.PercentileMilliseconds(0.99), fired.MaxMilliseconds,
                    ran.PercentileMilliseconds(0.99), ran.MaxMilliseconds, held.PercentileMilliseconds(0.99), held.MaxMilliseconds,
                    sends.Count, sends.PercentileMilliseconds(0.99), sends.MaxMilliseconds,
                    nowCollections.Item1 - collections.Item1, nowCollections.Item2 - collections.Item2, nowCollections.Item3 - collections.Item3,
                    (nowPaused - paused).TotalMilliseconds, ThreadPool.ThreadCount, ThreadPool.PendingWorkItemCount);
                collections = nowCollections;
                paused = nowPaused;
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
