using System.Net.WebSockets;
using System.Threading.Channels;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// A WebSocket accepted by Kestrel: one loop reads the client's messages, another writes the queued frames. At an
/// upgrade the queue is the polling transport's, so frames sent during the probe follow on the WebSocket.
/// </summary>
internal sealed class WebSocketTransport(EngineSession session, WebSocket ws, HttpContext context, Channel<EngineFrame> queue) : IEngineTransport
{
    public string Name => "websocket";

    public EngineSendResult Send(in EngineFrame frame) => queue.Writer.TryWrite(frame) ? EngineSendResult.Sent : EngineSendResult.Overflow;

    // The write loop sends what is queued, then the close frame; an abort cuts the socket through the session's token.
    public void Close(bool abort) => queue.Writer.TryComplete();

    /// <summary>Carries the session until either side closes the WebSocket.</summary>
    public async Task RunAsync()
    {
        // The writer passes no token to its sends (a cancellable token sends every frame down the WebSocket's slow
        // path), so an abort cuts the HTTP connection as well: that also ends a write stalled by a peer not reading.
        using var abortRegistration = session.AbortToken.Register(static s =>
        {
            var (socket, http) = ((WebSocket, HttpContext))s!;
            socket.Abort();
            http.Abort();
        }, (ws, context));
        var writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        session.Close("transport close");
        await writer;
    }

    private async Task ReadLoopAsync()
    {
        // Most client packets are a few bytes (pongs, small events); the buffer grows for larger ones.
        var buffer = new byte[128];
        var length = 0;
        var maxPayload = session.Options.MaxPayload;
        while (true)
        {
            var result = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            length += result.Count;
            if (length > maxPayload)
            {
                session.Logger.LogWarning("WebSocketTransport - Read() {Sid} message over {Max} bytes, closing", session.Id, maxPayload);
                session.Close("transport error", abort: true);
                return;
            }
            if (!result.EndOfMessage)
            {
                if (length == buffer.Length)
                {
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxPayload + 1));
                }
                continue;
            }
            if (session.IsClosed)
            {
                length = 0;
                continue;
            }
            await session.ReceiveAsync(buffer.AsMemory(0, length), result.MessageType == WebSocketMessageType.Binary);
            length = 0;
            if (buffer.Length > 64 * 1024)
            {
                buffer = new byte[128];
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = queue.Reader;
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
            if (ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, session.AbortToken);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            session.Close("transport error", abort: true);
        }
    }
}
