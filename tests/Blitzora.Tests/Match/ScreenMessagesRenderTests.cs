/*
 * Plays server messages into the match screen until several panels share it, then compares the
 * rectangles of the live objects; the PNG files are written but not read back. Both tests keep one
 * order: sign in, show the screen, accept, then send joinGame, startGame and nextQuestion, with
 * rig.Run advancing the game between steps. Player ids are the lower-cased names, so the checks
 * can go from an id back to the full name. The first test looks at the leaderboard and what
 * surrounds it, the second at the names beside the avatars on the field.
 */
using System.Globalization;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>
/// The match's messages at the moments they share the screen, drawn at 16:9, 4:3 and 21:9: the winner's banner with
/// the reward button, Chaos's message after a question with the emote bar, and a spectator's leaderboard. Each message
/// is readable: nothing else is drawn over it and it stays inside the canvas.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenMessagesRenderTests
{
    private const string Me = ScreenTestRig.Me;

    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    /// <summary>
    /// Twelve opponents with short, long and accented names. Lower-casing gives their ids, so
    /// "Inès" plays as "inès"; with the local player the room holds 13, under the MAX_PLAYERS of
    /// 16.
    /// </summary>
    private static readonly string[] Others =
        ["Bartholomew", "Maximilienne", "Kai", "Anne-Sophie", "Lou", "Inès", "Hugo", "Sacha", "Ana", "Théo", "Jules", "Nina"];

    /// <summary>
    /// Each scene ends with the leaderboard up, its subtitle shown and at least one bar on screen,
    /// because the checks after the switch are shared by all nine cases. A new scene has to reach
    /// that same state.
    /// </summary>
    [Theory]
    [InlineData("winner", 1600, 900)]
    [InlineData("winner", 1200, 900)]
    [InlineData("winner", 2100, 900)]
    [InlineData("chaos-quota", 1600, 900)]
    [InlineData("chaos-quota", 1200, 900)]
    [InlineData("chaos-quota", 2100, 900)]
    [InlineData("spectator", 1600, 900)]
    [InlineData("spectator", 1200, 900)]
    [InlineData("spectator", 2100, 900)]
    public void EveryMessageIsReadableAtEveryCanvasSize(string scene, int width, int height)
    {
        using var rig = new ScreenTestRig();
        // Set before the screen is shown, and equal to the size given to the renderer, so the
        // rectangles and Display.CanvasRect used below belong to the same canvas as the picture.
        Display.SetScreenSize(width, height);
        rig.SignIn();
        // The spectator scene is a Chaos match too; only the winner scene plays Frenzy.
        var chaos = scene != "winner";
        var screen = rig.Show(chaos ? GameModeId.Chaos : GameModeId.Frenzy);
        rig.Accept();
        var ids = Others.Select(n => n.ToLowerInvariant()).ToArray();
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Christabelle", avatar = "40|", evol = 3 }, .. Others.Select((o, i) => new Player_SC { id = ids[i], pseudo = o, avatar = "150|", evol = 2 })],
            config = new GameConfig_SC { MIN_PLAYERS = 4, MAX_PLAYERS = 16, NB_QUESTIONS = 8, NEXT_QUESTION_DELAY = 13 },
        });
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        var everyone = ids.Prepend(Me).ToList();

        // Plays one whole question: asked, left to run for 21 seconds, timed out, then scored.
        // rankOfMe counts from 1 and must lie between 1 and 13, as it becomes an insertion index.
        void Question(int order, int rankOfMe, bool meEliminated, int quota)
        {
            // The round trip through the wire format yields a separate object, so changing
            // questOrder leaves the shared ScreenMatchTests.Ordinary as it was for other tests.
            var question = (NextQuestion_SC)WireJson.Decode(WireJson.Encode(ScreenMatchTests.Ordinary), typeof(NextQuestion_SC))!;
            question.questOrder = order.ToString(CultureInfo.InvariantCulture);
            rig.Server("nextQuestion", question);
            rig.Run(21);
            rig.Server("questionTimeout", null);
            var ranked = everyone.Where(id => id != Me).ToList();
            // The others keep their order and move down around the local player: rank 2 gives
            // bartholomew, Me, maximilienne and so on.
            ranked.Insert(rankOfMe - 1, Me);
            // Scores fall by 180 a place, from 3000 for the first to 840 for the thirteenth (i =
            // 12). That last player is marked eliminated whatever the arguments; the local player
            // is when meEliminated is set or when ranked last.
            rig.Server("endQuestion", new EndQuestion_SC
            {
                positions = [[.. everyone], [], [], [], []],
                scores = [.. ranked.Select((id, i) => new Score_SC
                {
                    userId = id,
                    rank = i + 1,
                    score = 3000 - (i * 180),
                    questionPoints = 600 - (i * 40),
                    totalTime = 4.5f + i,
                    status = (id == Me && meEliminated) || i >= everyone.Count - 1 ? Player.EliminatedStatus : null,
                })],
                correctAnswerPos = 1,
                wrongAnswerPos = [2, 3, 4],
                nextQuota = quota,
            });
        }

        switch (scene)
        {
            case "winner":
                Question(1, 2, false, 0);
                // Both delays must pass before the leaderboard is up; the extra second leaves a
                // margin.
                rig.Run(QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay + 1);
                rig.Server("endGame", new EndGame_SC { winnerUserId = "maximilienne" });
                rig.Server("reward", new Reward_SC { mode = "1", amount = 30 });
                // The reward button comes only after the end panel's own delay and the time the
                // rank stays displayed, so asserting earlier would fail.
                rig.Run(screen.EndPanel.ShowDelay + GameEndUI.RankDisplayTime + 1);
                Assert.True(screen.EndPanel.IsRewardButtonShown);

                // Over after its first question: the panel no longer counts down to a second one.
                Assert.Equal(LeaderboardUI.LastKey, screen.Leaderboard.NextQuestionText.Key);
                break;
            case "chaos-quota":
                Question(1, 9, false, 9);
                rig.Run(QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay + 2);
                Assert.True(screen.EmoteBar.IsShown);
                break;
            default:
                // Me is twelfth of thirteen and flagged eliminated, so two players go out in the
                // first question. The second question is then played with Me already out, which
                // brings up the spectator message.
                Question(1, 12, true, 9);
                rig.Server("reward", new Reward_SC { mode = "2", amount = 10 });
                // Lets 13 seconds pass, the NEXT_QUESTION_DELAY sent in joinGame, before the next
                // question arrives.
                rig.Run(13);
                Question(2, 12, true, 7);
                rig.Run(QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay + 2);
                Assert.True(screen.EndPanel.IsSpectatorShown);
                break;
        }

        var name = $"game-messages-{scene}-{width}x{height}.png";
        UiSnapshot.RenderToPng(rig.Host.World, width, height, Path.Combine(OutputDirectory, name));

        var board = screen.Leaderboard;
        Assert.True(board.IsVisible);
        Assert.True(board.IsSubtitleShown);
        var rows = board.Items.Values.Select(i => i.GameObject.RectTransform!.WorldRect).ToList();
        var message = board.SubtitleRect;
        var bars = new List<Rect>();
        if (screen.EndPanel.IsRewardButtonShown)
        {
            bars.Add(screen.EndPanel.RewardButton.GameObject.RectTransform!.WorldRect);
        }

        if (screen.EmoteBar.IsShown)
        {
            bars.Add(screen.EmoteBar.Container.WorldRect);
        }

        // Without a bar the overlap checks below would pass on an empty list and prove nothing.
        Assert.NotEmpty(bars);
        foreach (var shown in rows.Append(message).Append(board.TitleRect))
        {
            // Two opposite corners are enough: an upright rectangle whose corners are both inside
            // the canvas lies wholly inside it.
            Assert.True(Display.CanvasRect.Contains(shown.Position) && Display.CanvasRect.Contains(shown.Position + shown.Size), $"{shown} leaves the canvas");
            Assert.DoesNotContain(bars, bar => bar.Overlaps(shown));
        }

        Assert.DoesNotContain(rows, row => row.Overlaps(message));
        if (screen.EndPanel.IsSpectatorShown)
        {
            var spectator = screen.EndPanel.SpectatorRect;
            Assert.False(spectator.Overlaps(board.TitleRect));
            Assert.False(spectator.Overlaps(screen.LeaveButton.GameObject.RectTransform!.WorldRect));
            Assert.DoesNotContain(rows, row => row.Overlaps(spectator));
        }

        // Every name whole, or cut with an ellipsis where its column ends.
        foreach (var item in board.Items.Values)
        {
            // Finds the full name behind a row's id. The local player's id is not its lower-cased
            // name, so it is matched to "Christabelle" separately.
            var full = Others.Prepend("Christabelle").First(n => n.ToLowerInvariant() == item.Score.userId || (item.Score.userId == Me && n == "Christabelle"));
            // A cut label passes when the text before its ellipsis begins the full name, as
            // "Maximil…" does for "Maximilienne".
            Assert.True(item.PseudoLabel == full || (item.PseudoLabel.EndsWith('\u2026') && full.StartsWith(item.PseudoLabel[..^1], StringComparison.Ordinal)), item.PseudoLabel);
        }
    }

    /// <summary>Long names on the field: whole or ellipsised, and the local player's clear of its ring.</summary>
    [Theory]
    [InlineData(GameModeId.Frenzy)]
    [InlineData(GameModeId.Chaos)]
    public void TheLocalNameIsDrawnClearOfItsRing(GameModeId mode)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show(mode);
        rig.Accept();
        var ids = Others.Select(n => n.ToLowerInvariant()).ToArray();
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Christabelle-Marie", avatar = "40|", evol = 3 }, .. Others.Select((o, i) => new Player_SC { id = ids[i], pseudo = o, avatar = "150|", evol = 2 })],
            config = new GameConfig_SC { MIN_PLAYERS = 4, MAX_PLAYERS = 16, NB_QUESTIONS = 8 },
        });
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", ScreenMatchTests.Ordinary);
        rig.Run(11.2);
        // The thirteen players are split as six in the first list, three in the second and four in
        // the third, where Me stands with anne-sophie, lou and inès, so the local name is tested
        // in a crowd.
        rig.Server("updatePositions", new Positions_SC { positions = [[.. ids.Skip(6)], [.. ids.Take(3)], [Me, .. ids.Skip(3).Take(3)], [], []] });
        rig.Run(4);
        UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"game-field-names-{mode.ToString().ToLowerInvariant()}.png"));

        var me = screen.Field.LocalPlayerController!;
        // The ring is looked up by its object name at any depth under the avatar, so renaming
        // "Highlight" breaks this line.
        var ring = me.AvatarView!.GameObject.FindChild("Highlight", recursive: true)!.RectTransform!.WorldRect;
        Assert.False(me.NameRect.Overlaps(ring), $"{me.NameRect} over the ring {ring}");
        Assert.True(me.NameText is "Christabelle-Marie" || me.NameText.EndsWith('\u2026'), me.NameText);
        // ids and Others share their order, so index i gives the full name to compare with the
        // label.
        foreach (var (id, i) in ids.Select((id, i) => (id, i)))
        {
            var label = screen.Field.GetPlayerControllerById(id)!.NameText;
            Assert.True(label == Others[i] || (label.EndsWith('\u2026') && Others[i].StartsWith(label[..^1], StringComparison.Ordinal)), label);
        }
    }
}
