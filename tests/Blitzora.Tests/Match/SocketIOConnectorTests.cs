/*
 * Tests the connector's life cycle: opening, sending and receiving events, retries, time-outs,
 * loss and closing. ConnectorRig joins a SocketIOConnector to a fake client and a clock that moves
 * only when the test runs frames, and writes each connection notification to Log as a short text.
 * What the fake reports reaches the connector at the next frame, so a test acts on Fake, calls
 * Step or Host.Run, then checks State, Log and Fake.Attempts.
 */
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Hurrah;
using Kelvane.SocketIO;
using Kelvane.Utilities;

namespace Blitzora.Tests.Match;

/// <summary>A connector on a scripted client and the manual clock; notifications are written to <see cref="Log"/>.</summary>
internal sealed class ConnectorRig : IDisposable
{
    public ConnectorRig(bool autoConnect = true, int seed = 1)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(startup: GameComposition.Start);
        Fake = new FakeSocketIOClient(Host.Clock);
        SocketIOConnector.AuthKeyProvider = () => null;
        Connector = new GameObject("Connector").AddComponent<SocketIOConnector>();
        Connector.ClientFactory = Fake;
        // A fixed seed makes the random part of the retry waits the same on every run.
        Connector.Random = new Random(seed);
        Connector.AutoConnect = autoConnect;
        Connector.OnConnect.AddListener(() => Log.Add("connect"));
        Connector.OnDisconnect.AddListener(() => Log.Add("disconnect"));
        Connector.OnConnectFailed.AddListener(m => Log.Add("failed:" + m));
        Connector.OnError.AddListener(e => Log.Add("error:" + e.Message));
    }

    public HeadlessHost Host { get; }

    public FakeSocketIOClient Fake { get; }

    public SocketIOConnector Connector { get; }

    public List<string> Log { get; } = [];

    /// <summary>
    /// Needs a manager, so it throws before the first Init.
    /// </summary>
    public SocketManagerState State => Connector.Manager!.State;

    public void Step() => Host.Step();

    /// <summary>Init, the server accepts, one frame.</summary>
    public ConnectorRig Open()
    {
        // The frame after Accept is what moves the manager to Open. Returning the rig lets a test
        // open it within its using declaration.
        Connector.Init(null);
        Fake.Accept();
        Step();
        return this;
    }

    public void Dispose()
    {
        // DEBUG is set back by hand next, as it is static and would carry over into the next test.
        GameStatics.ResetAll();
        SocketIOConnector.DEBUG = false;
        Host.Dispose();
    }
}

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others in it, which
/// matters because the rigs set static members.
/// </summary>
[Collection(EngineCollection.Name)]
public class SocketIOConnectorTests
{
    [Fact]
    public void EmittingWhileNotOpenSendsAndReportsNothing()
    {
        using var rig = new ConnectorRig();
        rig.Connector.EmitEvent("move", new Move_CS { pos = 1 }); // no manager yet
        rig.Connector.Init(null);
        rig.Connector.EmitEvent("move", new Move_CS { pos = 2 }); // opening
        rig.Fake.Accept();
        rig.Step();
        rig.Fake.Drop();
        rig.Step();
        rig.Connector.EmitEvent("move", new Move_CS { pos = 3 }); // reconnecting

        // The second move was emitted before the server accepted and is still not here after it
        // did: events are dropped when the connection is not open, not queued for later. The log
        // shows that no error is raised either.
        Assert.Empty(rig.Fake.Emits);
        Assert.Equal(["connect", "disconnect"], rig.Log);
    }

    [Fact]
    public void EventsGoOutAsOneJsonTextArgument()
    {
        using var rig = new ConnectorRig().Open();
        rig.Connector.EmitEvent("kickBot");
        rig.Connector.EmitEvent("move", new Move_CS { pos = 2, time = 1.5f, jumps = 1 });
        rig.Connector.EmitEvent("chat", new Chat_CS { text = "[happy]" });

        // An event without a record still carries an argument, the text "null".
        Assert.Equal(
            [("kickBot", "null"), ("move", "{\"pos\":2,\"time\":1.5,\"jumps\":1}"), ("chat", "{\"text\":\"[happy]\"}")],
            rig.Fake.Emits);
    }

    [Fact]
    public void TheFirstRegisteredTypeOfANameDecidesItsDecoding()
    {
        using var rig = new ConnectorRig().Open();
        var seen = new List<object?>();
        rig.Connector.AddEventListener<EndGame_SC>("endGame", seen.Add);
        rig.Connector.AddEventListener<Positions_SC>("endGame", seen.Add);
        // The payload has fields of both types, so either could decode it; the order of
        // registration alone decides.
        rig.Fake.Send("endGame", "[{\"winnerUserId\":\"u1\",\"positions\":[[\"u1\"]]}]");
        rig.Step();

        Assert.Equal(2, seen.Count);
        Assert.All(seen, r => Assert.Equal("u1", Assert.IsType<EndGame_SC>(r).winnerUserId));
        // Listeners of one event get the same object, so a change made by one is seen by those
        // after it.
        Assert.Same(seen[0], seen[1]); // decoded once
    }

    [Theory]
    [InlineData("only its name", "[]")]
    [InlineData("data of the wrong shape", "[{\"duration\":\"long\"}]")]
    [InlineData("data that is not an object", "[[1,2]]")]
    [InlineData("null for a record", "[null]")]
    [InlineData("a broken array", "[{\"duration\":")]
    public void UnusableServerEventsReachNoCallback(string because, string arguments)
    {
        // Each case must be swallowed without an exception or a callback, and so must an event
        // that nobody registered.
        using var rig = new ConnectorRig().Open();
        var seen = new List<object?>();
        rig.Connector.AddEventListener<StartChrono_SC>("startChrono", seen.Add);
        rig.Fake.Send("startChrono", arguments);
        rig.Fake.Send("unregistered", "[{}]");
        rig.Step();
        Assert.True(seen.Count == 0, because);

        // The connection carries on.
        rig.Fake.Send("startChrono", "[{\"duration\":3,\"extra\":true},\"ignored second argument\"]");
        rig.Step();
        Assert.Equal(3f, Assert.IsType<StartChrono_SC>(Assert.Single(seen)).duration);
    }

    [Theory]
    [InlineData("[{}]", "Object")]
    [InlineData("[null]", null)]
    [InlineData("[\"x\"]", "String")]
    [InlineData("[0]", "Number")]
    public void UntypedListenersGetAnyValue(string arguments, string? kind)
    {
        using var rig = new ConnectorRig().Open();
        var seen = new List<object?>();
        rig.Connector.AddEventListener("questionTimeout", seen.Add);
        rig.Fake.Send("questionTimeout", arguments);
        rig.Step(); // the document the data came from is gone by now
        // Single also proves that the callback runs for null, which a typed listener would not be
        // given.
        var record = Assert.Single(seen);
        Assert.Equal(kind, record is System.Text.Json.JsonElement e ? e.ValueKind.ToString() : null);
    }

    [Fact]
    public void CallbacksRunOnTheMainThreadInArrivalOrder()
    {
        using var rig = new ConnectorRig().Open();
        var main = Environment.CurrentManagedThreadId;
        var order = new List<int>();
        var offMain = 0;
        rig.Connector.AddEventListener<PongData>("pong", r =>
        {
            offMain += Environment.CurrentManagedThreadId == main ? 0 : 1;
            order.Add(((PongData)r!).id);
        });
        rig.Connector.AddEventListener<Master_SC>("setMasterStatus", r => order.Add(-1));

        // The network is played by a real second thread. Join makes sure that all 501 events have
        // been queued before the single frame that delivers them.
        var network = new Thread(() =>
        {
            for (var i = 0; i < 500; i++)
            {
                rig.Fake.Send("pong", "[{\"id\":" + i + "}]");
                if (i == 250)
                {
                    rig.Fake.Send("setMasterStatus", "[{\"userId\":\"u\"}]");
                }
            }
        });
        network.Start();
        network.Join();
        Assert.Empty(order); // nothing before the frame
        rig.Step();

        Assert.Equal(0, offMain);
        // The master event follows pong 250, so -1 comes after the 251 values 0 to 250, and the
        // other 249 values, 251 to 499, come after it.
        Assert.Equal(Enumerable.Range(0, 251).Append(-1).Concat(Enumerable.Range(251, 249)), order);
    }

    [Fact]
    public void DispatchUsesTheCallbacksPresentWhenThePacketArrived()
    {
        using var rig = new ConnectorRig().Open();
        var log = new List<string>();
        Action<object?> late = _ => log.Add("late");
        Action<object?> twice = _ => log.Add("twice");
        Action<object?> removed = _ => log.Add("removed");
        rig.Connector.AddEventListener<EndGame_SC>("endGame", twice);
        rig.Connector.AddEventListener<EndGame_SC>("endGame", _ => throw new InvalidOperationException("a broken listener"));
        rig.Connector.AddEventListener<EndGame_SC>("endGame", twice);
        rig.Connector.AddEventListener<EndGame_SC>("endGame", removed);
        rig.Connector.AddEventListener<EndGame_SC>("endGame", _ =>
        {
            log.Add("adder");
            rig.Connector.AddEventListener<EndGame_SC>("endGame", late);
        });

        // The list is fixed here: twice, the throwing one, twice, removed, adder. The exception
        // does not stop those behind it, and late, added during the dispatch, has to wait for the
        // next event.
        rig.Fake.Send("endGame", "[{}]");
        rig.Connector.RemoveEventListener<EndGame_SC>("endGame", removed); // after the packet: still runs once
        rig.Connector.RemoveEventListener<EndGame_SC>("endGame", twice);   // one of the two goes
        rig.Step();
        Assert.Equal(["twice", "twice", "removed", "adder"], log);

        log.Clear();
        rig.Connector.RemoveEventListener<EndGame_SC>("endGame", removed); // not there any more: nothing
        rig.Connector.RemoveEventListener<EndGame_SC>("nobody", removed);
        rig.Fake.Send("endGame", "[{}]");
        rig.Step();
        // One twice is left, and late now runs once. The adder registers it a second time during
        // this dispatch, which would only count from the next event.
        Assert.Equal(["twice", "adder", "late"], log);
    }

    [Fact]
    public void InitOnAnOpenManagerChangesNothingAndAfterACloseReopensWithOneSetOfHandlers()
    {
        using var rig = new ConnectorRig().Open();
        var manager = rig.Connector.Manager;
        rig.Connector.Init(null);
        // On an open manager even a new query is ignored: there is no second attempt.
        rig.Connector.Init(new Dictionary<string, string> { ["x"] = "1" });
        rig.Step();
        Assert.Same(manager, rig.Connector.Manager);
        Assert.Single(rig.Fake.Attempts);
        Assert.Equal(SocketManagerState.Open, rig.State);

        rig.Connector.Disconnect();
        Assert.Equal(SocketManagerState.Closed, rig.State);
        // Far longer than the longest retry wait of 7.5 s (5 s plus half), so a retry still
        // pending would have shown up.
        rig.Host.Run(30);
        Assert.Single(rig.Fake.Attempts); // no reconnection after Disconnect

        rig.Connector.Init(null);
        Assert.Equal(SocketManagerState.Opening, rig.State);
        Assert.Equal(2, rig.Fake.Attempts.Count);
        rig.Fake.Accept();
        rig.Step();
        // One entry for each opening: handlers attached twice would have written "connect" twice
        // at the end.
        Assert.Equal(["connect", "disconnect", "connect"], rig.Log);

        // Reopened with reconnection on again.
        rig.Fake.Drop();
        rig.Step();
        Assert.Equal(SocketManagerState.Reconnecting, rig.State);
        // The same client object served both openings.
        Assert.Equal(1, rig.Fake.Created);
    }

    [Fact]
    public void DisconnectWhileReconnectingDoesNothingAndCancelConnectionCloses()
    {
        using var rig = new ConnectorRig().Open();
        rig.Fake.Drop();
        rig.Step();
        Assert.Equal(SocketManagerState.Reconnecting, rig.State);

        // Disconnect acts on an open connection only. Giving up while a retry is pending takes
        // CancelConnection.
        rig.Connector.Disconnect();
        Assert.Equal(SocketManagerState.Reconnecting, rig.State);
        // The first retry waits 0.5 to 1.5 s, so it has started by 2 s and is still unanswered.
        rig.Host.Run(2);
        Assert.Equal(SocketManagerState.Opening, rig.State); // the retry went ahead

        rig.Connector.CancelConnection();
        Assert.Equal(SocketManagerState.Closed, rig.State);
        var attempts = rig.Fake.Attempts.Count;
        rig.Fake.Accept(); // the abandoned attempt gets through late: it is closed again
        rig.Host.Run(30);
        Assert.Equal(attempts, rig.Fake.Attempts.Count);
        Assert.Equal(SocketManagerState.Closed, rig.State);
        Assert.False(rig.Fake.IsConnected);
        // Cancelling adds no second "disconnect", since the connection had already been reported
        // lost.
        Assert.Equal(["connect", "disconnect"], rig.Log);

        rig.Connector.CancelConnection(); // closed: nothing
        Assert.Equal(SocketManagerState.Closed, rig.State);
    }

    [Fact]
    public void WhatTheClientReportedBeforeANewAttemptIsNotTakenForIt()
    {
        using var rig = new ConnectorRig();
        rig.Connector.Init(null);
        rig.Fake.Accept(); // not yet seen by the manager
        rig.Connector.CancelConnection();
        rig.Connector.Init(null);
        // This frame meets the acceptance left over from the cancelled attempt. It must be
        // discarded, or the second attempt would count as open without an answer.
        rig.Step();
        Assert.Equal(SocketManagerState.Opening, rig.State);
        Assert.Empty(rig.Log);

        rig.Fake.Accept();
        rig.Step();
        Assert.Equal(["connect"], rig.Log);
    }

    /// <summary>
    /// Refuses 40 attempts in a row and checks the log, the number of attempts and the waits
    /// between them. The last pass of the loop also waits for the next retry, hence 41 attempts,
    /// and that one is accepted to show that a long run of failures does not spoil a later success.
    /// </summary>
    [Fact]
    public void EachFailedAttemptIsReportedOnceAndRetriesBackOffWithoutLimit()
    {
        using var rig = new ConnectorRig();
        rig.Connector.Init(null);
        for (var i = 0; i < 40; i++)
        {
            rig.Fake.Refuse("unauthorized");
            rig.Fake.Refuse("unauthorized"); // the same attempt may complain twice: it is one failure
            rig.Step();
            Assert.Equal(SocketManagerState.Reconnecting, rig.State);
            // The longest wait is 7.5 s, so 10 s is enough for the retry to start.
            rig.Host.RunUntil(() => rig.State == SocketManagerState.Opening, TimeSpan.FromSeconds(10), 0.05f);
        }

        Assert.Equal(Enumerable.Repeat("failed:unauthorized", 40), rig.Log);
        Assert.Equal(41, rig.Fake.Attempts.Count);
        Assert.True(rig.Fake.Disconnects >= 40); // each refused attempt's transport is ended

        // The wait doubles from 1 s up to a cap of 5 s, and each is then varied by up to half
        // either way. For the third, 4 s, the range is 2 to 6 s, checked as 1.98 to 6.1 to allow
        // for the 0.05 s frames.
        double[] bases = [1, 2, 4, 5, 5, 5, 5];
        var waits = rig.Fake.Attempts.Zip(rig.Fake.Attempts.Skip(1), (a, b) => b.At - a.At).ToList();
        for (var i = 0; i < waits.Count; i++)
        {
            var b = bases[Math.Min(i, bases.Length - 1)];
            Assert.InRange(waits[i], b * 0.5 - 0.02, b * 1.5 + 0.1);
        }

        // From the fourth wait on the base stays at 5 s, so any difference between these waits
        // comes from the random part.
        Assert.True(waits.Skip(3).Distinct().Count() > 5, "jittered");

        rig.Fake.Accept();
        rig.Step();
        Assert.Equal("connect", rig.Log[^1]);
    }

    [Fact]
    public void AnAttemptWithoutAnswerTimesOutOnce()
    {
        using var rig = new ConnectorRig();
        rig.Connector.Timeout = 3;
        rig.Connector.Init(null);
        rig.Host.Run(2.9);
        Assert.Empty(rig.Log);
        // Brings the total to 3.1 s, just past the time-out of 3 s.
        rig.Host.Run(0.2);
        Assert.Equal(["failed:no connection within 3 s"], rig.Log);
        Assert.Equal(1, rig.Fake.Disconnects);

        // A refusal arriving late for the abandoned attempt is not a second failure.
        rig.Fake.Refuse("late");
        rig.Step();
        Assert.Single(rig.Log);
    }

    [Fact]
    public void ALostConnectionComesBackAndAServerKickDoesNot()
    {
        using var rig = new ConnectorRig().Open();
        rig.Fake.Drop(SocketIODisconnectReason.TransportClose);
        rig.Step();
        Assert.Equal(SocketManagerState.Reconnecting, rig.State);
        // The first wait is 0.5 to 1.5 s; the lower bound of 0.4 allows for time already gone by
        // in the frame.
        Assert.InRange(rig.Connector.Manager!.SecondsUntilRetry, 0.4, 1.5);
        rig.Host.Run(1.6);
        Assert.Equal(2, rig.Fake.Attempts.Count);
        rig.Fake.Accept();
        rig.Step();
        Assert.Equal(["connect", "disconnect", "connect"], rig.Log);

        // The reason decides what follows: a closed transport is retried, while a disconnect by
        // the server closes the manager for good. Both are reported as "disconnect".
        rig.Fake.Drop(SocketIODisconnectReason.ServerDisconnect);
        rig.Step();
        Assert.Equal(SocketManagerState.Closed, rig.State);
        rig.Host.Run(20);
        Assert.Equal(2, rig.Fake.Attempts.Count);
        Assert.Equal(["connect", "disconnect", "connect", "disconnect"], rig.Log);
    }

    [Fact]
    public void ASilentServerIsLostAfterPingIntervalPlusPingTimeout()
    {
        using var rig = new ConnectorRig();
        rig.Connector.Init(null);
        // The values are in milliseconds: 1000 between pings plus 500 of grace make a limit of 1.5
        // s of silence.
        rig.Fake.Announce(1000, 500);
        rig.Fake.Accept();
        rig.Step();
        // Ten seconds with a ping each second show that every ping restarts the limit. The last
        // ping of the loop is where the silence below starts.
        for (var i = 0; i < 10; i++)
        {
            rig.Host.Run(1.0);
            rig.Fake.ServerPing();
        }

        Assert.Equal(SocketManagerState.Open, rig.State);
        rig.Host.Run(1.45);
        Assert.Equal(SocketManagerState.Open, rig.State);
        // The silence goes from 1.45 s, just under the limit, to 1.55 s, just over it.
        rig.Host.Run(0.1);
        Assert.Equal(SocketManagerState.Reconnecting, rig.State);
        Assert.Equal(["connect", "disconnect"], rig.Log);
        Assert.Equal(1, rig.Fake.Disconnects);
    }

    [Fact]
    public void DisableAutoReconnectionStopsAWaitingRetryAtOnceAndTheNextLoss()
    {
        using var rig = new ConnectorRig().Open();
        rig.Connector.DisableAutoReconnection();
        rig.Fake.Drop();
        rig.Step();
        Assert.Equal(SocketManagerState.Closed, rig.State);

        // The second case: here a retry is already waiting when reconnection is turned off,
        // whereas above it was off before the loss.
        using var waiting = new ConnectorRig();
        waiting.Connector.Init(null);
        waiting.Fake.Refuse("down");
        waiting.Step();
        Assert.Equal(SocketManagerState.Reconnecting, waiting.State);
        waiting.Connector.DisableAutoReconnection();
        // No frame is run in between: the call itself closes the manager.
        Assert.Equal(SocketManagerState.Closed, waiting.State);
        waiting.Host.Run(10);
        Assert.Single(waiting.Fake.Attempts);
    }

    [Fact]
    public void ErrorsOnAnOpenConnectionGoToOnError()
    {
        using var rig = new ConnectorRig().Open();
        // The same report that fails an attempt while opening is only an error once the connection
        // is open, and the connection stays up.
        rig.Fake.Refuse("something odd");
        rig.Step();
        Assert.Equal(["connect", "error:something odd"], rig.Log);
        Assert.Equal(SocketManagerState.Open, rig.State);
    }

    [Fact]
    public void TheAuthKeyIsReadAtEveryAttemptAndTheQueryHasNothingExtra()
    {
        using var rig = new ConnectorRig();
        var key = "key-1";
        // The provider reads the local variable at each call, so changing key between attempts
        // shows when the connector asks for it.
        SocketIOConnector.AuthKeyProvider = () => key;
        rig.Connector.Uri = "https://games.example/room/socket.io/";
        rig.Connector.Init(null);
        rig.Fake.Refuse("unauthorized");
        rig.Step();
        key = "key-2";
        rig.Host.RunUntil(() => rig.Fake.Attempts.Count == 2, TimeSpan.FromSeconds(5), 0.1f);
        SocketIOConnector.AuthKeyProvider = () => null;
        rig.Fake.Refuse("unauthorized");
        rig.Step();
        rig.Host.RunUntil(() => rig.Fake.Attempts.Count == 3, TimeSpan.FromSeconds(5), 0.1f);

        Assert.Equal("key-1", rig.Fake.Attempts[0].Auth!["authKey"]);
        // Single also checks that authKey is the only entry. When the provider returns null, no
        // auth data is sent at all.
        Assert.Equal("key-2", Assert.Single(rig.Fake.Attempts[1].Auth!).Value);
        Assert.Null(rig.Fake.Attempts[2].Auth);
        Assert.Equal(new Uri("https://games.example/room/socket.io/"), rig.Fake.Uri);
        Assert.Null(rig.Fake.Options!.Query);
        Assert.Equal((SocketIOTransport.WebSocket, TimeSpan.FromSeconds(10)), (rig.Fake.Options.Transport, rig.Fake.Options.ConnectionTimeout));
    }

    [Fact]
    public void WithoutAutoConnectNothingOpensUntilAsked()
    {
        using var rig = new ConnectorRig(autoConnect: false);
        // Init creates the manager but leaves it in Initial; the attempt is made by
        // OpenConnection.
        rig.Connector.Init(null);
        rig.Host.Run(1);
        Assert.Empty(rig.Fake.Attempts);
        Assert.Equal(SocketManagerState.Initial, rig.State);
        rig.Connector.OpenConnection();
        Assert.Single(rig.Fake.Attempts);
    }

    [Fact]
    public void AnInvalidAddressFailsWithoutACrash()
    {
        using var rig = new ConnectorRig();
        rig.Connector.Uri = "not an address";
        rig.Connector.Init(null);
        rig.Step();
        rig.Connector.EmitEvent("kickBot");
        // One failure only: the event emitted without a connection adds nothing.
        Assert.Equal(["failed:invalid address"], rig.Log);
        Assert.Equal(SocketManagerState.Reconnecting, rig.State);

        // It keeps failing like an unreachable server until its owner gives up.
        rig.Host.Run(3.5);
        Assert.Equal(["failed:invalid address", "failed:invalid address", "failed:invalid address"], rig.Log);
        rig.Connector.CancelConnection();
        Assert.Equal(SocketManagerState.Closed, rig.State);
        Assert.False(rig.Connector.IsConnected());
        // An address that cannot be parsed fails before the client is asked to connect, so the
        // fake records no attempt.
        Assert.Empty(rig.Fake.Attempts);
    }

    [Fact]
    public void DestroyingTheComponentDisconnectsAndSilencesEverything()
    {
        using var rig = new ConnectorRig().Open();
        var seen = new List<object?>();
        rig.Connector.AddEventListener<Master_SC>("setMasterStatus", seen.Add);
        rig.Connector.GameObject.Destroy();
        // Checked without a frame in between: destroying the object ends the connection at once.
        Assert.False(rig.Fake.IsConnected);
        Assert.Equal(SocketManagerState.Closed, rig.State);

        rig.Fake.Send("setMasterStatus", "[{\"userId\":\"u\"}]");
        rig.Fake.Drop();
        rig.Step();
        rig.Host.Run(10);
        Assert.Empty(seen);
        // There is no "disconnect" entry: the component's own end is not reported to its
        // listeners.
        Assert.Equal(["connect"], rig.Log);
        Assert.Single(rig.Fake.Attempts);
    }

    [Fact]
    public void DebugLogsTheQuotedLines()
    {
        using var rig = new ConnectorRig();
        SocketIOConnector.DEBUG = true;
        var lines = new List<string>();
        void Capture(LogLevel level, string line)
        {
            lock (lines)
            {
                lines.Add(level + " " + line);
            }
        }

        Blitzora.Platform.Log.LineWritten += Capture;
        try
        {
            // The callback does nothing, but pong has to be registered for its event to be handled
            // and logged below.
            rig.Connector.AddEventListener<PongData>("pong", _ => { });
            rig.Connector.Init(null);
            rig.Fake.Refuse("nope");
            rig.Step();
            rig.Host.RunUntil(() => rig.State == SocketManagerState.Opening, TimeSpan.FromSeconds(5), 0.1f);
            rig.Fake.Accept();
            rig.Step();
            rig.Connector.EmitEvent("ping", new PingData { id = 4 });
            rig.Fake.Send("pong", "[{\"id\":4}]");
            // No frame is run between the pong and this call, and the pong's line is still
            // expected in the log.
            rig.Connector.Disconnect();
            rig.Step();
        }
        finally
        {
            Blitzora.Platform.Log.LineWritten -= Capture;
        }

        // The checks look for each exact line, level included, but not for their order.
        Assert.Contains("Warning Connector - HandleError() code=connect_error message=nope", lines);
        Assert.Contains("Info Connector - HandleConnect()", lines);
        Assert.Contains("Info Connector - SendEvent() name=ping data={\"id\":4}", lines);
        Assert.Contains("Info Connector - HandleEvent() - pong - payload={\"id\":4}", lines);
        Assert.Contains("Info Connector - HandleDisconnect()", lines);
    }
}
