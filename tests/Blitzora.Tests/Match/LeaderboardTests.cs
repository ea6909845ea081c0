/*
 * Checks the leaderboard's ranking, layout, warnings and refusal of bad updates against a real
 * panel built in a test world. The constructor makes a new rig and board for each test case, and
 * Dispose releases the rig. Some tests go the whole way, with a server event that reaches the
 * board through the question manager after its delays. Others call Show and UpdateLeaderboard
 * directly to reach a layout or an edge case. Time moves only when the rig is stepped or run, so
 * slides and warnings can be caught midway.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The match leaderboard fed by a scripted server, on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class LeaderboardTests : IDisposable
{
    private readonly MatchRig rig;
    private readonly LeaderboardUI board;

    public LeaderboardTests()
    {
        rig = new MatchRig(GameModeId.Chaos);
        var canvas = Canvas.Create("Game", 0, rig.Host.World);
        var holder = RectTransform.Create("Leaderboard", canvas.GameObject);
        holder.Stretch();
        board = LeaderboardUI.Create(holder.GameObject, rig.Questions);
        rig.Connect();
    }

    public void Dispose() => rig.Dispose();

    internal static Score_SC S(string id, int rank, int score = 0, int points = 0, float time = 0f, string? status = null) =>
        new() { userId = id, rank = rank, score = score, questionPoints = points, totalTime = time, status = status };

    /// <summary>
    /// Stops a tenth of a second after both delays: the panel is up by then, but rows that change
    /// rank are still sliding. Tests that look at final positions must run AnimationDuration as
    /// well.
    /// </summary>
    private void EndQuestion(int nextQuota, params Score_SC[] scores)
    {
        rig.Server("endQuestion", new EndQuestion_SC { scores = scores, nextQuota = nextQuota, positions = [] });
        rig.Run(QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay + 0.1);
    }

    private static Vector2 Anchored(LeaderboardItem row) => row.GameObject.RectTransform!.AnchoredPosition;

    [Fact]
    public void AfterEachQuestionTheRanksScoresAndEliminationsAreShownAndRowsSlide()
    {
        rig.Joined("ann", "bob");
        Assert.False(board.IsVisible);
        // The ranks arrive in order with the local player in the middle, so the first, the last
        // and an ordinary row can each be told apart.
        EndQuestion(0, S("bob", 1, 900, 900, 3.456f), S(MatchRig.Me, 2, 500, 500, 5f), S("ann", 3, 0, 0, 10f));

        Assert.True(board.IsVisible);
        Assert.Equal(1, board.NumberOfColumns);
        var bob = board.Items["bob"];
        var me = board.Items[MatchRig.Me];
        var ann = board.Items["ann"];
        // The time is rounded to two decimals, 3.456 becoming "3.46", and points gained carry a
        // plus sign.
        Assert.Equal(("1", "bob", "+900", "900", "3.46"), (bob.RankLabel, bob.PseudoLabel, bob.PointsLabel, bob.ScoreLabel, bob.TimeLabel));
        Assert.Equal(("3", "ann", string.Empty, "0"), (ann.RankLabel, ann.PseudoLabel, ann.PointsLabel, ann.ScoreLabel));
        // The first rank wears the crown and the last the donkey hat, while the ranks between wear
        // nothing.
        Assert.Equal(Avatar.headerCoverPath_Crown, bob.Avatar!.HeadCoverPath);
        Assert.Null(me.Avatar!.HeadCoverPath);
        Assert.Equal(Avatar.headerCoverPath_Donkey, ann.Avatar!.HeadCoverPath);
        // The local player's own colours win over those of the rank.
        Assert.Equal(LeaderboardItem.LocalPlayerColors, me.CurrentColors);
        Assert.Equal(LeaderboardItem.LocalPlayerOutline, me.OutlineColor);
        Assert.Equal(LeaderboardItem.Rank1Colors, bob.CurrentColors);
        Assert.Equal(LeaderboardItem.Gold, bob.LaurelColor);
        Assert.Equal(LeaderboardItem.Bronze, ann.LaurelColor);
        var first = LeaderboardItem.ToAnchored(board.AnchoredPositionByRank[1]);
        var third = LeaderboardItem.ToAnchored(board.AnchoredPositionByRank[3]);
        Assert.Equal(first, Anchored(bob));
        // WorldRect.Y grows downwards, so the better rank has the smaller value, whereas the
        // positions kept by rank grow upwards.
        Assert.True(bob.GameObject.RectTransform!.WorldRect.Y < ann.GameObject.RectTransform!.WorldRect.Y, "rank 1 above rank 3");

        // The next question hides the panel; its end shows the new ranking, with the local player knocked out.
        rig.Questions.SetQuestion(Question.CreateQuestionFromQuestion_SC(new NextQuestion_SC { answers = ["a", "b", "c", "d"], answerTime = 5 }), 0);
        rig.Run(0.5);
        Assert.False(board.IsVisible);
        // Every row changes place: ann goes from 3 to 1, bob from 1 to 2 and the local player from
        // 2 to 3.
        EndQuestion(0, S("ann", 1, 1000, 1000, 12f), S("bob", 2, 900, -50, 8f), S(MatchRig.Me, 3, 500, 0, 9f, Player.EliminatedStatus));

        Assert.True(board.IsReordering);
        // Caught just after the start of the slide, when ann has not yet reached the first place.
        Assert.NotEqual(first, Anchored(ann));
        rig.Run(board.AnimationDuration);
        Assert.False(board.IsReordering);
        Assert.Equal(first, Anchored(ann));
        Assert.Equal(third, Anchored(me));
        Assert.Equal("-50", bob.PointsLabel);
        Assert.True(me.IsGhost);
        Assert.True(me.Avatar.IsGhost);
        // The local player is last here, yet an eliminated player gets no donkey hat.
        Assert.Null(me.Avatar.HeadCoverPath);
        Assert.Equal(LeaderboardItem.LocalPlayerEliminatedColors, me.CurrentColors);
        Assert.Equal(LeaderboardItem.GhostOutline, me.OutlineColor);
        Assert.Equal(Avatar.headerCoverPath_Crown, ann.Avatar.HeadCoverPath);
        Assert.True(board.IsSubtitleShown);
        // With a quota of 0 there is nobody to warn, so the subtitle speaks of the elimination
        // instead.
        Assert.Equal(LeaderboardUI.EliminatedKey, board.Subtitle.Key);

        // Once the winner is named, the subtitle says so and later rankings leave it.
        rig.Server("endGame", new EndGame_SC { winnerUserId = "ann" });
        Assert.Same(rig.Game.PlayersManager!.GetPlayerById("ann"), board.Winner);
        Assert.Equal((LeaderboardUI.EndGameKey, "ann"), (board.Subtitle.Key, board.Subtitle.GetParameter(0)!.Value));
        // Two players are still in for a quota of 1, which would call for the quota subtitle if no
        // winner were known.
        board.UpdateLeaderboard([S("ann", 1), S("bob", 2), S(MatchRig.Me, 3, status: Player.EliminatedStatus)], 1);
        Assert.Equal(LeaderboardUI.EndGameKey, board.Subtitle.Key);
    }

    /// <summary>
    /// Up to ten players fit in one column. Beyond that there are two, with the rows rounded up: 11
    /// players need 6 rows and 16 need 8.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 10)]
    [InlineData(11, 2, 6)]
    [InlineData(16, 2, 8)]
    [InlineData(1, 1, 1)]
    public void TheLayoutFillsColumnByColumn(int players, int columns, int rows)
    {
        var scores = Enumerable.Range(1, players).Select(r => S("p" + r, r)).ToArray();
        board.Show();
        board.UpdateLeaderboard(scores, 0);

        Assert.Equal((columns, rows), (board.NumberOfColumns, board.NumberOfRows));
        Assert.Equal(players, board.AnchoredPositionByRank.Count);
        var m = board.Margin;
        // Margins surround the rows as well as separate them, so ten rows take eleven margins. The
        // width works the same way, two columns taking three margins.
        var height = (rows * board.ItemHeight) + ((rows + 1) * m);
        Assert.Equal(height, board.Container!.SizeDelta.Y, 2);
        Assert.Equal((board.Container.Size.X - (m * (columns + 1))) / columns, board.ItemWidth, 2);
        // Positions count upwards from the bottom of the container, which is why rank 1 has the
        // greatest Y.
        Assert.Equal(new Vector2(m, height - m - board.ItemHeight), board.AnchoredPositionByRank[1]);
        if (columns == 2)
        {
            // The first rank of the second column sits at the top, right of the first column.
            Assert.Equal(new Vector2((2 * m) + board.ItemWidth, height - m - board.ItemHeight), board.AnchoredPositionByRank[rows + 1]);
        }

        foreach (var row in board.Items.Values)
        {
            Assert.Equal(new Vector2(board.ItemWidth, board.ItemHeight), row.GameObject.RectTransform!.SizeDelta);
            Assert.True(row.GameObject.RectTransform.WorldRect.Y >= board.Container.WorldRect.Y - 0.5f, "inside the container");
        }
    }

    [Fact]
    public void RowsBelowTheQuotaAreWarnedOneAfterAnother()
    {
        var scores = Enumerable.Range(1, 8).Select(r => S("p" + r, r)).ToArray();
        // Index 7 is p8. That leaves seven players for a quota of 5, so two are at risk, p6 and
        // p7.
        scores[7].status = Player.EliminatedStatus;
        board.Show();
        board.UpdateLeaderboard(scores, 5);

        Assert.Equal((LeaderboardUI.QuotaKey, LeaderboardUI.QuotaPluralKey, "2"), (board.Subtitle.Key, board.Subtitle.PluralKey, board.Subtitle.GetParameter(0)!.Value));
        var warnedAt = new Dictionary<string, double>();
        var start = rig.Host.Clock.Elapsed;
        // Forty steps of 0.05 make two seconds, and only the first step at which a row is seen
        // warned is kept.
        for (var t = 0; t < 40; t++)
        {
            rig.Step(0.05f);
            foreach (var (id, row) in board.Items)
            {
                if (row.IsWarningShown && !warnedAt.ContainsKey(id))
                {
                    warnedAt[id] = rig.Host.Clock.Elapsed - start;
                }
            }
        }

        Assert.Equal(["p6", "p7"], warnedAt.Keys.Order());
        // The warnings start at 0.9 seconds and follow 0.2 seconds apart. The upper bound allows
        // one step of 0.05 plus rounding, since a warning is noticed only at the end of a step.
        Assert.InRange(warnedAt["p6"], 0.9 - 0.01, 0.9 + 0.06);
        Assert.InRange(warnedAt["p7"], 1.1 - 0.01, 1.1 + 0.06);
        Assert.Equal(LeaderboardItem.EliminationWarningColors, board.Items["p6"].CurrentColors);
        // A warned row shows no rank number. The eliminated p8 keeps its ghost colours and is
        // never among the warned.
        Assert.Equal(string.Empty, board.Items["p6"].RankLabel);
        Assert.Equal(LeaderboardItem.GhostColors, board.Items["p8"].CurrentColors);
    }

    /// <summary>
    /// Both values mean that no quota applies; -1 is also what the match manager holds before any
    /// question has ended.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void NoQuotaWarnsNobody(int nextQuota)
    {
        board.Show();
        board.UpdateLeaderboard([.. Enumerable.Range(1, 8).Select(r => S("p" + r, r))], nextQuota);
        rig.Run(2);

        Assert.DoesNotContain(board.Items.Values, r => r.IsWarningShown);
        Assert.False(board.IsSubtitleShown);
    }

    [Fact]
    public void UpdatesWhileRowsSlideAndUnknownRanksAreDropped()
    {
        board.Show();
        board.UpdateLeaderboard([S("a", 1), S("b", 2)], 0);
        board.UpdateLeaderboard([S("b", 1), S("a", 2)], 0);
        Assert.True(board.IsReordering);
        // An update that arrives during a slide is dropped whole, so a keeps rank 2 from the
        // update before.
        board.UpdateLeaderboard([S("a", 1, 999), S("b", 2)], 0);
        Assert.Equal(2, board.Items["a"].Score.rank);

        rig.Run(board.AnimationDuration + 0.1);
        // Rank 7 has no place on a board of two rows. The row of b stays, with the rank 1 it
        // already had.
        board.UpdateLeaderboard([S("a", 1), S("b", 7)], 0);
        Assert.Equal(2, board.Items.Count);
        Assert.Equal(1, board.Items["b"].Score.rank);
        // A null or empty ranking must simply pass without throwing.
        board.UpdateLeaderboard(null, 0);
        board.UpdateLeaderboard([], 0);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(250, "+250")]
    [InlineData(-30, "-30")]
    public void PointsShowTheirSignOrNothing(int points, string shown) =>
        Assert.Equal(shown, LeaderboardItem.FormatPoints(points));
}
