/*
 * Drives the match screen through its states (waiting room, question, special card, leaderboard,
 * end and rewards) at each size from LayoutAudit.SizeData, and checks where the visible parts
 * land. Each test builds a ScreenTestRig, plays the server through rig.Server, runs the clock
 * until the state it wants is up, then calls LayoutAudit.RenderAndCheck under a name of its own
 * and compares world rectangles. Some tests resize before the state is built and others after, so
 * both the first layout and a later relayout are exercised. The resize is declared after the rig
 * and is therefore undone first, while the rig still exists.
 */
using Blitzora.Platform;
using Blitzora.Tests.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The match screen at every window shape, resized after it was built, as a player resizes the window mid-match.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenSizeRenderTests
{
    private const string Me = ScreenTestRig.Me;

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void AQuestionWithTheFieldOfAvatars(int width, int height)
    {
        using var rig = Joined(out var screen);
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", Question());
        // The answers open after startDelay 3 + dispQuestionTime 8 = 11 s, so 12 s is one second
        // into the 10 s answer window.
        rig.Run(12);
        rig.Events.TypeText("2");
        rig.Step();
        // List 0 holds the players on no answer and list k those on answer k. Me is in list 2,
        // which agrees with the "2" typed above.
        rig.Server("updatePositions", new Positions_SC { positions = [["fay"], ["bob", "ann"], [Me, "cid"], ["dora"], ["eli"]] });
        rig.Run(3);

        // Resized while the avatars stand on their answers: they stay on them.
        using var size = LayoutAudit.Resize(width, height);
        rig.Run(0.5);
        LayoutAudit.RenderAndCheck(rig.Host.World, "game-question");

        var question = screen.QuestionLabel.GameObject.RectTransform!.WorldRect;
        var answers = screen.Answers.AnswerUIs.Select(a => a.AnswerUIContainer.RectTransform!.WorldRect).ToArray();
        LayoutAudit.AssertOnCanvas(question, "question");
        // Starting j at i + 1 compares each pair once: four answers give six pairs.
        for (var i = 0; i < answers.Length; i++)
        {
            LayoutAudit.AssertOnCanvas(answers[i], "answer " + (i + 1));
            LayoutAudit.AssertApart(question, answers[i], "question and answer " + (i + 1));
            for (var j = i + 1; j < answers.Length; j++)
            {
                LayoutAudit.AssertApart(answers[i], answers[j], $"answers {i + 1} and {j + 1}");
            }
        }

        // The numbers here are indexes into AnswerUIs, one less than the list in the positions
        // event: bob is in list 1, so index 0. Fay is left out because list 0 has no answer zone
        // to stand on.
        foreach (var (id, answer) in new[] { ("bob", 0), ("ann", 0), (Me, 1), ("cid", 1), ("dora", 2), ("eli", 3) })
        {
            var zone = screen.Answers.AnswerUIs[answer].FrenzyPlacementsContainer!.RectTransform!.WorldRect;
            // Only the centre of the avatar's rectangle has to lie in the zone; its edges may
            // reach beyond it.
            var feet = screen.Field.GetPlayerControllerById(id)!.GameObject.RectTransform!.WorldRect.Center;
            Assert.True(zone.Contains(feet), $"{id} at {feet}, not on answer {answer + 1}'s zone {zone}");
        }

    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheSpecialQuestionCard(int width, int height)
    {
        using var rig = Joined(out var screen);
        using var size = LayoutAudit.Resize(width, height);
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        // Question() builds a new object at each call, so the changes below stay within this test.
        var question = Question();
        question.dispJingleTime = 2;
        question.special = "frenzy";
        question.specialParams = ["2"];
        rig.Server("nextQuestion", question);
        // The jingle runs from 3 s (startDelay) to 5 s (plus dispJingleTime 2), so 4 s is the
        // middle of the card's time on screen.
        rig.Run(4);
        Assert.True(screen.SpecialPopup.GameObject.ActiveSelf);
        LayoutAudit.RenderAndCheck(rig.Host.World, "game-special");
        LayoutAudit.AssertOnCanvas(screen.SpecialPopup.GameObject.RectTransform!.WorldRect, "special card");
    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheLeaderboardBetweenQuestions(int width, int height)
    {
        using var rig = Joined(out var screen);
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", Question());
        rig.Run(12);
        // Resized while the question is still up, so the leaderboard first appears at the new
        // size.
        using var size = LayoutAudit.Resize(width, height);
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [["fay"], ["bob", "ann"], [Me, "cid"], ["dora"], ["eli"]],
            scores =
            [
                new Score_SC { userId = "ann", questionPoints = 620, score = 1620, rank = 1 },
                new Score_SC { userId = Me, questionPoints = 410, score = 1410, rank = 2 },
                new Score_SC { userId = "bob", questionPoints = 380, score = 1380, rank = 3 },
                new Score_SC { userId = "cid", questionPoints = 0, score = 900, rank = 4 },
                new Score_SC { userId = "dora", questionPoints = 0, score = 700, rank = 5 },
                new Score_SC { userId = "eli", questionPoints = -50, score = 300, rank = 6 },
                new Score_SC { userId = "fay", questionPoints = 0, score = 0, rank = 7 },
            ],
            correctAnswerPos = 1,
            wrongAnswerPos = [2, 3, 4],
        });
        // The leaderboard comes after both delays, one following the other; the 2 s more let it
        // finish appearing before it is rendered.
        rig.Run(QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay + 2);
        Assert.True(screen.Leaderboard.IsVisible);
        LayoutAudit.RenderAndCheck(rig.Host.World, "game-leaderboard");
        foreach (var item in screen.Leaderboard.Items.Values)
        {
            LayoutAudit.AssertOnCanvas(item.GameObject.RectTransform!.WorldRect, "leaderboard row");
        }
    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheEndOfTheMatchAndItsRewards(int width, int height)
    {
        using var rig = Joined(out var screen);
        using var size = LayoutAudit.Resize(width, height);
        // No startGame or nextQuestion comes first: from the joined state, endQuestion, endGame
        // and reward are enough to bring up the end panel.
        rig.Server("endQuestion", new EndQuestion_SC
        {
            positions = [[], [Me], ["bob"], [], []],
            scores = [new Score_SC { userId = Me, rank = 2, score = 10 }, new Score_SC { userId = "bob", rank = 1, score = 90 }],
            correctAnswerPos = 2,
            wrongAnswerPos = [1, 3, 4],
        });
        rig.Server("endGame", new EndGame_SC { winnerUserId = "bob" });
        rig.Server("reward", new Reward_SC { mode = "1", amount = 25 });
        // Long enough to outlast the results, the panel's own delay and the rank card, after which
        // the reward button shows.
        rig.Run(15);
        Assert.True(screen.EndPanel.IsRewardButtonShown);
        LayoutAudit.RenderAndCheck(rig.Host.World, "game-end");
        LayoutAudit.AssertOnCanvas(screen.EndPanel.RewardButton.GameObject.RectTransform!.WorldRect, "reward button");

        screen.EndPanel.ShowRewardsPopup();
        rig.Run(1);
        Assert.True(screen.EndPanel.QuizRewardPopup.IsShown);
        LayoutAudit.RenderAndCheck(rig.Host.World, "game-rewards");
        LayoutAudit.AssertOnCanvas(screen.EndPanel.QuizRewardPopup.Panel.WorldRect, "rewards panel");
    }

    [Theory]
    [MemberData(nameof(LayoutAudit.SizeData), MemberType = typeof(LayoutAudit))]
    public void TheWaitingRoomWithTheCountdownAndTheEmoteBar(int width, int height)
    {
        // Set up by hand instead of through Joined, which would bring in seven players. Here Me
        // and three others make exactly the minimum of 4, and the resize must come before gus
        // joins.
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(4, "bob", "ann", "cid");
        using var size = LayoutAudit.Resize(width, height);

        // A newcomer after the resize gets a waiting slot laid out for the new width.
        rig.Server("playerJoin", new PlayerJoin_SC { id = "gus", pseudo = "gus", avatar = "90|", evol = 1 });
        rig.Server("startChrono", new StartChrono_SC { duration = 5 });
        // Half of the 5 s countdown, so it is still running when the picture is taken.
        rig.Run(2.5);
        Assert.True(screen.EmoteBar.IsShown);
        LayoutAudit.RenderAndCheck(rig.Host.World, "game-waiting");
        foreach (var id in new[] { Me, "bob", "ann", "cid", "gus" })
        {
            LayoutAudit.AssertOnCanvas(screen.Field.GetPlayerControllerById(id)!.GameObject.RectTransform!.WorldRect, id);
        }
    }

    /// <summary>
    /// Brings a new rig to the joined state with seven players, Me included. The order matters:
    /// showing the screen starts the connection that Accept answers, and joinGame can only arrive
    /// on an accepted one. The caller owns the rig and disposes it.
    /// </summary>
    private static ScreenTestRig Joined(out GameScreenView screen)
    {
        var rig = new ScreenTestRig();
        rig.SignIn();
        screen = rig.Show();
        rig.Accept();
        rig.Joined(4, "bob", "ann", "cid", "dora", "eli", "fay");
        return rig;
    }

    /// <summary>
    /// The long label and the answers of uneven length put the text layout under strain at narrow
    /// sizes. With no jingle set, the answer window opens 11 s after the event.
    /// </summary>
    private static NextQuestion_SC Question() => new()
    {
        questOrder = "3",
        startDelay = 3,
        dispQuestionTime = 8,
        answerTime = 10,
        label = "Which of these planets has the most moons known today, counting the small ones found lately?",
        answers = ["Venus, the evening star", "Mars", "Jupiter", "Saturn and its rings"],
    };
}
