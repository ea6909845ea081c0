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
    private readonly ConcurrentDictionary<string, Peer> sockets = new(StringComparer.Ordinal);
    // Accepted connections per account and per address, under their own lock: accept and close come from any thread.
    private readonly Dictionary<string, (string User, string Address)> holders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perUser = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> perAddress = new(StringComparer.Ordinal);

    public SocketIOGameTransport(SocketIOServer io, GameSettings settings, ILogger<SocketIOGameTransport> logger)
    {
        this.io = io;
        this.settings = settings;
        this.logger = logger;
        outboxes = new Outbox[Math.Max(1, Environment.ProcessorCount)];
        for (var i = 0; i < outboxes.Length; i++)
        {
            outboxes[i] = new Outbox(this);
        }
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
            sockets[socket.Id] = new Peer(socket, outboxes[(uint)Interlocked.Increment(ref nextOutbox) % (uint)outboxes.Length]);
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
        if (sockets.TryGetValue(connectionId, out var peer))
        {
            peer.Outbox.Post(new Outgoing(peer.Socket, Encode(eventName, json), Stopwatch.GetTimestamp()));
        }
    }

    public void Disconnect(string connectionId)
    {
        if (sockets.TryRemove(connectionId, out var peer))
        {
            peer.Outbox.Post(new Outgoing(peer.Socket, null, Stopwatch.GetTimestamp()));
        }
    }

    // A room broadcast sends one JSON text to each of its players in turn: the frame is encoded once for all of them.
    [ThreadStatic]
    private static (SocketIOGameTransport Owner, string Event, string Json, SocketIOMessage Message) lastEncoded;

    private SocketIOMessage Encode(string eventName, string json)
    {
        var last = lastEncoded;
        if (last.Owner == this && ReferenceEquals(last.Json, json) && string.Equals(last.Event, eventName, StringComparison.Ordinal))
        {
            return last.Message;
        }
        var message = io.Root.PrepareRaw(eventName, "[" + json + "]");
        lastEncoded = (this, eventName, json, message);
        return message;
    }

    // Sends and disconnects arrive under the game lock. A socket write is a system call (on loopback the sender's
    // thread also runs the receiver's side of TCP), and made there it held back every other room's timers, so they
    // are written after it. One flusher for every socket could not keep up with a few thousand players (about
    // 20,000 frames a second on the raw-socket path), so each socket keeps to one of several outboxes, each written
    // by one flusher at a time in the order of its items: a client sees its events in order, and its disconnect
    // after them.
    private readonly Outbox[] outboxes;
    private int nextOutbox;

    /// <summary>An accepted socket and the outbox its writes go through.</summary>
    private sealed record Peer(SocketIOSocket Socket, Outbox Outbox);

    /// <summary>An event to send, or the socket's disconnect when <see cref="Message"/> is null.</summary>
    private readonly record struct Outgoing(SocketIOSocket Socket, SocketIOMessage? Message, long PostedAt);

    /// <summary>From a send under the game lock to its frame queued on the connection, for the timer report.</summary>
    internal LatencyWindow SendDelay { get; } = new();

    private sealed class Outbox(SocketIOGameTransport transport)
    {
        private readonly ConcurrentQueue<Outgoing> items = new();
        private int flushing;

        public void Post(Outgoing item)
        {
            items.Enqueue(item);
            if (Interlocked.CompareExchange(ref flushing, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static o => o.Flush(), this, preferLocal: false);
            }
        }

        private void Flush()
        {
            while (true)
            {
                while (items.TryDequeue(out var item))
                {
                    try
                    {
                        if (item.Message == null)
                        {
                            // The close raises Disconnected, which takes the game lock: not on the flusher.
                            ThreadPool.QueueUserWorkItem(static s => s.Disconnect(closeConnection: true), item.Socket, preferLocal: false);
                        }
                        else
                        {
                            item.Socket.Send(item.Message);
                            transport.SendDelay.Record(item.PostedAt);
                        }
                    }
                    catch (Exception ex)
                    {
                        transport.logger.LogError(ex, "SocketIOGameTransport - Flush() {Socket} failed: {Message}", item.Socket.Id, ex.Message);
                    }
                }
                Volatile.Write(ref flushing, 0);
                // An item posted after the last dequeue may have found the flag still set: take it back and go on.
                if (items.IsEmpty || Interlocked.CompareExchange(ref flushing, 1, 0) != 0)
                {
                    return;
                }
            }
        }
    }
}
