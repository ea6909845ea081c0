/*
 * Runs a background loop that reads the store's write count and latency percentiles at a fixed
 * interval and logs them as one line until the host stops it.
 */
using Blitzora.Server.Backend;

namespace Blitzora.Server.Store;

/// <summary>Logs the store's write latency since start every "Store:WriteReportSeconds" (off by default).</summary>
public sealed class StoreWriteReporter(BlitzoraStore store, BackendOptions options, ILogger<StoreWriteReporter> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // PeriodicTimer throws on a zero or negative period, so such an interval ends the service
        // here, before a timer exists.
        if (options.WriteReportInterval <= TimeSpan.Zero)
        {
            return;
        }
        using var timer = new PeriodicTimer(options.WriteReportInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                var (count, p50, p99, max) = store.WriteLatency;
                logger.LogInformation("StoreWriteReporter - Report() writes={Count} p50={P50:F2}ms p99={P99:F2}ms max={Max:F2}ms engine={Engine}",
                    count, p50, p99, max, store.EngineName);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
