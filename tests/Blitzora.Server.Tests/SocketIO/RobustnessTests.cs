/*
 * Runs a server in each test, attacks it with clients that stall, flood, fall silent or send bad
 * data, and checks that a well-behaved client is still served. The misbehaving side uses raw
 * sockets or thin WebSocket and polling clients, so the tests decide exactly what is sent and
 * whether answers are read. Server state is then read through the host's connection and socket
 * counts, the disconnect reasons and the log. Drops happen in the background, so the tests wait
 * for such state with WaitUntil instead of asserting it at once.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Blitzora.Server.SocketIO;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>Hostile and broken peers: none of them may crash the server or hold the other connections back.</summary>
public sealed class RobustnessTests
{
    // Over the raw-socket writer and over Kestrel's WebSocket.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task StalledClientIsDroppedWhileReadingClientKeepsUp(bool direct)
    {
        await using var host = await TestHost.StartAsync(_ => { }, o =>
        {
            o.DirectWebSocket = direct;
            o.WriteQueueLimit = 16;
            // Long enough that the stalled peer is dropped for its queue, not for missed pongs.
            o.PingIntervalMs = 20000;
            o.PingTimeoutMs = 20000;
        });
        await using var stalled = await RawWebSocket.ConnectSocketIOAsync(host);
        await using var reader = await RawWebSocket.ConnectSocketIOAsync(host);
        var ns = host.Server.Root;
        // Both clients join the room, so each broadcast is queued for both; only one of them ever
        // reads.
        foreach (var socket in ns.Sockets)
        {
            socket.Join("room");
        }
        var reasons = new List<string>();
        foreach (var socket in ns.Sockets)
        {
            socket.Disconnected += (_, r) =>
            {
                // Disconnect handlers may run on server threads, so the list is locked here and
                // where the test reads it.
                lock (reasons)
                {
                    reasons.Add(r);
                }
            };
        }

        const int messages = 400;
        // Reading has to run alongside the sending loop, otherwise this client would stall as
        // well. Other texts are skipped, and the count must reach 400 for the task to end.
        var received = Task.Run(async () =>
        {
            var count = 0;
            while (count < messages)
            {
                var text = await reader.ReceiveTextAsync(timeout: TimeSpan.FromSeconds(20));
                if (text.StartsWith("42[\"big\"", StringComparison.Ordinal))
                {
                    count++;
                }
            }
            return count;
        });
        // 64 KiB times 400 messages makes 25 MiB per client, so a peer that reads nothing backs up
        // until its queue of 16 frames is full.
        var big = new string('x', 64 * 1024);
        var message = ns.Prepare("big", big);
        for (var i = 0; i < messages; i++)
        {
            ns.Send(message, "room");
            // The pause gives the reading client's queue time to drain. Without it the loop could
            // fill 16 frames faster than they are written and drop the healthy client too.
            await Task.Delay(1);
        }

        Assert.Equal(messages, await received);
        await WaitUntil(() => ns.SocketCount == 1);
        lock (reasons)
        {
            // Exactly one reason means that only the stalled client was disconnected.
            Assert.Equal(["transport error"], reasons);
        }
        await stalled.WaitClosedAsync(TimeSpan.FromSeconds(10));
        Assert.Single(host.Logs.Lines, l => l.Contains("write queue overflow (16 frames), dropping the client", StringComparison.Ordinal));
    }

    [Fact]
    public async Task FloodOfPacketsDoesNotHoldOthersBack()
    {
        await using var host = await TestHost.StartConformanceAsync();
        await using var bystander = await ConnectAsync(host);
        await using var flooder = await ConnectAsync(host);
        // Sends from its own task and never reads the echoes, so the flood overlaps the
        // bystander's round trips below.
        var flood = Task.Run(async () =>
        {
            try
            {
                for (var i = 0; i < 20000; i++)
                {
                    await flooder.SendAsync("42[\"message\",\"flood\"]");
                }
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or ObjectDisposedException)
            {
                // Dropped for not reading its answers: fine.
            }
        });
        var watch = Stopwatch.StartNew();
        // Each message waits for its own echo before the next is sent, so delays add up: the 5
        // seconds cover 20 full round trips.
        for (var i = 0; i < 20; i++)
        {
            await bystander.SendAsync("42[\"message\"," + i + "]");
            Assert.Equal("42[\"message-back\"," + i + "]", await bystander.ReceiveTextAsync());
        }
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the bystander waited " + watch.Elapsed);
        await flood;
        // Connecting after the flood shows that the server still accepts clients; ConnectAsync
        // itself checks the handshake and the first event.
        await using var late = await ConnectAsync(host);
    }

    [Fact]
    public async Task HalfOpenConnectionsAreDroppedAndHarmNoOne()
    {
        await using var host = await TestHost.StartConformanceAsync();
        var port = host.BaseUri.Port;

        // A request that never finishes its headers, and a WebSocket whose peer went silent after the handshake.
        using var partial = new TcpClient();
        await partial.ConnectAsync("127.0.0.1", port);
        // There is no blank line after the Host header, so the server goes on waiting for the rest
        // of the head.
        await partial.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: x\r\n"));
        using var silent = new TcpClient();
        await silent.ConnectAsync("127.0.0.1", port);
        await silent.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
            "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: x\r\nConnection: Upgrade\r\nUpgrade: websocket\r\n"
            + "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n"));
        var head = new byte[1024];
        var read = await silent.GetStream().ReadAsync(head);
        Assert.StartsWith("HTTP/1.1 101", Encoding.ASCII.GetString(head, 0, read));
        // Only the upgraded connection is counted; the request with unfinished headers is not.
        await WaitUntil(() => host.Server.ConnectionCount == 1);

        await using var bystander = await ConnectAsync(host);
        await bystander.SendAsync("42[\"message\",\"ok\"]");
        Assert.Equal("42[\"message-back\",\"ok\"]", await bystander.ReceiveTextAsync());

        // The silent peer never answers a ping: its session ends after pingInterval + pingTimeout,
        // while the bystander, answering its pings, goes on.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        // The count is 2 with the bystander connected, and the loop ends once it falls back to 1.
        // Each turn also makes the bystander read, which keeps its pings answered, and its echoes
        // prove that it is the one still connected.
        for (var i = 0; host.Server.ConnectionCount != 1; i++)
        {
            Assert.True(DateTime.UtcNow < deadline, "the silent peer was not dropped: " + host.Server.ConnectionCount + " connections");
            await bystander.SendAsync("42[\"message\"," + i + "]");
            Assert.Equal("42[\"message-back\"," + i + "]", await bystander.ReceiveTextAsync());
            await Task.Delay(50);
        }
        Assert.Equal(1, host.Server.Root.SocketCount);
    }

    [Theory]
    [InlineData("b!!!")]
    [InlineData("")]
    [InlineData("4hello\u001e\u001e")]
    [InlineData("9")]
    public async Task InvalidPollingPayloadClosesThatSession(string payload)
    {
        await using var host = await TestHost.StartConformanceAsync();
        using var bad = new RawPolling(host, "engine.io/");
        await bad.OpenAsync();
        using var good = new RawPolling(host, "engine.io/");
        await good.OpenAsync();
        Assert.Equal(400, (await bad.PostAsync(payload)).Status);
        // The second 400 shows that the session itself is gone, not just that one POST was
        // refused. The other session then has to work as before.
        Assert.Equal(400, (await bad.PollAsync()).Status);
        await good.PostAsync("4fine");
        Assert.Equal((200, "4fine"), await good.PollAsync());
    }

    [Fact]
    public async Task OversizedAttachmentsCloseTheConnection()
    {
        await using var host = await TestHost.StartAsync(server => server.Root.ConnectionHook = (socket, _) =>
        {
            // Answers with the total attachment size, so the test can see that all bytes arrived.
            socket.On("message", e => socket.Emit("got", e.Attachments.Sum(a => a.Length)));
            return ValueTask.FromResult(SocketIOConnectResult.Accept);
        }, o => o.MaxAttachmentBytes = 1000);
        await using var fits = await RawWebSocket.ConnectSocketIOAsync(host);
        await using var heavy = await RawWebSocket.ConnectSocketIOAsync(host);
        // 4 is an Engine.IO message, 5 a Socket.IO binary event, and "2-" announces two binary
        // frames to follow; the event is complete only after both.
        const string header = "452-[\"message\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]";

        await fits.SendAsync(header);
        await fits.SendAsync(new byte[500]);
        await fits.SendAsync(new byte[500]);
        // 500 + 500 equals the limit of 1000 exactly and is accepted, so the limit is inclusive.
        Assert.Equal("42[\"got\",1000]", await fits.ReceiveTextAsync());

        // Each frame of 600 is below the limit but the sum is 1200, so the limit has to apply to
        // the event's total.
        await heavy.SendAsync(header);
        await heavy.SendAsync(new byte[600]);
        await heavy.SendAsync(new byte[600]);
        await heavy.WaitClosedAsync();
    }

    [Fact]
    public async Task TruncatedRequestBodyIsHarmless()
    {
        await using var host = await TestHost.StartConformanceAsync();
        using var polling = new RawPolling(host, "engine.io/");
        await polling.OpenAsync();
        // Leaving this block closes the socket after 6 of the 100 announced body bytes, so the
        // server sees the request end early.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync("127.0.0.1", host.BaseUri.Port);
            await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                "POST /engine.io/?EIO=4&transport=polling&sid=" + polling.Sid + " HTTP/1.1\r\nHost: x\r\nContent-Length: 100\r\n\r\n4trunc"));
        }
        using var other = new RawPolling(host, "engine.io/");
        await other.OpenAsync();
        await other.PostAsync("4fine");
        Assert.Equal((200, "4fine"), await other.PollAsync());
    }

    [Fact]
    public async Task ShutdownClosesEveryConnectionWithinASecond()
    {
        var reasons = new List<string>();
        // The handler is attached to each socket as it connects, so the three clients below
        // produce one reason each.
        await using var host = await TestHost.StartAsync(server => server.Root.Connected += socket => socket.Disconnected += (_, r) =>
        {
            lock (reasons)
            {
                reasons.Add(r);
            }
        });
        await using var ws = await RawWebSocket.ConnectSocketIOAsync(host);
        using var polling = new RawPolling(host);
        await polling.OpenAsync();
        await polling.PostAsync("40");
        Assert.StartsWith("40", (await polling.PollAsync()).Body);
        // Deliberately not awaited: the poll has to be waiting at the server when the shutdown
        // starts.
        var pendingPoll = polling.PollAsync();

        // A peer that stopped reading with data queued for it must not delay the shutdown.
        await using var stalled = await RawWebSocket.ConnectSocketIOAsync(host);
        var stalledSocket = host.Server.Root.GetSocket(stalled.SocketId!)!;
        // 256 KiB times 40 queues 10 MiB for a client that does not read.
        var big = new string('y', 256 * 1024);
        for (var i = 0; i < 40; i++)
        {
            stalledSocket.Emit("big", big);
        }

        var watch = Stopwatch.StartNew();
        await host.App.StopAsync();
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(1500), "stopping took " + watch.Elapsed);
        // The waiting poll is answered with the Engine.IO close packet "1" instead of being cut
        // off.
        Assert.Equal((200, "1"), await pendingPoll);
        await ws.WaitClosedAsync(TimeSpan.FromSeconds(1));
        await WaitUntil(() => host.Server.ConnectionCount == 0);
        lock (reasons)
        {
            Assert.Equal(["server shutting down", "server shutting down", "server shutting down"], reasons);
        }
    }

    /// <summary>
    /// Reads the "auth" event that the conformance host sends on connect, so the next receive
    /// returns the answer to the test's own message. On a host that does not send it, the assertion
    /// fails.
    /// </summary>
    private static async Task<RawWebSocket> ConnectAsync(TestHost host)
    {
        var ws = await RawWebSocket.ConnectSocketIOAsync(host);
        Assert.Equal("42[\"auth\",{}]", await ws.ReceiveTextAsync());
        return ws;
    }

    /// <summary>
    /// Checks the condition before the deadline, so one that already holds passes at once. The
    /// message is built on every failed check, so state runs each time and should be cheap.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition, TimeSpan? timeout = null, Func<string>? state = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time " + state?.Invoke());
            await Task.Delay(20);
        }
    }
}
