/*
 * Drives the raw-socket WebSocket path from the client's side, down to single bytes and frames,
 * and compares it with a twin server that leaves WebSockets to Kestrel. The fixture starts both
 * hosts once for the whole class, so tests open their own connections and leave those hosts
 * running; the shutdown and payload-limit tests start a host of their own. Many tests first call
 * JoinAsync, whose returned id finds the server's end of the connection. They then emit there and
 * read exact frames, or send crafted frames and read the reply.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Blitzora.Server.SocketIO;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>Two otherwise equal servers: one serving fresh WebSockets on their raw socket, one leaving all to Kestrel.</summary>
public sealed class DirectAndKestrelHosts : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xunit awaits before the first test that uses the
    /// fixture.
    /// </summary>
    public TestHost Direct { get; private set; } = null!;

    public TestHost Kestrel { get; private set; } = null!;

    /// <summary>
    /// Applied to both hosts, so that they differ in DirectWebSocket alone and a difference in
    /// their answers can be put down to the path.
    /// </summary>
    public static void Quiet(SocketIOServerOptions o)
    {
        // No pings in the way of exact frame sequences.
        o.PingIntervalMs = 20000;
        o.PingTimeoutMs = 20000;
    }

    public static void QuietDirect(SocketIOServerOptions o)
    {
        Quiet(o);
        o.DirectWebSocket = true;
    }

    /// <summary>
    /// Accepts each connection to the root namespace and returns the arguments of "echo" as the raw
    /// JSON they came in: ["echo","x"] from the client comes back as ["echo-back","x"].
    /// </summary>
    public static void Echo(SocketIOServer server) => server.Root.ConnectionHook = (socket, _) =>
    {
        socket.On("echo", e => socket.EmitRaw("echo-back", e.Arguments.GetRawText()));
        return ValueTask.FromResult(SocketIOConnectResult.Accept);
    };

    public async Task InitializeAsync()
    {
        Direct = await TestHost.StartAsync(Echo, QuietDirect);
        Kestrel = await TestHost.StartAsync(Echo, o =>
        {
            Quiet(o);
            o.DirectWebSocket = false;
        });
    }

    public async Task DisposeAsync()
    {
        await Direct.DisposeAsync();
        await Kestrel.DisposeAsync();
    }
}

/// <summary>
/// The raw-socket WebSocket path: which first requests it takes, what it answers, frame encoding, back-pressure and
/// the order of the last frames. Kestrel's 101 carries a Date header and the direct one does not, which tells the
/// two apart from outside.
/// </summary>
public sealed partial class DirectWebSocketTests(DirectAndKestrelHosts hosts) : IClassFixture<DirectAndKestrelHosts>
{
    /// <summary>
    /// Belongs to the key that RawTcp.Handshake sends by default. The accept value is computed from
    /// the client's key, so the two have to change together.
    /// </summary>
    private const string SampleAccept = "s3pPLMBiTxaQ9kYGzzhZRbK+xOo=";

    /// <summary>
    /// First requests that the raw-socket path must leave to Kestrel, each with the start of the
    /// answer expected. Some are refused, while others, such as the subprotocol, the long header,
    /// the lower-case method and the bare line feeds, still end in a working WebSocket.
    /// </summary>
    public static TheoryData<string, string, bool> HandedOver()
    {
        var data = new TheoryData<string, string, bool>();
        // Status is compared as a prefix. The empty one in the last case matches whatever comes
        // back, so there only the equality of the two servers' answers is tested.
        var cases = new (string Request, string Status)[]
        {
            ("GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n", "HTTP/1.1 200"),
            (RawTcp.Handshake("/socket.io/?EIO=3&transport=websocket"), "HTTP/1.1 400"),
            (RawTcp.Handshake("/socket.io/?EIO=4&transport=websocket&sid=unknown"), "HTTP/1.1 400"),
            (RawTcp.Handshake(extra: "User-Agent: caf\u00e9\r\n"), "HTTP/1.1 400"),
            (RawTcp.Handshake(extra: "Sec-WebSocket-Protocol: chat\r\n"), "HTTP/1.1 101"),
            (RawTcp.Handshake(extra: "X-Padding: " + new string('p', 9000) + "\r\n"), "HTTP/1.1 101"),
            (RawTcp.Handshake(key: "c2hvcnQ="), "HTTP/1.1 400"),
            (RawTcp.Handshake().Replace("Host: 127.0.0.1\r\n", "", StringComparison.Ordinal), "HTTP/1.1 400"),
            (RawTcp.Handshake().Replace("HTTP/1.1", "HTTP/1.0", StringComparison.Ordinal), "HTTP/1.1 400"),
            (RawTcp.Handshake().Replace("Version: 13", "Version: 8", StringComparison.Ordinal), "HTTP/1.1 400"),
            (RawTcp.Handshake(extra: "X-Folded: a\r\n b\r\n"), "HTTP/1.1 400"),
            (RawTcp.Handshake(extra: "X-Spaced : a\r\n"), "HTTP/1.1 400"),
            (RawTcp.Handshake(extra: "Sec-WebSocket-Key: " + RawTcp.SampleKey + "\r\n"), "HTTP/1.1 400"),
            ("get" + RawTcp.Handshake()[3..], "HTTP/1.1 101"),
            (RawTcp.Handshake().Replace("\r\n", "\n", StringComparison.Ordinal), "HTTP/1.1 101"),
            (RawTcp.Handshake().Replace("Host: 127.0.0.1", "Host: host/path", StringComparison.Ordinal), "HTTP/1.1 400"),
            (RawTcp.Handshake(extra: "Content-Length: 0\r\nContent-Length: 0\r\n"), "HTTP/1.1 400"),
            // An unfinished head that a whole line already rules out: Kestrel answers it without waiting for the rest.
            ("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Bad: \u0000a\r\n", "HTTP/1.1 400"),
            (RawTcp.Handshake("/other/?EIO=4&transport=websocket"), "HTTP/1.1 404"),
            (RawTcp.Handshake("/socket.iox/?EIO=4&transport=websocket"), "HTTP/1.1 404"),
            ("\u0016\u0003\u0001\u0000\u00a5\u0001\u0000\u0000\u00a1\u0003\u0003" + new string('\u0042', 32), ""),
        };
        // Each request goes in twice, to be sent whole and in pieces, because the decision to hand
        // over may then fall on a head that is still incomplete.
        for (var i = 0; i < cases.Length; i++)
        {
            data.Add(cases[i].Request, cases[i].Status, false);
            data.Add(cases[i].Request, cases[i].Status, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HandedOver))]
    public async Task OtherFirstRequestsGetKestrelsOwnAnswer(string request, string status, bool inPieces)
    {
        // Rounding up by one keeps the piece size above zero and the count at eight or fewer: 100
        // characters give pieces of 13, so seven full ones and a last one of 9. Zero means one
        // write.
        var piece = inPieces ? request.Length / 8 + 1 : 0;
        var (direct, directSocket) = await AskAsync(hosts.Direct, request, piece);
        var (kestrel, kestrelSocket) = await AskAsync(hosts.Kestrel, request, piece);
        try
        {
            Assert.StartsWith(status, direct);
            // The whole answer is compared, headers and body included, so a hand-over that changed
            // anything but the date or session id would show.
            Assert.Equal(Normalize(kestrel), Normalize(direct));
            // The Date header shows that Kestrel answered on the direct host too. Joining
            // afterwards shows that the connection still carries frames properly after the
            // hand-over.
            if (status == "HTTP/1.1 101")
            {
                Assert.Contains("\r\nDate: ", direct);
                await AssertWorksAsync(directSocket);
            }
        }
        finally
        {
            directSocket.Dispose();
            kestrelSocket.Dispose();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task PlainHandshakeIsTakenWhetherWholeOrByteByByte(int piece)
    {
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        await raw.WriteAsync(RawTcp.Handshake(), piece);
        // Equality rather than a prefix fixes the header order and rules out a Date header, which
        // is the mark of the direct path. Sent byte by byte, the head has to be collected over
        // many reads before it is answered.
        Assert.Equal(
            "HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: " + SampleAccept + "\r\n\r\n",
            await raw.ReadHeadAsync());
        await AssertWorksAsync(raw);
    }

    [Fact]
    public async Task FrameSentWithTheHandshakeIsAnswered()
    {
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        var handshake = Encoding.ASCII.GetBytes(RawTcp.Handshake());
        // One write lets the join frame arrive in the same read as the head. The bytes after the
        // blank line must then reach the frame reader, or the second reply below would never come.
        await raw.WriteAsync([.. handshake, .. RawTcp.TextFrame("40")]);
        Assert.DoesNotContain("Date:", await raw.ReadHeadAsync());
        Assert.StartsWith("0{\"sid\":", await raw.ReadTextAsync());
        Assert.StartsWith("40{\"sid\":", await raw.ReadTextAsync());
    }

    [Fact]
    public async Task HandshakeAfterAPlainRequestOnTheSameConnectionIsServedByKestrel()
    {
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        await raw.WriteAsync("GET /socket.io/?EIO=4&transport=polling HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");
        // The whole polling answer has to be read before the next request, or its remains would be
        // taken for the head of the 101. The connection stays open, and its second request no
        // longer counts as a first one.
        var polling = await raw.ReadResponseAsync();
        Assert.StartsWith("HTTP/1.1 200", polling);
        Assert.Contains("\r\n\r\n0{\"sid\":", polling);
        await raw.WriteAsync(RawTcp.Handshake());
        var head = await raw.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 101", head);
        Assert.Contains("\r\nDate: ", head);
        await AssertWorksAsync(raw);
    }

    [Fact]
    public async Task WithoutTheDirectPathAFreshWebSocketIsKestrelsAndWorks()
    {
        using var raw = await RawTcp.ConnectAsync(hosts.Kestrel);
        await raw.WriteAsync(RawTcp.Handshake());
        var head = await raw.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 101", head);
        Assert.Contains("\r\nDate: ", head);
        Assert.Contains("\r\nSec-WebSocket-Accept: " + SampleAccept + "\r\n", head);
        await AssertWorksAsync(raw);

        await using var ws = await RawWebSocket.ConnectSocketIOAsync(hosts.Kestrel);
        var socket = hosts.Kestrel.Server.Root.GetSocket(ws.SocketId!)!;
        // 70000 characters pass 65535, so this frame needs the 64-bit length form on Kestrel's
        // path as well.
        socket.EmitRaw("big", "[\"" + new string('k', 70000) + "\"]");
        Assert.Equal("42[\"big\",\"" + new string('k', 70000) + "\"]", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// No value may be below 10: the event's own characters take ten bytes, and the test makes the
    /// padding from what is left.
    /// </summary>
    public static TheoryData<int> FrameLengths => new() { 10, 125, 126, 127, 16383, 16384, 16385, 65535, 65536, 200000 };

    // Payload lengths either side of the 7-bit, 16-bit and 64-bit length forms and of the writer's scratch buffer.
    [Theory]
    [MemberData(nameof(FrameLengths))]
    public async Task TextFramesOfEveryLengthFormArriveWhole(int length)
    {
        await using var ws = await RawWebSocket.ConnectSocketIOAsync(hosts.Direct);
        var socket = hosts.Direct.Server.Root.GetSocket(ws.SocketId!)!;
        // 42["e","…"] adds ten bytes around the padding.
        var pad = Pattern(length - 10);
        socket.EmitRaw("e", "[\"" + pad + "\"]");
        // A second, short event shows that the stream is still aligned: a wrong length in the
        // first frame would garble this one.
        socket.EmitRaw("after", "[]");
        var text = await ws.ReceiveTextAsync();
        Assert.Equal(length, Encoding.UTF8.GetByteCount(text));
        Assert.Equal("42[\"e\",\"" + pad + "\"]", text);
        Assert.Equal("42[\"after\"]", await ws.ReceiveTextAsync());

        // And the other way: the client's masked frame of (about) that length read whole from the transport.
        var back = pad[..Math.Max(0, pad.Length - 3)];
        // 42["echo","…"] adds thirteen bytes, three more than the event above, hence the shorter
        // padding. For 125 the padding is 115, cut to 112, and 112 + 13 is 125 again. For 10 it is
        // empty and the frame has 13 bytes.
        await ws.SendAsync("42[\"echo\",\"" + back + "\"]");
        Assert.Equal("42[\"echo-back\",\"" + back + "\"]", await ws.ReceiveTextAsync());
    }

    [Fact]
    public async Task FramesFromManySendersStayWholeAndInOrderPerSender()
    {
        await using var ws = await RawWebSocket.ConnectSocketIOAsync(hosts.Direct);
        var socket = hosts.Direct.Server.Root.GetSocket(ws.SocketId!)!;
        const int senders = 4;
        const int each = 150;
        // The sizes mix short and long frames. Indexing by i + s shifts each sender by one, so in
        // round 0 the four send 10, 3000, 20000 and 70000 characters, and large writes can overlap
        // small ones.
        int[] sizes = [10, 3000, 20000, 70000];
        var emitting = Enumerable.Range(0, senders).Select(s => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                Assert.True(socket.EmitRaw("m", "[" + s + "," + i + ",\"" + new string((char)('a' + s), sizes[(i + s) % sizes.Length]) + "\"]"));
            }
        })).ToArray();
        var next = new int[senders];
        // Reads while the senders are still running, since the 600 frames hold about 14 million
        // characters, more than should pile up unread.
        for (var n = 0; n < senders * each; n++)
        {
            var text = await ws.ReceiveTextAsync();
            var match = EventPattern().Match(text);
            Assert.True(match.Success, "mangled frame: " + text[..Math.Min(80, text.Length)]);
            var s = int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            var i = int.Parse(match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Each sender has its own counter: its events must come in the order emitted, while
            // events of different senders may interleave freely.
            Assert.Equal(next[s]++, i);
            Assert.Equal(sizes[(i + s) % sizes.Length], match.Groups[3].Length);
            Assert.All(match.Groups[3].Value, c => Assert.Equal((char)('a' + s), c));
        }
        // Rethrows an assertion that failed inside a sender task, which would otherwise go
        // unnoticed.
        await Task.WhenAll(emitting);
    }

    [Fact]
    public async Task ClientPingIsAnsweredWithItsPayloadBetweenDataFrames()
    {
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        var sid = await JoinAsync(raw);
        var socket = hosts.Direct.Server.Root.GetSocket(sid)!;
        socket.EmitRaw("before", "[]");
        // The ping leaves the client only after "before" was emitted, so that event must be read
        // first and the pong after it.
        await raw.WriteAsync(RawTcp.ClientFrame(0x9, "are you there"u8.ToArray()));
        Assert.Equal("42[\"before\"]", await raw.ReadTextAsync());
        var pong = await raw.ReadFrameAsync();
        Assert.NotNull(pong);
        // 0x8a is the final-frame bit 0x80 with the pong opcode 0xA. The payload must be that of
        // the ping, byte for byte.
        Assert.Equal(0x8a, pong.Value.First);
        Assert.Equal("are you there"u8.ToArray(), pong.Value.Payload);
        socket.EmitRaw("after", "[]");
        Assert.Equal("42[\"after\"]", await raw.ReadTextAsync());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(16385)]
    [InlineData(65535)]
    [InlineData(65536)]
    public async Task BinaryFramesOfEveryLengthFormArriveWhole(int length)
    {
        await using var ws = await RawWebSocket.ConnectSocketIOAsync(hosts.Direct);
        var socket = hosts.Direct.Server.Root.GetSocket(ws.SocketId!)!;
        var data = new byte[length];
        for (var i = 0; i < length; i++)
        {
            // The cast keeps the low byte, so index 37 gives 259 - 256 = 3. The values repeat only
            // after 256 bytes, which makes lost or shifted bytes visible.
            data[i] = (byte)(i * 7);
        }
        socket.Emit("b", data);
        // A binary argument travels apart from its event: 4 is a message, 5 a binary event and
        // "1-" announces one attachment. The bytes follow in a binary frame of their own, even
        // when there are none.
        Assert.Equal("451-[\"b\",{\"_placeholder\":true,\"num\":0}]", await ws.ReceiveTextAsync());
        Assert.Equal(data, await ws.ReceiveBinaryAsync());
    }

    [Fact]
    public async Task ServerDisconnectSendsEveryEventThenTheDisconnectThenTheCloseFrame()
    {
        // The small receive buffer makes the peer accept little before it reads, so the server's
        // frames back up early.
        using var raw = await RawTcp.ConnectAsync(hosts.Direct, receiveBuffer: 8192);
        var sid = await JoinAsync(raw);
        var socket = hosts.Direct.Server.Root.GetSocket(sid)!;
        // More than the kernel's buffers hold: the later frames wait in the writer's queue for the peer, which reads
        // only afterwards.
        const int events = 400;
        var pad = new string('o', 20000);
        for (var i = 0; i < events; i++)
        {
            Assert.True(socket.EmitRaw("n", "[" + i + ",\"" + pad + "\"]"));
        }
        // Called while most of the 400 × 20000 characters are still unread. The disconnect must
        // queue behind them and not cut them off.
        socket.Disconnect(closeConnection: true);

        for (var i = 0; i < events; i++)
        {
            Assert.Equal("42[\"n\"," + i + ",\"" + pad + "\"]", await raw.ReadTextAsync());
        }
        // 4 is a message and 1 a namespace disconnect. It has to come before the close frame,
        // since no data may follow that.
        Assert.Equal("41", await raw.ReadTextAsync());
        var close = await raw.ReadFrameAsync();
        Assert.NotNull(close);
        Assert.Equal(0x88, close.Value.First);
        // The payload is the close code with its high byte first: 0x03e8 is 1000, a normal
        // closure.
        Assert.Equal(new byte[] { 0x03, 0xe8 }, close.Value.Payload);
        // The client's own close frame completes the handshake, after which the server is expected
        // to end the TCP connection.
        await raw.WriteAsync(RawTcp.ClientFrame(0x8, [0x03, 0xe8]));
        Assert.True(await raw.WaitEndAsync(), "the server kept the connection after the close handshake");
    }

    [Fact]
    public async Task ClientCloseFrameIsAnsweredAndEndsTheSession()
    {
        // Continuations run asynchronously, so the rest of the test does not run on the server
        // thread that raises the event.
        var reasons = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        var sid = await JoinAsync(raw);
        // Subscribed before the close frame is written, as the session could otherwise end before
        // anyone listens.
        hosts.Direct.Server.Root.GetSocket(sid)!.Disconnected += (_, r) => reasons.TrySetResult(r);
        await raw.WriteAsync(RawTcp.ClientFrame(0x8, [0x03, 0xe8]));
        var close = await raw.ReadFrameAsync();
        Assert.NotNull(close);
        Assert.Equal(0x88, close.Value.First);
        Assert.True(await raw.WaitEndAsync(), "the server kept the connection after the close handshake");
        Assert.Equal("transport close", await reasons.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task PeerResetWhileFramesWaitEndsTheSession(bool direct)
    {
        var host = direct ? hosts.Direct : hosts.Kestrel;
        var reason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var raw = await RawTcp.ConnectAsync(host, receiveBuffer: 8192);
        var socket = host.Server.Root.GetSocket(await JoinAsync(raw))!;
        socket.Disconnected += (_, r) => reason.TrySetResult(r);
        var pad = new string('r', 20000);
        // Up to 6 million characters go to a peer that does not read, so frames are left waiting
        // when the reset comes. The loop stops early if the server has already ended the session.
        for (var i = 0; i < 300 && socket.Connected; i++)
        {
            socket.EmitRaw("r", "[\"" + pad + "\"]");
        }
        raw.Reset();
        // Either reason passes, on both paths; what is fixed is that the session ends within five
        // seconds of the reset.
        Assert.Contains(await reason.Task.WaitAsync(TimeSpan.FromSeconds(5)), new[] { "transport close", "transport error" });
        // Emitting on an ended socket reports false and does not throw.
        Assert.False(socket.EmitRaw("r", "[]"));

        // The server goes on serving others.
        using var next = await RawTcp.ConnectAsync(host);
        await JoinAsync(next);
    }

    [Fact]
    public async Task ShutdownEndsTakenAndUndecidedConnectionsWithinASecond()
    {
        // Uses a host of its own, because stopping a shared one would break the other tests.
        var host = await TestHost.StartAsync(_ => { }, DirectAndKestrelHosts.QuietDirect);
        using var taken = await RawTcp.ConnectAsync(host);
        await JoinAsync(taken);
        // A head that has begun to arrive: the fast path is still waiting to decide on it.
        using var undecided = await RawTcp.ConnectAsync(host);
        await undecided.WriteAsync("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\n");

        var watch = Stopwatch.StartNew();
        await host.DisposeAsync();
        // The bound leaves half a second of slack over the second in the test's name. Only
        // stopping is timed, as both connections were set up before the watch started.
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(1500), "stopping took " + watch.Elapsed);
        // The close frame was sent during the stop and is read here from what the client has
        // already received. The conditional access turns a missing frame into a failed comparison.
        Assert.Equal((byte)0x88, (await taken.ReadFrameAsync())?.First);
        Assert.True(await taken.WaitEndAsync(TimeSpan.FromSeconds(1)));
        // This connection never became a WebSocket, so only its end is checked, not a close frame.
        Assert.True(await undecided.WaitEndAsync(TimeSpan.FromSeconds(1)));
    }

    /// <summary>
    /// Sends one request on a new connection and reads one response. The socket comes back still
    /// open, so that a 101 can be followed by frames, and the caller has to dispose it.
    /// </summary>
    private static async Task<(string Response, RawTcp Socket)> AskAsync(TestHost host, string request, int piece)
    {
        var raw = await RawTcp.ConnectAsync(host);
        try
        {
            await raw.WriteAsync(request, piece);
        }
        catch (IOException)
        {
            // Refused before the whole request was written: the answer (or the close) tells.
        }
        return (await raw.ReadResponseAsync(), raw);
    }

    // Date values and session ids differ between any two answers.
    private static string Normalize(string response) =>
        SidPattern().Replace(DatePattern().Replace(response, "Date: *\r\n"), "\"sid\":\"*\"");

    /// <summary>The open packet came and the main namespace can be joined.</summary>
    private static async Task AssertWorksAsync(RawTcp raw)
    {
        // The server sends its open packet unasked, so this must be the first text read after the
        // 101. The client's "40", a message holding a namespace connect, then brings the second
        // reply.
        Assert.StartsWith("0{\"sid\":", await raw.ReadTextAsync());
        await raw.WriteAsync(RawTcp.TextFrame("40"));
        Assert.StartsWith("40{\"sid\":", await raw.ReadTextAsync());
    }

    /// <summary>Opens a session with a handshake and "40" in one write; the socket id of the main namespace.</summary>
    /// <summary>A masked frame with any first byte, and optionally a declared length other than the payload's.</summary>
    private static byte[] Frame(byte first, byte[] payload, bool masked = true, ulong? declared = null)
    {
        // The first byte is written as given: 0x80 marks a final frame, the next three bits are
        // reserved and the low four are the opcode. That lets a caller build frames that a proper
        // client would not send.
        var frame = new List<byte> { first };
        var length = declared ?? (ulong)payload.Length;
        var maskBit = masked ? (byte)0x80 : (byte)0;
        // Picks the shortest length form. 125 fits in the second byte; 126 becomes the marker 126
        // followed by 0x00 and 0x7e; 65536 takes the marker 127 and eight bytes. The top bit of
        // the second byte says whether a mask follows.
        if (length <= 125)
        {
            frame.Add((byte)(maskBit | (byte)length));
        }
        else if (length <= ushort.MaxValue)
        {
            frame.AddRange([(byte)(maskBit | 126), (byte)(length >> 8), (byte)length]);
        }
        else
        {
            frame.Add((byte)(maskBit | 127));
            // Most significant byte first: a declared length of 1 << 63 gives 0x80 and then seven
            // zero bytes.
            for (var i = 7; i >= 0; i--)
            {
                frame.Add((byte)(length >> (8 * i)));
            }
        }
        // A fixed mask keeps the frames the same from run to run.
        byte[] mask = [0x0f, 0xa5, 0x3c, 0x96];
        if (masked)
        {
            frame.AddRange(mask);
        }
        // Writes the bytes of the payload itself, however many were declared, so a frame can
        // promise more than it carries. Masking repeats every four bytes: byte 5 is combined with
        // mask[1].
        for (var i = 0; i < payload.Length; i++)
        {
            frame.Add(masked ? (byte)(payload[i] ^ mask[i % 4]) : payload[i]);
        }
        return [.. frame];
    }

    /// <summary>
    /// Each row holds a name for failure messages, the bytes to send and the close code expected:
    /// 1002 for a breach of the framing rules, 1007 for text that is not UTF-8. Clearing 0x80 in
    /// the first byte makes a fragment, so 0x09 is a ping that is not final, and 0xc1 is a final
    /// text frame with a reserved bit set. In the last row 0xc3 opens a two-byte character, which
    /// 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], int> BadFrames() => new()
    {
        { "unmasked", Frame(0x81, "42[\"echo\"]"u8.ToArray(), masked: false), 1002 },
        { "reserved bit", Frame(0xc1, "42[\"echo\"]"u8.ToArray()), 1002 },
        { "unknown data opcode", Frame(0x83, "x"u8.ToArray()), 1002 },
        { "unknown control opcode", Frame(0x8b, []), 1002 },
        { "continuation first", Frame(0x80, "42"u8.ToArray()), 1002 },
        { "fragmented ping", Frame(0x09, "p"u8.ToArray()), 1002 },
        { "ping over 125 bytes", Frame(0x89, new byte[126]), 1002 },
        { "new message inside a fragmented one", [.. Frame(0x01, "4"u8.ToArray()), .. Frame(0x81, "2[\"echo\"]"u8.ToArray())], 1002 },
        { "close with one byte", Frame(0x88, [0x03]), 1002 },
        { "length with the top bit set", Frame(0x82, [], declared: 1UL << 63), 1002 },
        { "text not UTF-8", Frame(0x81, [(byte)'4', (byte)'2', 0xc3, 0x28]), 1007 },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task FrameBreakingTheProtocolGetsACloseWithItsCodeAndSparesOthers(string name, byte[] frame, int code)
    {
        // Joined before the bad frame is sent, so that the checks at the end prove an existing
        // session on the same server outlives it.
        using var bystander = await RawTcp.ConnectAsync(hosts.Direct);
        var bystanderSid = await JoinAsync(bystander);
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        await JoinAsync(raw);

        await raw.WriteAsync(frame);
        // The close code goes high byte first: 1002 is 0x03ea, sent as 0x03 and 0xea.
        byte[] expected = [(byte)(code >> 8), (byte)code];
        (byte First, byte[] Payload)? close;
        // Passes over frames that come before the close. A null means the connection ended without
        // one, which fails the test and does not leave it looping.
        do
        {
            close = await raw.ReadFrameAsync();
            Assert.True(close != null, name + ": closed without a close frame");
        }
        while (close.Value.First != 0x88);
        Assert.Equal(expected, close.Value.Payload);
        Assert.True(await raw.WaitEndAsync(), name + ": the connection stayed open");

        // The bystander must still take an event from the server and receive it whole.
        Assert.True(hosts.Direct.Server.Root.GetSocket(bystanderSid)!.EmitRaw("still", "[]"));
        Assert.Equal("42[\"still\"]", await bystander.ReadTextAsync());
    }

    [Fact]
    public async Task FragmentedMessageWithAPingBetweenItsFramesIsDeliveredWhole()
    {
        using var raw = await RawTcp.ConnectAsync(hosts.Direct);
        await JoinAsync(raw);
        // The "é" is split between two frames: only the whole message is UTF-8.
        var accented = "é"u8.ToArray();
        // An opening text fragment, a whole ping, a middle continuation and a final one. Control
        // frames may stand between fragments, but the message must be put together and checked as
        // UTF-8 only at its end.
        await raw.WriteAsync([
            .. Frame(0x01, "42[\"ec"u8.ToArray()),
            .. Frame(0x89, "mid"u8.ToArray()),
            .. Frame(0x00, [.. "ho\",\""u8, accented[0]]),
            .. Frame(0x80, [accented[1], .. "\"]"u8]),
        ]);
        // The pong comes first, because the echo cannot start until the last fragment has arrived.
        var pong = await raw.ReadFrameAsync();
        Assert.Equal(0x8a, pong!.Value.First);
        Assert.Equal("mid"u8.ToArray(), pong.Value.Payload);
        var reply = await raw.ReadTextAsync();
        Assert.StartsWith("42", reply);
        // Skips the "42" and parses the rest, so the reply passes whether "é" comes as itself or
        // as a JSON escape.
        using var args = System.Text.Json.JsonDocument.Parse(reply[2..]);
        Assert.Equal("echo-back", args.RootElement[0].GetString());
        Assert.Equal("é", args.RootElement[1].GetString());
    }

    [Fact]
    public async Task MessageOverMaxPayloadDropsTheConnection()
    {
        // A host of its own, since the lower payload limit would cut off the large frames of other
        // tests.
        await using var host = await TestHost.StartAsync(DirectAndKestrelHosts.Echo, o =>
        {
            DirectAndKestrelHosts.QuietDirect(o);
            o.MaxPayload = 1000;
        });
        using var raw = await RawTcp.ConnectAsync(host);
        await JoinAsync(raw);
        // Split across frames, so that only the sum is over the limit.
        await raw.WriteAsync([.. Frame(0x01, new byte[600]), .. Frame(0x80, new byte[600])]);
        // 600 + 600 is 1200 bytes, over the limit of 1000, though neither frame is. No close code
        // is demanded; the log line checked next ties the ending to the limit.
        Assert.True(await raw.WaitEndAsync(), "the connection stayed open");
        Assert.Contains(host.Logs.Lines, l => l.Contains("message over 1000 bytes", StringComparison.Ordinal));
    }

    /// <summary>
    /// Sends the handshake and the namespace connect in one write and reads exactly the three
    /// replies, the head, the open packet and the connect packet. The caller's next read therefore
    /// starts with the first frame after the join.
    /// </summary>
    private static async Task<string> JoinAsync(RawTcp raw)
    {
        await raw.WriteAsync([.. Encoding.ASCII.GetBytes(RawTcp.Handshake()), .. RawTcp.TextFrame("40")]);
        Assert.StartsWith("HTTP/1.1 101", await raw.ReadHeadAsync());
        Assert.StartsWith("0{", await raw.ReadTextAsync());
        var connect = await raw.ReadTextAsync();
        // The id comes from the connect packet and is the namespace socket's, as GetSocket needs,
        // not the session id of the open packet. Without a match the result is an empty string.
        return SidValue().Match(connect).Groups[1].Value;
    }

    /// <summary>
    /// A running alphabet instead of one repeated letter, so that a missing or displaced stretch
    /// changes the text and not only its length.
    /// </summary>
    private static string Pattern(int length)
    {
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)('a' + (i % 26));
        }
        return new string(chars);
    }

    /// <summary>
    /// Anchored at both ends, so a cut frame or two run together do not match. The groups are the
    /// sender, its counter and the filler.
    /// </summary>
    [GeneratedRegex("^42\\[\"m\",(\\d+),(\\d+),\"([a-z]*)\"\\]$")]
    private static partial Regex EventPattern();

    [GeneratedRegex("Date: [^\r]*\r\n")]
    private static partial Regex DatePattern();

    [GeneratedRegex("\"sid\":\"[^\"]*\"")]
    private static partial Regex SidPattern();

    /// <summary>
    /// Captures the value alone for JoinAsync, whereas SidPattern matches the whole pair so that
    /// Normalize can replace it.
    /// </summary>
    [GeneratedRegex("\"sid\":\"([^\"]*)\"")]
    private static partial Regex SidValue();
}
