/*
 * Plays chaos (mode "2"), private (mode "3") and rejoin (mode "1") matches in process through a
 * MatchHarness. Tests join players, move the harness clock by Advance or AdvanceUntil, and then
 * read the recorded events of a connection, the rooms and the store. No real time passes, so an
 * exact instant can be set up by computing the distance from the harness clock to it.
 */
using System.Text.Json;
using Blitzora.Server.Game;

namespace Blitzora.Server.Tests.Game;

public class ChaosAndPrivateTests
{
    /// <summary>
    /// Seconds from the sending of nextQuestion to the opening of its answer window, the sum of the
    /// three announced phases. Callers add it to the event's At for an absolute time, then subtract
    /// Clock.Now because Advance takes a duration.
    /// </summary>
    private static double Opens(JsonElement q) =>
        q.GetProperty("startDelay").GetSingle() + q.GetProperty("dispJingleTime").GetSingle() + q.GetProperty("dispQuestionTime").GetSingle();

    /// <summary>
    /// Single also fails the test when the user is missing from the scores or listed twice.
    /// </summary>
    private static JsonElement ScoreOf(JsonElement endQuestion, string user) =>
        endQuestion.GetProperty("scores").EnumerateArray().Single(s => s.GetProperty("userId").GetString() == user);

    [Fact]
    public void ChaosEliminatesBelowTheAnnouncedQuotaUntilOnePlayerIsLeft()
    {
        var h = new MatchHarness();
        var conns = Enumerable.Range(1, 6).Select(i => h.Join("u" + i, "2")).ToList();
        var watcher = conns[0];
        Assert.Equal(6, h.Last(watcher, "joinGame").Data.GetProperty("config").GetProperty("MIN_PLAYERS").GetInt32());
        h.AdvanceUntil(watcher, "startGame", 6);
        Assert.All(h.Store.Wallets.Values, w => Assert.Equal(80, w.Coins));

        // Everybody answers right, u1 fastest and u6 slowest: the ranks follow the ids.
        var expectedQuotas = new[] { 4, 3, 2, 1, 0 };
        // Maps a player to the first question that ended with it eliminated. The status stays in
        // later endQuestion events, and TryAdd keeps the first number.
        var eliminatedAt = new Dictionary<string, int>();
        for (var question = 1; question <= 5; question++)
        {
            var next = h.AdvanceUntil(watcher, "nextQuestion", 20);
            var q = next.Data;
            // Stops half a second into the window. The loop adds 0.5 s before each move, so u1
            // answers at 1.0 s and u6 at 3.5 s.
            h.Advance(next.At + Opens(q) + 0.5 - h.Clock.Now);
            for (var i = 0; i < 6; i++)
            {
                h.Advance(0.5);
                h.Move(conns[i], PublicMatchTests.ScoringAnswer(h, q));
            }
            var end = h.AdvanceUntil(watcher, "endQuestion", 11).Data;
            // The quota sent at the end of one question applies to the next. Question 1 announces
            // 4 and drops nobody; question 2 keeps four, so u5 and u6 go; then one player leaves
            // per question until u1 remains after question 5.
            Assert.Equal(expectedQuotas[question - 1], end.GetProperty("nextQuota").GetInt32());
            var scores = end.GetProperty("scores").EnumerateArray().ToList();
            Assert.Equal(6, scores.Count);
            // The list keeps all six in rank order, eliminated players included, so the order must
            // still be u1 to u6 after the last question.
            Assert.Equal(Enumerable.Range(1, 6).Select(i => "u" + i), scores.Select(s => s.GetProperty("userId").GetString()));
            foreach (var s in scores.Where(s => s.GetProperty("status").GetString() == GameRoom.EliminatedStatus))
            {
                eliminatedAt.TryAdd(s.GetProperty("userId").GetString()!, question);
            }
            // An eliminated player's move changes nothing.
            Assert.All(eliminatedAt.Keys.Where(u => eliminatedAt[u] < question),
                u => Assert.Equal(0, ScoreOf(end, u).GetProperty("questionPoints").GetInt32()));
        }
        Assert.Equal(new Dictionary<string, int> { ["u5"] = 2, ["u6"] = 2, ["u4"] = 3, ["u3"] = 4, ["u2"] = 5 }, eliminatedAt);

        // An eliminated player got the reward at once, with the coins of its rank, and may watch on.
        var u5Reward = h.Events(conns[4], "reward").Single();
        // Index 1 is the second endQuestion, the one that eliminated u5; the reward must carry the
        // same time to three decimals.
        var u5End = h.Events(conns[4], "endQuestion")[1];
        Assert.Equal(u5End.At, u5Reward.At, 3);
        Assert.Equal(10, u5Reward.Data.GetProperty("amount").GetInt32());
        // Questions 3, 4 and 5 still reach u5 after its elimination.
        Assert.Equal(3, h.Events(conns[4], "nextQuestion").Count(e => e.At > u5Reward.At));

        var endGame = h.AdvanceUntil(watcher, "endGame", 20);
        Assert.Equal("u1", endGame.Data.GetProperty("winnerUserId").GetString());
        Assert.Equal(5, h.Events(watcher, "nextQuestion").Count);
        Assert.Equal(150, h.Last(conns[0], "reward").Data.GetProperty("amount").GetInt32());
        Assert.Equal(90, h.Last(conns[1], "reward").Data.GetProperty("amount").GetInt32());
        Assert.All(conns, c => Assert.Single(h.Events(c, "reward")));
        Assert.Equal(6, h.Store.Results.Count);
        Assert.Equal(["u1"], h.Store.Results.Where(r => r.Won).Select(r => r.UserId));
        Assert.Equal(5, h.Store.Results.Count(r => r.Eliminated));
        // u5 and u6 fall in the same question, yet their ranks stay distinct: the slower u6 is
        // last.
        Assert.Equal(6, h.Store.Results.Single(r => r.UserId == "u6").Rank);
    }

    [Fact]
    public void PrivateRoomCodesMasterAndBots()
    {
        var h = new MatchHarness();
        // An empty game code opens a new private room with the joiner as master; a filled one asks
        // for an existing room.
        var master = h.Join("m", "3", "");
        var code = h.Last(master, "joinGame").Data.GetProperty("gameCode").GetString()!;
        Assert.Equal(PrivateRoomStatus.Open, h.Server.Check(code));
        Assert.Equal(PrivateRoomStatus.Open, h.Server.Check(code.ToLowerInvariant()));
        Assert.Equal(PrivateRoomStatus.NotFound, h.Server.Check("ZZZZZZ"));

        var stranger = h.Join("s", "3", "NOPE42");
        Assert.Equal("GAME_NOT_FOUND", h.Last(stranger, "joinError").Data.GetProperty("error").GetString());

        // Alone for 15 s, the master gets bots; a guest cannot kick them, the master can.
        h.Advance(14.9);
        Assert.Empty(h.Events(master, "playerJoin"));
        // The clock is now at 19.9 s, past the 15 s mark. The number of bots is read from the
        // room, not assumed, and the list is a copy that keeps its count after the kick.
        h.Advance(5);
        var bots = h.RoomOf("m").Players.Where(p => p.IsBot).ToList();
        Assert.NotEmpty(bots);
        var guest = h.Join("g", "3", code);
        h.Send(guest, "kickBot", "null");
        h.Send(guest, "startPrivateGame", "null");
        // Both commands of the guest must leave no trace: the bots are still seated and no
        // countdown has begun.
        Assert.Equal(bots.Count, h.RoomOf("m").Players.Count(p => p.IsBot));
        Assert.Empty(h.Events(guest, "startChrono"));
        h.Send(master, "kickBot", "null");
        Assert.DoesNotContain(h.RoomOf("m").Players, p => p.IsBot);
        Assert.Equal(bots.Count, h.Events(guest, "playerLeft").Count);
        // Four times the initial wait, to show that kicked bots are not replaced later.
        h.Advance(60);
        Assert.DoesNotContain(h.RoomOf("m").Players, p => p.IsBot);

        // The master leaves: the next player in is the new master, and only it can start.
        h.Send(master, "leaveGame", "null");
        Assert.Equal("g", h.Last(guest, "setMasterStatus").Data.GetProperty("userId").GetString());
        var third = h.Join("t", "3", code);
        // A newcomer is told who the master is on joining, so it learns of a change that happened
        // before it came.
        Assert.Equal("g", h.Last(third, "setMasterStatus").Data.GetProperty("userId").GetString());
        h.Send(third, "startPrivateGame", "null");
        Assert.Empty(h.Events(third, "startChrono"));
        h.Send(guest, "startPrivateGame", "null");
        Assert.Single(h.Events(third, "startChrono"));
        // The code counts as started from the countdown on, before startGame is sent.
        Assert.Equal(PrivateRoomStatus.Started, h.Server.Check(code));
        h.AdvanceUntil(third, "startGame", 6);
        var late = h.Join("late", "3", code);
        Assert.Equal("GAME_STARTED", h.Last(late, "joinError").Data.GetProperty("error").GetString());
    }

    [Fact]
    public void APrivateRoomTakesSixteenPlayersAndAMasterCannotStartAlone()
    {
        var h = new MatchHarness();
        var master = h.Join("m", "3", "");
        var code = h.Last(master, "joinGame").Data.GetProperty("gameCode").GetString()!;
        h.Send(master, "startPrivateGame", "null");
        Assert.Empty(h.Events(master, "startChrono"));
        // The master holds the first seat, so players 2 to 16 fill the room exactly.
        for (var i = 2; i <= 16; i++)
        {
            h.Join("p" + i, "3", code);
        }
        Assert.Equal(PrivateRoomStatus.Full, h.Server.Check(code));
        var extra = h.Join("p17", "3", code);
        Assert.Equal("GAME_FULL", h.Last(extra, "joinError").Data.GetProperty("error").GetString());
        // A second private room gets another code.
        var other = h.Join("o", "3", "");
        Assert.NotEqual(code, h.Last(other, "joinGame").Data.GetProperty("gameCode").GetString());
    }

    [Fact]
    public void RejoinRestoresTheMatchAndLateRejoinersFindTheirSeatGone()
    {
        var h = new MatchHarness();
        var conns = Enumerable.Range(1, 4).Select(i => h.Join("u" + i, "1")).ToList();
        h.AdvanceUntil(conns[0], "startGame", 6);
        var first = h.AdvanceUntil(conns[0], "nextQuestion", 4);
        // Stops one second into the answer window, so that u2's move counts and the elapsed times
        // below are known.
        h.Advance(first.At + Opens(first.Data) + 1 - h.Clock.Now);
        h.Move(conns[1], 2);
        h.Server.OnDisconnected(conns[1]);
        h.Advance(2);

        var back = h.Join("u2", "1", rejoin: true);
        // The new connection gets exactly these events in this order: the room, the running match,
        // then the state to resume from.
        Assert.Equal(["joinGame", "startGame", "reconnectionState"], h.Names(back));
        var state = h.Last(back, "reconnectionState").Data;
        // One second before the disconnect and two after it make 3 s since the window opened; the
        // time before the opening is added for the first value.
        Assert.Equal(Opens(first.Data) + 3, state.GetProperty("passedTimeSinceNextQuestion").GetSingle(), 2);
        Assert.Equal(3, state.GetProperty("passedTimeSinceQuestionStart").GetSingle(), 2);
        // Positions are indexed by answer, so u2 is still on answer 2, chosen over the old
        // connection.
        Assert.Equal(["u2"], state.GetProperty("positions")[2].EnumerateArray().Select(x => x.GetString()));
        Assert.Empty(h.Events(conns[0], "playerLeft"));
        h.Move(back, 3);
        var end = h.AdvanceUntil(back, "endQuestion", 10).Data;
        Assert.Equal(["u2"], end.GetProperty("positions")[3].EnumerateArray().Select(x => x.GetString()));

        // u3 is away longer than 60 s: removed, and a later rejoin gets a fresh room.
        h.Server.OnDisconnected(conns[2]);
        // One second past the 60 s for which a seat is held.
        h.Advance(61);
        Assert.Equal("u3", h.Last(conns[0], "playerLeft").Data.GetProperty("id").GetString());
        Assert.Single(h.Store.Results, r => r.UserId == "u3" && r.CoinsReward == 0);
        var tooLate = h.Join("u3", "1", rejoin: true);
        // No startGame or reconnectionState follows, because this is an ordinary join to a room
        // whose match has not begun.
        Assert.Equal(["joinGame"], h.Names(tooLate));
        Assert.NotSame(h.RoomOf("u1"), h.RoomOf("u3"));
    }
}
