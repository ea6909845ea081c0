using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Blitzora.Server.SocketIO;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>
/// Carries the match over the Socket.IO root namespace: authenticates the CONNECT, feeds client events to the
/// <see cref="GameServer"/> and sends its events. Connection ids are the Socket.IO socket ids.
/// </summary>
public sealed class SocketIOGameTransport : IGameTransport
{
    public const string AuthKeyField = "authKey";

    private readonly SocketIOServer io;
    private readonly GameSettings settings;
    private readonly ILogger<SocketIOGameTransport> logger;
    private readonly ConcurrentDictionary<string, SocketIOSocket> sockets = new(StringComparer.Ordinal);
    // Accepted connections per account and per address, under their own lock: accept and close come from any thread.
    private readonly Dictionary<string, (string User, string Address)> holders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);

    public SocketIOGameTransport(SocketIOServer io, GameSettings settings, ILogger<SocketIOGameTransport> logger)
    {
        this.io = io;
        this.settings = settings;
        this.logger = logger;
    }

    public int ConnectionCount => sockets.Count;

    /// <summary>Starts serving the match on the root namespace.</summary>
    public void Attach(GameServer server, IMatchStore store)
    {
        io.Root.ConnectionHook = async (socket, auth) =>
        {
            if (sockets.Count >= settings.MaxConnections)
            {
                logger.LogWarning("SocketIOGameTransport - Connect() {Socket} refused: {Count} connections already", socket.Id, sockets.Count);
                return SocketIOConnectResult.Refuse(GameErrors.ServerFull);
            }
            var key = auth is { ValueKind: JsonValueKind.Object } a && a.TryGetProperty(AuthKeyField, out var k) && k.ValueKind == JsonValueKind.String
                ? k.GetString()
                : null;
            if (string.IsNullOrEmpty(key) || key.Length > 512)
            {
                logger.LogWarning("SocketIOGameTransport - Connect() {Socket} refused: no auth key", socket.Id);
                return SocketIOConnectResult.Refuse(GameErrors.AuthFailed);
            }
            string? userId;
            try
            {
                userId = await store.AuthenticateAsync(key).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                logger.LogError("SocketIOGameTransport - Connect() {Socket} store failed: {Message}", socket.Id, ex.Message);
                return SocketIOConnectResult.Refuse(GameErrors.AuthFailed);
            }
            if (userId == null)
            {
                logger.LogWarning("SocketIOGameTransport - Connect() {Socket} refused: unknown auth key", socket.Id);
                return SocketIOConnectResult.Refuse(GameErrors.AuthFailed);
            }

            var address = socket.RemoteAddress ?? "unknown";
            if (!TryHold(socket.Id, userId, address, out var why))
            {
                logger.LogWarning("SocketIOGameTransport - Connect() {Socket} of {User} refused: {Why}", socket.Id, userId, why);
                return SocketIOConnectResult.Refuse(GameErrors.TooManyConnections);
            }
            sockets[socket.Id] = socket;
            socket.OnAny(e =>
            {
                var first = e.FirstArgument;
                server.OnEvent(socket.Id, e.Name, first.ValueKind == JsonValueKind.String ? first.GetString() : null);
            });
            socket.Disconnected += (s, reason) =>
            {
                sockets.TryRemove(s.Id, out _);
                Release(s.Id);
                server.OnDisconnected(s.Id);
            };
            server.OnConnected(socket.Id, userId);
            return SocketIOConnectResult.Accept;
        };
    }

    private bool TryHold(string socketId, string userId, string address, out string why)
    {
        lock (holders)
        {
            var byUser = perUser.GetValueOrDefault(userId);
            var byAddress = perAddress.GetValueOrDefault(address);
            if (byUser >= settings.MaxConnectionsPerUser)
            {
                why = $"{byUser} connections of this account already";
                return false;
            }
            if (byAddress >= settings.MaxConnectionsPerAddress)
            {
                why = $"{byAddress} connections from {address} already";
                return false;
            }
            perUser[userId] = byUser + 1;
            perAddress[address] = byAddress + 1;
            holders[socketId] = (userId, address);
            why = "";
            return true;
        }
    }

    private void Release(string socketId)
    {
        lock (holders)
        {
            if (!holders.Remove(socketId, out var held))
            {
                return;
            }
            Decrement(perUser, held.User);
            Decrement(perAddress, held.Address);
        }
    }

    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        var left = counts.GetValueOrDefault(key) - 1;
        if (left <= 0)
        {
            counts.Remove(key);
        }
        else
        {
            counts[key] = left;
        }
    }

    public void Send(string connectionId, string eventName, string json)
    {
        if (sockets.TryGetValue(connectionId, out var socket))
        {
            Post(new Outgoing(socket, eventName, json, Stopwatch.GetTimestamp()));
        }
    }

    public void Disconnect(string connectionId)
    {
        if (sockets.TryRemove(connectionId, out var socket))
        {
            Post(new Outgoing(socket, null, null, Stopwatch.GetTimestamp()));
        }
    }

    // Sends and disconnects arrive under the game lock. A socket write is a system call, and made there it held back
    // every other room's timers, so they are written after it, by one flusher at a time, in the order they were
    // made: a client sees its events in order, and its disconnect after them.
    private readonly ConcurrentQueue<Outgoing> outbox = new();
    private int flushing;

    /// <summary>An event to send, or the socket's disconnect when <see cref="EventName"/> is null.</summary>
    private readonly record struct Outgoing(SocketIOSocket Socket, string? EventName, string? Json, long PostedAt);

    /// <summary>From a send under the game lock to its frame queued on the connection, for the timer report.</summary>
    internal LatencyWindow SendDelay { get; } = new();

    private void Post(Outgoing item)
    {
        outbox.Enqueue(item);
        if (Interlocked.CompareExchange(ref flushing, 1, 0) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static t => t.Flush(), this, preferLocal: false);
        }
    }

    private void Flush()
    {
        // A room hands the same text to each of its players in a row: it is framed once for all of them.
        string? lastEvent = null;
        string? lastJson = null;
        SocketIOMessage? lastMessage = null;
        while (true)
        {
            while (outbox.TryDequeue(out var item))
            {
                try
                {
                    if (item.EventName == null)
                    {
                        // The close raises Disconnected, which takes the game lock: not on the flusher.
                        ThreadPool.QueueUserWorkItem(static s => s.Disconnect(closeConnection: true), item.Socket, preferLocal: false);
                    }
                    else
                    {
                        if (lastMessage == null || !ReferenceEquals(item.Json, lastJson) || item.EventName != lastEvent
                            || lastMessage.Namespace != item.Socket.Namespace.Name)
                        {
                            lastMessage = item.Socket.Namespace.PrepareRaw(item.EventName, "[" + item.Json + "]");
                            lastEvent = item.EventName;
                            lastJson = item.Json;
                        }
                        item.Socket.Send(lastMessage);
                        SendDelay.Record(item.PostedAt);
                    }
                }
                catch (Exception ex)
                {
                    logger.LogError(ex, "SocketIOGameTransport - Flush() {Socket} failed: {Message}", item.Socket.Id, ex.Message);
                }
            }
            Volatile.Write(ref flushing, 0);
            // An item posted after the last dequeue may have found the flag still set: take it back and go on.
            if (outbox.IsEmpty || Interlocked.CompareExchange(ref flushing, 1, 0) != 0)
            {
                return;
            }
        }
    }
}
