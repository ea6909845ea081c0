using System.Collections.Concurrent;
using System.Text.Json;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// A Socket.IO namespace ("/" or e.g. "/admin"): its connection hook, its sockets and rooms, and broadcasts.
/// Broadcast methods serialise once and share the bytes between all receivers.
/// </summary>
public sealed class SocketIONamespace
{
    private readonly ConcurrentDictionary<string, SocketIOSocket> sockets = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);

    internal SocketIONamespace(SocketIOServer server, string name)
    {
        Server = server;
        Name = name;
    }

    /// <summary>The namespace name, starting with "/".</summary>
    public string Name { get; }

    /// <summary>The server owning the namespace.</summary>
    public SocketIOServer Server { get; }

    /// <summary>
    /// Decides whether a CONNECT is accepted, given the new socket and the CONNECT auth payload (null when absent).
    /// Subscribe the socket's handlers here: packets of the connection wait until the hook completes.
    /// Without a hook every socket is accepted.
    /// </summary>
    public Func<SocketIOSocket, JsonElement?, ValueTask<SocketIOConnectResult>>? ConnectionHook { get; set; }

    /// <summary>Raised after a socket was accepted and its CONNECT answer queued.</summary>
    public event Action<SocketIOSocket>? Connected;

    /// <summary>Number of connected sockets.</summary>
    public int SocketCount => sockets.Count;

    /// <summary>The connected sockets (a live view).</summary>
    public ICollection<SocketIOSocket> Sockets => sockets.Values;

    /// <summary>Finds a connected socket by id.</summary>
    public SocketIOSocket? GetSocket(string id) => sockets.TryGetValue(id, out var socket) ? socket : null;

    /// <summary>The sockets in a room (a snapshot, empty when the room does not exist).</summary>
    public IReadOnlyList<SocketIOSocket> GetRoomMembers(string room) => rooms.TryGetValue(room, out var r) ? r.Members : [];

    /// <summary>Serialises an event once for any number of sends in this namespace.</summary>
    public SocketIOMessage Prepare(string eventName, params object?[] args) =>
        SocketIOEncoder.Event(Name, eventName, args, SocketIOPacket.NoAck, Server.Options.JsonOptions);

    /// <summary>Prepares an event whose arguments are already a JSON array text.</summary>
    public SocketIOMessage PrepareRaw(string eventName, string jsonArgs) =>
        SocketIOEncoder.RawEvent(Name, eventName, jsonArgs, SocketIOPacket.NoAck);

    /// <summary>Prepares an event whose arguments are already a JSON array, as UTF-8.</summary>
    public SocketIOMessage PrepareRaw(string eventName, ReadOnlySpan<byte> utf8JsonArgs) =>
        SocketIOEncoder.RawEvent(Name, eventName, utf8JsonArgs, SocketIOPacket.NoAck);

    /// <summary>Sends an event to every socket of the namespace.</summary>
    public int EmitToAll(string eventName, params object?[] args) => Send(Prepare(eventName, args));

    /// <summary>Sends an event to every socket of a room.</summary>
    public int EmitToRoom(string room, string eventName, params object?[] args) => Send(Prepare(eventName, args), room);

    /// <summary>Sends a pre-serialised event (JSON array text of arguments) to a room.</summary>
    public int EmitRawToRoom(string room, string eventName, string jsonArgs) => Send(PrepareRaw(eventName, jsonArgs), room);

    /// <summary>Sends a pre-serialised event (JSON array of arguments as UTF-8) to a room.</summary>
    public int EmitRawToRoom(string room, string eventName, ReadOnlySpan<byte> utf8JsonArgs) => Send(PrepareRaw(eventName, utf8JsonArgs), room);

    /// <summary>Sends a pre-serialised event to every socket of the namespace.</summary>
    public int EmitRawToAll(string eventName, string jsonArgs) => Send(PrepareRaw(eventName, jsonArgs));

    /// <summary>
    /// Sends a prepared message to a room (or the whole namespace when <paramref name="room"/> is null), skipping
    /// <paramref name="except"/>. Returns how many sockets it was queued for.
    /// </summary>
    public int Send(SocketIOMessage message, string? room = null, SocketIOSocket? except = null)
    {
        if (message.Namespace != Name)
        {
            throw new ArgumentException("The message was prepared for namespace " + message.Namespace + ".", nameof(message));
        }
        var sent = 0;
        if (room == null)
        {
            foreach (var socket in sockets.Values)
            {
                if (socket != except && socket.SendMessage(message))
                {
                    sent++;
                }
            }
            return sent;
        }
        if (!rooms.TryGetValue(room, out var r))
        {
            return 0;
        }
        foreach (var socket in r.Members)
        {
            if (socket != except && socket.SendMessage(message))
            {
                sent++;
            }
        }
        return sent;
    }

    /// <summary>Names of the rooms that have members (a snapshot).</summary>
    public IReadOnlyCollection<string> RoomNames => [.. rooms.Keys];

    internal void AddSocket(SocketIOSocket socket) => sockets[socket.Id] = socket;

    internal void RemoveSocket(SocketIOSocket socket) => sockets.TryRemove(new KeyValuePair<string, SocketIOSocket>(socket.Id, socket));

    internal async ValueTask<SocketIOConnectResult> RunConnectionHookAsync(SocketIOSocket socket, JsonElement? auth)
    {
        var hook = ConnectionHook;
        return hook == null ? SocketIOConnectResult.Accept : await hook(socket, auth);
    }

    internal void RaiseConnected(SocketIOSocket socket)
    {
        try
        {
            Connected?.Invoke(socket);
        }
        catch (Exception e)
        {
            Server.Logger.LogError(e, "SocketIONamespace - Connected() {Namespace} {Id} connection handler failed", Name, socket.Id);
        }
    }

    internal void AddToRoom(string name, SocketIOSocket socket)
    {
        while (true)
        {
            var room = rooms.GetOrAdd(name, static _ => new Room());
            lock (room)
            {
                if (room.Removed)
                {
                    continue;
                }
                if (Array.IndexOf(room.Members, socket) < 0)
                {
                    room.Members = [.. room.Members, socket];
                }
                return;
            }
        }
    }

    internal void RemoveFromRoom(string name, SocketIOSocket socket)
    {
        if (!rooms.TryGetValue(name, out var room))
        {
            return;
        }
        lock (room)
        {
            var index = Array.IndexOf(room.Members, socket);
            if (index < 0)
            {
                return;
            }
            if (room.Members.Length == 1)
            {
                room.Members = [];
                room.Removed = true;
                rooms.TryRemove(new KeyValuePair<string, Room>(name, room));
                return;
            }
            var members = new SocketIOSocket[room.Members.Length - 1];
            Array.Copy(room.Members, 0, members, 0, index);
            Array.Copy(room.Members, index + 1, members, index, members.Length - index);
            room.Members = members;
        }
    }

    /// <summary>Copy-on-write member list: broadcasts read it without locking.</summary>
    private sealed class Room
    {
        public volatile SocketIOSocket[] Members = [];
        public bool Removed;
    }
}
