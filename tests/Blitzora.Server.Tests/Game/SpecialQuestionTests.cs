/*
 * Plays special questions through a whole match on the harness clock and reads the points from the
 * server's own events. AtSecondQuestion brings four players to the second question, the first that
 * can be special. The tests then send moves, and Points runs the clock on to the end of that
 * question. Moves must come before Points, because afterwards the question is closed.
 */
using System.Text.Json;

namespace Blitzora.Server.Tests.Game;

public class SpecialQuestionTests
{
    /// <summary>Four humans; every question after the first is of <paramref name="kind"/>. Returns at the second question's window.</summary>
    private static (MatchHarness H, List<string> Conns, JsonElement Question) AtSecondQuestion(string kind)
    {
        // With one kind listed and a rate of 1, the second question must be of that kind, so the
        // tests do not depend on chance.
        var h = new MatchHarness(s =>
        {
            s.SpecialKinds = [kind];
            s.SpecialRate = 1;
        });
        // Connections keep the order of the users: conns[0] is u1 and conns[3] is u4.
        var conns = Enumerable.Range(1, 4).Select(i => h.Join("u" + i, "1")).ToList();
        h.AdvanceUntil(conns[0], "startGame", 6);
        h.AdvanceUntil(conns[0], "nextQuestion", 4);
        h.AdvanceUntil(conns[0], "endQuestion", 30);
        var next = h.AdvanceUntil(conns[0], "nextQuestion", 40);
        var q = next.Data;
        Assert.Equal(kind, q.GetProperty("special").GetString());
        Assert.Equal(2f, q.GetProperty("dispJingleTime").GetSingle());
        // Counts from the time of the event, not from the current clock, so an overshoot in
        // AdvanceUntil does not add up. An event at 50 leaves the clock at 63.01, just past the 13
        // second mark.
        h.Advance(next.At + 3 + 2 + 8 + 0.01 - h.Clock.Now);
        return (h, conns, q);
    }

    private static Dictionary<string, int> Points(MatchHarness h, string conn)
    {
        // The scores list holds all players, so one connection's event is enough to read anybody's
        // points for this question.
        var end = h.AdvanceUntil(conn, "endQuestion", 11).Data;
        return end.GetProperty("scores").EnumerateArray().ToDictionary(s => s.GetProperty("userId").GetString()!, s => s.GetProperty("questionPoints").GetInt32());
    }

    [Fact]
    public void BombAnswersCostPointsAndPlayersCannotMoveTwice()
    {
        var (h, conns, q) = AtSecondQuestion("bomb");
        var exploding = q.GetProperty("specialParams").EnumerateArray().Select(p => int.Parse(p.GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var right = PublicMatchTests.RightAnswer(h, q);
        Assert.InRange(exploding.Count, 1, 2);
        Assert.DoesNotContain(right, exploding);
        h.Move(conns[0], exploding[0]);
        h.Move(conns[1], right);
        h.Move(conns[1], exploding[0]); // stuck on the first choice
        var points = Points(h, conns[0]);
        Assert.Equal(-200, points["u1"]);
        Assert.True(points["u2"] > 500);
        Assert.Equal(0, points["u3"]);
    }

    [Fact]
    public void BadInvertsTheRightAnswer()
    {
        var (h, conns, q) = AtSecondQuestion("bad");
        var right = PublicMatchTests.RightAnswer(h, q);
        h.Move(conns[0], right);
        // Gives a wrong zone that stays within 1 to 4: right 1 gives 2, right 4 wraps round to 1.
        // Zone 0 is never chosen.
        h.Move(conns[1], (right % 4) + 1);
        var points = Points(h, conns[0]);
        Assert.Equal(0, points["u1"]);
        Assert.True(points["u2"] > 500);
        // u3 never moved. Inverting the answers must not reward a player who stays in the waiting
        // area.
        Assert.Equal(0, points["u3"]);
    }

    [Fact]
    public void GlueKeepsAPlayerOnItsFirstAnswerAndFrenzyCarriesItsParameter()
    {
        var (h, conns, q) = AtSecondQuestion("glu");
        var right = PublicMatchTests.RightAnswer(h, q);
        h.Move(conns[0], (right % 4) + 1);
        // This move to the right answer must be ignored; if it counted, u1 would have points
        // instead of 0.
        h.Move(conns[0], right);
        Assert.Equal(0, Points(h, conns[0])["u1"]);

        var (f, fconns, fq) = AtSecondQuestion("frenzy");
        Assert.Single(fq.GetProperty("specialParams").EnumerateArray());
        var fright = PublicMatchTests.RightAnswer(f, fq);
        f.Move(fconns[0], (fright % 4) + 1);
        f.Move(fconns[0], fright); // running players may change their mind
        Assert.True(Points(f, fconns[0])["u1"] > 1000);
    }
}
