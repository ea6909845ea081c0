/*
 * Turns the messages of one Engine.IO connection into Socket.IO packets and acts on them.
 * OnMessageAsync decodes text; a packet that announces attachments waits in pending until its
 * binary messages have come, while others go straight to DispatchAsync, which picks the socket by
 * namespace. A CONNECT runs the namespace's hook and, if accepted, adds a socket to the table; a
 * DISCONNECT or OnClosed takes sockets out again. The gate guards sockets and everConnected, but
 * pending has no lock, so messages must come in one at a time.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Blitzora.Server.SocketIO.EngineIO;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// The Socket.IO side of one Engine.IO connection: decodes packets, routes them to the sockets of the
/// namespaces joined over this connection, reassembles binary packets and enforces the connect time-out.
/// </summary>
internal sealed class SocketIOClientConnection : IEngineHandler
{
    private readonly SocketIOServer server;
    private readonly Dictionary<string, SocketIOSocket> sockets = new(StringComparer.Ordinal);
    private readonly Lock gate = new();
    private readonly Timer connectTimer;
    /// <summary>
    /// Set only between a packet that announces attachments and the last of them; a text packet in
    /// that span closes the connection.
    /// </summary>
    private PendingBinary? pending;
    /// <summary>
    /// Stays true after the client leaves its namespaces, so the time-out concerns only the first
    /// join.
    /// </summary>
    private bool everConnected;

    public SocketIOClientConnection(SocketIOServer server, EngineSession engine)
    {
        this.server = server;
        Engine = engine;
        connectTimer = new Timer(static s => ((SocketIOClientConnection)s!).OnConnectTimeout(), this, server.Options.ConnectTimeoutMs, Timeout.Infinite);
    }

    public EngineSession Engine { get; }

    public async ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        if (binary)
        {
            OnAttachment(data);
            // Fail inside OnAttachment clears pending, so a refused attachment does not get
            // dispatched here. With Attachments = 2, the first binary message leaves Received at 1
            // and returns; the second completes the packet.
            if (pending is { } complete && complete.Received.Count == complete.Packet.Attachments)
            {
                pending = null;
                await DispatchAsync(complete.Packet, complete.Received);
            }
            return;
        }
        if (pending != null)
        {
            Fail("text packet while binary attachments were expected");
            return;
        }
        var packet = SocketIOPacket.TryDecode(data.Span, out var error);
        if (packet is not { } p)
        {
            Fail(error ?? "invalid packet");
            return;
        }
        // A binary type with zero attachments has nothing to wait for and is dispatched at once.
        if (p.Type is SocketIOPacketType.BinaryEvent or SocketIOPacketType.BinaryAck && p.Attachments > 0)
        {
            pending = new PendingBinary(p, new List<byte[]>(p.Attachments));
            return;
        }
        await DispatchAsync(p, []);
    }

    private void OnAttachment(ReadOnlyMemory<byte> data)
    {
        if (pending == null)
        {
            Fail("unexpected binary attachment");
            return;
        }
        // Each attachment is bounded by maxPayload, but up to 256 of them would let one packet pin a lot of memory.
        pending.Bytes += data.Length;
        // The sum covers the whole packet and is checked before the copy below; a total equal to
        // the limit still passes.
        if (pending.Bytes > server.Options.MaxAttachmentBytes)
        {
            Fail("binary attachments over " + server.Options.MaxAttachmentBytes + " bytes");
            return;
        }
        // Copied because data is a view of the caller's memory, and the WebSocket read loop reuses
        // its buffer for the next message.
        pending.Received.Add(data.ToArray());
    }

    private async ValueTask DispatchAsync(SocketIOPacket packet, List<byte[]> attachments)
    {
        switch (packet.Type)
        {
            case SocketIOPacketType.Connect:
                await ConnectAsync(packet.Namespace, packet.Payload);
                break;
            case SocketIOPacketType.Disconnect:
                // Taken out of the table before OnClose, so a repeated DISCONNECT finds nothing
                // and is ignored.
                if (Take(packet.Namespace) is { } leaving)
                {
                    leaving.OnClose("client namespace disconnect");
                }
                break;
            case SocketIOPacketType.Event:
            case SocketIOPacketType.BinaryEvent:
                if (Find(packet.Namespace) is { } socket)
                {
                    var array = packet.Payload!.Value;
                    var name = array[0];
                    // A name that is not a string is used as its JSON text: the number 5 becomes
                    // "5".
                    var eventName = name.ValueKind == JsonValueKind.String ? name.GetString()! : name.GetRawText();
                    var args = ArgumentsAfterName(array);
                    await socket.DispatchAsync(new SocketIOEvent(socket, eventName, args, attachments, packet.AckId));
                }
                break;
            case SocketIOPacketType.Ack:
            case SocketIOPacketType.BinaryAck:
                Find(packet.Namespace)?.OnAck(packet.AckId, packet.Payload!.Value);
                break;
        }
    }

    /// <summary>
    /// Rebuilds the array without its first item: ["chat","hi",5] becomes ["hi",5]. The array must
    /// hold at least the name; a name alone gives the shared empty array, with nothing written or
    /// parsed.
    /// </summary>
    private static JsonElement ArgumentsAfterName(JsonElement array)
    {
        if (array.GetArrayLength() == 1)
        {
            return EmptyArray;
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            var first = true;
            foreach (var item in array.EnumerateArray())
            {
                if (first)
                {
                    first = false;
                    continue;
                }
                item.WriteTo(writer);
            }
            writer.WriteEndArray();
        }
        var reader = new Utf8JsonReader(buffer.WrittenSpan);
        return JsonElement.ParseValue(ref reader);
    }

    private static readonly JsonElement EmptyArray = JsonDocument.Parse("[]").RootElement.Clone();

    private async ValueTask ConnectAsync(string nsp, JsonElement? auth)
    {
        var ns = server.Find(nsp);
        if (ns == null)
        {
            // An unknown namespace gets an answer, but the connection stays open and the connect
            // timer keeps running.
            Engine.Send(SocketIOEncoder.Control(SocketIOPacketType.ConnectError, nsp, "{\"message\":\"Invalid namespace\"}"));
            return;
        }
        // A second CONNECT for a joined namespace is ignored without an answer. The gate is
        // released before the hook, since a lock cannot be held across an await.
        lock (gate)
        {
            if (sockets.ContainsKey(nsp))
            {
                return;
            }
        }
        var socket = new SocketIOSocket(this, ns, NewSocketId(), auth);
        SocketIOConnectResult result;
        try
        {
            result = await ns.RunConnectionHookAsync(socket, auth);
        }
        catch (Exception e)
        {
            server.Logger.LogError(e, "SocketIOClientConnection - Connect() {Namespace} connection hook failed", nsp);
            // The client sees only this general text; the exception's details go to the log.
            result = SocketIOConnectResult.Refuse("Internal server error");
        }
        // Even when the connection closed during the hook, an accepted socket joins: the close runs after this
        // packet and disconnects it, so whoever the hook told about the socket also hears of its end.
        if (!result.Accepted)
        {
            Engine.Send(SocketIOEncoder.Control(SocketIOPacketType.ConnectError, nsp,
                SocketIOEncoder.ConnectErrorJson(result.RefusalMessage!, result.Data, server.Options.JsonOptions)));
            return;
        }
        lock (gate)
        {
            sockets[nsp] = socket;
            everConnected = true;
        }
        // One accepted namespace is enough to stop the time-out; a refusal leaves it running.
        connectTimer.Change(Timeout.Infinite, Timeout.Infinite);
        ns.AddSocket(socket);
        socket.MarkConnected();
        // Sent before RaiseConnected, so the client has its sid ahead of anything sent from there.
        // The id needs no JSON escaping, given the characters NewSocketId yields.
        Engine.Send(SocketIOEncoder.Control(SocketIOPacketType.Connect, nsp, "{\"sid\":\"" + socket.Id + "\"}"));
        ns.RaiseConnected(socket);
    }

    private SocketIOSocket? Find(string nsp)
    {
        lock (gate)
        {
            return sockets.GetValueOrDefault(nsp);
        }
    }

    private SocketIOSocket? Take(string nsp)
    {
        lock (gate)
        {
            return sockets.Remove(nsp, out var socket) ? socket : null;
        }
    }

    /// <summary>
    /// Removes the entry only if it is this very socket: after a leave and a new CONNECT the same
    /// namespace may already map to a newer socket, which must stay.
    /// </summary>
    internal void Remove(SocketIOSocket socket)
    {
        lock (gate)
        {
            if (sockets.TryGetValue(socket.Namespace.Name, out var current) && current == socket)
            {
                sockets.Remove(socket.Namespace.Name);
            }
        }
    }

    private void Fail(string reason)
    {
        server.Logger.LogWarning("SocketIOClientConnection - OnMessage() {Sid} invalid packet ({Reason}), closing the connection", Engine.Id, reason);
        pending = null;
        Engine.Close("parse error");
    }

    private void OnConnectTimeout()
    {
        bool connected;
        lock (gate)
        {
            connected = everConnected;
        }
        if (!connected && !Engine.IsClosed)
        {
            server.Logger.LogInformation("SocketIOClientConnection - OnConnectTimeout() {Sid} no CONNECT received, closing", Engine.Id);
            Engine.Close("connect timeout");
        }
    }

    public void OnClosed(string reason)
    {
        connectTimer.Dispose();
        SocketIOSocket[] all;
        lock (gate)
        {
            // Copied and cleared under the gate, then closed outside it, so a Remove call during
            // OnClose neither disturbs the loop nor finds an entry.
            all = [.. sockets.Values];
            sockets.Clear();
        }
        foreach (var socket in all)
        {
            socket.OnClose(reason);
        }
        server.OnConnectionClosed();
    }

    private static string NewSocketId()
    {
        // 15 bytes are 120 bits, exactly 20 Base64 characters, so no '=' padding appears; the
        // replacements leave only letters, digits, '-' and '_'.
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }

    private sealed record PendingBinary(SocketIOPacket Packet, List<byte[]> Received)
    {
        public long Bytes { get; set; }
    }
}
