using Microsoft.Extensions.Logging;

namespace Blitzora.Server.Tests.Game;

/// <summary>
/// A player hears of a charge or a reward only once the store holds it; a write that fails is told as an error and
/// logged. The store's writes here wait until the test commits or fails them, and never run under the game's lock.
/// </summary>
public class StoredBeforeToldTests
{
    private const string ServerError = "SERVER_ERROR";

    /// <summary>Four humans start a one-question Frenzy match at once; the store holds its writes.</summary>
    private static (MatchHarness H, Dictionary<string, string> Conns) StartHeld(Action<MatchHarness>? beforeStart = null)
    {
        var h = new MatchHarness(s => s.Frenzy.NbQuestions = 1);
        h.Store.HoldWrites = true;
        var conns = Enumerable.Range(1, 4).ToDictionary(i => "u" + i, i => h.Join("u" + i, "1"));
        beforeStart?.Invoke(h);
        h.Advance(h.Settings.CountdownDuration + 0.01);
        return (h, conns);
    }

    private static FakeStore.HeldWrite HeldFor(MatchHarness h, string kind, string user) =>
        h.Store.Held.Single(w => w.Kind == kind && w.User == user);

    private static string? ErrorOf(MatchHarness h, string conn) =>
        h.Events(conn, "onError").Select(e => e.Data.GetProperty("error").GetString()).SingleOrDefault();

    [Fact]
    public void StartGameWaitsForTheChargeAndTheFirstQuestionForEveryCharge()
    {
        // u3 cannot pay any more when the charge runs: the store refuses it.
        var (h, conns) = StartHeld(h => h.Store.Wallets["u3"] = (0, 100));
        Assert.Equal(["u1", "u2", "u3", "u4"], h.Store.Held.Where(w => w.Kind == "charge").Select(w => w.User).Order());
        Assert.All(conns.Values, c => Assert.Empty(h.Events(c, "startGame")));

        var cases = new (string User, Action<FakeStore.HeldWrite> Settle, bool Started, string? Error)[]
        {
            ("u1", w => w.Commit(), true, null),
            ("u2", w => w.Fail(), false, ServerError),
            ("u3", w => w.Commit(), false, "NO_TOKEN"),
        };
        foreach (var (user, settle, started, error) in cases)
        {
            settle(HeldFor(h, "charge", user));
            h.Clock.RunDue();
            Assert.Equal(started, h.Events(conns[user], "startGame").Count == 1);
            Assert.Equal(error, ErrorOf(h, conns[user]));
            Assert.Equal(started, h.RoomOf("u1").Players.Any(p => p.Id == user));
        }
        Assert.Equal(["u1"], h.Store.Charges.Select(c => c.User));
        Assert.Contains(h.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("GameRoom - Charge() u2", StringComparison.Ordinal));

        // One entry is still open: no question yet, however long it takes.
        h.Advance(h.Settings.FirstQuestionDelay * 3);
        Assert.Empty(h.Events(conns["u1"], "nextQuestion"));
        HeldFor(h, "charge", "u4").Commit();
        h.Clock.RunDue();
        Assert.Single(h.Events(conns["u4"], "startGame"));
        h.AdvanceUntil(conns["u1"], "nextQuestion", 1);
        Assert.Equal(0, h.Store.WritesUnderGameLock);
    }

    [Fact]
    public void EndGameAndRewardWaitForTheStoredResultAndAFailedOneIsAnError()
    {
        var (h, conns) = StartHeld();
        foreach (var charge in h.Store.Held.ToList())
        {
            charge.Commit();
        }
        h.Clock.RunDue();
        h.AdvanceUntil(conns["u1"], "endQuestion", 60);
        h.Advance(h.Settings.EndGameDelay + 0.01);
        Assert.Equal(["u1", "u2", "u3", "u4"], h.Store.Held.Where(w => w.Kind == "result").Select(w => w.User).Order());
        Assert.All(conns.Values, c => Assert.Empty(h.Events(c, "endGame").Concat(h.Events(c, "reward"))));

        var cases = new (string User, bool Commit)[] { ("u1", true), ("u2", false), ("u3", true) };
        foreach (var (user, commit) in cases)
        {
            var write = HeldFor(h, "result", user);
            if (commit)
            {
                write.Commit();
            }
            else
            {
                write.Fail();
            }
            h.Clock.RunDue();
            var told = h.Names(conns[user]).Where(n => n is "endGame" or "reward" or "onError").ToList();
            Assert.Equal(commit ? ["endGame", "reward"] : ["onError"], told);
            Assert.Equal(commit ? null : ServerError, ErrorOf(h, conns[user]));
        }
        var stored = h.Store.Results.ToDictionary(r => r.UserId);
        Assert.Equal(["u1", "u3"], stored.Keys.Order());
        foreach (var user in stored.Keys)
        {
            Assert.Equal(stored[user].CoinsReward, h.Last(conns[user], "reward").Data.GetProperty("amount").GetInt32());
        }
        Assert.Contains(h.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("GameRoom - RecordResult() u2", StringComparison.Ordinal));
        // u4's result is still being written: nothing for u4 yet, and a rejoin gets nothing either until it is stored.
        Assert.Empty(h.Events(conns["u4"], "endGame"));
        h.Server.OnDisconnected(conns["u4"]);
        var back = h.Join("u4", "1", rejoin: true);
        Assert.DoesNotContain("endGame", h.Names(back));
        HeldFor(h, "result", "u4").Commit();
        h.Clock.RunDue();
        Assert.Equal(["endGame", "reward"], h.Names(back).Where(n => n is "endGame" or "reward"));
        // A rejoin after a failed write hears the error again, never a reward.
        h.Server.OnDisconnected(conns["u2"]);
        var u2Back = h.Join("u2", "1", rejoin: true);
        Assert.Equal(ServerError, ErrorOf(h, u2Back));
        Assert.Empty(h.Events(u2Back, "reward"));
        Assert.Equal(0, h.Store.WritesUnderGameLock);
    }
}
