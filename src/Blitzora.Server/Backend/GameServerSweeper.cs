/*
 * Asks the store to sweep game servers once a second until the host stops, awaiting each sweep
 * before the next tick so that two never overlap.
 */
using Blitzora.Server.Store;

namespace Blitzora.Server.Backend;

/// <summary>The backend (Role=backend) drops game servers that went silent every second, settling their matches.</summary>
public sealed class GameServerSweeper(BlitzoraStore store, ILogger<GameServerSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                // The inner try keeps one failed sweep from ending the loop: it is logged and the
                // next tick tries again. Cancellation is left out by the filter and reaches the
                // outer catch.
                try
                {
                    await store.SweepGameServersAsync(stoppingToken).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not OperationCanceledException)
                {
                    logger.LogWarning("GameServerSweeper - Sweep() failed: {Message}", ex.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
