/*
 * Carries Engine.IO packets between one client and an IEngineHandler over whichever transport is
 * in use. Outgoing frames pass through Send into a bounded queue, which long-poll GETs or the
 * WebSocket write loop empty, unless UseDirectWriter has installed a writer that takes them at
 * once. Incoming packets from POST bodies and both WebSocket readers meet in DeliverAsync, which
 * hands them on one at a time. Close takes effect once: it marks the session closed, completes the
 * queue, cancels the tokens that polls, upgrades and transports watch, and schedules OnClosed.
 */
using System.Buffers;
using System.Buffers.Text;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// One Engine.IO session: its writer queue, heartbeat and the transport currently carrying it
/// (HTTP long-polling, or a WebSocket, possibly reached by upgrade).
/// </summary>
internal sealed class EngineConnection
{
    /// <summary>
    /// Separates packets inside one polling payload, in both directions; WebSocket messages carry a
    /// single packet each and do not use it.
    /// </summary>
    private const byte RecordSeparator = 0x1e;
    private static readonly byte[] ProbeReply = "3probe"u8.ToArray();

    private readonly EngineServer server;
    private readonly SocketIOServerOptions options;
    /// <summary>
    /// Null until the Queue property is first read; code that must not create it, such as Close and
    /// UseDirectWriter, reads this field instead.
    /// </summary>
    private Channel<EngineFrame>? queue;
    /// <summary>
    /// Held for a whole Send, so the frames of a multi-frame packet stay adjacent and
    /// UseDirectWriter cannot swap the route halfway through one.
    /// </summary>
    private readonly Lock sendLock = new();
    /// <summary>
    /// Guards awaitingPong, pollWake, upgrading and probeDone, and the switch of isWebSocket during
    /// an upgrade, so a poll and an upgrade see one consistent state.
    /// </summary>
    private readonly Lock pollLock = new();
    /// <summary>
    /// Guards directClosing, so that the close of the direct writer is started once even though two
    /// code paths ask for it.
    /// </summary>
    private readonly Lock directLock = new();
    /// <summary>
    /// Admits one handler call at a time; a semaphore rather than a lock because it is held across
    /// awaits.
    /// </summary>
    private readonly SemaphoreSlim deliverLock = new(1, 1);
    /// <summary>
    /// Cancelled as soon as the session closes; it ends a waiting poll or an unfinished upgrade,
    /// but does not cut a running WebSocket.
    /// </summary>
    private readonly CancellationTokenSource closedCts = new();
    /// <summary>
    /// Cancelled at once by an aborting close and after one second by a graceful one; this is the
    /// token that cuts the transport.
    /// </summary>
    private readonly CancellationTokenSource abortCts = new();
    private readonly Timer heartbeat;
    /// <summary>
    /// Starts as a handler that ignores everything, so deliveries and closes before Attach need no
    /// null check.
    /// </summary>
    private IEngineHandler handler = NullHandler.Instance;
    private bool awaitingPong;
    /// <summary>
    /// An int, not a bool, so that Close can claim it with Interlocked.Exchange; it goes from 0 to
    /// 1 and never back.
    /// </summary>
    private int closed;
    /// <summary>
    /// Set when the client itself sent the close packet, so a pending poll is answered with "6"
    /// rather than a "1" in return.
    /// </summary>
    private bool clientClosed;
    private int getActive;
    private int postActive;
    /// <summary>
    /// Non-null only while a poll waits for frames; cancelled by an upgrade to release that poll
    /// early.
    /// </summary>
    private CancellationTokenSource? pollWake;
    private bool upgrading;
    /// <summary>
    /// True between the probe reply and the end of the upgrade; during that time polls get "6" and
    /// queued frames are left for the WebSocket.
    /// </summary>
    private bool probeDone;
    private volatile bool isWebSocket;
    private DirectWebSocketWriter? direct;
    /// <summary>
    /// Status code for the close frame of a direct WebSocket; it stays 1000 unless the read loop
    /// sets another value before calling Close.
    /// </summary>
    private int directCloseStatus = 1000;
    private Task? directClosing;

    public EngineConnection(EngineServer server, string id, bool webSocket)
    {
        this.server = server;
        options = server.Options;
        Id = id;
        isWebSocket = webSocket;
        // Created stopped. It is armed for a single tick at a time, with no period, so each step
        // of the ping cycle must set the next one.
        heartbeat = new Timer(static s => ((EngineConnection)s!).OnHeartbeat(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public string Id { get; }

    // Made on first use: a session written to directly from its start (a taken-over WebSocket) never needs one.
    private Channel<EngineFrame> Queue
    {
        get
        {
            if (Volatile.Read(ref queue) is { } existing)
            {
                return existing;
            }
            // The limit is never below 16 frames. With Wait mode, TryWrite returns false on a full
            // queue instead of dropping a frame, and Enqueue relies on that to notice a slow
            // client.
            var created = Channel.CreateBounded<EngineFrame>(new BoundedChannelOptions(Math.Max(16, options.WriteQueueLimit))
            {
                FullMode = BoundedChannelFullMode.Wait,
                SingleReader = false,
                SingleWriter = false,
                // An idle writer resumes on the sender's thread and usually completes its socket write there, saving a
                // thread-pool hop per frame; a write that has to wait for the peer goes asynchronous and frees the sender.
                AllowSynchronousContinuations = true,
            });
            // Two threads may get here together. CompareExchange returns null to the one whose
            // channel was stored and the stored channel to the other, so both end up with the same
            // queue.
            var current = Interlocked.CompareExchange(ref queue, created, null) ?? created;
            // Checked after publishing, as Close reads the field after marking the session closed: one of the two
            // completes it.
            if (IsClosed)
            {
                current.Writer.TryComplete();
            }
            return current;
        }
    }

    /// <summary>"websocket" or "polling".</summary>
    public string Transport => isWebSocket ? "websocket" : "polling";

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    public string? CloseReason { get; private set; }

    public string? RemoteAddress { get; set; }

    internal void Attach(IEngineHandler engineHandler) => handler = engineHandler;

    internal void StartHeartbeat() => heartbeat.Change(options.PingIntervalMs, Timeout.Infinite);

    /// <summary>Queues one frame. False when the connection is closed or has just been dropped for overflowing its queue.</summary>
    public bool Send(in EngineFrame frame)
    {
        lock (sendLock)
        {
            return Enqueue(frame);
        }
    }

    /// <summary>Queues frames that must stay together (a binary packet and its attachments).</summary>
    public bool Send(in EngineFrame first, IReadOnlyList<EngineFrame> rest)
    {
        // A false result may come after some frames were already accepted, but the session is
        // closed by then, so the caller has nothing to resend.
        lock (sendLock)
        {
            if (!Enqueue(first))
            {
                return false;
            }
            for (var i = 0; i < rest.Count; i++)
            {
                if (!Enqueue(rest[i]))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>
    /// Callers hold sendLock. The frame goes to the direct writer if there is one, otherwise to the
    /// queue, and either route closes the session when it cannot accept the frame.
    /// </summary>
    private bool Enqueue(in EngineFrame frame)
    {
        if (direct is { } writer)
        {
            if (IsClosed)
            {
                return false;
            }
            switch (writer.WriteFrame(frame.Data, frame.Binary))
            {
                case DirectWebSocketWriter.Result.Sent:
                case DirectWebSocketWriter.Result.Queued:
                    return true;
                case DirectWebSocketWriter.Result.Overflow:
                    server.Logger.LogWarning("EngineConnection - Send() {Sid} write queue overflow ({Limit} frames), dropping the client", Id, options.WriteQueueLimit);
                    break;
            }
            // Reached for both an overflow and a failed socket. Aborting skips the close frame,
            // since the peer is either not reading or gone.
            Close("transport error", abort: true);
            return false;
        }
        if (Queue.Writer.TryWrite(frame))
        {
            return true;
        }
        // TryWrite fails for a completed queue as well as a full one. Only the second is an
        // overflow, so a session that is already closed returns false without a warning.
        if (!IsClosed)
        {
            server.Logger.LogWarning("EngineConnection - Send() {Sid} write queue overflow ({Limit} frames), dropping the client", Id, options.WriteQueueLimit);
            Close("transport error", abort: true);
        }
        return false;
    }

    /// <summary>
    /// Closes the session. Queued frames are still written unless <paramref name="abort"/>; the transport is cut after one second at the latest.
    /// </summary>
    public void Close(string reason, bool abort = false)
    {
        // Only the first caller passes, so its reason is the one kept and everything below runs
        // once.
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        CloseReason = reason;
        heartbeat.Change(Timeout.Infinite, Timeout.Infinite);
        // Completing the queue still lets readers take what is in it. The write loop ends after
        // the last frame, and later TryWrite calls fail.
        Volatile.Read(ref queue)?.Writer.TryComplete();
        if (abort)
        {
            abortCts.Cancel();
        }
        else
        {
            // Gives the write loop or the direct close one second to send what is queued; after
            // that the token cuts the transport.
            abortCts.CancelAfter(1000);
        }
        closedCts.Cancel();
        server.Remove(this);
        heartbeat.Dispose();
        // Does nothing when no direct writer is installed yet; RunDirectWebSocketAsync calls it
        // again to cover that case.
        StartDirectClose();
        _ = RaiseClosedAsync(reason);
    }

    // Runs after the packet being handled (if any) so that the close never overlaps a handler of this
    // connection, and never runs inside the Send that found the queue full.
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
            server.Logger.LogError(e, "EngineConnection - Close() {Sid} close handler failed", Id);
        }
        finally
        {
            deliverLock.Release();
        }
    }

    /// <summary>
    /// Ticks for two purposes: when no pong is outstanding it sends a ping and waits PingTimeoutMs,
    /// and when one still is it closes the session. With an interval of 25000 and a timeout of
    /// 20000, a client that never answers is closed about 45000 ms after the heartbeat was started.
    /// </summary>
    private void OnHeartbeat()
    {
        bool timedOut;
        lock (pollLock)
        {
            timedOut = awaitingPong;
            // Set before the ping goes out, because OnPong ignores a pong that arrives while this
            // is false.
            awaitingPong = true;
        }
        if (timedOut)
        {
            Close("ping timeout");
            return;
        }
        if (Send(EngineFrame.Ping))
        {
            try
            {
                // Close on another thread can dispose the timer between the Send and this call,
                // hence the catch.
                heartbeat.Change(options.PingTimeoutMs, Timeout.Infinite);
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private void OnPong()
    {
        lock (pollLock)
        {
            // A pong nobody asked for must not push the next ping back, so it leaves the timer
            // alone.
            if (!awaitingPong)
            {
                return;
            }
            awaitingPong = false;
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

    /// <summary>Handles one text packet (type digit first). Runs under the delivery lock.</summary>
    private async ValueTask ProcessTextAsync(ReadOnlyMemory<byte> packet)
    {
        // An empty packet has no type digit. A polling payload yields one when it is empty or has
        // two separators in a row or one at the end.
        if (packet.Length == 0)
        {
            Close("parse error");
            return;
        }
        switch (packet.Span[0])
        {
            case (byte)'4':
                // The handler gets the text without its type digit. The memory belongs to the
                // caller's buffer and is reused after this await, so a handler that needs it
                // longer must copy it.
                await handler.OnMessageAsync(packet[1..], false);
                break;
            case (byte)'3':
                OnPong();
                break;
            case (byte)'2':
                // Echoes the ping with its data, so "2abc" is answered with "3abc". The bytes are
                // copied because the reply may sit in the queue after the packet's buffer has been
                // reused.
                var reply = new byte[packet.Length];
                packet.Span.CopyTo(reply);
                reply[0] = (byte)'3';
                Send(new EngineFrame(reply, false));
                break;
            case (byte)'1':
                // Must be set before Close, which wakes a waiting poll that reads this flag to
                // choose its answer.
                clientClosed = true;
                Close("transport close");
                break;
            case (byte)'6':
            case (byte)'5':
                break;
            default:
                server.Logger.LogWarning("EngineConnection - ProcessText() {Sid} invalid packet type, closing", Id);
                Close("parse error");
                break;
        }
    }

    private async ValueTask DeliverAsync(ReadOnlyMemory<byte> data, bool binary)
    {
        // Makes the caller wait for the handler, so packets from one reader arrive in order and a
        // slow handler holds back further reading.
        await deliverLock.WaitAsync();
        try
        {
            // Checked again under the lock, because the session may have closed while an earlier
            // packet was being handled.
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
            server.Logger.LogError(e, "EngineConnection - Deliver() {Sid} handler failed, closing", Id);
            // A handler that throws ends the session. The "parse error" reason also makes
            // ProcessPayloadAsync report failure, so a POST is answered with an error. Closing
            // here cannot deadlock on deliverLock, since OnClosed is scheduled rather than
            // awaited.
            Close("parse error");
        }
        finally
        {
            deliverLock.Release();
        }
    }

    // ---- WebSocket transport ----

    /// <summary>Runs a WebSocket that carries this session until either side closes it.</summary>
    internal async Task RunWebSocketAsync(WebSocket ws, HttpContext context)
    {
        // The writer passes no token to its sends (a cancellable token sends every frame down the WebSocket's slow
        // path), so an abort cuts the HTTP connection as well: that also ends a write stalled by a peer not reading.
        using var abortRegistration = abortCts.Token.Register(static s =>
        {
            var (socket, http) = ((WebSocket, HttpContext))s!;
            socket.Abort();
            http.Abort();
        }, (ws, context));
        // Started before reading so that frames already queued, for instance during an upgrade, go
        // out without waiting for the client to speak.
        var writer = WriteLoopAsync(ws);
        try
        {
            await ReadLoopAsync(ws);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        // Completes the queue when the client ended the connection, without which the write loop
        // awaited next would not finish. It has no effect if the session is already closed.
        Close("transport close");
        await writer;
    }

    /// <summary>From now on frames are written straight to the socket, after any queued before.</summary>
    internal void UseDirectWriter(DirectWebSocketWriter writer)
    {
        // Set before the writer is used, so a drain that fails straight away still closes the
        // session.
        writer.Failed = () => Close("transport error", abort: true);
        lock (sendLock)
        {
            // Holding sendLock keeps new frames out while the old ones are moved, so they cannot
            // overtake them. The field is read directly to avoid creating a queue just to find it
            // empty.
            if (Volatile.Read(ref queue) is { } existing)
            {
                while (existing.Reader.TryRead(out var frame))
                {
                    writer.WriteFrame(frame.Data, frame.Binary);
                }
            }
            direct = writer;
        }
    }

    /// <summary>Runs a WebSocket whose frames go straight to the socket, each written on the sender's thread.</summary>
    internal async Task RunDirectWebSocketAsync(PipeReader input, DirectWebSocketWriter writer, Action abortTransport)
    {
        // Aborting the transport also ends the pending read.
        using var abortRegistration = abortCts.Token.Register(static s => ((Action)s!)(), abortTransport);
        try
        {
            await ReadDirectAsync(new DirectWebSocketReader(input, writer, options.MaxPayload));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        Close("transport close");
        // Needed when the session closed before the direct writer was installed: the call inside
        // Close found no writer then. By this point the session is closed, so directClosing is set
        // once this returns, provided UseDirectWriter ran first.
        StartDirectClose();
        Task closing;
        lock (directLock)
        {
            closing = directClosing!;
        }
        await closing;
    }

    private async Task ReadDirectAsync(DirectWebSocketReader reader)
    {
        while (true)
        {
            switch (await reader.ReadAsync())
            {
                case DirectWebSocketReader.Outcome.Message:
                    if (!IsClosed)
                    {
                        // Message is a view of the reader's own buffer, which the next ReadAsync
                        // overwrites, so the delivery has to finish first. Once the session is
                        // closed, messages are dropped but reading goes on until the client's
                        // close frame or the end of the transport.
                        await DeliverAsync(reader.Message, reader.Binary);
                    }
                    break;
                case DirectWebSocketReader.Outcome.TooLarge:
                    server.Logger.LogWarning("EngineConnection - Read() {Sid} message over {Max} bytes, closing", Id, options.MaxPayload);
                    Close("transport error", abort: true);
                    return;
                case DirectWebSocketReader.Outcome.ProtocolError:
                    server.Logger.LogWarning("EngineConnection - Read() {Sid} invalid WebSocket frame, closing", Id);
                    // Set before Close, because Close starts the task that puts this status into
                    // the close frame.
                    directCloseStatus = 1002;
                    Close("transport error");
                    return;
                case DirectWebSocketReader.Outcome.InvalidText:
                    server.Logger.LogWarning("EngineConnection - Read() {Sid} text message not UTF-8, closing", Id);
                    directCloseStatus = 1007;
                    Close("transport error");
                    return;
                // Closed and Ended both land here; the caller then closes the session as
                // "transport close".
                default:
                    return;
            }
        }
    }

    // Started by the close rather than waiting for it, so that an open session holds no pending task for it.
    private void StartDirectClose()
    {
        lock (directLock)
        {
            if (IsClosed && directClosing == null && direct is { } writer)
            {
                directClosing = CloseDirectAsync(writer);
            }
        }
    }

    // The close frame follows every data frame already written, then the writer drains (within the second an abort
    // allows).
    private async Task CloseDirectAsync(DirectWebSocketWriter writer)
    {
        // Never inside the caller's locks (Close may run in a Send).
        await Task.Yield();
        // A Send that found the session open finishes its write before the close frame is written.
        lock (sendLock)
        {
        }
        // After an abort the transport is already cut, so there is no close frame to send and no
        // drain to wait for.
        if (abortCts.IsCancellationRequested)
        {
            return;
        }
        // A final close frame with a two-byte payload, the status in big-endian order: 1002
        // becomes 0x03 0xEA.
        ReadOnlySpan<byte> frame = [0x88, 0x02, (byte)(directCloseStatus >> 8), (byte)directCloseStatus];
        writer.WriteRaw(frame);
        try
        {
            await writer.WhenDrainedAsync().WaitAsync(abortCts.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task ReadLoopAsync(WebSocket ws)
    {
        // Most client packets are a few bytes (pongs, small events); the buffer grows for larger ones.
        var buffer = new byte[128];
        var length = 0;
        var maxPayload = options.MaxPayload;
        while (true)
        {
            var result = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            length += result.Count;
            // Checked on every partial read, so an oversized message is refused as soon as it
            // passes the limit, not once it is complete.
            if (length > maxPayload)
            {
                server.Logger.LogWarning("EngineConnection - Read() {Sid} message over {Max} bytes, closing", Id, maxPayload);
                Close("transport error", abort: true);
                return;
            }
            if (!result.EndOfMessage)
            {
                if (length == buffer.Length)
                {
                    // Doubles up to one byte over the limit, the extra byte being what lets the
                    // check above see an oversized message. With a limit of 1000 the sizes are
                    // 128, 256, 512 and 1001.
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxPayload + 1));
                }
                continue;
            }
            // Keeps reading after a close, discarding messages, until the client's close frame
            // arrives or the abort ends the receive.
            if (IsClosed)
            {
                length = 0;
                continue;
            }
            await DeliverAsync(buffer.AsMemory(0, length), result.MessageType == WebSocketMessageType.Binary);
            length = 0;
            // Drops a buffer grown by one large message, so that an otherwise quiet session does
            // not keep it.
            if (buffer.Length > 64 * 1024)
            {
                buffer = new byte[128];
            }
        }
    }

    private async Task WriteLoopAsync(WebSocket ws)
    {
        var reader = Queue.Reader;
        try
        {
            // No token here: Close completes the queue and an abort aborts the socket. A cancellable token would make
            // each wait allocate and register, and each send take the WebSocket's locking slow path.
            while (await reader.WaitToReadAsync())
            {
                while (reader.TryRead(out var frame))
                {
                    await ws.SendAsync(frame.Data, frame.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, true, CancellationToken.None);
                }
            }
            // Reached once the queue is completed and empty, so the close frame follows the last
            // data frame. The abort token bounds this send to what is left of the second that
            // Close allows.
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, abortCts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            Close("transport error", abort: true);
        }
    }

    /// <summary>Completes an upgrade from polling: "2probe" / "3probe", then "5" switches the session onto this WebSocket.</summary>
    internal async Task UpgradeAsync(HttpContext context)
    {
        lock (pollLock)
        {
            // Claims the upgrade under the lock, so a second attempt, or one on a closed or
            // already upgraded session, gets a 400.
            if (isWebSocket || upgrading || IsClosed)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            upgrading = true;
        }
        WebSocket ws;
        try
        {
            ws = await context.WebSockets.AcceptWebSocketAsync();
        }
        catch (Exception e)
        {
            server.Logger.LogWarning("EngineConnection - Upgrade() {Sid} WebSocket accept failed: {Message}", Id, e.Message);
            lock (pollLock)
            {
                upgrading = false;
            }
            return;
        }

        var upgraded = false;
        try
        {
            // The probe exchange ends when the session closes, the request is aborted or
            // UpgradeTimeoutMs passes, whichever is first.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closedCts.Token, context.RequestAborted);
            timeout.CancelAfter(options.UpgradeTimeoutMs);
            var buffer = new byte[64];
            var first = await ReceiveSmallTextAsync(ws, buffer, timeout.Token);
            if (first == "2probe")
            {
                await ws.SendAsync(ProbeReply, WebSocketMessageType.Text, true, timeout.Token);
                lock (pollLock)
                {
                    probeDone = true;
                    // Releases a waiting poll, which then sees probeDone and answers "6". The
                    // client gets its GET back and can stop polling before it sends "5".
                    pollWake?.Cancel();
                }
                var second = await ReceiveSmallTextAsync(ws, buffer, timeout.Token);
                if (second == "5")
                {
                    lock (pollLock)
                    {
                        // A close that happened during the probe wins; the WebSocket is then
                        // aborted below instead of taking over a dead session.
                        if (!IsClosed)
                        {
                            isWebSocket = true;
                            upgraded = true;
                        }
                        upgrading = false;
                        probeDone = false;
                        pollWake?.Cancel();
                    }
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }

        if (!upgraded)
        {
            // Clearing the flags returns the session to polling. Frames sent during the probe are
            // still queued, and the next poll takes them.
            lock (pollLock)
            {
                upgrading = false;
                probeDone = false;
            }
            server.Logger.LogInformation("EngineConnection - Upgrade() {Sid} upgrade abandoned", Id);
            ws.Abort();
            return;
        }
        await RunWebSocketAsync(ws, context);
    }

    private static async Task<string?> ReceiveSmallTextAsync(WebSocket ws, byte[] buffer, CancellationToken token)
    {
        var result = await ws.ReceiveAsync(buffer.AsMemory(), token);
        // A message too long for the 64-byte buffer arrives without EndOfMessage and yields null,
        // which matches neither expected text and so abandons the upgrade.
        if (result.MessageType != WebSocketMessageType.Text || !result.EndOfMessage)
        {
            return null;
        }
        return Encoding.UTF8.GetString(buffer, 0, result.Count);
    }

    // ---- HTTP long-polling transport ----

    internal async Task PollAsync(HttpContext context)
    {
        // The rejected request returns before the try block, so it does not clear the flag that
        // still belongs to the first GET.
        if (Interlocked.Exchange(ref getActive, 1) == 1)
        {
            server.Logger.LogWarning("EngineConnection - Poll() {Sid} overlapping GET requests, closing", Id);
            await EngineServer.WriteErrorAsync(context, 3, "Bad request");
            Close("transport error");
            return;
        }
        try
        {
            var reader = Queue.Reader;
            CancellationTokenSource? wake = null;
            lock (pollLock)
            {
                // The test and the publishing of pollWake share one lock with UpgradeAsync, so an
                // upgrade either is seen here or finds the source to cancel. No wait is needed if
                // a frame is ready or the session is closed.
                if (!IsClosed && !probeDone && !isWebSocket && !reader.TryPeek(out _))
                {
                    wake = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, closedCts.Token);
                    pollWake = wake;
                }
            }
            if (wake != null)
            {
                try
                {
                    // Ends when a frame arrives, the queue completes or the token is cancelled;
                    // what to answer is decided afterwards from the current state, not from how
                    // the wait ended.
                    await reader.WaitToReadAsync(wake.Token);
                }
                catch (OperationCanceledException)
                {
                }
                lock (pollLock)
                {
                    // Cleared under the lock before the source is disposed, so that an upgrade
                    // cannot cancel a disposed one.
                    pollWake = null;
                }
                wake.Dispose();
            }
            // Returns before anything is taken from the queue, so the frames remain for the
            // client's next poll.
            if (context.RequestAborted.IsCancellationRequested)
            {
                return;
            }

            byte[] body;
            int length;
            lock (pollLock)
            {
                // Checked again because the upgrade may have been what ended the wait. Draining
                // also happens under this lock, so a poll does not take frames once the WebSocket
                // owns the queue.
                if (probeDone || isWebSocket)
                {
                    body = [(byte)'6'];
                    length = 1;
                }
                else
                {
                    (body, length) = DrainForPolling(reader);
                }
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/plain; charset=UTF-8";
            context.Response.Headers.CacheControl = "no-store";
            context.Response.ContentLength = length;
            try
            {
                await context.Response.Body.WriteAsync(body.AsMemory(0, length), context.RequestAborted);
            }
            finally
            {
                // Tells the one-byte "6" array, which was not rented, from the pooled buffers of
                // DrainForPolling, which are at least 1024 bytes long.
                if (body.Length > 1)
                {
                    ArrayPool<byte>.Shared.Return(body);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
        finally
        {
            Volatile.Write(ref getActive, 0);
        }
    }

    /// <summary>Takes queued frames into one payload of at most maxPayload bytes (at least one frame).</summary>
    private (byte[] Body, int Length) DrainForPolling(ChannelReader<EngineFrame> reader)
    {
        var max = options.MaxPayload;
        var buffer = ArrayPool<byte>.Shared.Rent(1024);
        var length = 0;
        // Peeks first, so that a frame that does not fit stays at the head of the queue for the
        // next poll.
        while (reader.TryPeek(out var frame))
        {
            // Binary frames travel as "b" plus base64: 10 bytes become 16 characters, so the size
            // is 17. Each packet after the first needs one more byte for the separator.
            var size = frame.Binary ? 1 + Base64.GetMaxEncodedToUtf8Length(frame.Data.Length) : frame.Data.Length;
            var needed = size + (length > 0 ? 1 : 0);
            // The first frame is exempt from the limit; otherwise a single frame over it would
            // block the queue for good.
            if (length > 0 && length + needed > max)
            {
                break;
            }
            reader.TryRead(out frame);
            if (buffer.Length < length + needed)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(buffer.Length * 2, length + needed));
                buffer.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            if (length > 0)
            {
                buffer[length++] = RecordSeparator;
            }
            if (frame.Binary)
            {
                buffer[length++] = (byte)'b';
                Base64.EncodeToUtf8(frame.Data, buffer.AsSpan(length), out _, out var written);
                length += written;
            }
            else
            {
                frame.Data.CopyTo(buffer, length);
                length += frame.Data.Length;
            }
        }
        if (length == 0)
        {
            // Woken without data: the session closed (or the request is being released).
            buffer[length++] = clientClosed ? (byte)'6' : (byte)'1';
        }
        else if (IsClosed && !clientClosed && reader.Completion.IsCompleted)
        {
            // Completion is set only when the queue is both completed and empty, so this "1" tells
            // the client of the close after the last frame. The two bytes are the separator and
            // the packet.
            if (buffer.Length < length + 2)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(length + 2);
                buffer.AsSpan(0, length).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = bigger;
            }
            buffer[length++] = RecordSeparator;
            buffer[length++] = (byte)'1';
        }
        // The array is rented and longer than its content; the caller must write only the returned
        // length and give the array back to the pool.
        return (buffer, length);
    }

    internal async Task PostAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref postActive, 1) == 1)
        {
            server.Logger.LogWarning("EngineConnection - Post() {Sid} overlapping POST requests, closing", Id);
            await EngineServer.WriteErrorAsync(context, 3, "Bad request");
            Close("transport error");
            return;
        }
        byte[]? buffer = null;
        try
        {
            var max = options.MaxPayload;
            var declared = context.Request.ContentLength;
            // False when the client declared no length; such a body is measured while it is read.
            if (declared > max)
            {
                await RefuseTooLargeAsync(context);
                return;
            }
            // The spare byte leaves room after a body of the declared size, so the read that
            // returns 0 needs no larger buffer. Ten declared bytes rent at least 11.
            buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(declared ?? 4096, max) + 1);
            var length = 0;
            var body = context.Request.Body;
            while (true)
            {
                if (length == buffer.Length)
                {
                    // A full buffer already holding more than the limit stops the reading; the
                    // check after the loop then refuses the request. Rented arrays can be larger
                    // than asked for, so that later check also catches an excess that never filled
                    // the buffer.
                    if (length > max)
                    {
                        break;
                    }
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, max + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                var read = await body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
                if (read == 0)
                {
                    break;
                }
                length += read;
            }
            if (length > max)
            {
                await RefuseTooLargeAsync(context);
                return;
            }

            // Every delivery is awaited, so the buffer can go back to the pool afterwards and "ok"
            // is sent only once the packets have been handled.
            if (!await ProcessPayloadAsync(buffer.AsMemory(0, length)))
            {
                await EngineServer.WriteErrorAsync(context, 3, "Bad request");
                return;
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html";
            context.Response.ContentLength = 2;
            await context.Response.Body.WriteAsync("ok"u8.ToArray(), context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or BadHttpRequestException)
        {
        }
        finally
        {
            if (buffer != null)
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            Volatile.Write(ref postActive, 0);
        }
    }

    private async Task RefuseTooLargeAsync(HttpContext context)
    {
        server.Logger.LogWarning("EngineConnection - Post() {Sid} payload over {Max} bytes, closing", Id, options.MaxPayload);
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        Close("transport error");
        await Task.CompletedTask;
    }

    /// <summary>Splits a polling payload on the record separator and delivers each packet. False on a malformed payload.</summary>
    private async ValueTask<bool> ProcessPayloadAsync(ReadOnlyMemory<byte> payload)
    {
        // Packets left after one that closed the session are skipped.
        while (!IsClosed)
        {
            // For "4a", a separator and "4b", the first pass delivers "4a" and the second, finding
            // no separator, delivers "4b" and stops.
            var end = payload.Span.IndexOf(RecordSeparator);
            var packet = end < 0 ? payload : payload[..end];
            if (packet.Length > 0 && packet.Span[0] == (byte)'b')
            {
                // Sized for the longest possible result; padding makes the real one shorter, so 16
                // characters reserve 12 bytes but may write only 10.
                var decoded = new byte[Base64.GetMaxDecodedFromUtf8Length(packet.Length - 1)];
                if (Base64.DecodeFromUtf8(packet.Span[1..], decoded, out _, out var written) != OperationStatus.Done)
                {
                    server.Logger.LogWarning("EngineConnection - Post() {Sid} invalid base64 packet, closing", Id);
                    Close("parse error");
                    return false;
                }
                await DeliverAsync(decoded.AsMemory(0, written), true);
            }
            else
            {
                await DeliverAsync(packet, false);
            }
            if (end < 0)
            {
                break;
            }
            payload = payload[(end + 1)..];
        }
        // Only a "parse error" counts as malformed. A session closed by the client's own packet,
        // or for another reason such as a timeout, still gets a normal answer to this POST.
        return !IsClosed || clientClosed || CloseReason != "parse error";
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
