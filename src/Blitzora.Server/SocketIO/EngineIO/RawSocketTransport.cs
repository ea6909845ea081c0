using System.IO.Pipelines;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// A WebSocket served on its raw socket (<see cref="WebSocketTakeover"/>): each frame is written on the sender's
/// thread (<see cref="DirectWebSocketWriter"/>) and client frames are read straight from the transport's pipe
/// (<see cref="DirectWebSocketReader"/>). No queue of its own: the writer keeps only what the peer's window refused.
/// </summary>
internal sealed class RawSocketTransport : IEngineTransport
{
    private readonly EngineSession session;
    private readonly PipeReader input;
    private readonly DirectWebSocketWriter writer;
    private readonly Action abortTransport;
    private readonly Lock closeLock = new();
    private Task? closing;
    private int closeStatus = 1000;

    public RawSocketTransport(EngineSession session, PipeReader input, DirectWebSocketWriter writer, Action abortTransport)
    {
        this.session = session;
        this.input = input;
        this.writer = writer;
        this.abortTransport = abortTransport;
        writer.Failed = () => session.Close("transport error", abort: true);
    }

    public string Name => "websocket";

    public EngineSendResult Send(in EngineFrame frame) => writer.WriteFrame(frame.Data, frame.Binary) switch
    {
        DirectWebSocketWriter.Result.Sent or DirectWebSocketWriter.Result.Queued => EngineSendResult.Sent,
        DirectWebSocketWriter.Result.Overflow => EngineSendResult.Overflow,
        _ => EngineSendResult.Failed,
    };

    // Started by the close rather than waited for, so that an open session holds no pending task for it.
    public void Close(bool abort)
    {
        lock (closeLock)
        {
            closing ??= CloseAsync();
        }
    }

    /// <summary>Carries the session until either side closes, then finishes the close handshake's side of it.</summary>
    public async Task RunAsync()
    {
        // Aborting the transport also ends the pending read.
        using var abortRegistration = session.AbortToken.Register(static s => ((Action)s!)(), abortTransport);
        try
        {
            await ReadAsync(new DirectWebSocketReader(input, writer, session.Options.MaxPayload));
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        session.Close("transport close");
        // The session may have been closed by another thread that has not reached this transport yet.
        Close(abort: false);
        Task task;
        lock (closeLock)
        {
            task = closing!;
        }
        await task;
    }

    private async Task ReadAsync(DirectWebSocketReader reader)
    {
        while (true)
        {
            switch (await reader.ReadAsync())
            {
                case DirectWebSocketReader.Outcome.Message:
                    if (!session.IsClosed)
                    {
                        await session.ReceiveAsync(reader.Message, reader.Binary);
                    }
                    break;
                case DirectWebSocketReader.Outcome.TooLarge:
                    session.Logger.LogWarning("RawSocketTransport - Read() {Sid} message over {Max} bytes, closing", session.Id, session.Options.MaxPayload);
                    session.Close("transport error", abort: true);
                    return;
                case DirectWebSocketReader.Outcome.ProtocolError:
                    session.Logger.LogWarning("RawSocketTransport - Read() {Sid} invalid WebSocket frame, closing", session.Id);
                    closeStatus = 1002;
                    session.Close("transport error");
                    return;
                case DirectWebSocketReader.Outcome.InvalidText:
                    session.Logger.LogWarning("RawSocketTransport - Read() {Sid} text message not UTF-8, closing", session.Id);
                    closeStatus = 1007;
                    session.Close("transport error");
                    return;
                default:
                    return;
            }
        }
    }

    // The close frame follows every data frame already written, then the writer drains (within the second an abort
    // allows).
    private async Task CloseAsync()
    {
        // Never inside the caller's locks (Close may run in a Send).
        await Task.Yield();
        session.WaitForSendsInFlight();
        if (session.AbortToken.IsCancellationRequested)
        {
            return;
        }
        ReadOnlySpan<byte> frame = [0x88, 0x02, (byte)(closeStatus >> 8), (byte)closeStatus];
        writer.WriteRaw(frame);
        try
        {
            await writer.WhenDrainedAsync().WaitAsync(session.AbortToken);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
