/*
 * Checks the rules of special questions without running a match. The first test takes a rule from
 * a wire name, builds one fixed question and compares the rule's points for zones 0 to 4, and its
 * move limit, with a table. The second test checks the planner: which kinds the default settings
 * list, what happens to names that match no kind, and which questions become special.
 */
using Blitzora.Server.Game;
using Blitzora.Server.Game.Specials;
using Hurrah;

namespace Blitzora.Server.Tests.Game;

/// <summary>Each kind's rule on its own: what a player standing on each zone earns, and who may move twice.</summary>
public class SpecialQuestionRulesTests
{
    // Answer 2 is right, answer 3 explodes (for a bomb); an answer earns 700 before the kind has its say.
    private const int Earned = 700;

    /// <summary>
    /// A rule has two chances to change a score: whether a zone scores, then what the points
    /// become. Bad changes the first, Frenzy the second. Bomb's -200 on zone 3 starts from 0 earned
    /// points.
    /// </summary>
    public static TheoryData<string?, int[], bool> Cases => new()
    {
        // kind, points on zones 0 (waiting area) to 4, a second move allowed
        { null, [0, 0, Earned, 0, 0], true },
        { GlueKind.Name, [0, 0, Earned, 0, 0], false },
        { FrenzyKind.Name, [0, 0, Earned * 2, 0, 0], true },
        { BlindKind.Name, [0, 0, Earned, 0, 0], true },
        { BombKind.Name, [0, 0, Earned, -200, 0], false },
        { GhostKind.Name, [0, 0, Earned, 0, 0], true },
        { BadKind.Name, [0, Earned, 0, Earned, Earned], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachKindScoresTheZonesAndLimitsTheMovesItsOwnWay(string? wireName, int[] pointsByZone, bool secondMove)
    {
        var settings = new GameSettings();
        var rule = SpecialQuestionRules.For(SpecialQuestionKinds.Find(wireName));
        var question = new PlannedQuestion
        {
            Label = "q",
            Answers = ["a", "b", "c", "d"],
            CorrectPos = 2,
            WrongReveal = [1, 3, 4],
            Kind = rule.Kind,
            Exploding = [3],
        };

        // Scores decides whether 700 or 0 goes into Points, as a match would earn it. Frenzy on
        // zone 2 gets 700 and gives 1400, on zone 1 it gets 0 and stays at 0.
        var points = Enumerable.Range(0, 5).Select(zone => rule.Points(question, zone, rule.Scores(question, zone) ? Earned : 0, settings));

        Assert.Equal(wireName, rule.Kind?.WireName);
        Assert.Equal(pointsByZone, points);
        Assert.Equal(secondMove, !rule.AllowsOneMove);
    }

    [Fact]
    public void TheDefaultKindsAreEveryKindWithARuleAndUnknownNamesAreNeverPlanned()
    {
        Assert.Equal(SpecialQuestionKinds.All.Select(k => k.WireName), new GameSettings().SpecialKinds);

        // A rate of 1 would make a matching kind show up in the plan, so the nulls below come from
        // the names. "GLU" shows that upper case does not match "glu".
        var settings = new GameSettings { SpecialKinds = ["storm", "GLU", ""], SpecialRate = 1 };
        var bank = Enumerable.Range(0, 6).Select(i => new QuestionEntry { Label = "q" + i, Answers = ["r", "w1", "w2", "w3"] }).ToList();
        var plan = QuestionPlanner.Plan(bank, 6, settings, new Random(4));
        Assert.All(plan, q => Assert.Null(q.Special));

        settings.SpecialKinds = ["storm", FrenzyKind.Name];
        plan = QuestionPlanner.Plan(bank, 6, settings, new Random(4));
        // The first question stays plain even at rate 1. The unknown "storm" takes no share of the
        // other five, so they are all frenzy whatever the seed.
        Assert.Equal([null, "frenzy", "frenzy", "frenzy", "frenzy", "frenzy"], plan.Select(q => q.Special));
        Assert.All(plan.Skip(1), q => Assert.Equal(settings.FrenzyMultiplier, SpecialQuestionKinds.Frenzy.Multiplier(q.SpecialParams)));
    }
}
