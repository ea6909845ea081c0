using System.Net.WebSockets;
using System.Text;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// One Engine.IO session: its heartbeat, the packets it receives, its close, the upgrade from polling, and the
/// transport currently carrying it (<see cref="PollingTransport"/>, <see cref="WebSocketTransport"/> or
/// <see cref="RawSocketTransport"/>).
/// </summary>
internal sealed class EngineSession
{
    private static readonly byte[] ProbeReply = "3probe"u8.ToArray();

    private readonly EngineServer server;
    private readonly SocketIOServerOptions options;
    private readonly Lock sendLock = new();
    private readonly Lock upgradeLock = new();
    private readonly SemaphoreSlim deliverLock = new(1, 1);
    private readonly CancellationTokenSource closedCts = new();
    private readonly CancellationTokenSource abortCts = new();
    private readonly Timer heartbeat;
    private IEngineHandler handler = NullHandler.Instance;
    private volatile IEngineTransport transport = null!;
    private int awaitingPong;
    private int closed;
    private bool upgrading;

    public EngineSession(EngineServer server, string id)
    {
        this.server = server;
        options = server.Options;
        Id = id;
        heartbeat = new Timer(static s => ((EngineSession)s!).OnHeartbeat(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public string Id { get; }

    /// <summary>"websocket" or "polling".</summary>
    public string Transport => transport.Name;

    /// <summary>The polling transport while the session is on it (an upgrade in progress included).</summary>
    public PollingTransport? Polling => transport as PollingTransport;

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public string? CloseReason { get; private set; }

    /// <summary>The client ended the session with a close packet.</summary>
    public bool ClientClosed { get; private set; }

    public string? RemoteAddress { get; init; }

    public SocketIOServerOptions Options => options;

    public ILogger Logger => server.Logger;

    /// <summary>Cancelled when the session closes.</summary>
    public CancellationToken ClosedToken => closedCts.Token;

    /// <summary>Cancelled when the transport must be cut: at once on an abort, else a second after the close.</summary>
    public CancellationToken AbortToken => abortCts.Token;

    /// <summary>The open packet of the handshake: id, possible upgrades and the heartbeat and size settings.</summary>
    public string OpenPacket()
    {
        var upgrades = transport is PollingTransport && options.AllowWebSocket ? "[\"websocket\"]" : "[]";
        return "0{\"sid\":\"" + Id + "\",\"upgrades\":" + upgrades + ",\"pingInterval\":" + options.PingIntervalMs
            + ",\"pingTimeout\":" + options.PingTimeoutMs + ",\"maxPayload\":" + options.MaxPayload + "}";
    }

    /// <summary>The transport the session opens on.</summary>
    internal void Start(IEngineTransport first) => transport = first;

    internal void Attach(IEngineHandler engineHandler) => handler = engineHandler;

    internal void StartHeartbeat() => heartbeat.Change(options.PingIntervalMs, Timeout.Infinite);

    /// <summary>Sends one frame. False when the session is closed or has just been dropped for overflowing its queue.</summary>
    public bool Send(in EngineFrame frame)
    {
        lock (sendLock)
        {
            return SendLocked(frame);
        }
    }

    /// <summary>Sends frames that must stay together (a binary packet and its attachments).</summary>
    public bool Send(in EngineFrame first, IReadOnlyList<EngineFrame> rest)
    {
        lock (sendLock)
        {
            if (!SendLocked(first))
            {
                return false;
            }
            for (var i = 0; i < rest.Count; i++)
            {
                if (!SendLocked(rest[i]))
                {
                    return false;
                }
            }
            return true;
        }
    }

    private bool SendLocked(in EngineFrame frame)
    {
        if (IsClosed)
        {
            return false;
        }
        var result = transport.Send(frame);
        if (result == EngineSendResult.Sent)
        {
            return true;
        }
        // A queue completed by a concurrent close refuses too: that is no overflow.
        if (IsClosed)
        {
            return false;
        }
        if (result == EngineSendResult.Overflow)
        {
            server.Logger.LogWarning("EngineSession - Send() {Sid} write queue overflow ({Limit} frames), dropping the client", Id, options.WriteQueueLimit);
        }
        Close("transport error", abort: true);
        return false;
    }

    /// <summary>Returns once every send that found the session open has handed its frames to the transport.</summary>
    internal void WaitForSendsInFlight()
    {
        lock (sendLock)
        {
        }
    }

    /// <summary>
    /// Closes the session. Frames already sent still reach the peer unless <paramref name="abort"/>; the transport is
    /// cut after one second at the latest.
    /// </summary>
    public void Close(string reason, bool abort = false)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        CloseReason = reason;
        // Before the transport is cut: a peer that sees its connection end finds the session id unknown.
        server.Remove(this);
        heartbeat.Change(Timeout.Infinite, Timeout.Infinite);
        // Before the transport's close, which reads it to skip the close frame of an aborted socket.
        if (abort)
        {
            abortCts.Cancel();
        }
        else
        {
            abortCts.CancelAfter(1000);
        }
        transport.Close(abort);
        closedCts.Cancel();
        heartbeat.Dispose();
        _ = RaiseClosedAsync(reason);
    }

    // Runs after the packet being handled (if any) so that the close never overlaps a handler of this
    // session, and never runs inside the Send that found the queue full.
    private async Task RaiseClosedAsync(string reason)
    {
        await Task.Yield();
        await deliverLock.WaitAsync();
        try
        {
            handler.OnClosed(reason);
        }
        catch (Exception e)
        {
            server.Logger.LogError(e, "EngineSession - Close() {Sid} close handler failed", Id);
        }
        finally
        {
            deliverLock.Release();
        }
    }

    private void OnHeartbeat()
    {
        if (Interlocked.Exchange(ref awaitingPong, 1) == 1)
        {
            Close("ping timeout");
            return;
        }
        if (Send(EngineFrame.Ping))
        {
            try
            {
                heartbeat.Change(options.PingTimeoutMs, Timeout.Infinite);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private void OnPong()
    {
        if (Interlocked.Exchange(ref awaitingPong, 0) == 0)
        {
            return;
        }
        try
        {
            heartbeat.Change(options.PingIntervalMs, Timeout.Infinite);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // ---- incoming packets ----

    /// <summary>Handles one packet from the transport: binary data, or a text packet with its type digit first.</summary>
    public async ValueTask ReceiveAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        await deliverLock.WaitAsync();
        try
        {
            if (IsClosed)
            {
                return;
            }
            if (binary)
            {
                await handler.OnMessageAsync(data, true);
            }
            else
            {
                await ProcessTextAsync(data);
            }
        }
        catch (Exception e)
        {
            server.Logger.LogError(e, "EngineSession - Receive() {Sid} handler failed, closing", Id);
            Close("parse error");
        }
        finally
        {
            deliverLock.Release();
        }
    }

    /// <summary>Runs under the delivery lock.</summary>
    private async ValueTask ProcessTextAsync(ReadOnlyMemory<byte> packet)
    {
        if (packet.Length == 0)
        {
            Close("parse error");
            return;
        }
        switch (packet.Span[0])
        {
            case (byte)'4':
                await handler.OnMessageAsync(packet[1..], false);
                break;
            case (byte)'3':
                OnPong();
                break;
            case (byte)'2':
                var reply = new byte[packet.Length];
                packet.Span.CopyTo(reply);
                reply[0] = (byte)'3';
                Send(new EngineFrame(reply, false));
                break;
            case (byte)'1':
                ClientClosed = true;
                Close("transport close");
                break;
            case (byte)'6':
            case (byte)'5':
                break;
            default:
                server.Logger.LogWarning("EngineSession - Receive() {Sid} invalid packet type, closing", Id);
                Close("parse error");
                break;
        }
    }

    // ---- upgrade ----

    /// <summary>
    /// A WebSocket for this session: from polling, "2probe" / "3probe", then "5" moves the session onto it. One for a
    /// session that is already on a WebSocket, or is being upgraded by another, is accepted and closed at once.
    /// </summary>
    internal async Task UpgradeAsync(HttpContext context)
    {
        PollingTransport? polling;
        lock (upgradeLock)
        {
            polling = upgrading || IsClosed ? null : Polling;
            if (polling != null)
            {
                upgrading = true;
            }
        }
        if (polling == null)
        {
            await RefuseWebSocketAsync(context);
            return;
        }
        WebSocket ws;
        try
        {
            ws = await context.WebSockets.AcceptWebSocketAsync();
        }
        catch (Exception e)
        {
            server.Logger.LogWarning("EngineSession - Upgrade() {Sid} WebSocket accept failed: {Message}", Id, e.Message);
            lock (upgradeLock)
            {
                upgrading = false;
            }
            return;
        }

        WebSocketTransport? upgraded = null;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closedCts.Token, context.RequestAborted);
            timeout.CancelAfter(options.UpgradeTimeoutMs);
            var buffer = new byte[64];
            if (await ReceiveSmallTextAsync(ws, buffer, timeout.Token) == "2probe")
            {
                await ws.SendAsync(ProbeReply, WebSocketMessageType.Text, true, timeout.Token);
                // The pending poll is answered with a noop; frames wait for the WebSocket from now on.
                polling.Pause();
                if (await ReceiveSmallTextAsync(ws, buffer, timeout.Token) == "5")
                {
                    lock (upgradeLock)
                    {
                        if (!IsClosed)
                        {
                            upgraded = new WebSocketTransport(this, ws, context, polling.Queue);
                            lock (sendLock)
                            {
                                transport = upgraded;
                            }
                        }
                        upgrading = false;
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }

        if (upgraded == null)
        {
            lock (upgradeLock)
            {
                upgrading = false;
            }
            polling.Resume();
            server.Logger.LogInformation("EngineSession - Upgrade() {Sid} upgrade abandoned", Id);
            ws.Abort();
            return;
        }
        await upgraded.RunAsync();
    }

    // What a standard client expects for a WebSocket the session cannot take: an open that closes at once, not an
    // HTTP error it would report.
    private async Task RefuseWebSocketAsync(HttpContext context)
    {
        WebSocket ws;
        try
        {
            ws = await context.WebSockets.AcceptWebSocketAsync();
        }
        catch (Exception e)
        {
            server.Logger.LogWarning("EngineSession - Upgrade() {Sid} WebSocket accept failed: {Message}", Id, e.Message);
            return;
        }
        using (ws)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(1000);
            try
            {
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
            {
                ws.Abort();
            }
        }
    }

    private static async Task<string?> ReceiveSmallTextAsync(WebSocket ws, byte[] buffer, CancellationToken token)
    {
        var result = await ws.ReceiveAsync(buffer.AsMemory(), token);
        if (result.MessageType != WebSocketMessageType.Text || !result.EndOfMessage)
        {
            return null;
        }
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    private sealed class NullHandler : IEngineHandler
    {
        public static readonly NullHandler Instance = new();

        public ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary) => ValueTask.CompletedTask;

        public void OnClosed(string reason)
        {
        }
    }
}
