using System.Collections.Concurrent;
using System.Text.Json;
using Blitzora.Server.SocketIO.EngineIO;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// One client connected to one namespace. Thread-safe: emit, join and leave from any thread.
/// Handlers of one connection run one at a time, in the order the packets arrived.
/// </summary>
public sealed class SocketIOSocket
{
    private static readonly Func<SocketIOEvent, ValueTask>[] NoHandlers = [];

    private readonly SocketIOClientConnection client;
    private readonly Lock gate = new();
    private readonly HashSet<string> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SocketIOEvent, ValueTask>[]> handlers = new(StringComparer.Ordinal);
    // Both dictionaries are made on first use, with few locks: most sockets never need them, and a default
    // ConcurrentDictionary costs about a kilobyte (one lock per processor), which counts with thousands of sockets.
    private ConcurrentDictionary<long, TaskCompletionSource<JsonElement>>? pendingAcks;
    private ConcurrentDictionary<string, object?>? items;
    private Func<SocketIOEvent, ValueTask>[] anyHandlers = NoHandlers;
    private long nextAckId;
    private int state; // 0 connecting, 1 connected, 2 disconnected

    internal SocketIOSocket(SocketIOClientConnection client, SocketIONamespace ns, string id, JsonElement? auth)
    {
        this.client = client;
        Namespace = ns;
        Id = id;
        Auth = auth;
    }

    /// <summary>Socket id sent to the client in the CONNECT answer; unique per namespace connection.</summary>
    public string Id { get; }

    /// <summary>The namespace the socket belongs to.</summary>
    public SocketIONamespace Namespace { get; }

    /// <summary>The auth payload of the client's CONNECT packet (a JSON object), or null when it sent none.</summary>
    public JsonElement? Auth { get; }

    /// <summary>Free per-socket state for the application.</summary>
    public ConcurrentDictionary<string, object?> Items =>
        items ?? LazyInitializer.EnsureInitialized(ref items, static () => new ConcurrentDictionary<string, object?>(2, 4, StringComparer.Ordinal));

    /// <summary>True between the CONNECT answer and the disconnection.</summary>
    public bool Connected => Volatile.Read(ref state) == 1;

    /// <summary>"websocket" or "polling" (changes once after an upgrade).</summary>
    public string Transport => client.Engine.Transport;

    /// <summary>The Engine.IO session id of the underlying connection.</summary>
    public string ConnectionId => client.Engine.Id;

    internal bool ConnectionClosed => client.Engine.IsClosed;

    /// <summary>The client's IP address, when known.</summary>
    public string? RemoteAddress => client.Engine.RemoteAddress;

    /// <summary>Raised once when the socket leaves its namespace, with the reason ("client namespace disconnect",
    /// "server namespace disconnect", "transport close", "transport error", "ping timeout", "parse error", "server shutting down", ...).</summary>
    public event Action<SocketIOSocket, string>? Disconnected;

    /// <summary>The rooms the socket is in (a snapshot); every socket is in the room named by its own <see cref="Id"/>.</summary>
    public IReadOnlyCollection<string> Rooms
    {
        get
        {
            lock (gate)
            {
                return [.. rooms];
            }
        }
    }

    /// <summary>Subscribes a handler to a client event. Several handlers of one name run in subscription order.</summary>
    public void On(string eventName, Action<SocketIOEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        On(eventName, e =>
        {
            handler(e);
            return ValueTask.CompletedTask;
        });
    }

    /// <summary>Subscribes an asynchronous handler; the connection's next packet waits until it completes.</summary>
    public void On(string eventName, Func<SocketIOEvent, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (gate)
        {
            handlers[eventName] = handlers.TryGetValue(eventName, out var list) ? [.. list, handler] : [handler];
        }
    }

    /// <summary>Removes every handler of an event.</summary>
    public void Off(string eventName)
    {
        lock (gate)
        {
            handlers.Remove(eventName);
        }
    }

    /// <summary>Subscribes a handler to every client event; it runs before the handlers of the event's name.</summary>
    public void OnAny(Action<SocketIOEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Func<SocketIOEvent, ValueTask> wrapped = e =>
        {
            handler(e);
            return ValueTask.CompletedTask;
        };
        lock (gate)
        {
            anyHandlers = [.. anyHandlers, wrapped];
        }
    }

    /// <summary>Sends an event; each argument is serialised with System.Text.Json (byte arrays travel as binary attachments).
    /// False when the socket is gone or its connection was just dropped for a full writer queue.</summary>
    public bool Emit(string eventName, params object?[] args) =>
        SendMessage(SocketIOEncoder.Event(Namespace.Name, eventName, args, SocketIOPacket.NoAck, Namespace.Server.Options.JsonOptions));

    /// <summary>Sends an event whose arguments are already a JSON array text, e.g. "[{\"id\":1}]".</summary>
    public bool EmitRaw(string eventName, string jsonArgs) =>
        SendMessage(SocketIOEncoder.RawEvent(Namespace.Name, eventName, jsonArgs, SocketIOPacket.NoAck));

    /// <summary>Sends a message prepared once by <see cref="SocketIONamespace.Prepare"/>.</summary>
    public bool Send(SocketIOMessage message)
    {
        if (message.Namespace != Namespace.Name)
        {
            throw new ArgumentException("The message was prepared for namespace " + message.Namespace + ".", nameof(message));
        }
        return SendMessage(message);
    }

    /// <summary>Sends an event and waits for the client's acknowledgement; returns its argument array.</summary>
    /// <exception cref="TimeoutException">No acknowledgement within <paramref name="timeout"/>.</exception>
    /// <exception cref="InvalidOperationException">The socket is or became disconnected.</exception>
    public async Task<JsonElement> EmitWithAckAsync(string eventName, TimeSpan timeout, params object?[] args)
    {
        var id = Interlocked.Increment(ref nextAckId) - 1;
        var completion = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pending = pendingAcks ?? LazyInitializer.EnsureInitialized(ref pendingAcks,
            static () => new ConcurrentDictionary<long, TaskCompletionSource<JsonElement>>(2, 4));
        pending[id] = completion;
        try
        {
            if (!SendMessage(SocketIOEncoder.Event(Namespace.Name, eventName, args, id, Namespace.Server.Options.JsonOptions)))
            {
                throw new InvalidOperationException("The socket is disconnected.");
            }
            return await completion.Task.WaitAsync(timeout);
        }
        finally
        {
            pending.TryRemove(id, out _);
        }
    }

    /// <summary>Adds the socket to a room of its namespace.</summary>
    public void Join(string room)
    {
        ArgumentNullException.ThrowIfNull(room);
        lock (gate)
        {
            if (state == 2 || !rooms.Add(room))
            {
                return;
            }
        }
        Namespace.AddToRoom(room, this);
    }

    /// <summary>Removes the socket from a room.</summary>
    public void Leave(string room)
    {
        lock (gate)
        {
            if (!rooms.Remove(room))
            {
                return;
            }
        }
        Namespace.RemoveFromRoom(room, this);
    }

    /// <summary>True when the socket is in the room.</summary>
    public bool InRoom(string room)
    {
        lock (gate)
        {
            return rooms.Contains(room);
        }
    }

    /// <summary>
    /// Removes the socket from its namespace with a DISCONNECT packet; the client does not reconnect by itself.
    /// With <paramref name="closeConnection"/> the whole underlying connection closes too.
    /// </summary>
    public void Disconnect(bool closeConnection = false)
    {
        if (Connected)
        {
            client.Engine.Send(SocketIOEncoder.Control(SocketIOPacketType.Disconnect, Namespace.Name, null));
            client.Remove(this);
            OnClose("server namespace disconnect");
        }
        if (closeConnection)
        {
            client.Engine.Close("forced close");
        }
    }

    internal bool SendMessage(SocketIOMessage message)
    {
        if (Volatile.Read(ref state) == 2)
        {
            return false;
        }
        return message.Attachments == null
            ? client.Engine.Send(message.Frame)
            : client.Engine.Send(message.Frame, message.Attachments);
    }

    internal void MarkConnected()
    {
        Interlocked.CompareExchange(ref state, 1, 0);
        Join(Id);
    }

    internal async ValueTask DispatchAsync(SocketIOEvent e)
    {
        Func<SocketIOEvent, ValueTask>[] any;
        Func<SocketIOEvent, ValueTask>[]? named;
        lock (gate)
        {
            any = anyHandlers;
            handlers.TryGetValue(e.Name, out named);
        }
        foreach (var handler in any)
        {
            await InvokeAsync(handler, e);
        }
        if (named != null)
        {
            foreach (var handler in named)
            {
                await InvokeAsync(handler, e);
            }
        }
    }

    private async ValueTask InvokeAsync(Func<SocketIOEvent, ValueTask> handler, SocketIOEvent e)
    {
        try
        {
            await handler(e);
        }
        catch (Exception ex)
        {
            Namespace.Server.Logger.LogError(ex, "SocketIOSocket - Dispatch() {Namespace} {Id} handler of \"{Event}\" failed", Namespace.Name, Id, e.Name);
        }
    }

    internal void OnAck(long id, JsonElement args)
    {
        if (Volatile.Read(ref pendingAcks) is { } pending && pending.TryRemove(id, out var completion))
        {
            completion.TrySetResult(args);
        }
    }

    /// <summary>Leaves the namespace for good; raises <see cref="Disconnected"/> once when the socket had been connected.</summary>
    internal void OnClose(string reason)
    {
        var previous = Interlocked.Exchange(ref state, 2);
        if (previous == 2)
        {
            return;
        }
        string[] left;
        lock (gate)
        {
            left = [.. rooms];
            rooms.Clear();
        }
        foreach (var room in left)
        {
            Namespace.RemoveFromRoom(room, this);
        }
        Namespace.RemoveSocket(this);
        // An ack wait that starts after this point sees the state above and fails by itself.
        if (Volatile.Read(ref pendingAcks) is { } waiting)
        {
            foreach (var pending in waiting.Values)
            {
                pending.TrySetException(new InvalidOperationException("The socket disconnected: " + reason));
            }
        }
        if (previous == 1)
        {
            try
            {
                Disconnected?.Invoke(this, reason);
            }
            catch (Exception ex)
            {
                Namespace.Server.Logger.LogError(ex, "SocketIOSocket - OnClose() {Namespace} {Id} disconnect handler failed", Namespace.Name, Id);
            }
        }
    }
}
