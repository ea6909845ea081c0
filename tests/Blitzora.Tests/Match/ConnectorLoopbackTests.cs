/*
 * Runs the client connector against real Socket.IO servers over loopback and checks what each side
 * saw. LoopbackRig holds a headless host and a connector, and turns the connector's callbacks into
 * time-stamped notes; nothing moves unless a test pumps frames through it. A test starts a peer
 * server, builds the rig on its address, adds listeners, calls Init and pumps until a condition
 * holds, then compares the notes with the peer's records. Tests with a kind parameter run against
 * both peers when Node.js is there; those that kill or freeze the server, or read its handshake
 * query, need the Node peer and are skipped without it.
 */
using System.Diagnostics;
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Hurrah;
using Kelvane.SocketIO;
using Kelvane.Utilities;

namespace Blitzora.Tests.Match;

/// <summary>A connector on the real SocketIOClient, its frame loop following the wall clock.</summary>
internal sealed class LoopbackRig : IDisposable
{
    /// <summary>
    /// Time base for Now and for the stamps in Notes, started with the rig and never reset, so
    /// differences between notes are real seconds.
    /// </summary>
    private readonly Stopwatch watch = Stopwatch.StartNew();

    /// <summary>
    /// Builds the world in a fixed order: statics are cleared first, then the host is started, and
    /// only then is the connector component created in it. The listeners are attached before a test
    /// can call Init, so no notification is missed. Connecting itself is left to the test.
    /// </summary>
    public LoopbackRig(Uri uri, string? authKey = "key-1", int timeoutSeconds = 10)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(startup: GameComposition.Start);
        AuthKey = authKey;
        // The lambda reads the property at each call instead of capturing the key, so a key
        // changed by a test counts from the next time the connector asks.
        SocketIOConnector.AuthKeyProvider = () => AuthKey;
        Connector = new GameObject("Connector").AddComponent<SocketIOConnector>();
        Connector.Uri = uri.ToString();
        Connector.AutoConnect = true;
        Connector.Timeout = timeoutSeconds;
        Connector.OnConnect.AddListener(() => Note("connect"));
        Connector.OnDisconnect.AddListener(() => Note("disconnect"));
        Connector.OnConnectFailed.AddListener(m => Note("failed:" + m));
        Connector.OnError.AddListener(e => Note("error:" + e.Message));
    }

    public HeadlessHost Host { get; }

    public SocketIOConnector Connector { get; }

    /// <summary>
    /// Null stands for a player without a key. It may be set while the connector is retrying.
    /// </summary>
    public string? AuthKey { get; set; }

    /// <summary>Notifications with the wall-clock second they were raised at.</summary>
    public List<(double At, string What)> Notes { get; } = [];

    public double Now => watch.Elapsed.TotalSeconds;

    /// <summary>
    /// Matches from the start of the text, so "connect" does not count "disconnect", while "failed"
    /// counts a failure with whatever message follows the colon.
    /// </summary>
    public int CountNotes(string prefix) => Notes.Count(n => n.What.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Runs real-time frames until the condition holds; false after the time-out.</summary>
    public bool Pump(Func<bool> condition, double seconds = 10) => Host.RunRealTime(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs frames for a while.</summary>
    public void Run(double seconds) => Pump(() => false, seconds);

    /// <summary>
    /// Statics are reset while the host still exists, and the host goes last.
    /// </summary>
    public void Dispose()
    {
        GameStatics.ResetAll();
        Host.Dispose();
    }

    private void Note(string what) => Notes.Add((Now, what));
}

/// <summary>The connector against real servers over loopback: the npm socket.io package and our own layer.</summary>
[Collection(EngineCollection.Name)]
public class ConnectorLoopbackTests
{
    /// <summary>
    /// Without Node.js the theories still run against the own server instead of being skipped.
    /// </summary>
    public static TheoryData<string> Servers => NodePeerServer.Available ? ["node", "own"] : ["own"];

    private static PeerServer StartServer(string kind) => kind == "node" ? new NodePeerServer() : new OwnPeerServer();

    /// <summary>
    /// Covers the outgoing side: the auth payload of the handshake and the form in which emitted
    /// records arrive.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public void ConnectsWithTheAuthKeyAndSendsRecordsAsJsonText(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri);
        rig.Connector.Init(null);
        // Emitted before the connection is up, this must be dropped and not queued: the list of
        // events compared below starts with "join".
        rig.Connector.EmitEvent("chat", new Chat_CS { text = "too early" });
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");

        var join = new JoinData_CS
        {
            id = "u1",
            modeId = "1",
            playerData = new PlayerData_CS { id = "u1", pseudo = "Zoé \"Z\"", avatar = "12|", evol = 1, version = "1.0", platform = "Android", rating = 3.5f },
            remoteConfigs = "{\"k\":\"v\"}",
        };
        rig.Connector.EmitEvent("join", join);
        rig.Connector.EmitEvent("kickBot");
        rig.Connector.EmitEvent("move", new Move_CS { pos = 4, time = 2.25f, jumps = 3 });
        // Three events are awaited because the peer records them asynchronously; asserting
        // straight after the emits would race with it.
        Assert.True(rig.Pump(() => server.Events.Count >= 3), "events arrived");

        var connect = server.Records.First(r => r.Type == "connect");
        Assert.Equal("{\"authKey\":\"key-1\"}", connect.Auth!.Value.GetRawText());
        // The query is checked only where the peer reports one.
        if (connect.Query is { } query)
        {
            // Nothing beyond what the transport itself needs.
            Assert.Equal(["EIO", "transport"], query.EnumerateObject().Select(p => p.Name).Order());
        }

        var events = server.Events;
        Assert.Equal(["join", "kickBot", "move"], events.Select(e => e.Event));
        // A record travels as one string argument holding JSON text, not as a nested object. An
        // event without data still has that argument, with the text "null".
        Assert.All(events, e => Assert.Equal(1, e.Args!.Value.GetArrayLength()));
        Assert.Equal(MatchJson.Encode(join), events[0].Args!.Value[0].GetString());
        // An unset member is written out as null and not left out.
        Assert.Contains("\"gameCode\":null", events[0].Args!.Value[0].GetString());
        Assert.Equal("null", events[1].Args!.Value[0].GetString());
        Assert.Equal("{\"pos\":4,\"time\":2.25,\"jumps\":3}", events[2].Args!.Value[0].GetString());
        Assert.Equal(["connect"], rig.Notes.Select(n => n.What));
    }

    /// <summary>
    /// Sends one large burst and checks that listeners get typed records, in sending order, on the
    /// thread that pumps the frames.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public void ServerEventsReachTypedListenersOnTheMainThreadInOrder(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri);
        // Taken on the test's thread, which is also the one that runs the frames, as the reference
        // for each callback.
        var main = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        var offMain = 0;
        void Seen(string what)
        {
            // Counted here and asserted at the end, so that the result does not depend on how the
            // connector treats an exception thrown by a listener.
            offMain += Environment.CurrentManagedThreadId == main ? 0 : 1;
            seen.Add(what);
        }

        rig.Connector.AddEventListener<Positions_SC>("updatePositions", r => Seen(((Positions_SC)r!).positions![0][0]));
        rig.Connector.AddEventListener<EndQuestion_SC>("endQuestion", r =>
        {
            var e = (EndQuestion_SC)r!;
            // -1 marks a wrongAnswerPos that was absent from the JSON and so stayed null.
            Seen($"end {e.correctAnswerPos} {e.scores!.Length} {e.scores[0].userId} {e.wrongAnswerPos?.Length ?? -1}");
        });
        rig.Connector.AddEventListener("stopChrono", _ => Seen("stopChrono"));
        rig.Connector.AddEventListener<JoinGame_SC>("joinGame", r => Seen("joinGame " + ((JoinGame_SC)r!).config!.MAX_PLAYERS));
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");

        var burst = new List<(string, string)>
        {
            ("joinGame", "[{\"gameId\":\"g\",\"config\":{\"MAX_PLAYERS\":16},\"unknown\":[1]}]"),
            ("stopChrono", "[]"), // no data element: nobody hears it
        };
        for (var i = 0; i < 200; i++)
        {
            burst.Add(("updatePositions", "[{\"positions\":[[\"p" + i + "\"],[],[],[],[]]}]"));
        }

        // The unknown member "x" and the second argument must both be ignored: only the first
        // argument becomes the record.
        burst.Add(("endQuestion", "[{\"correctAnswerPos\":2,\"scores\":[{\"userId\":\"u1\",\"rank\":1}],\"x\":{}},\"second argument\"]"));
        burst.Add(("stopChrono", "[{}]"));
        server.Emit([.. burst]);
        // The burst holds 204 events: joinGame, an empty stopChrono, 200 positions, endQuestion
        // and a stopChrono with data. The empty one is not dispatched, which leaves 203.
        Assert.True(rig.Pump(() => seen.Count >= 203), "all dispatched: " + seen.Count);
        // The extra frames would let a surplus event show up, which the wait above would not
        // notice.
        rig.Run(0.2);

        Assert.Equal(0, offMain);
        Assert.Equal(
            new[] { "joinGame 16" }.Concat(Enumerable.Range(0, 200).Select(i => "p" + i)).Concat(["end 2 1 u1 -1", "stopChrono"]),
            seen);
    }

    /// <summary>
    /// A refused handshake must be retried with growing pauses, give one failure note per attempt,
    /// and pick up a key that appears between attempts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public void WithoutAKeyEveryAttemptIsRefusedAndReportedOnceUntilAKeyComes(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri, authKey: null);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(() => rig.CountNotes("failed") >= 2, 15), "two refusals");
        rig.AuthKey = "key-late";
        Assert.True(rig.Pump(rig.Connector.IsConnected, 15), "connected once a key is there");

        var failures = rig.CountNotes("failed");
        // The last attempt is the one that succeeded, so three attempts, for example, go with two
        // failures.
        Assert.Equal(rig.Connector.Manager!.Attempts - 1, failures);
        // The last note is the connect, checked on the next line.
        Assert.All(rig.Notes.SkipLast(1), n => Assert.Equal("failed:unauthorized", n.What));
        Assert.Equal("connect", rig.Notes[^1].What);
        // The peer reports over its own pipe, which may lag behind what the client already saw.
        Assert.True(rig.Pump(() => server.Count("connect") == 1), "peer recorded the connection");
        Assert.Equal(failures, server.Count("refused"));
        Assert.Equal("{\"authKey\":\"key-late\"}", server.Records.Single(r => r.Type == "connect").Auth!.Value.GetRawText());

        // Retries were spaced by the back-off: about 1, then 2 s (±50 %).
        var times = rig.Notes.Select(n => n.At).ToList();
        // One second ±50 % gives 0.5 to 1.5 s and two seconds give 1 to 3 s; the limits are a
        // little wider to allow for frame and connection time. The third note may be a failure or
        // already the connect, as both end the second pause.
        Assert.InRange(times[1] - times[0], 0.45, 1.8);
        Assert.InRange(times[2] - times[1], 0.95, 3.3);
    }

    /// <summary>
    /// Two rules for one event name: the record type of the first registration decides what is
    /// decoded, and Init on an open connection neither replaces the manager nor reconnects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public void TheFirstTypeOfANameWinsAndInitOnAnOpenConnectionChangesNothing(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri);
        var seen = new List<object?>();
        rig.Connector.AddEventListener<EndGame_SC>("endGame", seen.Add);
        // The same handler is added a second time under another type, so one server event must
        // fill the list with two entries, both EndGame_SC.
        rig.Connector.AddEventListener<Positions_SC>("endGame", seen.Add);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        var manager = rig.Connector.Manager;
        rig.Connector.Init(null);
        // New query parameters do not force a new handshake either.
        rig.Connector.Init(new Dictionary<string, string> { ["again"] = "1" });
        server.Emit(("endGame", "[{\"winnerUserId\":\"u3\",\"positions\":[[\"u3\"]]}]"));
        Assert.True(rig.Pump(() => seen.Count == 2), "dispatched");
        // Leaves time for an unwanted second connection or a disconnect to be recorded before the
        // counts are checked.
        rig.Run(0.5);

        Assert.All(seen, r => Assert.Equal("u3", Assert.IsType<EndGame_SC>(r).winnerUserId));
        Assert.Same(manager, rig.Connector.Manager);
        Assert.Equal(1, server.Count("connect"));
        Assert.Equal(0, server.Count("disconnect"));
        Assert.Equal(["connect"], rig.Notes.Select(n => n.What));
    }

    /// <summary>
    /// Separates the two ways of stopping during a reconnect: Disconnect leaves the retry loop
    /// running, CancelConnection ends it.
    /// </summary>
    [SkippableNodeFact]
    public void DisconnectWhileReconnectingDoesNothingAndCancelConnectionCloses()
    {
        using var server = new NodePeerServer();
        using var rig = new LoopbackRig(server.Uri);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        server.Kill();
        Assert.True(rig.Pump(() => rig.CountNotes("disconnect") == 1, 5), "loss noticed");

        rig.Connector.Disconnect();
        Assert.Equal(SocketManagerState.Reconnecting, rig.Connector.Manager!.State);
        rig.Connector.CancelConnection();
        Assert.Equal(SocketManagerState.Closed, rig.Connector.Manager.State);

        // The server is reachable again, so the absence of a second connection can come only from
        // the cancel and not from a dead port.
        server.Start();
        rig.Run(3); // past the first retry it would have made
        // The peer's records outlast its restart, so the count still holds the connection made
        // before the kill.
        Assert.Equal(1, server.Count("connect"));
        Assert.False(rig.Connector.IsConnected());
        Assert.Equal(["connect", "disconnect"], rig.Notes.Select(n => n.What));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void LongPollingCarriesEventsBothWays(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri);
        // Must be set before Init, which opens the connection with the chosen transport.
        rig.Connector.ConnectWith = SocketIOTransport.Polling;
        var seen = new List<string?>();
        rig.Connector.AddEventListener<EndGame_SC>("endGame", r => seen.Add(((EndGame_SC)r!).winnerUserId));
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        rig.Connector.EmitEvent("ping", new PingData { id = 1 });
        Assert.True(rig.Pump(() => server.Events.Count == 1), "event arrived");
        server.Emit(("endGame", "[{\"winnerUserId\":\"u7\"}]"));
        Assert.True(rig.Pump(() => seen.Count == 1), "event delivered");

        Assert.Equal("{\"id\":1}", server.Events[0].Args!.Value[0].GetString());
        Assert.Equal(["u7"], seen);
    }

    /// <summary>
    /// A disconnect ordered by the server is final, unlike a lost connection: the manager closes
    /// and makes no retry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public void AServerKickEndsTheConnectionForGood(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        server.DisconnectAll();
        Assert.True(rig.Pump(() => rig.CountNotes("disconnect") == 1), "disconnected");
        // Longer than the first back-off of at most about 1.5 s, so a retry would have been seen
        // by now.
        rig.Run(2.5);

        Assert.Equal(SocketManagerState.Closed, rig.Connector.Manager!.State);
        Assert.Equal(1, server.Count("connect"));
        Assert.Equal(["connect", "disconnect"], rig.Notes.Select(n => n.What));
    }

    /// <summary>
    /// A disconnect asked for by the client reaches the server and is not followed by a retry, yet
    /// a later Init opens a new connection.
    /// </summary>
    [Theory]
    [MemberData(nameof(Servers))]
    public void DisconnectIsOrderlyAndInitReopens(string kind)
    {
        using var server = StartServer(kind);
        using var rig = new LoopbackRig(server.Uri);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        rig.Connector.Disconnect();
        Assert.True(rig.Pump(() => server.Count("disconnect") == 1), "server saw the client leave");
        rig.Run(1.5);
        Assert.Equal(1, server.Count("connect"));

        rig.Connector.Init(null);
        // Both sides are awaited, because the peer's record can arrive after the client already
        // reports itself connected.
        Assert.True(rig.Pump(() => rig.Connector.IsConnected() && server.Count("connect") == 2), "reopened");
        rig.Connector.EmitEvent("leaveGame");
        Assert.True(rig.Pump(() => server.Events.Count == 1));
        Assert.Equal(["connect", "disconnect", "connect"], rig.Notes.Select(n => n.What));
    }

    /// <summary>
    /// Socket.IO clients often read the path of an address as a namespace. Here it must be used as
    /// the path the server listens on, so the connection succeeds only if "/games/quiz/" is
    /// requested.
    /// </summary>
    [Fact]
    public void TheAddressPathIsTheServersPathNotANamespace()
    {
        using var server = new OwnPeerServer("/games/quiz/");
        // Swaps only the scheme, so a ws address is shown to be accepted as well.
        using var rig = new LoopbackRig(new UriBuilder(server.Uri) { Scheme = "ws" }.Uri);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected to " + server.Uri);
        rig.Connector.EmitEvent("leaveGame");
        Assert.True(rig.Pump(() => server.Events.Count == 1), "event arrived");
    }

    /// <summary>
    /// Parameters given to Init must reach the server unchanged after a round trip through the URL.
    /// </summary>
    [SkippableNodeFact]
    public void AdditionalQueryParametersGoWithTheHandshake()
    {
        using var server = new NodePeerServer();
        using var rig = new LoopbackRig(server.Uri);
        // The value holds a space and the characters &, = and %, and one name is not ASCII:
        // without escaping, the value would be cut at & or decoded wrongly.
        rig.Connector.Init(new Dictionary<string, string> { ["room"] = "a b&c=d%", ["ü"] = "1" });
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        Assert.True(rig.Pump(() => server.Count("connect") == 1), "peer recorded the connection");

        var query = server.Records.Single(r => r.Type == "connect").Query!.Value;
        Assert.Equal("a b&c=d%", query.GetProperty("room").GetString());
        Assert.Equal("1", query.GetProperty("ü").GetString());
    }

    /// <summary>
    /// The connector outlives a server crash: it notes the loss once, keeps retrying while the port
    /// is dead, and can send again after the restart.
    /// </summary>
    [SkippableNodeFact]
    public void AKilledServerIsRetriedWithoutLimitAndRejoinedWhenBack()
    {
        using var server = new NodePeerServer();
        using var rig = new LoopbackRig(server.Uri);
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");

        server.Kill();
        Assert.True(rig.Pump(() => rig.CountNotes("disconnect") == 1, 5), "loss noticed");
        // Baseline taken once the loss is noted, so that only the retries are counted below.
        var attemptsBefore = rig.Connector.Manager!.Attempts;
        Assert.True(rig.Pump(() => rig.CountNotes("failed") >= 2, 15), "two failed retries");

        server.Start();
        Assert.True(rig.Pump(rig.Connector.IsConnected, 15), "back on line");
        // Gives the peer's records time to catch up and a stray extra notification time to appear.
        rig.Run(0.3);

        var retries = rig.Connector.Manager.Attempts - attemptsBefore;
        Assert.Equal(retries - 1, rig.CountNotes("failed")); // every retry but the last failed, once each
        Assert.Equal("connect", rig.Notes[^1].What);
        Assert.Equal(1, rig.CountNotes("disconnect"));
        Assert.Equal(2, rig.CountNotes("connect"));
        Assert.Equal(2, server.Count("connect")); // one before the kill, one after the restart

        rig.Connector.EmitEvent("join", new JoinData_CS { id = "u1", modeId = "2", rejoin = true });
        Assert.True(rig.Pump(() => server.Events.Count == 1));
    }

    /// <summary>
    /// A frozen process keeps its sockets open, so the loss shows only through missing heartbeats.
    /// Both transports must notice that and recover.
    /// </summary>
    [SkippableNodeTheory]
    [InlineData(SocketIOTransport.WebSocket)]
    [InlineData(SocketIOTransport.Polling)]
    public void AFrozenServerIsNoticedWithinPingIntervalPlusPingTimeoutAndRejoinedWhenThawed(SocketIOTransport transport)
    {
        // Short heartbeat settings keep the test quick: silence should be noticed after at most 1
        // s + 1 s, and the assertion below adds one second of slack.
        using var server = new NodePeerServer(pingIntervalMs: 1000, pingTimeoutMs: 1000);
        using var rig = new LoopbackRig(server.Uri, timeoutSeconds: 2);
        rig.Connector.ConnectWith = transport;
        rig.Connector.Init(null);
        Assert.True(rig.Pump(rig.Connector.IsConnected), "connected");
        rig.Run(1.5); // a few heartbeats

        var frozenAt = rig.Now;
        server.Freeze();
        // The thaw sits in a finally so that a failed assertion does not leave the process frozen
        // when the server is disposed.
        try
        {
            Assert.True(rig.Pump(() => rig.CountNotes("disconnect") == 1, 6), "loss noticed");
            var noticed = rig.Notes.Single(n => n.What == "disconnect").At - frozenAt;
            Assert.True(noticed <= 1.0 + 1.0 + 1.0, $"noticed after {noticed:0.00} s");
            Assert.False(rig.Connector.IsConnected());

            // Attempts into the frozen process time out, one report each.
            Assert.True(rig.Pump(() => rig.CountNotes("failed") >= 1, 8), "a retry timed out");
        }
        finally
        {
            server.Thaw();
        }

        // Asking for a second connect note rules out that the old connection is merely taken to be
        // alive again.
        Assert.True(rig.Pump(() => rig.Connector.IsConnected() && rig.CountNotes("connect") == 2, 15), "back after the thaw");
    }
}

/// <summary>A theory that needs Node.js and the installed fixture under tests/node; skipped without them.</summary>
public sealed class SkippableNodeTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped, with this reason,
    /// instead of running it.
    /// </summary>
    public SkippableNodeTheoryAttribute()
    {
        if (!NodePeerServer.Available)
        {
            Skip = "Node.js or tests/node/node_modules missing (npm ci in tests/node)";
        }
    }
}

/// <summary>A fact that needs Node.js and the installed fixture under tests/node; skipped without them.</summary>
public sealed class SkippableNodeFactAttribute : FactAttribute
{
    /// <summary>
    /// Same check as for the theory attribute, made when xUnit creates the attribute.
    /// </summary>
    public SkippableNodeFactAttribute()
    {
        if (!NodePeerServer.Available)
        {
            Skip = "Node.js or tests/node/node_modules missing (npm ci in tests/node)";
        }
    }
}
