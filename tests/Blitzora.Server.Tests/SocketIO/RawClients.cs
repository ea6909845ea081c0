/*
 * Gives tests three low-level clients for a test host: a WebSocket one, an HTTP long-polling one
 * and a plain TCP one, each exposing packets or bytes as they travel. The WebSocket and polling
 * clients open a session first and then exchange packet text, answering pings as they wait for
 * something else. The TCP client writes bytes the test composes and collects what arrives in one
 * buffer, from which its HTTP and frame readers take their parts in order. Reads are bounded by
 * time-outs, and most helpers assert on what they get, so a wrong answer fails the test at the
 * point of reading.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>A bare WebSocket speaking exact Engine.IO frames.</summary>
public sealed class RawWebSocket : IAsyncDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    private readonly ClientWebSocket ws = new();

    private RawWebSocket()
    {
    }

    public WebSocketState State => ws.State;

    /// <summary>The socket id from the CONNECT answer, once connected to a namespace.</summary>
    public string? SocketId { get; private set; }

    public static async Task<RawWebSocket> ConnectAsync(Uri uri)
    {
        var raw = new RawWebSocket();
        await raw.ws.ConnectAsync(uri, CancellationToken.None);
        return raw;
    }

    /// <summary>Opens an Engine.IO session over WebSocket and reads the open packet.</summary>
    public static async Task<(RawWebSocket Socket, string Open)> OpenAsync(TestHost host, string path = "socket.io/")
    {
        var raw = await ConnectAsync(host.WsUri("EIO=4&transport=websocket", path));
        var open = await raw.ReceiveTextAsync();
        // An open packet is the type digit 0 followed directly by its JSON.
        Assert.StartsWith("0{", open);
        return (raw, open);
    }

    /// <summary>Opens a session and joins the main namespace ("40"), reading the CONNECT answer.</summary>
    public static async Task<RawWebSocket> ConnectSocketIOAsync(TestHost host, string connect = "40")
    {
        var (raw, _) = await OpenAsync(host);
        await raw.SendAsync(connect);
        var answer = await raw.ReceiveTextAsync();
        // Only the two type digits are compared, so "40/admin,{...}" expects an answer starting
        // with "40", and a refusal with another type fails here.
        Assert.StartsWith(connect[..2], answer);
        // Starting at the first brace skips the type digits and any namespace:
        // 40/admin,{"sid":"x"} is parsed as {"sid":"x"}.
        using var doc = System.Text.Json.JsonDocument.Parse(answer[answer.IndexOf('{')..]);
        raw.SocketId = doc.RootElement.GetProperty("sid").GetString();
        return raw;
    }

    public Task SendAsync(string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(byte[] data) => ws.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None);

    /// <summary>Next frame, skipping server pings unless <paramref name="keepPings"/>. Null text and null binary mean closed.</summary>
    public async Task<(string? Text, byte[]? Binary)> ReceiveAsync(bool keepPings = false, TimeSpan? timeout = null)
    {
        // One deadline covers the whole call, so skipped pings do not extend it. Running out
        // surfaces as OperationCanceledException, not as the null pair that means closed.
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        while (true)
        {
            var buffer = new MemoryStream();
            var chunk = new byte[8192];
            ValueWebSocketReceiveResult result;
            // A message may come in several fragments or exceed the chunk, so pieces are gathered
            // until EndOfMessage.
            do
            {
                try
                {
                    result = await ws.ReceiveAsync(chunk.AsMemory(), cts.Token);
                }
                catch (WebSocketException)
                {
                    // A connection that breaks without a close handshake is reported the same way
                    // as an orderly close.
                    return (null, null);
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return (null, null);
                }
                buffer.Write(chunk, 0, result.Count);
            }
            while (!result.EndOfMessage);
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                return (null, buffer.ToArray());
            }
            var text = Encoding.UTF8.GetString(buffer.ToArray());
            // "2" is a ping and "3" its pong; answering here keeps the session alive while the
            // test waits for another packet. With keepPings the ping is returned and answering it
            // is left to the caller.
            if (text == "2" && !keepPings)
            {
                await SendAsync("3");
                continue;
            }
            return (text, null);
        }
    }

    public async Task<string> ReceiveTextAsync(bool keepPings = false, TimeSpan? timeout = null)
    {
        var (text, binary) = await ReceiveAsync(keepPings, timeout);
        // The binary check comes first because text is also null for a binary frame, which would
        // otherwise be reported as a close.
        Assert.True(binary == null, "expected a text frame, got a binary one");
        Assert.True(text != null, "the connection closed");
        return text!;
    }

    public async Task<byte[]> ReceiveBinaryAsync()
    {
        var (text, binary) = await ReceiveAsync();
        Assert.True(binary != null, "expected a binary frame, got " + (text ?? "a close"));
        return binary!;
    }

    /// <summary>Reads (and answers pings) until the server closes; fails after the time-out.</summary>
    public async Task WaitClosedAsync(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            // Recomputed each round, so a server that keeps sending frames or pings cannot push
            // the deadline back.
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero, "the server did not close the connection");
            try
            {
                var (text, binary) = await ReceiveAsync(timeout: left);
                if (text == null && binary == null)
                {
                    return;
                }
            }
            catch (OperationCanceledException)
            {
                Assert.Fail("the server did not close the connection");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // A close frame is sent only from the Open state; after the server's own close or a
            // failure there is just the disposal left. CloseOutputAsync does not wait for the
            // peer's close frame, and the one-second limit covers a send that stalls.
            if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(1000);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
        ws.Dispose();
    }
}

/// <summary>Exact HTTP long-polling requests.</summary>
public sealed class RawPolling(TestHost host, string path = "socket.io/") : IDisposable
{
    /// <summary>
    /// The limit applies to polls too: one the server holds for over ten seconds ends in an
    /// exception.
    /// </summary>
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// Filled in by OpenAsync, which has to run before PollAsync, PostAsync(payload) or
    /// ReceivePacketsAsync, as they put it in their query.
    /// </summary>
    public string Sid { get; private set; } = "";

    public async Task<string> OpenAsync()
    {
        var (status, body) = await GetAsync("EIO=4&transport=polling");
        Assert.Equal(200, status);
        Assert.StartsWith("0{", body);
        // Drops the leading type digit, leaving the JSON.
        using var doc = System.Text.Json.JsonDocument.Parse(body[1..]);
        Sid = doc.RootElement.GetProperty("sid").GetString()!;
        return body;
    }

    public Task<(int Status, string Body)> PollAsync() => GetAsync("EIO=4&transport=polling&sid=" + Sid);

    public Task<(int Status, string Body)> PostAsync(string payload) => PostAsync("EIO=4&transport=polling&sid=" + Sid, payload);

    /// <summary>Polls until <paramref name="count"/> packets other than pings arrived; pings are answered.</summary>
    public async Task<List<string>> ReceivePacketsAsync(int count)
    {
        // The list can end up longer than count, since a body is kept whole once received: with
        // count 1, a body of two messages returns both.
        var packets = new List<string>();
        while (packets.Count < count)
        {
            var (status, body) = await PollAsync();
            Assert.Equal(200, status);
            // One body can carry several packets parted by the record separator. A body of
            // "40{...}", "2" and "42[...]" adds two packets to the list and sends one pong.
            foreach (var packet in body.Split('\u001e'))
            {
                if (packet == "2")
                {
                    await PostAsync("3");
                }
                else
                {
                    packets.Add(packet);
                }
            }
        }
        return packets;
    }

    public async Task<(int Status, string Body)> GetAsync(string query)
    {
        using var response = await http.GetAsync(host.HttpUri(query, path));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> PostAsync(string query, string payload)
    {
        using var content = new StringContent(payload, Encoding.UTF8, "text/plain");
        using var response = await http.PostAsync(host.HttpUri(query, path), content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(int Status, string Body)> SendAsync(HttpMethod method, string query)
    {
        using var request = new HttpRequestMessage(method, host.HttpUri(query, path));
        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public void Dispose() => http.Dispose();
}

/// <summary>A bare TCP connection: exact request bytes in, the exact answer and unmasked server frames out.</summary>
public sealed class RawTcp : IDisposable
{
    private static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);
    private readonly TcpClient tcp;
    private readonly NetworkStream stream;
    /// <summary>
    /// Bytes received but not yet consumed. Every reader takes from its front and leaves the rest,
    /// so a frame that arrived in the same read as a 101 head is still there for ReadFrameAsync.
    /// Nothing locks it, so reads must not overlap.
    /// </summary>
    private readonly List<byte> unread = [];

    private RawTcp(TcpClient tcp)
    {
        this.tcp = tcp;
        stream = tcp.GetStream();
    }

    /// <summary>A fresh connection; <paramref name="receiveBuffer"/> shrinks the kernel's receive window when set.</summary>
    public static Task<RawTcp> ConnectAsync(TestHost host, int receiveBuffer = 0) => ConnectAsync(host.BaseUri.Port, receiveBuffer);

    /// <summary>A fresh connection to that port of 127.0.0.1.</summary>
    public static async Task<RawTcp> ConnectAsync(int port, int receiveBuffer = 0)
    {
        // Without NoDelay the kernel could hold small writes back and merge them, undoing the
        // piecewise sending of WriteAsync.
        var tcp = new TcpClient { NoDelay = true };
        if (receiveBuffer > 0)
        {
            // Set before connecting, because the window scale is agreed in the TCP handshake.
            tcp.ReceiveBufferSize = receiveBuffer;
        }
        await tcp.ConnectAsync("127.0.0.1", port);
        return new RawTcp(tcp);
    }

    /// <summary>
    /// A WebSocket handshake for <paramref name="target"/> with the given extra header lines (each ending in CRLF).
    /// </summary>
    public static string Handshake(string target = "/socket.io/?EIO=4&transport=websocket", string extra = "", string key = SampleKey) =>
        "GET " + target + " HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
        + "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: " + key + "\r\n" + extra + "\r\n";

    public const string SampleKey = "dGhlIHNhbXBsZSBub25jZQ==";

    /// <summary>Writes the bytes, in pieces of <paramref name="piece"/> bytes, each in its own segment, when set.</summary>
    public async Task WriteAsync(byte[] data, int piece = 0)
    {
        if (piece <= 0)
        {
            await stream.WriteAsync(data);
            return;
        }
        // Ten bytes with a piece of 4 go out as 4, 4 and 2.
        for (var i = 0; i < data.Length; i += piece)
        {
            await stream.WriteAsync(data.AsMemory(i, Math.Min(piece, data.Length - i)));
            // Gives the server a read per piece rather than one of the whole.
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// Latin-1 turns each character up to U+00FF into the one byte of the same value, so a string
    /// can spell out arbitrary bytes.
    /// </summary>
    public Task WriteAsync(string latin1, int piece = 0) => WriteAsync(Encoding.Latin1.GetBytes(latin1), piece);

    /// <summary>A masked client frame.</summary>
    public static byte[] ClientFrame(byte opcode, byte[] payload)
    {
        var frame = new MemoryStream();
        // The high bit is FIN, so each frame is a complete message: opcode 1 gives 0x81.
        frame.WriteByte((byte)(0x80 | opcode));
        if (payload.Length <= 125)
        {
            // The high bit of this byte says the payload is masked; a payload of 5 bytes gives
            // 0x85.
            frame.WriteByte((byte)(0x80 | payload.Length));
        }
        else
        {
            // 126 announces a 16-bit big-endian length: 300 bytes are written as 0x01 0x2C. The
            // 64-bit form is not produced, so payloads must stay within 65535 bytes.
            frame.WriteByte(0x80 | 126);
            frame.WriteByte((byte)(payload.Length >> 8));
            frame.WriteByte((byte)payload.Length);
        }
        // The protocol demands a mask on client frames but any value will do; a fixed one keeps
        // the bytes repeatable.
        byte[] mask = [0x12, 0x34, 0x56, 0x78];
        frame.Write(mask);
        for (var i = 0; i < payload.Length; i++)
        {
            frame.WriteByte((byte)(payload[i] ^ mask[i % 4]));
        }
        return frame.ToArray();
    }

    public static byte[] TextFrame(string text) => ClientFrame(0x1, Encoding.UTF8.GetBytes(text));

    /// <summary>The answer's head (status line and headers, the blank line included); null when closed first.</summary>
    public async Task<string?> ReadHeadAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        while (true)
        {
            var end = IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                // The 4 takes in the blank line: for "HTTP/1.1 200 OK" and an empty header list,
                // end is 15 and 19 bytes are taken. Whatever follows stays buffered.
                return Encoding.Latin1.GetString(Take(end + 4));
            }
            if (!await FillAsync(cts.Token))
            {
                // The partial head is left in the buffer, where ReadResponseAsync picks it up for
                // its "(closed)" result.
                return null;
            }
        }
    }

    /// <summary>
    /// One whole HTTP answer: its head, then the body by Content-Length or chunks; a 101 is its head alone. A peer that
    /// closes without answering gives "(closed)" after what it sent.
    /// </summary>
    public async Task<string> ReadResponseAsync(TimeSpan? timeout = null)
    {
        // Started before the head is read, so the head and body share one time allowance rather
        // than getting one each.
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        var head = await ReadHeadAsync(timeout);
        if (head == null)
        {
            return Encoding.Latin1.GetString(Take(unread.Count)) + "(closed)";
        }
        if (head.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
        {
            // What follows a 101 is WebSocket frames, which stay buffered for the frame readers.
            return head;
        }
        var lengthLine = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
        if (lengthLine != null)
        {
            // 15 is the length of "Content-Length:". If the peer closes early, the body comes back
            // short instead of failing.
            return head + Encoding.Latin1.GetString(await ReadBytesAsync(int.Parse(lengthLine[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture), cts.Token));
        }
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            // The body is returned with its chunk sizes still in it, up to and including the five
            // bytes of the final empty chunk. A close before that chunk yields whatever had
            // arrived.
            while (IndexOf("0\r\n\r\n"u8) < 0)
            {
                if (!await FillAsync(cts.Token))
                {
                    break;
                }
            }
            var end = IndexOf("0\r\n\r\n"u8);
            return head + Encoding.Latin1.GetString(Take(end < 0 ? unread.Count : end + 5));
        }
        return head;
    }

    /// <summary>The next server frame: its first byte (FIN and opcode) and unmasked payload; null when the connection closed.</summary>
    public async Task<(byte First, byte[] Payload)?> ReadFrameAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        // EnsureAsync only buffers and consumes nothing, so the header can be inspected in place.
        if (!await EnsureAsync(2, cts.Token))
        {
            return null;
        }
        var first = unread[0];
        var second = unread[1];
        Assert.True((second & 0x80) == 0, "server frames are never masked");
        long length = second & 0x7f;
        // The basic header is 2 bytes; length code 126 adds a 2-byte length and 127 an 8-byte one,
        // both big-endian.
        var headerLength = length == 126 ? 4 : length == 127 ? 10 : 2;
        if (!await EnsureAsync(headerLength, cts.Token))
        {
            return null;
        }
        if (length == 126)
        {
            // Bytes 0x01 and 0x2C give 256 + 44 = 300.
            length = (unread[2] << 8) | unread[3];
        }
        else if (length == 127)
        {
            length = 0;
            for (var i = 0; i < 8; i++)
            {
                length = (length << 8) | unread[2 + i];
            }
        }
        // Nothing is taken until the whole frame is buffered, so a time-out midway leaves its
        // bytes in place and a later call can still read it from the start.
        if (!await EnsureAsync(headerLength + (int)length, cts.Token))
        {
            return null;
        }
        Take(headerLength);
        return (first, Take((int)length));
    }

    /// <summary>The next text frame's text (server pings are left in).</summary>
    public async Task<string> ReadTextAsync(TimeSpan? timeout = null)
    {
        var frame = await ReadFrameAsync(timeout);
        Assert.True(frame != null, "the connection closed");
        // 0x81 is FIN plus the text opcode; a binary, close or fragmented frame fails here.
        Assert.Equal(0x81, frame.Value.First);
        return Encoding.UTF8.GetString(frame.Value.Payload);
    }

    /// <summary>True once the peer closed the connection (after any bytes still unread); false after the time-out.</summary>
    public async Task<bool> WaitEndAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        try
        {
            // Data that keeps arriving is thrown away, and the single deadline covers all of it,
            // so a peer that goes on sending gives false.
            while (await FillAsync(cts.Token))
            {
                unread.Clear();
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task<byte[]> ReadBytesAsync(int count, CancellationToken token)
    {
        // The result is ignored on purpose of the Min below: after an early close the bytes that
        // did arrive are returned.
        await EnsureAsync(count, token);
        return Take(Math.Min(count, unread.Count));
    }

    private async Task<bool> EnsureAsync(int count, CancellationToken token)
    {
        while (unread.Count < count)
        {
            if (!await FillAsync(token))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The one place that reads the socket, adding to the buffer whatever a single read brings. It
    /// returns false at the end of the stream, and cancellation passes through as an exception, so
    /// callers can tell a close from a time-out.
    /// </summary>
    private async Task<bool> FillAsync(CancellationToken token)
    {
        var chunk = new byte[64 * 1024];
        int read;
        try
        {
            read = await stream.ReadAsync(chunk, token);
        }
        catch (IOException)
        {
            // A reset counts as the end of the stream, just like a FIN.
            return false;
        }
        unread.AddRange(chunk.AsSpan(0, read));
        // A read of zero bytes means the peer has finished sending.
        return read > 0;
    }

    /// <summary>
    /// Gives -1 when the needle is absent. The span views the list's own storage and is valid only
    /// until the list changes, so it is not kept.
    /// </summary>
    private int IndexOf(ReadOnlySpan<byte> needle) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(unread).IndexOf(needle);

    /// <summary>
    /// Callers make sure that count bytes are buffered; GetRange throws if there are fewer.
    /// </summary>
    private byte[] Take(int count)
    {
        var taken = unread.GetRange(0, count).ToArray();
        unread.RemoveRange(0, count);
        return taken;
    }

    /// <summary>Sends a FIN: the peer sees the end of the request stream, the connection stays readable.</summary>
    public void ShutdownSend() => tcp.Client.Shutdown(SocketShutdown.Send);

    /// <summary>Closes with a reset rather than a FIN, dropping whatever the kernel still holds for either side.</summary>
    public void Reset()
    {
        // Lingering for zero seconds is what makes the close a reset, so it has to be set before
        // Dispose.
        tcp.Client.LingerState = new LingerOption(true, 0);
        tcp.Dispose();
    }

    public void Dispose() => tcp.Dispose();
}
