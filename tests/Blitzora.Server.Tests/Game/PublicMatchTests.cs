/*
 * Plays public matches through MatchHarness, from joining to the reward, and checks the events
 * sent to clients, their times, the scores and the charges. Each test builds its own harness,
 * joins players and moves the clock to the next event of interest. The helpers work out from a
 * question's JSON which answer to pick and when its window opens, so the tests hold whichever
 * questions and specials the seed brings. The longest test follows one human among bots through a
 * complete match; the others cover late timers, a full room, leavers and entry prices.
 */
using System.Text.Json;
using Blitzora.Server.Game;

namespace Blitzora.Server.Tests.Game;

public class PublicMatchTests
{
    /// <summary>
    /// Event names a player may see in a public match. The full-match test fails on any other name,
    /// apart from "onMessage", which it filters out first.
    /// </summary>
    private static readonly string[] MatchEvents =
        ["joinGame", "playerJoin", "playerLeft", "startChrono", "stopChrono", "startGame", "nextQuestion", "updatePositions", "questionTimeout", "endQuestion", "endGame", "reward"];

    /// <summary>
    /// Finds the bank entry by its label, in English or French, and locates that entry's first
    /// answer, the right one, among the answers as sent. Positions count from 1: if the right
    /// answer is third in the list, IndexOf gives 2 and the result is 3. Single throws if the label
    /// is missing or found twice.
    /// </summary>
    internal static int RightAnswer(MatchHarness h, JsonElement question)
    {
        var label = question.GetProperty("label").GetString();
        var entry = h.Context.Questions.For("en").Concat(h.Context.Questions.For("fr")).Single(q => q.Label == label);
        var answers = question.GetProperty("answers").EnumerateArray().Select(a => a.GetString()).ToList();
        return answers.IndexOf(entry.Answers[0]) + 1;
    }

    /// <summary>The answer that scores: the right one, or in "bad" the first other one.</summary>
    internal static int ScoringAnswer(MatchHarness h, JsonElement question)
    {
        var right = RightAnswer(h, question);
        // Takes the next position and wraps round after the last: 2 gives 3, and 4 gives 1.
        return question.GetProperty("special").GetString() == "bad" ? (right % 4) + 1 : right;
    }

    /// <summary>
    /// Seconds from "nextQuestion" to the moment moves count: the sum of the three display delays
    /// the client was sent. A special question opens later because its jingle takes 2 s instead of
    /// 0.
    /// </summary>
    private static double WindowOpensAfter(JsonElement q) =>
        q.GetProperty("startDelay").GetSingle() + q.GetProperty("dispJingleTime").GetSingle() + q.GetProperty("dispQuestionTime").GetSingle();

    [Fact]
    public void FrenzyWithBotsRunsTheWholeSequenceWithScoresRanksAndRewards()
    {
        var h = new MatchHarness();
        var me = h.Join("u1", "1");

        var join = h.Last(me, "joinGame").Data;
        Assert.Equal(4, join.GetProperty("config").GetProperty("MIN_PLAYERS").GetInt32());
        Assert.Equal(16, join.GetProperty("config").GetProperty("MAX_PLAYERS").GetInt32());
        Assert.Equal(8, join.GetProperty("config").GetProperty("NB_QUESTIONS").GetInt32());
        Assert.Equal("u1", join.GetProperty("players")[0].GetProperty("id").GetString());
        Assert.Equal(["roomId", "gameId", "players", "chrono", "config", "gameCode"], join.EnumerateObject().Select(p => p.Name));

        // Bots only after 4 s, then about one a second until MIN_PLAYERS.
        h.Advance(3.9);
        // Stops just short of 4 s to show that the lone human is still waiting; the first bot is
        // then expected between 4 and 4.1 s.
        Assert.Empty(h.Events(me, "playerJoin"));
        var chrono = h.AdvanceUntil(me, "startChrono", 10);
        var bots = h.Events(me, "playerJoin");
        Assert.Equal(3, bots.Count);
        Assert.InRange(bots[0].At, 4, 4.1);
        // Three bots leave two gaps, so this range allows 0.6 to 1.5 s per gap on average.
        Assert.InRange(bots[2].At - bots[0].At, 1.2, 3.0);
        Assert.All(bots, b => Assert.InRange(b.Data.GetProperty("evol").GetInt32(), 1, 12));
        Assert.Equal(5f, chrono.Data.GetProperty("duration").GetSingle());

        var start = h.AdvanceUntil(me, "startGame", 6);
        Assert.Equal(5, start.At - chrono.At, 3);
        Assert.False(start.Data.GetProperty("rejoin").GetBoolean());
        Assert.Equal(join.GetProperty("gameId").GetString(), start.Data.GetProperty("gameId").GetString());
        // Three bots play too, but only the human is charged.
        Assert.Equal([("u1", "1")], h.Store.Charges.Select(c => (c.User, c.Mode)));

        var labels = new List<string>();
        var expectedScore = 0;
        SentEvent? previousEnd = null;
        for (var i = 1; i <= 8; i++)
        {
            var next = h.AdvanceUntil(me, "nextQuestion", 20);
            var q = next.Data;
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), q.GetProperty("questOrder").GetString());
            Assert.Equal(4, q.GetProperty("answers").GetArrayLength());
            labels.Add(q.GetProperty("label").GetString()!);
            var special = q.GetProperty("special").GetString();
            Assert.Equal(special == null ? 0f : 2f, q.GetProperty("dispJingleTime").GetSingle());
            if (i == 1)
            {
                Assert.Null(special);
                Assert.Equal(3, next.At - start.At, 3);
            }
            else
            {
                // Measured from the end of the previous question, so the varying length of
                // questions does not matter here. The first question has no such end and is timed
                // from "startGame".
                Assert.Equal(13, next.At - previousEnd!.At, 3);
            }

            // A move before the window opens is refused.
            h.Move(me, 1);
            // Aims at an absolute time and subtracts the clock's current one, because AdvanceUntil
            // may have gone a little past the event. It ends 0.05 s before the window opens.
            h.Advance(next.At + WindowOpensAfter(q) - 0.05 - h.Clock.Now);
            // Only updates after this question count, since the player may have stood on answer 1
            // earlier. Index 1 of "positions" lists the players on answer 1.
            Assert.DoesNotContain(h.Events(me, "updatePositions"), e => e.At > next.At && e.Data.GetProperty("positions")[1].EnumerateArray().Any(x => x.GetString() == "u1"));
            h.Advance(next.At + WindowOpensAfter(q) + 2 - h.Clock.Now); // answer 2 s into the window
            var target = ScoringAnswer(h, q);
            h.Move(me, target);
            var timeout = h.AdvanceUntil(me, "questionTimeout", 11);
            // The window lasts its full 10 s even though the human has already answered.
            Assert.Equal(WindowOpensAfter(q) + 10, timeout.At - next.At, 3);
            var end = h.AdvanceUntil(me, "endQuestion", 1);
            Assert.Equal(timeout.At, end.At, 3);
            previousEnd = end;

            var e = end.Data;
            Assert.Equal(["positions", "scores", "correctAnswerPos", "wrongAnswerPos", "nextQuota"], e.EnumerateObject().Select(p => p.Name));
            Assert.Equal(RightAnswer(h, q), e.GetProperty("correctAnswerPos").GetInt32());
            // The wrong positions and the right one together must give each of 1 to 4 exactly
            // once.
            Assert.Equal([1, 2, 3, 4], e.GetProperty("wrongAnswerPos").EnumerateArray().Select(x => x.GetInt32()).Append(RightAnswer(h, q)).Order());
            Assert.Equal(0, e.GetProperty("nextQuota").GetInt32());
            Assert.Contains("u1", e.GetProperty("positions")[target].EnumerateArray().Select(x => x.GetString()));
            var scores = e.GetProperty("scores").EnumerateArray().ToList();
            Assert.Equal(4, scores.Count);
            Assert.Equal([1, 2, 3, 4], scores.Select(s => s.GetProperty("rank").GetInt32()));
            for (var k = 1; k < scores.Count; k++)
            {
                var a = scores[k - 1];
                var b = scores[k];
                // Higher score ranks first; on equal scores the lower total time does, and equal
                // times are accepted in either order.
                Assert.True(a.GetProperty("score").GetInt32() > b.GetProperty("score").GetInt32()
                    || (a.GetProperty("score").GetInt32() == b.GetProperty("score").GetInt32() && a.GetProperty("totalTime").GetSingle() <= b.GetProperty("totalTime").GetSingle()));
            }
            var mine = scores.Single(s => s.GetProperty("userId").GetString() == "u1");
            // Tied to the 2 s advance above: answering at another moment in the window would need
            // another figure.
            var points = 500 + 400; // 2 s of a 10 s window
            if (special == "frenzy")
            {
                // A frenzy question doubles the points, here from 900 to 1800.
                points *= 2;
            }
            expectedScore += points;
            Assert.Equal(points, mine.GetProperty("questionPoints").GetInt32());
            Assert.Equal(expectedScore, mine.GetProperty("score").GetInt32());
            Assert.NotEqual("ELIMINATED", mine.GetProperty("status").GetString());
        }
        Assert.Equal(8, labels.Distinct().Count());

        var endGame = h.AdvanceUntil(me, "endGame", 20);
        var reward = h.AdvanceUntil(me, "reward", 1);
        // The rank after the last question is the final one; "endGame" is only checked for the
        // winner's id.
        var finalRank = previousEnd!.Data.GetProperty("scores").EnumerateArray().Single(s => s.GetProperty("userId").GetString() == "u1").GetProperty("rank").GetInt32();
        var winner = previousEnd.Data.GetProperty("scores")[0].GetProperty("userId").GetString();
        Assert.Equal(winner, endGame.Data.GetProperty("winnerUserId").GetString());
        // Coins by final rank: rank 1 gets 50, rank 3 gets 20. The array starts at 0, hence the
        // minus 1.
        var coins = new[] { 50, 30, 20, 10 }[finalRank - 1];
        Assert.Equal(coins, reward.Data.GetProperty("amount").GetInt32());
        Assert.Equal(coins, reward.Data.GetProperty("videoReward").GetInt32());

        // The human saw only match events, in the order of a public match.
        var names = h.Names(me).Where(n => n != "onMessage").ToList();
        Assert.All(names, n => Assert.Contains(n, MatchEvents));
        // Position updates come in varying numbers, so they are dropped before the exact sequence
        // is compared.
        var compact = string.Join(",", names.Where(n => n != "updatePositions"));
        var expected = "joinGame,playerJoin,playerJoin,playerJoin,startChrono,startGame,"
            + string.Concat(Enumerable.Repeat("nextQuestion,questionTimeout,endQuestion,", 8)) + "endGame,reward";
        Assert.Equal(expected, compact);

        var result = Assert.Single(h.Store.Results);
        // All eight answers must count as correct, including one given on a "bad" question, where
        // the scoring answer is not the bank's right one.
        Assert.Equal(("u1", "1", finalRank, 4, expectedScore, 8, 8, winner == "u1", coins, coins),
            (result.UserId, result.ModeId, result.Rank, result.PlayersCount, result.Points, result.QuestionsAnswered, result.CorrectAnswers, result.Won, result.CoinsReward, result.VideoReward));

        // The room closes after the match and leaves nothing behind.
        h.Advance(30);
        Assert.Equal(0, h.Server.RoomCount);
        Assert.Null(h.Server.RoomOf("u1"));
    }

    /// <summary>
    /// Makes timers fire late and compares each question with a schedule computed from the
    /// settings, to show that delays do not add up over the match.
    /// </summary>
    [Fact]
    public void TimersThatRunLateDelayTheirOwnStepButNotTheRestOfTheMatch()
    {
        var h = new MatchHarness();
        h.Clock.Lag = 0.05;
        var me = h.Join("u1", "1");
        var chrono = h.AdvanceUntil(me, "startChrono", 10);
        h.AdvanceUntil(me, "endGame", 400);

        // Each question is due at the countdown's end, the first-question delay, then every question before it and
        // its gap; at most one late timer (and none carried over) separates it from that.
        var s = h.Settings;
        var due = chrono.At + s.CountdownDuration + s.FirstQuestionDelay;
        var questions = h.Events(me, "nextQuestion");
        var timeouts = h.Events(me, "questionTimeout");
        Assert.Equal(8, questions.Count);
        for (var i = 0; i < questions.Count; i++)
        {
            var length = WindowOpensAfter(questions[i].Data) + s.AnswerTime;
            // Allows the 0.05 s lag of a single timer plus 1 ms for rounding. A question may not
            // come early.
            Assert.InRange(questions[i].At - due, 0, 0.051);
            // The answer window still runs its full time after the question as the players got it.
            Assert.InRange(timeouts[i].At - questions[i].At, length, length + 0.051);
            // Moves on by the planned durations, not by the observed times; otherwise lateness
            // carried from one question to the next would go unnoticed.
            due += length + s.NextQuestionDelay;
        }
    }

    [Fact]
    public void FourHumansStartAtOnceWithoutBotsAndShareOneRoom()
    {
        var h = new MatchHarness();
        // ToList makes the four joins happen here, once and in order. A lazy sequence would join
        // the players again each time it was read.
        var conns = Enumerable.Range(1, 4).Select(i => h.Join("u" + i, "1")).ToList();
        Assert.Equal(1, h.Server.RoomCount);
        // The clock has not moved yet, so the fourth join itself must start the countdown.
        Assert.All(conns, c => Assert.Single(h.Events(c, "startChrono")));
        // The first player saw the three others arrive; the last one saw all four in "joinGame".
        Assert.Equal(3, h.Events(conns[0], "playerJoin").Count);
        Assert.Equal(4, h.Last(conns[3], "joinGame").Data.GetProperty("players").GetArrayLength());
        // Just past the 5 s countdown.
        h.Advance(5.01);
        Assert.All(conns, c => Assert.Single(h.Events(c, "startGame")));
        Assert.DoesNotContain(h.RoomOf("u1").Players, p => p.IsBot);
        // A fifth player gets a new room: this one has started.
        h.Join("u5", "1");
        Assert.Equal(2, h.Server.RoomCount);
    }

    [Fact]
    public void ALeaverDuringTheCountdownStopsItAndPlayerLeftReachesTheOthers()
    {
        var h = new MatchHarness();
        var conns = Enumerable.Range(1, 4).Select(i => h.Join("u" + i, "1")).ToList();
        // A player can go by sending "leaveGame" or by losing the connection; the test uses one of
        // each, which leaves two of the four.
        h.Send(conns[3], "leaveGame", "null");
        Assert.Single(h.Events(conns[0], "stopChrono"));
        Assert.Equal("u4", h.Last(conns[0], "playerLeft").Data.GetProperty("id").GetString());
        h.Server.OnDisconnected(conns[2]);
        Assert.Equal(2, h.RoomOf("u1").Players.Count);
        // The bots fill in and the match starts anyway.
        h.AdvanceUntil(conns[0], "startGame", 20);
        Assert.Equal(2, h.RoomOf("u1").Players.Count(p => p.IsBot));
        // Those who left before the start are not charged.
        Assert.Equal(["u1", "u2"], h.Store.Charges.Select(c => c.User).Order());
    }

    [Fact]
    public void EntryPriceIsCheckedAtJoinAndChargedOnceAtStart()
    {
        var h = new MatchHarness();
        h.Store.AddUser("poor", tokens: 0, coins: 0);
        var poor = h.Join("poor", "1");
        // Mode "1" is paid in tokens and mode "2" in coins, so an empty wallet gives a different
        // error for each. A refused player gets no room.
        Assert.Equal("NO_TOKEN", h.Last(poor, "joinError").Data.GetProperty("error").GetString());
        var poor2 = h.Join("poor", "2");
        Assert.Equal("NO_COIN", h.Last(poor2, "joinError").Data.GetProperty("error").GetString());
        Assert.Null(h.Server.RoomOf("poor"));

        h.Store.AddUser("rich", tokens: 3, coins: 100);
        var rich = h.Join("rich", "1");
        h.AdvanceUntil(rich, "startGame", 20);
        // One token is taken from three and the coins stay as they were. The wallet is read after
        // "startGame", when the charge is made.
        Assert.Equal((2, 100), h.Store.Wallets["rich"]);
        Assert.Single(h.Store.Charges);
    }
}
