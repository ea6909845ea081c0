using System.Buffers;
using System.Net.Sockets;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// Writes server WebSocket frames straight to a connection's socket from the sender's thread, as node's sockets do:
/// a frame goes out in one non-blocking send, and only when the peer's window is full is the rest kept and drained
/// asynchronously, behind which later frames wait. A room broadcast therefore costs one system call per receiver and
/// no thread hand-off. Nothing else may write to the socket.
/// </summary>
internal sealed class DirectWebSocketWriter
{
    private const int ScratchSize = 16 * 1024;

    // Frames are assembled here (header and payload side by side) so that each goes out in one call.
    [ThreadStatic]
    private static byte[]? scratch;

    private readonly Socket socket;
    private readonly int limit;
    private readonly Lock gate = new();
    private Queue<byte[]>? pending;
    private int headOffset;
    private bool draining;
    private bool failed;
    private TaskCompletionSource? drained;

    public DirectWebSocketWriter(Socket socket, int limit)
    {
        this.socket = socket;
        this.limit = Math.Max(1, limit);
        // Only sends made here are affected: the transport's receives are asynchronous either way.
        socket.Blocking = false;
    }

    public enum Result
    {
        Sent,
        Queued,
        Overflow,
        Failed,
    }

    /// <summary>Called once when an asynchronous drain fails (the peer reset or the socket was closed).</summary>
    public Action? Failed { get; set; }

    /// <summary>Writes one unmasked, unfragmented data frame.</summary>
    public Result WriteFrame(ReadOnlySpan<byte> payload, bool binary)
    {
        Span<byte> header = stackalloc byte[10];
        var length = WriteHeader(header, payload.Length, binary ? (byte)0x82 : (byte)0x81);
        return Write(header[..length], payload);
    }

    /// <summary>Writes bytes that are already framed (the handshake answer, control frames).</summary>
    public Result WriteRaw(ReadOnlySpan<byte> data) => Write([], data);

    /// <summary>Completes once every written byte is with the kernel, or the writer has failed.</summary>
    public Task WhenDrainedAsync()
    {
        lock (gate)
        {
            if (!draining || failed)
            {
                return Task.CompletedTask;
            }
            drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return drained.Task;
        }
    }

    internal static int WriteHeader(Span<byte> header, int length, byte first)
    {
        header[0] = first;
        if (length <= 125)
        {
            header[1] = (byte)length;
            return 2;
        }
        if (length <= ushort.MaxValue)
        {
            header[1] = 126;
            header[2] = (byte)(length >> 8);
            header[3] = (byte)length;
            return 4;
        }
        header[1] = 127;
        for (var i = 0; i < 8; i++)
        {
            header[2 + i] = (byte)((long)length >> (56 - (8 * i)));
        }
        return 10;
    }

    private Result Write(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload)
    {
        var total = header.Length + payload.Length;
        lock (gate)
        {
            if (failed)
            {
                return Result.Failed;
            }
            if (draining)
            {
                if (pending!.Count >= limit)
                {
                    return Result.Overflow;
                }
                var copy = new byte[total];
                header.CopyTo(copy);
                payload.CopyTo(copy.AsSpan(header.Length));
                pending.Enqueue(copy);
                return Result.Queued;
            }

            byte[]? rented = null;
            var buffer = total <= ScratchSize ? scratch ??= new byte[ScratchSize] : rented = ArrayPool<byte>.Shared.Rent(total);
            try
            {
                header.CopyTo(buffer);
                payload.CopyTo(buffer.AsSpan(header.Length));
                var sent = TrySend(buffer.AsSpan(0, total));
                if (sent < 0)
                {
                    failed = true;
                    return Result.Failed;
                }
                if (sent == total)
                {
                    return Result.Sent;
                }
                pending ??= new Queue<byte[]>();
                pending.Enqueue(buffer.AsSpan(sent, total - sent).ToArray());
                headOffset = 0;
                draining = true;
            }
            finally
            {
                if (rented != null)
                {
                    ArrayPool<byte>.Shared.Return(rented);
                }
            }
        }
        _ = DrainAsync();
        return Result.Queued;
    }

    /// <summary>Bytes the kernel took (possibly none), or -1 when the socket is unusable.</summary>
    private int TrySend(ReadOnlySpan<byte> data)
    {
        try
        {
            var sent = socket.Send(data, SocketFlags.None, out var error);
            return error switch
            {
                SocketError.Success => sent,
                SocketError.WouldBlock => 0,
                _ => -1,
            };
        }
        catch (ObjectDisposedException)
        {
            return -1;
        }
    }

    private async Task DrainAsync()
    {
        try
        {
            while (true)
            {
                byte[] head;
                int offset;
                lock (gate)
                {
                    if (failed || pending!.Count == 0)
                    {
                        draining = false;
                        drained?.TrySetResult();
                        drained = null;
                        return;
                    }
                    head = pending.Peek();
                    offset = headOffset;
                }
                var sent = await socket.SendAsync(head.AsMemory(offset), SocketFlags.None);
                lock (gate)
                {
                    headOffset += sent;
                    if (headOffset >= head.Length)
                    {
                        pending.Dequeue();
                        headOffset = 0;
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException or OperationCanceledException)
        {
            lock (gate)
            {
                failed = true;
                pending?.Clear();
                draining = false;
                drained?.TrySetResult();
                drained = null;
            }
            Failed?.Invoke();
        }
    }
}
