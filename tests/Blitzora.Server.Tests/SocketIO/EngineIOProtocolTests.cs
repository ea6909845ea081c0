/*
 * Exchanges Engine.IO packets with an endpoint that echoes messages, over long polling and over
 * WebSockets, and checks them character for character. xunit creates the class anew for each test,
 * so each has a host of its own, started in InitializeAsync and stopped in DisposeAsync. The
 * virtual Direct property selects how that host serves WebSockets, which lets a derived class run
 * the same tests on the other path. The host pings every 300 ms and waits 200 ms for the pong, so
 * an unanswered session ends soon and the pauses in the tests have to stay short.
 */
using System.Net.WebSockets;
using System.Text.Json;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>Exact Engine.IO packets against the echoing endpoint of the conformance host.</summary>
public class EngineIOProtocolTests : IAsyncLifetime
{
    private const string Echo = "engine.io/";
    private TestHost host = null!;

    /// <summary>Fresh WebSockets served on their raw socket instead of by Kestrel.</summary>
    protected virtual bool Direct => false;

    public async Task InitializeAsync() => host = await TestHost.StartConformanceAsync(Direct);

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// A polling session is told that it may upgrade to a WebSocket; one that began on a WebSocket
    /// has nothing left to upgrade to.
    /// </summary>
    [Theory]
    [InlineData("polling", "[\"websocket\"]")]
    [InlineData("websocket", "[]")]
    public async Task HandshakeGivesSessionAndSettings(string transport, string upgrades)
    {
        string open;
        if (transport == "polling")
        {
            using var polling = new RawPolling(host, Echo);
            open = await polling.OpenAsync();
        }
        else
        {
            var (ws, text) = await RawWebSocket.OpenAsync(host, Echo);
            await ws.DisposeAsync();
            open = text;
        }
        // The first character is the packet type, 0 for open; the JSON starts after it.
        using var doc = JsonDocument.Parse(open[1..]);
        var root = doc.RootElement;
        // Compares sequences, so the order of the properties counts as well as their names.
        Assert.Equal(["sid", "upgrades", "pingInterval", "pingTimeout", "maxPayload"], root.EnumerateObject().Select(p => p.Name));
        Assert.False(string.IsNullOrEmpty(root.GetProperty("sid").GetString()));
        Assert.Equal(upgrades, root.GetProperty("upgrades").GetRawText());
        Assert.Equal(300, root.GetProperty("pingInterval").GetInt32());
        Assert.Equal(200, root.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(1000000, root.GetProperty("maxPayload").GetInt32());
    }

    /// <summary>
    /// The last value is the error code in the JSON body: 5 for a missing or unsupported protocol
    /// version, 0 for a missing or unknown transport, 3 for a WebSocket transport asked for by a
    /// plain GET, 2 for opening a session with a method other than GET, and 1 for an unknown
    /// session id.
    /// </summary>
    [Theory]
    [InlineData("GET", "transport=polling", 5)]
    [InlineData("GET", "EIO=abc&transport=polling", 5)]
    [InlineData("GET", "EIO=3&transport=polling", 5)]
    [InlineData("GET", "EIO=4", 0)]
    [InlineData("GET", "EIO=4&transport=abc", 0)]
    [InlineData("GET", "EIO=4&transport=websocket", 3)]
    [InlineData("POST", "EIO=4&transport=polling", 2)]
    [InlineData("PUT", "EIO=4&transport=polling", 2)]
    [InlineData("GET", "EIO=4&transport=polling&sid=unknown", 1)]
    public async Task BadRequestsGet400(string method, string query, int code)
    {
        using var polling = new RawPolling(host, Echo);
        var (status, body) = await polling.SendAsync(new HttpMethod(method), query);
        Assert.Equal(400, status);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(code, doc.RootElement.GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task WebSocketHandshakeWithBadQueryIsRefused()
    {
        // The client reports a refused upgrade as an exception, so the status is looked for in its
        // message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => RawWebSocket.ConnectAsync(host.WsUri("EIO=3&transport=websocket", Echo)));
        Assert.Contains("400", refused.Message);
    }

    /// <summary>
    /// The character 0x1e separates packets within one body, and a leading "b" marks binary data in
    /// base64. All packets of one post are expected back in a single poll, in the same order and
    /// form.
    /// </summary>
    [Theory]
    [InlineData("4hello")]
    [InlineData("4test1\u001e4test2\u001e4test3")]
    [InlineData("4hello\u001ebAQIDBA==")]
    [InlineData("4h\u00e9llo \u2713")]
    public async Task PollingEchoesPayload(string payload)
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        // The post itself is answered only with "ok"; the echo waits in the session until the next
        // poll fetches it.
        Assert.Equal((200, "ok"), await polling.PostAsync(payload));
        Assert.Equal((200, payload), await polling.PollAsync());
    }

    [Fact]
    public async Task PollingWaitsForDataThenAnswers()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        var poll = polling.PollAsync();
        // Nothing is queued yet, so the server has to hold the request open until the post below
        // gives it something to answer.
        Assert.False(poll.IsCompleted);
        await polling.PostAsync("4late");
        Assert.Equal((200, "4late"), await poll);
    }

    [Fact]
    public async Task WebSocketEchoesTextAndBinary()
    {
        var (ws, _) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        await ws.SendAsync("4hello");
        Assert.Equal("4hello", await ws.ReceiveTextAsync());
        await ws.SendAsync(new byte[] { 1, 2, 3, 4 });
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, await ws.ReceiveBinaryAsync());
    }

    [Fact]
    public async Task InvalidPacketClosesPollingSession()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        // No packet type is written "a". The server refuses the post and also ends the session,
        // which the poll after it shows.
        Assert.Equal(400, (await polling.PostAsync("abc")).Status);
        Assert.Equal(400, (await polling.PollAsync()).Status);
    }

    [Fact]
    public async Task InvalidPacketClosesWebSocketSession()
    {
        var (ws, _) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        await ws.SendAsync("abc");
        await ws.WaitClosedAsync();
    }

    [Fact]
    public async Task DuplicatePollClosesSession()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        var first = polling.PollAsync();
        // Gives the first poll time to reach the server, or the second might be taken for the
        // first. It stays well below the ping interval, since a ping would answer the waiting
        // poll.
        await Task.Delay(50);
        var second = await polling.GetAsync("EIO=4&transport=polling&t=burst&sid=" + polling.Sid);
        Assert.Equal(400, second.Status);
        // The poll already waiting gets the close packet, while the one that broke the rule gets
        // the 400.
        Assert.Equal((200, "1"), await first);
        Assert.Equal(400, (await polling.PollAsync()).Status);
    }

    [Fact]
    public async Task ClientPingsAreAnswered()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(200, (await polling.PostAsync("2")).Status);
            var (status, payload) = await polling.PollAsync();
            Assert.Equal(200, status);

            // The server's own ping may share the payload with the answer; it is answered so the session stays.
            var packets = payload.Split('\x1e');
            // Drops the server's pings and expects exactly one pong in what remains: "3" alone
            // passes, and so does "3" with "2" beside it.
            Assert.Equal(["3"], packets.Where(p => p != "2"));
            if (packets.Contains("2"))
            {
                Assert.Equal(200, (await polling.PostAsync("3")).Status);
            }
        }
        var (ws, _) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        for (var i = 0; i < 3; i++)
        {
            await ws.SendAsync("2");
            Assert.Equal("3", await ws.ReceiveTextAsync());
        }
    }

    [Fact]
    public async Task ServerPingsAndAnsweredPongsKeepSessionOpen()
    {
        var (ws, _) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        for (var i = 0; i < 4; i++)
        {
            // Here the ping itself is awaited, so it must be kept. Four rounds at 300 ms last
            // longer than the 500 ms after which a session with unanswered pings would have
            // closed.
            Assert.Equal("2", await ws.ReceiveTextAsync(keepPings: true, timeout: TimeSpan.FromSeconds(2)));
            await ws.SendAsync("3");
        }
        await ws.SendAsync("4still");
        Assert.Equal("4still", await ws.ReceiveTextAsync());
    }

    [Fact]
    public async Task UnansweredPingClosesSession()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        // The first poll stays open until the ping is due after about 300 ms. Not answering it
        // starts the 200 ms timeout.
        Assert.Equal((200, "2"), await polling.PollAsync());

        // The pong never comes: the waiting poll gets the close packet, then the session is gone.
        Assert.Equal((200, "1"), await polling.PollAsync());
        Assert.Equal(400, (await polling.PostAsync("2")).Status);

        var (ws, _) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        Assert.Equal("2", await ws.ReceiveTextAsync(keepPings: true));
        // With neither text nor binary data the WebSocket has closed, and no message came in
        // between.
        var (text, binary) = await ws.ReceiveAsync(keepPings: true);
        Assert.Null(text);
        Assert.Null(binary);
    }

    [Fact]
    public async Task ClientCloseEndsSession()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        var poll = polling.PollAsync();
        // Lets the poll reach the server first, so that the close finds it waiting.
        await Task.Delay(20);
        await polling.PostAsync("1");
        // A close sent by the client releases the waiting poll with the no-operation packet "6",
        // not with a close packet as when the server ends the session.
        Assert.Equal((200, "6"), await poll);
        Assert.Equal(400, (await polling.PollAsync()).Status);

        var (ws, _) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        await ws.SendAsync("1");
        await ws.WaitClosedAsync();
    }

    [Fact]
    public async Task UpgradeMovesSessionToWebSocket()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        await polling.PostAsync("4before");
        Assert.Equal((200, "4before"), await polling.PollAsync());
        // Left waiting on purpose: the upgrade has to release this poll before the client can
        // leave polling.
        var pending = polling.PollAsync();

        await using var ws = await RawWebSocket.ConnectAsync(host.WsUri("EIO=4&transport=websocket&sid=" + polling.Sid, Echo));
        await ws.SendAsync("2probe");
        Assert.Equal("3probe", await ws.ReceiveTextAsync(keepPings: true));
        // The answered probe makes the server end the poll with "6". Only the "5" sent next moves
        // the session over; until then it still belongs to polling.
        Assert.Equal((200, "6"), await pending);
        await ws.SendAsync("5");
        await ws.SendAsync("4hello");
        Assert.Equal("4hello", await ws.ReceiveTextAsync());

        // The session now lives on the WebSocket only.
        Assert.Equal(400, (await polling.PollAsync()).Status);
        // One more WebSocket for the upgraded session must be closed without taking the session
        // from the first, which the echo of "4after" proves.
        await using (var second = await RawWebSocket.ConnectAsync(host.WsUri("EIO=4&transport=websocket&sid=" + polling.Sid, Echo)))
        {
            await second.WaitClosedAsync();
        }
        await ws.SendAsync("4after");
        Assert.Equal("4after", await ws.ReceiveTextAsync());
    }

    /// <summary>
    /// The three states in which a WebSocket is already tied to the session. The last has been
    /// probed but has not yet sent "5".
    /// </summary>
    public static TheoryData<string> SessionsOnAWebSocket => new() { "opened on a WebSocket", "upgraded", "being upgraded" };

    // What the reference server does, and what standard clients take without reporting an error: the extra WebSocket
    // opens and is closed at once, and the session goes on unharmed.
    [Theory]
    [MemberData(nameof(SessionsOnAWebSocket))]
    public async Task AnotherWebSocketForTheSessionOpensAndIsClosedAtOnce(string state)
    {
        RawWebSocket ws;
        string sid;
        RawPolling? polling = null;
        if (state == "opened on a WebSocket")
        {
            var (opened, open) = await RawWebSocket.OpenAsync(host, Echo);
            ws = opened;
            using var doc = JsonDocument.Parse(open[1..]);
            sid = doc.RootElement.GetProperty("sid").GetString()!;
        }
        else
        {
            polling = new RawPolling(host, Echo);
            await polling.OpenAsync();
            sid = polling.Sid;
            ws = await RawWebSocket.ConnectAsync(host.WsUri("EIO=4&transport=websocket&sid=" + sid, Echo));
            await ws.SendAsync("2probe");
            Assert.Equal("3probe", await ws.ReceiveTextAsync(keepPings: true));
            // For "being upgraded" the "5" is held back until the extra WebSocket has come and
            // gone, so the intruder meets a half-finished upgrade.
            if (state == "upgraded")
            {
                await ws.SendAsync("5");
            }
        }
        try
        {
            await using (var second = await RawWebSocket.ConnectAsync(host.WsUri("EIO=4&transport=websocket&sid=" + sid, Echo)))
            {
                await second.WaitClosedAsync();
            }
            if (state == "being upgraded")
            {
                // Finishes the upgrade that was held back. It must still succeed, or the echo
                // below would not arrive on this WebSocket.
                await ws.SendAsync("5");
            }
            await ws.SendAsync("4still");
            Assert.Equal("4still", await ws.ReceiveTextAsync());
        }
        finally
        {
            await ws.DisposeAsync();
            polling?.Dispose();
        }
    }

    [Fact]
    public async Task MessagesQueuedDuringUpgradeArriveOnWebSocket()
    {
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        await using var ws = await RawWebSocket.ConnectAsync(host.WsUri("EIO=4&transport=websocket&sid=" + polling.Sid, Echo));
        await ws.SendAsync("2probe");
        Assert.Equal("3probe", await ws.ReceiveTextAsync(keepPings: true));
        // Posted between the probe and "5" with no poll open, so the echo stays queued in the
        // session. After the upgrade it has to arrive on the WebSocket and not be lost with the
        // old transport.
        await polling.PostAsync("4during");
        await ws.SendAsync("5");
        Assert.Equal("4during", await ws.ReceiveTextAsync());
    }

    [Fact]
    public async Task OversizedMessagesCloseSession()
    {
        // With the type digit this is 1,000,002 characters, just over the maxPayload of 1,000,000
        // that the handshake announces.
        var big = "4" + new string('x', 1_000_001);
        using var polling = new RawPolling(host, Echo);
        await polling.OpenAsync();
        // The post is refused as too large, and the 400 on the next poll shows that the session
        // went with it.
        Assert.Equal(413, (await polling.PostAsync(big)).Status);
        Assert.Equal(400, (await polling.PollAsync()).Status);

        var (ws, open) = await RawWebSocket.OpenAsync(host, Echo);
        await using var _1 = ws;
        try
        {
            await ws.SendAsync(big);
        }
        catch (WebSocketException)
        {
            // The server may cut the connection as soon as it sees the length, before the client has sent it all.
        }
        await ws.WaitClosedAsync();
        using var doc = JsonDocument.Parse(open[1..]);
        // Asks by polling for the id of the WebSocket session. "Session ID unknown" shows that the
        // session itself was removed and not only its connection closed.
        var (status, body) = await polling.GetAsync("EIO=4&transport=polling&sid=" + doc.RootElement.GetProperty("sid").GetString());
        Assert.Equal((400, "{\"code\":1,\"message\":\"Session ID unknown\"}"), (status, body));
    }
}
