/*
 * Plays matches through real client connections and checks the events each player sees, their
 * order and what reaches the store. Most tests follow one rhythm: advance the clock until a
 * question arrives, advance past its opening, send a move, settle, then advance to the result.
 * Right and Opens work out the winning move and its moment from the question payload. Events are
 * consumed by name through each client's own read position, so taking "nextQuestion" for one
 * player leaves it unread for the others. Other tests cover refused connections, flooding and the
 * order of delivery.
 */
using System.Text.Json;
using Blitzora.Server.Game;
using Hurrah;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Server.Tests.Game;

/// <summary>Whole matches over real Socket.IO connections on loopback, with the game clock driven by the test.</summary>
public class SocketMatchTests
{
    /// <summary>
    /// Finds the position to move to. The store's first answer is the correct one, and the payload
    /// lists the answers in the order shown: for B, A, C, D with A correct, the index 1 gives
    /// position 2. A "bad" question is won by a wrong answer, so the position moves on by one, 2 to
    /// 3 and 4 round to 1. The label has to be unique among the English questions, or Single
    /// throws.
    /// </summary>
    private static int Right(SocketMatchHost host, JsonElement question)
    {
        var label = question.GetProperty("label").GetString();
        var entry = host.Server.Context.Questions.For("en").Single(q => q.Label == label);
        var right = question.GetProperty("answers").EnumerateArray().Select(a => a.GetString()).ToList().IndexOf(entry.Answers[0]) + 1;
        return question.GetProperty("special").GetString() == "bad" ? (right % 4) + 1 : right;
    }

    /// <summary>
    /// Seconds from the arrival of a question until answers count: start delay, jingle and question
    /// display added up. Tests add a little more so that the move falls after the opening.
    /// </summary>
    private static double Opens(JsonElement q) =>
        q.GetProperty("startDelay").GetSingle() + q.GetProperty("dispJingleTime").GetSingle() + q.GetProperty("dispQuestionTime").GetSingle();

    [Fact]
    public async Task AnUnknownAuthKeyIsRefusedAtConnect()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var client = await host.ConnectAsync("u1", authKey: "forged");
        Assert.False(client.IsConnected);
        Assert.Contains("AUTH_FAILED", client.ConnectError);
    }

    [Fact]
    public async Task EventsSentUnderTheGameLockThenADisconnectArriveInOrderBeforeTheClose()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var client = await host.ConnectAsync("u1");
        var transport = host.App.Services.GetRequiredService<IGameTransport>();
        var id = client.SocketId!;
        // Holding the gate keeps other code that takes it from slipping in an event between the
        // burst and the disconnect.
        lock (host.Server.Context.Gate)
        {
            for (var i = 0; i < 200; i++)
            {
                transport.Send(id, "n", "{\"i\":" + i + "}");
            }
            transport.Disconnect(id);
        }
        for (var i = 0; i < 200; i++)
        {
            // NextAsync hands the events out in arrival order, so comparing with i catches a lost,
            // repeated or swapped one. All 200 have to arrive although the disconnect was
            // requested right behind them.
            Assert.Equal(i, (await client.NextAsync("n")).GetProperty("i").GetInt32());
        }
        await SocketMatchHost.WaitUntilAsync(() => !client.IsConnected, "the client disconnected");
    }

    [Fact]
    public async Task BroadcastsOfOneTextUnderTwoEventNamesReachEveryPlayerAsSent()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var clients = new List<PlayerClient>();
        for (var i = 0; i < 3; i++)
        {
            clients.Add(await host.ConnectAsync("u" + i));
        }
        var transport = host.App.Services.GetRequiredService<IGameTransport>();
        lock (host.Server.Context.Gate)
        {
            for (var round = 0; round < 50; round++)
            {
                // Rooms send one text object to each player in turn, and the same object again under another name.
                var text = "{\"i\":" + round + "}";
                foreach (var eventName in new[] { "a", "b" })
                {
                    foreach (var c in clients)
                    {
                        transport.Send(c.SocketId!, eventName, text);
                    }
                }
            }
        }
        // The last thing sent to each client is a "b", so 50 of those mean that its whole share
        // has come. The names must then alternate a, b for 100 events, and each name must carry
        // the rounds 0 to 49 in order.
        foreach (var c in clients)
        {
            await SocketMatchHost.WaitUntilAsync(() => c.All("b").Count == 50, c.UserId + " got every broadcast");
            Assert.Equal(Enumerable.Range(0, 100).Select(i => i % 2 == 0 ? "a" : "b"), c.Names().Where(n => n is "a" or "b"));
            Assert.Equal(Enumerable.Range(0, 50), c.All("a").Select(e => e.GetProperty("i").GetInt32()));
            Assert.Equal(Enumerable.Range(0, 50), c.All("b").Select(e => e.GetProperty("i").GetInt32()));
        }
    }

    [Fact]
    public async Task ConnectionsBeyondTheCapAreRefused()
    {
        // With a cap of 2 the third connection is the first one over it, and it is turned away
        // during the connect, before any join.
        await using var host = await SocketMatchHost.StartAsync(new Dictionary<string, string?> { ["Game:MaxConnections"] = "2" });
        Assert.True((await host.ConnectAsync("u1")).IsConnected);
        Assert.True((await host.ConnectAsync("u2")).IsConnected);
        var third = await host.ConnectAsync("u3");
        Assert.False(third.IsConnected);
        Assert.Contains("SERVER_FULL", third.ConnectError);
    }

    [Fact]
    public async Task AFlooderIsCutOffWhileItsNeighbourPlaysOn()
    {
        await using var host = await SocketMatchHost.StartAsync(new Dictionary<string, string?> { ["Game:AbuseLimit"] = "30" });
        var calm = await host.ConnectAsync("calm");
        await calm.JoinAsync("1");
        await calm.NextAsync("joinGame");
        var flooder = await host.ConnectAsync("flood");
        await flooder.JoinAsync("1");
        await flooder.NextAsync("joinGame");
        try
        {
            // FireAsync does not wait for a pong, so the moves go out quickly. 300 is far above
            // the configured limit of 30, and the loop ends early once the client sees the
            // connection closed.
            for (var i = 0; i < 300 && flooder.IsConnected; i++)
            {
                await flooder.FireAsync("move", "{\"pos\":9,\"time\":0,\"jumps\":0}");
            }
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // cut off mid-flood
        }
        await SocketMatchHost.WaitUntilAsync(() => !flooder.IsConnected, "the flooder disconnected");
        // The client noticing the close and the server freeing the seat are separate moments, so
        // each gets its own wait.
        await SocketMatchHost.WaitUntilAsync(() => host.Server.RoomOf("flood") == null, "the flooder's seat released");
        // EmitAsync returns after a pong, which shows that the server still handles the
        // neighbour's events after the cut-off.
        await calm.EmitAsync("chat", "{\"text\":\"[happy]\"}");
        Assert.True(calm.IsConnected);
        Assert.Equal("flood", (await calm.NextAsync("playerLeft")).GetProperty("id").GetString());
    }

    [Fact]
    public async Task PublicMatchAgainstBotsPlaysToTheEndOverSockets()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var me = await host.ConnectAsync("u1");
        Assert.True(me.IsConnected, me.ConnectError);

        // Joining as someone else is refused; the real join goes through.
        await me.EmitAsync("join", MatchHarness.JoinJson("u2", "1"));
        Assert.Equal("AUTH_FAILED", (await me.NextAsync("joinError")).GetProperty("error").GetString());
        await me.JoinAsync("1");
        var join = await me.NextAsync("joinGame");
        Assert.Equal(4, join.GetProperty("config").GetProperty("MIN_PLAYERS").GetInt32());

        await me.EmitAsync("ping", "{\"id\":7}");
        // EmitAsync adds a ping of its own behind each event, so the pongs are filtered by id 7 to
        // count the one asked for here.
        Assert.Equal(1, me.All("pong").Count(p => p.GetProperty("id").GetInt32() == 7));

        await host.AdvanceUntilAsync(me, "startChrono", 15);
        // One person joined and the minimum is 4, so three bots have to fill the room before the
        // countdown.
        Assert.Equal(3, me.All("playerJoin").Count);
        var start = await host.AdvanceUntilAsync(me, "startGame", 6);
        Assert.False(start.GetProperty("rejoin").GetBoolean());

        var total = 0;
        for (var i = 1; i <= 8; i++)
        {
            var q = await host.AdvanceUntilAsync(me, "nextQuestion", 20);
            // Stops 1 s after answers open, so the correct move still earns more than the 500
            // points checked below.
            await host.AdvanceAsync(Opens(q) + 1);
            await me.MoveAsync(Right(host, q));
            await host.SettleAsync();
            await host.AdvanceUntilAsync(me, "questionTimeout", 11);
            // The result has to follow the timeout within 1 s of game time.
            var end = await host.AdvanceUntilAsync(me, "endQuestion", 1);
            var mine = end.GetProperty("scores").EnumerateArray().Single(s => s.GetProperty("userId").GetString() == "u1");
            Assert.True(mine.GetProperty("questionPoints").GetInt32() > 500);
            total += mine.GetProperty("questionPoints").GetInt32();
            // The running score must equal the sum of the points of each question so far, which
            // catches points lost or added twice.
            Assert.Equal(total, mine.GetProperty("score").GetInt32());
        }
        var endGame = await host.AdvanceUntilAsync(me, "endGame", 20);
        var reward = await host.AdvanceUntilAsync(me, "reward", 1);
        Assert.False(string.IsNullOrEmpty(endGame.GetProperty("winnerUserId").GetString()));
        Assert.True(reward.GetProperty("amount").GetInt32() > 0);
        Assert.Equal(reward.GetProperty("amount").GetInt32(), reward.GetProperty("videoReward").GetInt32());
        // One result and one charge for a match with four players: the bots are neither recorded
        // nor charged.
        Assert.Single(host.Store.Results);
        Assert.Single(host.Store.Charges);

        // Drops the events that do not mark a phase of the match: chat, position updates, the
        // pongs behind each EmitAsync and the one refused join. What remains must be the exact
        // sequence, with eight rounds of three events.
        var names = me.Names().Where(n => n is not ("onMessage" or "updatePositions" or "pong" or "joinError")).ToList();
        Assert.Equal("joinGame,playerJoin,playerJoin,playerJoin,startChrono,startGame,"
            + string.Concat(Enumerable.Repeat("nextQuestion,questionTimeout,endQuestion,", 8)) + "endGame,reward", string.Join(",", names));
        Assert.NotEmpty(me.All("updatePositions"));
    }

    [Fact]
    public async Task AServerRefusesTheModesItDoesNotPlayAndSeatsNobodyInThem()
    {
        await using var host = await SocketMatchHost.StartAsync(new Dictionary<string, string?> { ["Game:Modes"] = "1" });
        var me = await host.ConnectAsync("u1");
        // Three ways into unserved modes: a public match, a new private room, which the empty code
        // asks for, and joining a private room by its code.
        foreach (var (mode, code) in new[] { ("2", (string?)null), ("3", ""), ("3", "ABCDEF") })
        {
            await me.JoinAsync(mode, code);
            Assert.Equal("MODE_NOT_SERVED", (await me.NextAsync("joinError")).GetProperty("error").GetString());
        }
        // A refusal must leave nothing behind: no seat, no room and no private code.
        Assert.Null(host.Server.RoomOf("u1"));
        Assert.Equal(0, host.Server.RoomCount);
        Assert.Empty(host.Server.PrivateRoomsSnapshot());

        // The mode it plays still seats the same connection.
        await me.JoinAsync("1");
        await me.NextAsync("joinGame");
        Assert.Equal(GameModeId.Frenzy, host.Server.RoomOf("u1")!.Mode);
    }

    [Fact]
    public async Task PrivateMatchFollowsTheMastersStart()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var master = await host.ConnectAsync("m");
        await master.JoinAsync("3", "");
        var join = await master.NextAsync("joinGame");
        var code = join.GetProperty("gameCode").GetString()!;
        // Six characters from an alphabet without I, O, 0 and 1.
        Assert.Matches("^[ABCDEFGHJKLMNPQRSTUVWXYZ23456789]{6}$", code);
        Assert.Equal("m", (await master.NextAsync("setMasterStatus")).GetProperty("userId").GetString());
        Assert.Equal(2, join.GetProperty("config").GetProperty("MIN_PLAYERS").GetInt32());

        var friend = await host.ConnectAsync("f");
        // The lower-case code must find the same room, so codes are matched without regard to
        // case.
        await friend.JoinAsync("3", code.ToLowerInvariant());
        Assert.Equal(2, (await friend.NextAsync("joinGame")).GetProperty("players").GetArrayLength());
        Assert.Equal("m", (await friend.NextAsync("setMasterStatus")).GetProperty("userId").GetString());
        Assert.Equal("f", (await master.NextAsync("playerJoin")).GetProperty("id").GetString());

        // Only the master starts; the room waits for it however long it takes.
        await friend.EmitAsync("startPrivateGame", "null");
        // Thirty seconds pass after the friend's attempt, so a countdown it had started by mistake
        // would show up in the master's events.
        await host.AdvanceAsync(30);
        Assert.Empty(master.All("startChrono"));
        await master.EmitAsync("startPrivateGame", "null");
        await host.AdvanceUntilAsync(friend, "startChrono", 1);
        await host.AdvanceUntilAsync(friend, "startGame", 6);

        var late = await host.ConnectAsync("late");
        await late.JoinAsync("3", code);
        Assert.Equal("GAME_STARTED", (await late.NextAsync("joinError")).GetProperty("error").GetString());

        for (var i = 1; i <= 8; i++)
        {
            var q = await host.AdvanceUntilAsync(friend, "nextQuestion", 20);
            await host.AdvanceAsync(Opens(q) + 0.5);
            await friend.MoveAsync(Right(host, q));
            await host.SettleAsync();
            // The friend is the one who moves and the master sends no answer, which settles the
            // winner. Waiting on the master's own copy of the event also shows that both players
            // get each result.
            await host.AdvanceUntilAsync(master, "endQuestion", 11);
        }
        Assert.Equal("f", (await host.AdvanceUntilAsync(master, "endGame", 20)).GetProperty("winnerUserId").GetString());
        Assert.Equal(50, (await host.AdvanceUntilAsync(friend, "reward", 1)).GetProperty("amount").GetInt32());
        Assert.Equal(30, (await host.AdvanceUntilAsync(master, "reward", 1)).GetProperty("amount").GetInt32());
        Assert.Equal(2, host.Store.Results.Count);
    }

    [Fact]
    public async Task ARejoiningPlayerResumesTheRunningQuestion()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var players = new List<PlayerClient>();
        // Four people reach the minimum of 4 by themselves, so the match starts without bots and
        // each seat belongs to a client the test controls.
        for (var i = 1; i <= 4; i++)
        {
            var c = await host.ConnectAsync("u" + i);
            await c.JoinAsync("1");
            await c.NextAsync("joinGame");
            players.Add(c);
        }
        var watcher = players[0];
        await host.AdvanceUntilAsync(watcher, "startGame", 6);
        await host.AdvanceUntilAsync(watcher, "nextQuestion", 4);
        var second = await host.AdvanceUntilAsync(watcher, "nextQuestion", 40);
        // AdvanceUntilAsync stops the clock at the action that sent the question, so this is the
        // game time at which it went out.
        var sentAt = host.Clock.Now;

        // u4 loses its connection 12 s into question 2 and comes back 3 s later.
        await host.AdvanceAsync(12);
        await host.DropAsync(players[3]);
        await host.AdvanceAsync(3);
        var back = await host.ConnectAsync("u4");
        await back.JoinAsync("1", rejoin: true);
        var join = await back.NextAsync("joinGame");
        Assert.Equal(4, join.GetProperty("players").GetArrayLength());
        Assert.True((await back.NextAsync("startGame")).GetProperty("rejoin").GetBoolean());
        var state = await back.NextAsync("reconnectionState");
        Assert.Equal(second.GetProperty("label").GetString(), state.GetProperty("question").GetProperty("label").GetString());
        // The clock moved 12 s before the drop and 3 s after it, so the server should report 15 s,
        // compared to two decimals.
        Assert.Equal(host.Clock.Now - sentAt, state.GetProperty("passedTimeSinceNextQuestion").GetSingle(), 2);
        // One list of players for each position 0 to 4; the four answers are 1 to 4, which is how
        // Right serves as an index further down.
        Assert.Equal(5, state.GetProperty("positions").GetArrayLength());
        Assert.Empty(watcher.All("playerLeft"));
        // Coming back must not cost a second entry fee, so u4 still has the single charge of its
        // first join.
        Assert.Single(host.Store.Charges, c => c.User == "u4");

        // The match goes on for the returning player.
        await back.MoveAsync(Right(host, second));
        await host.SettleAsync();
        // This client is new and has its own read position, so the first result it takes is the
        // one of the question it came back to.
        var end = await host.AdvanceUntilAsync(back, "endQuestion", 10);
        Assert.Contains("u4", end.GetProperty("positions")[Right(host, second)].EnumerateArray().Select(x => x.GetString()));
        await host.AdvanceUntilAsync(back, "nextQuestion", 14);

        // u3 drops for good: the others hear of it after 60 s.
        await host.DropAsync(players[2]);
        // 59 s and then 1.5 s more bracket the limit of 60 s: nothing is announced before it, and
        // the departure is out at 60.5 s. Dropping the connection does not move the game clock
        // itself.
        await host.AdvanceAsync(59);
        Assert.Empty(watcher.All("playerLeft"));
        await host.AdvanceAsync(1.5);
        Assert.Equal("u3", watcher.All("playerLeft").Single().GetProperty("id").GetString());
    }

    [Fact]
    public async Task ChaosOverSocketsEliminatesAndRewardsTheEliminatedAtOnce()
    {
        await using var host = await SocketMatchHost.StartAsync();
        var players = new List<PlayerClient>();
        for (var i = 1; i <= 6; i++)
        {
            var c = await host.ConnectAsync("u" + i);
            await c.JoinAsync("2");
            await c.NextAsync("joinGame");
            players.Add(c);
        }
        await host.AdvanceUntilAsync(players[0], "startGame", 6);
        var quotas = new List<int>();
        while (true)
        {
            var q = await host.AdvanceUntilAsync(players[0], "nextQuestion", 20);
            await host.AdvanceAsync(Opens(q) + 0.2);
            // u1 answers first, u6 last; everybody right.
            foreach (var p in players)
            {
                await p.MoveAsync(Right(host, q));
                // The gaps make speed decide: u1 moves 0.2 s after the opening and u6 at 0.2 + 5 ×
                // 0.3 = 1.7 s. Players already eliminated go on sending moves too, and these must
                // not disturb the outcome.
                await host.AdvanceAsync(0.3);
            }
            var end = await host.AdvanceUntilAsync(players[0], "endQuestion", 11);
            quotas.Add(end.GetProperty("nextQuota").GetInt32());
            // A next quota of 0 means that no further question follows, so the loop ends; the list
            // below then shows five questions.
            if (quotas[^1] == 0)
            {
                break;
            }
        }
        Assert.Equal([4, 3, 2, 1, 0], quotas);
        Assert.Equal("u1", (await host.AdvanceUntilAsync(players[5], "endGame", 20)).GetProperty("winnerUserId").GetString());
        // u6 went out at the second question, got its reward then, and watched to the end.
        var u6 = players[5].Names();
        // A "nextQuestion" after the reward shows that u6 was paid while the match was still
        // running and that it went on receiving questions.
        Assert.True(u6.IndexOf("reward") < u6.LastIndexOf("nextQuestion"));
        Assert.Equal(150, (await host.AdvanceUntilAsync(players[0], "reward", 1)).GetProperty("amount").GetInt32());
        // Each of the six has a stored result, the players who were eliminated early included.
        Assert.Equal(6, host.Store.Results.Count);
    }
}
