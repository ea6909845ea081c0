/*
 * Feeds a made-up ranking to the leaderboard through the scripted server, renders it to a PNG,
 * then checks a few facts about the picture and the rows. Each case builds its own rig, sets the
 * language, joins the players and ends one question. The clock must then run past the results and
 * leaderboard delays before the panel is up and can be drawn. Six players give a small board with
 * nobody out, thirteen a crowded one whose last player is eliminated.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.Match;

/// <summary>The leaderboard drawn off-screen after a question, in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class LeaderboardRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Theory]
    [InlineData(6, 2)]
    [InlineData(6, 1)]
    [InlineData(13, 2)]
    [InlineData(13, 1)]
    public void Renders(int players, int languageId)
    {
        using var rig = new MatchRig(GameModeId.Chaos);
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        var canvas = Canvas.Create("Game", 0, rig.Host.World);
        var field = RectTransform.Create("Field", canvas.GameObject);
        field.Stretch();
        field.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
        var holder = RectTransform.Create("Leaderboard", canvas.GameObject);
        holder.Stretch();
        var board = LeaderboardUI.Create(holder.GameObject, rig.Questions);
        rig.Connect();
        var names = new[] { "Zoé", "Maximilien", "Kai", "Bartholomew", "Lou", "Inès", "Hugo", "Sacha", "Ana", "Théo", "Jules", "Nina" };
        var others = names.Take(players - 1).ToArray();
        rig.Joined(others);
        var scores = new List<Score_SC>();
        // The local player starts at index 0 and is swapped with index 2, so they hold rank 3 and
        // "Maximilien" rank 1.
        var ids = others.Prepend(MatchRig.Me).ToList();
        (ids[0], ids[2]) = (ids[2], ids[0]);
        for (var r = 1; r <= players; r++)
        {
            var status = players > 10 && r == players ? Player.EliminatedStatus : null;
            // The points cover each sign: rank 1 gets 570, rank 3 gets 0 and rank 4 gets -50.
            // Total scores fall by 150 a rank, from 2250.
            scores.Add(new Score_SC { userId = ids[r - 1], rank = r, score = 2400 - (r * 150), questionPoints = r == 4 ? -50 : r % 3 == 0 ? 0 : 600 - (r * 30), totalTime = 3.2f + (r * 1.37f), status = status });
        }

        // The quota is 3 for six players and 10 for thirteen.
        rig.Server("endQuestion", new EndQuestion_SC { scores = [.. scores], nextQuota = players - 3, positions = [] });
        // The two extra seconds leave time for the rows past the quota to take their warning look
        // before the drawing.
        rig.Run(QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay + 2);

        var language = languageId == 1 ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"leaderboard-{players}-{language}.png"));

        Assert.True(board.IsVisible);
        var me = board.Items[MatchRig.Me].GameObject.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(LeaderboardItem.LocalPlayerColors.Bg2, shot.GetPixelAtCanvas(new Vector2(me.X + (me.Width * 0.62f), me.Y + 20)));
        // This is the row of rank players - 1: with thirteen players, the last one still in the
        // match and past the quota.
        var warned = board.Items[ids[players - 2]];
        Assert.True(warned.IsWarningShown);
        // The subtitle counts living players beyond the quota: 6 - 3 = 3, or 12 - 10 = 2 because
        // the thirteenth is already out.
        Assert.Equal(players > 10 ? 2 : 3, board.Subtitle.CountParameters() > 0 ? int.Parse(board.Subtitle.GetParameter(0)!.Value!, System.Globalization.CultureInfo.InvariantCulture) : 0);
    }
}
