/*
 * Drives the SocketIOClient library against a server that TestHost starts anew for every test
 * case, since xUnit builds a fresh instance and awaits InitializeAsync before the test body. Tests
 * get their clients from ConnectAsync, or from Client when the connection is meant to fail, and
 * both leave the client in a shared list that DisposeAsync empties before stopping the host.
 * Library callbacks are turned into tasks through TaskCompletionSource, with waits bounded by
 * Wait. A listener therefore has to be registered before the emit that triggers it. A subclass
 * repeats the whole set by overriding Direct.
 */
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>SocketIOClient 3.0.6, the game's client library, against the server over each transport.</summary>
public class SocketIOClientTests : IAsyncLifetime
{
    // Generous: it only bounds waits for what must happen, and the whole suite shares the machine.
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private TestHost host = null!;
    private readonly List<SocketIOClient.SocketIO> clients = [];

    /// <summary>
    /// "upgrade" is no transport of its own: Client starts it as polling with AutoUpgrade on, while
    /// plain "polling" has that switched off and must stay there.
    /// </summary>
    public static TheoryData<string> Transports => new() { "websocket", "polling", "upgrade" };

    /// <summary>Fresh WebSockets served on their raw socket instead of by Kestrel.</summary>
    protected virtual bool Direct => false;

    /// <summary>
    /// Direct is read while the host starts, so an override in a subclass reaches the server
    /// options.
    /// </summary>
    public async Task InitializeAsync() => host = await TestHost.StartAsync(GameLikeServer.Configure, o => o.DirectWebSocket = Direct);

    public async Task DisposeAsync()
    {
        foreach (var client in clients)
        {
            client.Dispose();
        }
        await host.DisposeAsync();
    }

    private SocketIOClient.SocketIO Client(string transport, string token = "good", string nsp = "")
    {
        var client = new SocketIOClient.SocketIO(new Uri(host.BaseUri, nsp), new SocketIOOptions
        {
            Transport = transport == "websocket" ? TransportProtocol.WebSocket : TransportProtocol.Polling,
            AutoUpgrade = transport == "upgrade",
            Reconnection = false,
            ConnectionTimeout = Wait,
            Auth = new Dictionary<string, string> { ["token"] = token },
        });
        // Recorded before connecting, so a client whose connection fails is disposed too.
        clients.Add(client);
        return client;
    }

    private async Task<SocketIOClient.SocketIO> ConnectAsync(string transport, string nsp = "")
    {
        var client = Client(transport, nsp: nsp);
        // ConnectAsync returns once the transport is open; the namespace answer comes as OnConnected.
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both handlers go on before connecting, because the namespace answer may arrive before
        // ConnectAsync returns. A refusal fails the wait at once with the server's message instead
        // of running into the timeout.
        client.OnConnected += (_, _) => connected.TrySetResult();
        client.OnError += (_, e) => connected.TrySetException(new InvalidOperationException(e));
        await client.ConnectAsync().WaitAsync(Wait);
        await connected.Task.WaitAsync(Wait);
        Assert.True(client.Connected);
        return client;
    }

    /// <summary>
    /// Call this before the emit that causes the event, and await the task afterwards. Only the
    /// first event counts, as TrySetResult ignores later ones, and the time limit starts running at
    /// the call.
    /// </summary>
    private static Task<SocketIOResponse> Next(SocketIOClient.SocketIO client, string eventName)
    {
        // Asynchronous continuations keep the rest of the test off the thread on which the client
        // raises its callback.
        var received = new TaskCompletionSource<SocketIOResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.On(eventName, r => received.TrySetResult(r));
        return received.Task.WaitAsync(Wait);
    }

    private static async Task<SocketIOResponse> EmitWithAck(SocketIOClient.SocketIO client, string eventName, params object[] args)
    {
        var acked = new TaskCompletionSource<SocketIOResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        // EmitAsync finishes without the acknowledgement, which comes later through the callback,
        // hence the second wait.
        await client.EmitAsync(eventName, r => acked.TrySetResult(r), args);
        return await acked.Task.WaitAsync(Wait);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task EmitsAndReceivesWithAndWithoutAcks(string transport)
    {
        var client = await ConnectAsync(transport);

        var back = Next(client, "echo-back");
        await client.EmitAsync("echo", 1, "two", new { three = 3 });
        var echoed = await back;
        Assert.Equal(1, echoed.GetValue<int>(0));
        Assert.Equal("two", echoed.GetValue<string>(1));
        Assert.Equal(3, echoed.GetValue(2).GetProperty("three").GetInt32());

        var acked = await EmitWithAck(client, "ack", "x", 2);
        Assert.Equal("x", acked.GetValue<string>(0));
        Assert.Equal(2, acked.GetValue<int>(1));

        // The server asks, the client acknowledges.
        client.On("question", r => r.CallbackAsync(r.GetValue<int>(0) + 1));
        // The "question" and "answer" handlers must both be in place before "ask" sets off the
        // exchange.
        var answer = Next(client, "answer");
        await client.EmitAsync("ask");
        Assert.Equal(42, (await answer).GetValue<int>(0));

        if (transport == "upgrade")
        {
            // The client is usable over polling before the upgrade completes, so the transport has
            // to be polled for. The other two settings can be checked directly.
            await WaitUntil(() => host.Server.Root.Sockets.Single().Transport == "websocket");
        }
        else
        {
            Assert.Equal(transport, host.Server.Root.Sockets.Single().Transport);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task BinaryTravelsBothWays(string transport)
    {
        var client = await ConnectAsync(transport);
        var back = Next(client, "binary-back");
        // The cast wraps at 256, so the 300 bytes run 0 to 255 and then 0 to 43, which covers
        // every byte value.
        var data = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        await client.EmitAsync("binary", data);
        var response = await back;
        Assert.Equal(data, response.GetValue<byte[]>(0));
        Assert.Equal("after", response.GetValue<string>(1));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task KeepsStatePerSocket(string transport)
    {
        var first = await ConnectAsync(transport);
        var second = await ConnectAsync(transport);
        Assert.Equal(1, (await EmitWithAck(first, "count")).GetValue<int>(0));
        Assert.Equal(2, (await EmitWithAck(first, "count")).GetValue<int>(0));
        // A counter shared between sockets would give 3 here.
        Assert.Equal(1, (await EmitWithAck(second, "count")).GetValue<int>(0));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task RoomBroadcastReachesOnlyMembers(string transport)
    {
        var a = await ConnectAsync(transport);
        var b = await ConnectAsync(transport);
        var outsider = await ConnectAsync(transport);
        // Awaiting the acknowledgements puts both joins ahead of the first shout.
        await EmitWithAck(a, "join", "r1");
        await EmitWithAck(b, "join", "r1");
        // ToArray registers the handlers now and once. Left lazy, the query would add new handlers
        // and empty lists at each enumeration.
        var got = new[] { a, b, outsider }.Select(client =>
        {
            var list = new List<string>();
            client.On("shouted", r =>
            {
                // The callback adds on the client's thread while the test polls the same list.
                lock (list)
                {
                    list.Add(r.GetValue<string>(0));
                }
            });
            return list;
        }).ToArray();

        // The acknowledged number counts the members reached, sender included: 2 with a and b in
        // the room, 1 after b has left.
        Assert.Equal(2, (await EmitWithAck(a, "shout", "r1", "hello room")).GetValue<int>(0));
        await EmitWithAck(b, "leave", "r1");
        Assert.Equal(1, (await EmitWithAck(a, "shout", "r1", "second")).GetValue<int>(0));
        await a.EmitAsync("shout-all", "everyone");

        // "everyone" is sent last to all three: once it is everywhere, nothing else is on its way.
        await WaitUntil(() => got.All(list => { lock (list) { return list.Contains("everyone"); } }));
        Assert.Equal(["hello room", "second", "everyone"], got[0]);
        Assert.Equal(["hello room", "everyone"], got[1]);
        Assert.Equal(["everyone"], got[2]);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task NamespaceSocketsAreSeparate(string transport)
    {
        var admin = await ConnectAsync(transport, "admin");
        // Trimming accepts the library's namespace with or without a trailing comma.
        Assert.Equal("/admin", admin.Namespace.TrimEnd(','));
        var back = Next(admin, "echo-back");
        await admin.EmitAsync("echo", "in admin");
        Assert.Equal("in admin", (await back).GetValue<string>(0));
        Assert.Single(host.Server.Of("/admin").Sockets);
        Assert.Empty(host.Server.Root.Sockets);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task RefusedConnectionReportsTheMessage(string transport)
    {
        var client = Client(transport, token: "bad");
        var error = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnError += (_, message) => error.TrySetResult(message);
        // Not awaited, because the outcome under test arrives through OnError. The ConnectAsync
        // helper would throw on it instead.
        _ = client.ConnectAsync();
        Assert.Contains("not authorized", await error.Task.WaitAsync(Wait));
        Assert.False(client.Connected);
        Assert.Empty(host.Server.Root.Sockets);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ServerDisconnectReachesClient(string transport)
    {
        var client = await ConnectAsync(transport);
        var reason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnDisconnected += (_, r) => reason.TrySetResult(r);
        // Taken before the kick, since the socket is gone from Sockets afterwards.
        var serverSide = host.Server.Root.Sockets.Single();
        var serverReason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        serverSide.Disconnected += (_, r) => serverReason.TrySetResult(r);
        await client.EmitAsync("kick-me");
        // The two ends name the same event differently, so each reason is checked on its own side.
        Assert.Equal("io server disconnect", await reason.Task.WaitAsync(Wait));
        Assert.Equal("server namespace disconnect", await serverReason.Task.WaitAsync(Wait));
        Assert.Empty(host.Server.Root.Sockets);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ClientDisconnectReachesServer(string transport)
    {
        var client = await ConnectAsync(transport);
        var serverSide = host.Server.Root.Sockets.Single();
        var serverReason = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        serverSide.Disconnected += (_, r) => serverReason.TrySetResult(r);
        await client.DisconnectAsync();
        Assert.Equal("client namespace disconnect", await serverReason.Task.WaitAsync(Wait));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task ServerDeathIsNoticedQuickly(string transport)
    {
        var client = await ConnectAsync(transport);
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.OnDisconnected += (_, r) => disconnected.TrySetResult(r);
        var stopped = System.Diagnostics.Stopwatch.StartNew();
        // Stops with a client still connected, so an open connection must not hold up the
        // shutdown. DisposeAsync stops the application a second time later.
        await host.App.StopAsync();
        Assert.True(stopped.Elapsed < TimeSpan.FromSeconds(2), "stopping took " + stopped.Elapsed);
        await disconnected.Task.WaitAsync(Wait);
    }

    /// <summary>
    /// For state that raises no event. The condition is tested first and then about every 20 ms, so
    /// it must be repeatable, and an exception from it, such as Single on an empty set, ends the
    /// wait at once.
    /// </summary>
    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Wait;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached in time");
            await Task.Delay(20);
        }
    }
}
