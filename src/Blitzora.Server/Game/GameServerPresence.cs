using Blitzora.Server.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Blitzora.Server.Game;

/// <summary>
/// Keeps a game server that runs apart from the backend (Role=game) in the shared store: registers its Socket.IO
/// address, modes and capacity, then refreshes its load and private rooms every heartbeat. A server whose row was
/// dropped (it went silent too long and its matches were settled) stops rather than play on for nothing.
/// </summary>
public sealed class GameServerPresence(
    GameServer server,
    BlitzoraStore store,
    GameSettings settings,
    IServer httpServer,
    IHostApplicationLifetime lifetime,
    ILogger<GameServerPresence> logger) : BackgroundService
{
    private readonly SemaphoreSlim nudge = new(0, 1);
    private string? registeredId;

    public string ServerId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>
    /// With Game:PublicUrl the server registers before it accepts connections (hosted services start before the
    /// listener), so no private room is opened without its letter and no entry is charged outside the registry.
    /// </summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!string.IsNullOrWhiteSpace(settings.PublicUrl) && !await RegisterAsync(cancellationToken).ConfigureAwait(false))
        {
            throw new InvalidOperationException($"No free game-server slot: {BlitzoraStore.MaxGameServers} game servers are registered already.");
        }
        await base.StartAsync(cancellationToken).ConfigureAwait(false);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (registeredId == null)
        {
            // The address this server listens on is known only once it listens.
            var started = new TaskCompletionSource();
            using (lifetime.ApplicationStarted.Register(() => started.TrySetResult()))
            using (stoppingToken.Register(() => started.TrySetCanceled()))
            {
                try
                {
                    await started.Task.ConfigureAwait(false);
                }
                catch (TaskCanceledException)
                {
                    return;
                }
            }
            if (!await RegisterAsync(stoppingToken).ConfigureAwait(false))
            {
                lifetime.StopApplication();
                return;
            }
        }

        var interval = TimeSpan.FromSeconds(Math.Max(0.1, settings.HeartbeatSeconds));
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                if (!await store.GameServerHeartbeatAsync(ServerId, server.SeatedCount, server.PrivateRoomsSnapshot(), stoppingToken).ConfigureAwait(false))
                {
                    logger.LogError("GameServerPresence - Heartbeat() {Server} was dropped from the store: stopping", ServerId);
                    registeredId = null;
                    lifetime.StopApplication();
                    return;
                }
                await store.SweepGameServersAsync(stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                // The database may be away for a moment; the next beat tries again.
                logger.LogWarning("GameServerPresence - Heartbeat() failed: {Message}", ex.Message);
            }
            try
            {
                await nudge.WaitAsync(interval, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task<bool> RegisterAsync(CancellationToken cancellationToken)
    {
        var address = SocketIOAddress();
        if (address == null)
        {
            logger.LogError("GameServerPresence - Start() no reachable address: set Game:PublicUrl");
            return false;
        }
        var modes = settings.ServedModeIds().ToArray();
        store.GameServerId = ServerId;
        var slot = await store.RegisterGameServerAsync(ServerId, address, modes, settings.MaxConnectedPlayers, cancellationToken).ConfigureAwait(false);
        if (slot < 0)
        {
            logger.LogError("GameServerPresence - Start() {Max} game servers are registered already", BlitzoraStore.MaxGameServers);
            return false;
        }
        registeredId = ServerId;
        server.CodePrefix = GameServer.CodeAlphabet[slot];
        server.PrivateRoomsChanged += () =>
        {
            if (nudge.CurrentCount == 0)
            {
                nudge.Release();
            }
        };
        logger.LogInformation("GameServerPresence - Start() {Server} registered at {Address}", ServerId, address);
        return true;
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        if (registeredId is { } id)
        {
            try
            {
                await store.RemoveGameServerAsync(id, cancellationToken).ConfigureAwait(false);
                logger.LogInformation("GameServerPresence - Stop() {Server} removed", id);
            }
            catch (Exception ex)
            {
                logger.LogWarning("GameServerPresence - Stop() {Server} not removed, it will time out: {Message}", id, ex.Message);
            }
        }
    }

    /// <summary>The full Socket.IO address players get: the public URL, else the address listened on unless it is a wildcard.</summary>
    private string? SocketIOAddress()
    {
        var baseUrl = settings.PublicUrl;
        if (string.IsNullOrWhiteSpace(baseUrl))
        {
            baseUrl = httpServer.Features.Get<IServerAddressesFeature>()?.Addresses
                .FirstOrDefault(a => a.StartsWith("http", StringComparison.OrdinalIgnoreCase)) ?? "";
            if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var bound)
                || bound.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*")
            {
                return null;
            }
        }
        return baseUrl.TrimEnd('/') + "/socket.io/";
    }
}
