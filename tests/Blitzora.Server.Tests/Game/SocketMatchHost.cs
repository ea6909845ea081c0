/*
 * Runs the match server behind real WebSocket connections while the test owns the game clock.
 * SocketMatchHost starts the app on a free loopback port and hands out PlayerClient objects, which
 * record what arrives in order. Two kinds of time are kept apart: game time moves when a test
 * advances the manual clock, while waits for the network use the wall clock with deadlines.
 * CountingTransport links them, since SettleAsync compares its count per connection with what each
 * client has received before the clock moves on. Disposing the host closes its clients first and
 * then the app.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Blitzora.Server.Game;
using Blitzora.Server.SocketIO;
using Blitzora.Server.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIOClient;

namespace Blitzora.Server.Tests.Game;

/// <summary>Counts what the server handed to each connection, so a test can wait until a client got all of it.</summary>
public sealed class CountingTransport(IGameTransport inner) : IGameTransport
{
    /// <summary>
    /// Keyed by connection id. Sends and the tests' reads can happen on different threads, hence
    /// the concurrent dictionary; an id with no sends yet reads as 0.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> sent = new(StringComparer.Ordinal);

    public int SentTo(string connectionId) => sent.GetValueOrDefault(connectionId);

    public void Send(string connectionId, string eventName, string json)
    {
        // Counted before it is handed on, so an event still on its way is already one that
        // CaughtUpAsync waits for. Counting afterwards could let a client look caught up too soon.
        sent.AddOrUpdate(connectionId, 1, (_, n) => n + 1);
        inner.Send(connectionId, eventName, json);
    }

    public void Disconnect(string connectionId) => inner.Disconnect(connectionId);
}

/// <summary>The Socket.IO layer and the match server on loopback, on the manual clock, with an in-memory store.</summary>
public sealed class SocketMatchHost : IAsyncDisposable
{
    private readonly List<PlayerClient> clients = [];
    private readonly string? dataDirectory;

    /// <summary>
    /// Needs an app that has already started, because the bound address is read from app.Urls. The
    /// casts also need "Game:Clock" to be "manual" and the counting transport to be the registered
    /// one; otherwise construction throws.
    /// </summary>
    private SocketMatchHost(WebApplication app, FakeStore store, string? dataDirectory = null)
    {
        this.dataDirectory = dataDirectory;
        App = app;
        Store = store;
        Clock = (ManualGameClock)app.Services.GetRequiredService<IGameClock>();
        Server = app.Services.GetRequiredService<GameServer>();
        Counter = (CountingTransport)app.Services.GetRequiredService<IGameTransport>();
        // Port 0 in the configured URL lets the system choose a free port, and after the start
        // this entry holds the real one. Hosts running side by side therefore do not collide.
        var address = app.Urls.First(u => u.StartsWith("http://", StringComparison.Ordinal));
        BaseUri = new Uri(address.TrimEnd('/') + "/");
    }

    public WebApplication App { get; }
    public FakeStore Store { get; }
    public ManualGameClock Clock { get; }
    public GameServer Server { get; }
    public CountingTransport Counter { get; }
    public Uri BaseUri { get; }

    public static async Task<SocketMatchHost> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var store = new FakeStore();
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var values = new Dictionary<string, string?> { ["Game:Clock"] = "manual", ["Game:RandomSeed"] = "11" };
        // Caller settings are copied last and replace a default with the same key, for example a
        // different "Game:RandomSeed".
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
        {
            values[k] = v;
        }
        builder.Configuration.AddInMemoryCollection(values);
        builder.Services.AddSocketIOServer(builder.Configuration);
        builder.Services.AddSingleton<IMatchStore>(store);
        builder.Services.AddGameServer(builder.Configuration);
        // The container resolves the last registration of a service type, so this stays after
        // AddGameServer. The wrapper takes the concrete SocketIOGameTransport, since asking for
        // IGameTransport here would resolve to itself.
        builder.Services.AddSingleton<IGameTransport>(sp => new CountingTransport(sp.GetRequiredService<SocketIOGameTransport>()));
        var app = builder.Build();
        app.UseWebSockets();
        app.MapSocketIOServer();
        app.MapGameServer();
        await app.StartAsync();
        return new SocketMatchHost(app, store);
    }

    /// <summary>
    /// The whole server as it ships (REST backend with its SQLite store, Socket.IO, match server), on the manual
    /// game clock. <see cref="Store"/> is then unused: accounts come from "/user/login".
    /// </summary>
    public static async Task<SocketMatchHost> StartFullAsync(IDictionary<string, string?>? settings = null)
    {
        // A fresh directory per host keeps one test's database out of another's; DisposeAsync
        // deletes it.
        var dataDirectory = Path.Combine(Path.GetTempPath(), "blitzora-match-" + Guid.NewGuid().ToString("N"));
        var app = BlitzoraServer.Build([], builder =>
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["DataDirectory"] = dataDirectory,
                ["Logging:LogLevel:Default"] = "Warning",
                ["Game:Clock"] = "manual",
                ["Game:RandomSeed"] = "5",
            });
            if (settings != null)
            {
                // A later configuration source wins over an earlier one, so these values override
                // the defaults above key by key.
                builder.Configuration.AddInMemoryCollection(settings);
            }
        }, services => services.AddSingleton<IGameTransport>(sp => new CountingTransport(sp.GetRequiredService<SocketIOGameTransport>())));
        await app.StartAsync();
        return new SocketMatchHost(app, new FakeStore(), dataDirectory);
    }

    /// <summary>A signed-in user's client, connected with its auth key (or <paramref name="authKey"/>).</summary>
    public async Task<PlayerClient> ConnectAsync(string userId, string? authKey = null, int tokens = 10, int coins = 100)
    {
        // A user already in the store keeps its wallet, so tokens and coins have no effect when
        // the same user connects a second time, as in a rejoin.
        if (!Store.Wallets.ContainsKey(userId))
        {
            Store.AddUser(userId, tokens, coins);
        }
        var client = new PlayerClient(this, userId, authKey ?? "key-" + userId);
        // Listed before connecting, so a client that was refused is disposed with the host as
        // well.
        clients.Add(client);
        await client.ConnectAsync();
        return client;
    }

    /// <summary>Waits until every connected client received what the server sent it so far.</summary>
    public async Task SettleAsync()
    {
        foreach (var c in clients.Where(c => c.IsConnected))
        {
            await c.CaughtUpAsync();
        }
    }

    /// <summary>Moves the manual clock by <paramref name="seconds"/>, one due action at a time, letting the clients keep up.</summary>
    public async Task AdvanceAsync(double seconds)
    {
        // The target is fixed at the start and the clock stops at each due time on the way. From
        // 10 with 5 s to go and actions due at 12 and 16, it moves 2 s, lets the clients catch up,
        // then moves the remaining 3 s and leaves the action at 16 pending.
        var target = Clock.Now + seconds;
        while (true)
        {
            var due = Clock.NextDue;
            if (due == null || due > target)
            {
                Clock.Advance(target - Clock.Now);
                await SettleAsync();
                return;
            }
            // An action that is already overdue would give a negative step, so the step is held at
            // 0 or more.
            Clock.Advance(Math.Max(0, due.Value - Clock.Now));
            await SettleAsync();
        }
    }

    /// <summary>Advances the clock until <paramref name="client"/> gets its next unread <paramref name="eventName"/>.</summary>
    public async Task<JsonElement> AdvanceUntilAsync(PlayerClient client, string eventName, double limit = 120)
    {
        // The limit is game time counted from the call. Clients settle before the first look, so
        // an unread event that has already arrived is returned without moving the clock.
        var end = Clock.Now + limit;
        while (true)
        {
            await SettleAsync();
            if (client.TryTake(eventName, out var data))
            {
                return data;
            }
            var due = Clock.NextDue;
            // With nothing scheduled, or the next action beyond the limit, no further step could
            // bring the event in time. The clock then stays at the last action it reached, not at
            // the end of the limit.
            if (due == null || due > end)
            {
                throw new Xunit.Sdk.XunitException($"no \"{eventName}\" for {client.UserId} within {limit} s of game time");
            }
            Clock.Advance(Math.Max(0, due.Value - Clock.Now));
        }
    }

    /// <summary>Waits (on the wall clock, for the network) until the server state satisfies <paramref name="condition"/>.</summary>
    public static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        // The condition is polled about each 5 ms for up to 10 s of real time. It runs on the
        // caller's side without the game lock.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
            }
            await Task.Delay(5);
        }
    }

    /// <summary>Drops the client's connection and waits until the match server noticed.</summary>
    public async Task DropAsync(PlayerClient client)
    {
        // The room is fetched before the drop so that the same object can be watched afterwards. A
        // player no longer listed in it also counts as away, because All is true for an empty
        // sequence; with no room at all there is nothing to wait for.
        var room = Server.RoomOf(client.UserId);
        await client.DisconnectAsync();
        await WaitUntilAsync(() => room == null || room.Players.Where(p => p.Id == client.UserId).All(p => p.ConnectionId == null), client.UserId + " away");
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go before the server, so they close their connections while it can still answer.
        foreach (var c in clients)
        {
            await c.DisposeAsync();
        }
        await App.StopAsync();
        await App.DisposeAsync();
        // Set by StartFullAsync and null for a host from StartAsync, which has no directory to
        // remove.
        if (dataDirectory != null)
        {
            try
            {
                Directory.Delete(dataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // a SQLite file still closing; the temp folder is cleaned eventually
            }
        }
    }
}

/// <summary>One player's SocketIOClient, recording every server event in arrival order.</summary>
public sealed class PlayerClient : IAsyncDisposable
{
    private readonly SocketMatchHost host;
    private readonly SocketIOClient.SocketIO socket;
    /// <summary>
    /// Append-only and guarded by gate. Its length is what CaughtUpAsync compares with the server's
    /// count, so removing entries on reading would break that.
    /// </summary>
    private readonly List<(string Name, JsonElement Data)> received = [];
    /// <summary>
    /// For each event name, how many entries TryTake has already returned; guarded by gate.
    /// </summary>
    private readonly Dictionary<string, int> taken = [];
    /// <summary>
    /// Protects received and taken, and is also the monitor that WaitForMoreAsync sleeps on until
    /// an event pulses it.
    /// </summary>
    private readonly object gate = new();
    private string? connectError;

    public PlayerClient(SocketMatchHost host, string userId, string authKey)
    {
        this.host = host;
        UserId = userId;
        // Reconnection is off so that one PlayerClient stands for one connection. A new connection
        // would get a new id with its count back at 0, while received kept the old events; tests
        // connect a second client to rejoin.
        socket = new SocketIOClient.SocketIO(host.BaseUri, new SocketIOOptions
        {
            Auth = new Dictionary<string, string> { ["authKey"] = authKey },
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        socket.OnAny((name, response) =>
        {
            // Clone detaches the element from its parsed document, so it stays readable for as
            // long as the test keeps it.
            var data = response.GetValue<JsonElement>(0).Clone();
            lock (gate)
            {
                received.Add((name, data));
                // PulseAll has to be called while the lock is held; it wakes each waiter to check
                // its own condition again.
                Monitor.PulseAll(gate);
            }
        });
        socket.OnError += (_, e) => connectError = e;
    }

    public string UserId { get; }
    public string? ConnectError => connectError;
    public bool IsConnected => socket.Connected;
    public string? SocketId => socket.Id;

    /// <summary>Connects and returns once the server accepted or refused the CONNECT.</summary>
    public async Task ConnectAsync()
    {
        // Continuations run asynchronously so that the code awaiting the outcome does not run
        // inside the socket's own event callback.
        var outcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both handlers are attached before connecting, so a quick answer is not missed. Whichever
        // fires first decides, and TrySetResult ignores later ones.
        socket.OnConnected += (_, _) => outcome.TrySetResult();
        socket.OnError += (_, _) => outcome.TrySetResult();
        try
        {
            await socket.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
            await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Failure is not thrown; callers look at IsConnected and ConnectError. A message
            // already recorded by OnError, such as the server's refusal, is kept in preference to
            // the exception's text.
            connectError ??= ex.Message;
        }
    }

    private int pingId;

    /// <summary>Sends an event without waiting for the server.</summary>
    public Task FireAsync(string eventName, string data) => socket.EmitAsync(eventName, data);

    /// <summary>Sends an event and returns once the server has handled it (a ping behind it came back).</summary>
    public async Task EmitAsync(string eventName, string data)
    {
        await socket.EmitAsync(eventName, data);
        // Ids start at 100001, away from small ones a test sends itself, such as 7, so each wait
        // recognises its own pong. The method rests on the server handling one connection's events
        // in the order they were sent.
        var id = Interlocked.Increment(ref pingId) + 100_000;
        await socket.EmitAsync("ping", "{\"id\":" + id + "}");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            lock (gate)
            {
                if (received.Any(r => r.Name == "pong" && r.Data.GetProperty("id").GetInt32() == id))
                {
                    return;
                }
            }
            // The pong is looked for first, so one that arrived just before the connection closed
            // still counts as success.
            if (DateTime.UtcNow > deadline || !socket.Connected)
            {
                throw new Xunit.Sdk.XunitException($"{UserId}: no pong after \"{eventName}\"");
            }
            await WaitForMoreAsync(TimeSpan.FromMilliseconds(100));
        }
    }

    public Task JoinAsync(string modeId, string? gameCode = null, bool rejoin = false) =>
        EmitAsync("join", MatchHarness.JoinJson(UserId, modeId, gameCode, rejoin));

    public Task MoveAsync(int pos) => EmitAsync("move", $"{{\"pos\":{pos},\"time\":1.5,\"jumps\":2}}");

    public Task DisconnectAsync() => socket.DisconnectAsync();

    /// <summary>
    /// Returns a copy made under the lock, so the caller can go through it while events keep
    /// arriving. Names and All leave the TryTake position alone.
    /// </summary>
    public List<string> Names()
    {
        lock (gate)
        {
            return received.Select(r => r.Name).ToList();
        }
    }

    public List<JsonElement> All(string name)
    {
        lock (gate)
        {
            return received.Where(r => r.Name == name).Select(r => r.Data).ToList();
        }
    }

    /// <summary>
    /// Reads each event name as a queue of its own. After two takes of "nextQuestion" the position
    /// is 2, so the next call returns list[2], or false until a third one has arrived; other names
    /// are unaffected.
    /// </summary>
    public bool TryTake(string name, out JsonElement data)
    {
        lock (gate)
        {
            var index = taken.GetValueOrDefault(name);
            var list = received.Where(r => r.Name == name).ToList();
            if (list.Count > index)
            {
                taken[name] = index + 1;
                data = list[index].Data;
                return true;
            }
            data = default;
            return false;
        }
    }

    /// <summary>The next unread event of that name, waiting for it on the wire (not on the game clock).</summary>
    public async Task<JsonElement> NextAsync(string name)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (TryTake(name, out var data))
            {
                return data;
            }
            await WaitForMoreAsync(TimeSpan.FromMilliseconds(200));
        }
        throw new Xunit.Sdk.XunitException($"{UserId} got no \"{name}\"; got {string.Join(",", Names())}");
    }

    /// <summary>
    /// Monitor.Wait blocks its thread, so it runs on the pool. An event that arrives between the
    /// caller's check and this wait pulses nobody, which is why the wait is short and the callers
    /// loop and check again.
    /// </summary>
    private Task WaitForMoreAsync(TimeSpan timeout) => Task.Run(() =>
    {
        lock (gate)
        {
            Monitor.Wait(gate, timeout);
        }
    });

    /// <summary>
    /// Compares totals, not contents: with 12 events handed to the transport for this id, it
    /// returns once 12 have been recorded. A connection that closes ends the wait, since nothing
    /// more will arrive.
    /// </summary>
    public async Task CaughtUpAsync()
    {
        // Read once, because the loop needs the same id even if the socket closes meanwhile.
        // Without an id there is no connection to wait for.
        var id = socket.Id;
        if (id == null)
        {
            return;
        }
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            int count;
            lock (gate)
            {
                count = received.Count;
            }
            if (count >= host.Counter.SentTo(id) || !socket.Connected)
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new Xunit.Sdk.XunitException($"{UserId} received {count} of {host.Counter.SentTo(id)} events");
            }
            await WaitForMoreAsync(TimeSpan.FromMilliseconds(100));
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.Connected)
            {
                await socket.DisconnectAsync();
            }
        }
        catch (Exception)
        {
            // the host is going away anyway
        }
        socket.Dispose();
    }
}
