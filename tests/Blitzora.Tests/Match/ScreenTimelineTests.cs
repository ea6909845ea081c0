using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>
/// The question timeline against the server's clock when events come late or bunched, or a frame stalls: the
/// previous question's results and leaderboard never land on the running one, and its steps keep the server's time.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenTimelineTests
{
    private const string Me = ScreenTestRig.Me;

    private static readonly NextQuestion_SC Blind = new()
    {
        questOrder = "2",
        maxQuestions = 8,
        startDelay = 3,
        dispJingleTime = 2,
        dispQuestionTime = 8,
        answerTime = 10,
        special = "blind",
        label = "Which ocean is the largest?",
        answers = ["Atlantic", "Indian", "Arctic", "Pacific"],
    };

    /// <summary>
    /// "late-end": the first question's end came 11 s late, right before the next question. "stall-after-end": a frame
    /// stalled 12 s during the leaderboard wait. "stall-in-question": a frame stalled 10 s as the Blind question began.
    /// </summary>
    [Theory]
    [InlineData("late-end")]
    [InlineData("stall-after-end")]
    [InlineData("stall-in-question")]
    public void TheNextQuestionRunsOnTheServersTimeWithNothingLeftOfThePreviousOne(string kind)
    {
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(4, "bob", "ann", "cid");
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", ScreenMatchTests.Ordinary);
        rig.Run(21);
        rig.Server("questionTimeout", null);

        EndQuestion_SC End(int right) => new()
        {
            positions = [["cid"], [Me, "bob"], [], ["ann"], []],
            scores =
            [
                new Score_SC { userId = "ann", questionPoints = 900, score = 900, rank = 1 },
                new Score_SC { userId = Me, score = 0, rank = 2 },
                new Score_SC { userId = "bob", score = 0, rank = 3 },
                new Score_SC { userId = "cid", score = 0, rank = 4 },
            ],
            correctAnswerPos = right,
            wrongAnswerPos = [.. Enumerable.Range(1, 4).Where(k => k != right)],
        };
        var end = End(3);
        switch (kind)
        {
            case "late-end":
                rig.Run(11);
                rig.Server("endQuestion", end);
                rig.Run(2);
                break;
            case "stall-after-end":
                rig.Server("endQuestion", end);
                rig.Run(0.5);
                rig.Step(12f);
                rig.Run(0.5);
                break;
            default:
                rig.Server("endQuestion", end);
                rig.Run(13);
                break;
        }

        rig.Server("nextQuestion", Blind);
        if (kind == "stall-in-question")
        {
            rig.Step(10f);
        }

        // Just past the window's opening on the server: 3 + 2 + 8 s after the question.
        rig.Run(13.3 - (kind == "stall-in-question" ? 10 : 0));

        Assert.False(screen.Leaderboard.IsVisible);
        Assert.Equal(1f, screen.Field.Group.Alpha);
        Assert.Equal(Blind.answers, screen.Answers.AnswerUIs.Select(a => a.AnswerText.Content));
        Assert.All(screen.Answers.AnswerUIs, a => Assert.True(a.IsShown && a.Interactable && a.Look == AnswerLook.Neutral, a.AnswerText.Content + " " + a.Look));
        Assert.Equal(Blind.label!.Length, screen.QuestionLabel.VisibleCharacters);
        Assert.Equal(ChronoStatus.Question, screen.ChronoController.Status);
        Assert.InRange(screen.ChronoController.Chrono, 9.2f, 9.9f);

        // The results and the leaderboard still come for this question, and for it only.
        rig.Run(8);
        rig.Server("questionTimeout", null);
        rig.Server("endQuestion", End(4));
        rig.Run(QuestionManager.ResultsDelay + 3.5);
        Assert.Equal(AnswerLook.Right, screen.Answers.AnswerUIs[3].Look);
        Assert.Equal(AnswerLook.Wrong, screen.Answers.AnswerUIs[2].Look);
        rig.Run(QuestionManager.LeaderboardDelay);
        Assert.True(screen.Leaderboard.IsVisible);
    }
}
