/*
 * Serves one session over HTTP long-polling, with a bounded channel between the session's sends
 * and the client's GETs. Send puts a frame in the channel without waiting; PollAsync parks a GET
 * until there is something to answer, then Drain packs the queued frames into one body. In the
 * other direction, PostAsync collects a request body and ReceivePayloadAsync splits it into
 * packets for the session, one after another. One GET and one POST may run side by side, but a
 * second of either kind closes the session. Pause and Resume switch polls between noops and frames
 * while an upgrade is tried, under the lock that also covers taking frames.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Threading.Channels;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// HTTP long-polling: frames wait in the queue until a GET takes them as one record-separated payload; a POST carries
/// the client's packets. During an upgrade the pending and later GETs get a noop and the queue is kept for the
/// WebSocket.
/// </summary>
internal sealed class PollingTransport(EngineSession session) : IEngineTransport
{
    private const byte RecordSeparator = 0x1e;

    private readonly Channel<EngineFrame> queue = FrameQueue.Create(session.Options.WriteQueueLimit);
    /// <summary>
    /// Guards paused and pollWake, and is held while Drain empties the queue. Once Pause has
    /// returned, no poll takes frames until Resume, so the queue can change hands without losing or
    /// reordering any.
    /// </summary>
    private readonly Lock gate = new();
    /// <summary>
    /// Set only while a GET is waiting. It is cleared under the gate before being disposed, so
    /// Pause cannot cancel a disposed source.
    /// </summary>
    private CancellationTokenSource? pollWake;
    private bool paused;
    private int getActive;
    private int postActive;

    public string Name => "polling";

    /// <summary>The frames not yet polled, which a WebSocket takes over at an upgrade.</summary>
    public Channel<EngineFrame> Queue => queue;

    /// <summary>
    /// TryWrite does not wait: a full queue returns false at once, which the session sees as
    /// Overflow.
    /// </summary>
    public EngineSendResult Send(in EngineFrame frame) => queue.Writer.TryWrite(frame) ? EngineSendResult.Sent : EngineSendResult.Overflow;

    /// <summary>
    /// Completing the writer leaves queued frames readable, so a later poll can still deliver them.
    /// </summary>
    public void Close(bool abort) => queue.Writer.TryComplete();

    /// <summary>The upgrade's probe succeeded: polls answer a noop instead of taking frames.</summary>
    public void Pause()
    {
        lock (gate)
        {
            paused = true;
            pollWake?.Cancel();
        }
    }

    /// <summary>The upgrade was abandoned: polls take frames again.</summary>
    public void Resume()
    {
        lock (gate)
        {
            paused = false;
        }
    }

    public async Task PollAsync(HttpContext context)
    {
        // The losing request returns before the try block, so it does not clear the flag that the
        // first GET still holds.
        if (Interlocked.Exchange(ref getActive, 1) == 1)
        {
            session.Logger.LogWarning("PollingTransport - Poll() {Sid} overlapping GET requests, closing", session.Id);
            await EngineServer.WriteErrorAsync(context, 3, "Bad request");
            session.Close("transport error");
            return;
        }
        try
        {
            var reader = queue.Reader;
            CancellationTokenSource? wake = null;
            lock (gate)
            {
                // Checked under the gate so that a concurrent Pause either is seen here, and the
                // GET does not wait, or finds pollWake set and cancels it.
                if (!session.IsClosed && !paused && !reader.TryPeek(out _))
                {
                    wake = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, session.ClosedToken);
                    pollWake = wake;
                }
            }
            if (wake != null)
            {
                try
                {
                    // The result is ignored: data, completion, a pause, a close and an aborted
                    // request all end the wait, and the checks below tell them apart.
                    await reader.WaitToReadAsync(wake.Token);
                }
                catch (OperationCanceledException)
                {
                }
                lock (gate)
                {
                    pollWake = null;
                }
                wake.Dispose();
            }
            // Leaves before anything is dequeued, so the frames stay for the client's next poll.
            if (context.RequestAborted.IsCancellationRequested)
            {
                return;
            }

            byte[] body;
            int length;
            lock (gate)
            {
                // Read again because an upgrade may have paused polling during the wait.
                if (paused)
                {
                    body = [(byte)'6'];
                    length = 1;
                }
                else
                {
                    (body, length) = Drain(reader);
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
                // The noop body is a one-byte array of its own; a body from Drain is rented with
                // at least 1024 bytes and must go back to the pool.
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
    private (byte[] Body, int Length) Drain(ChannelReader<EngineFrame> reader)
    {
        var max = session.Options.MaxPayload;
        var buffer = ArrayPool<byte>.Shared.Rent(1024);
        var length = 0;
        while (reader.TryPeek(out var frame))
        {
            // Binary frames travel as "b" plus base64: 10 bytes become 16 characters, so the size
            // is 17.
            var size = frame.Binary ? 1 + Base64.GetMaxEncodedToUtf8Length(frame.Data.Length) : frame.Data.Length;
            var needed = size + (length > 0 ? 1 : 0);
            // Peeking first leaves a frame that does not fit at the head of the queue. With max
            // 100 and 60 bytes written, a 40-byte frame needs 41 with its separator, and 101 is
            // too many. The first frame skips the test, or one larger than max would block the
            // queue for good.
            if (length > 0 && length + needed > max)
            {
                break;
            }
            reader.TryRead(out frame);
            if (buffer.Length < length + needed)
            {
                // Doubling alone may fall short: with 1000 of 1024 bytes used and 3000 needed,
                // 4000 are rented rather than 2048.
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
            buffer[length++] = session.ClientClosed ? (byte)'6' : (byte)'1';
        }
        else if (session.IsClosed && !session.ClientClosed && reader.Completion.IsCompleted)
        {
            // Completion is reached only when the writer is completed and the queue is empty, so
            // frames held back by the size limit go out in later polls before the close packet is
            // added.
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
        // The caller owns the rented buffer and must return it; only the first length bytes are
        // payload.
        return (buffer, length);
    }

    public async Task PostAsync(HttpContext context)
    {
        if (Interlocked.Exchange(ref postActive, 1) == 1)
        {
            session.Logger.LogWarning("PollingTransport - Post() {Sid} overlapping POST requests, closing", session.Id);
            await EngineServer.WriteErrorAsync(context, 3, "Bad request");
            session.Close("transport error");
            return;
        }
        byte[]? buffer = null;
        try
        {
            var max = session.Options.MaxPayload;
            var declared = context.Request.ContentLength;
            // Without a Content-Length declared is null and this comparison is false; the read
            // loop then enforces the limit.
            if (declared > max)
            {
                RefuseTooLarge(context);
                return;
            }
            // The extra byte lets a body of exactly the declared length reach its final zero-byte
            // read without growing the buffer, and makes a body over max detectable.
            buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(declared ?? 4096, max) + 1);
            var length = 0;
            var body = context.Request.Body;
            while (true)
            {
                // Reading into a full buffer would return 0 and look like the end of the body, so
                // it grows or stops first.
                if (length == buffer.Length)
                {
                    if (length > max)
                    {
                        break;
                    }
                    // Growth is capped at one byte over the limit: with max 5000, a full 4096-byte
                    // buffer asks for 5001, not 8192.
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
            // Needed after the loop as well, since a rented array can be larger than asked for and
            // take in more than max bytes before it is full.
            if (length > max)
            {
                RefuseTooLarge(context);
                return;
            }

            // Text packets are slices of the rented buffer, so it goes back to the pool only after
            // this await has finished.
            if (!await ReceivePayloadAsync(buffer.AsMemory(0, length)))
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

    private void RefuseTooLarge(HttpContext context)
    {
        session.Logger.LogWarning("PollingTransport - Post() {Sid} payload over {Max} bytes, closing", session.Id, session.Options.MaxPayload);
        context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
        session.Close("transport error");
    }

    /// <summary>Splits a polling payload on the record separator and hands each packet on. False on a malformed payload.</summary>
    private async ValueTask<bool> ReceivePayloadAsync(ReadOnlyMemory<byte> payload)
    {
        // Stops once a packet closes the session, dropping the packets after it.
        while (!session.IsClosed)
        {
            // For "4a", separator, "4b", end is 2: "4a" is handed on and the payload becomes "4b",
            // where end is -1 and the loop finishes after it.
            var end = payload.Span.IndexOf(RecordSeparator);
            var packet = end < 0 ? payload : payload[..end];
            if (packet.Length > 0 && packet.Span[0] == (byte)'b')
            {
                // The length is an upper bound that ignores padding: "AQ==" reserves 3 bytes but
                // decodes to 1, hence the slice by written.
                var decoded = new byte[Base64.GetMaxDecodedFromUtf8Length(packet.Length - 1)];
                if (Base64.DecodeFromUtf8(packet.Span[1..], decoded, out _, out var written) != OperationStatus.Done)
                {
                    session.Logger.LogWarning("PollingTransport - Post() {Sid} invalid base64 packet, closing", session.Id);
                    session.Close("parse error");
                    return false;
                }
                await session.ReceiveAsync(decoded.AsMemory(0, written), true);
            }
            else
            {
                await session.ReceiveAsync(packet, false);
            }
            if (end < 0)
            {
                break;
            }
            payload = payload[(end + 1)..];
        }
        // A session closed while receiving still counts as success, and the POST gets its "ok",
        // unless it was closed for a parse error and not by the client.
        return !session.IsClosed || session.ClientClosed || session.CloseReason != "parse error";
    }
}
