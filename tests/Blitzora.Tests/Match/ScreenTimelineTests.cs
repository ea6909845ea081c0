using System.Globalization;
using Blitzora.Platform;
using Blitzora.Server.Game;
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

    /// <summary>
    /// A whole Frenzy on the game server's own timings (its default settings), one special question among them: every
    /// step of the client comes no later than the server's schedule lets it, the leaderboard's rows have settled and the
    /// next question is announced before it comes, and the end panel follows the reward at once. The client adds no
    /// wait of its own to the server's; only the rank card after the reward is the client's.
    /// </summary>
    [Fact]
    public void AFrenzyOnTheServersTimingsWaitsNoStepLongerThanTheServer()
    {
        var settings = new GameSettings();
        var rules = settings.Frenzy;
        const float frame = 0.05f;
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        var others = new[] { "bob", "ann", "cid" };
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Me", avatar = "40|", evol = 3 }, .. others.Select(o => new Player_SC { id = o, pseudo = o, avatar = "150|", evol = 2 })],
            config = new GameConfig_SC
            {
                MIN_PLAYERS = rules.MinPlayers,
                MAX_PLAYERS = rules.MaxPlayers,
                NB_QUESTIONS = rules.NbQuestions,
                FIRST_QUESTION_DELAY = (int)settings.FirstQuestionDelay,
                NEXT_QUESTION_DELAY = (int)settings.NextQuestionDelay,
            },
        });
        var clock = rig.Host.Clock;
        var matchStart = clock.Elapsed;

        // Runs frames until the step shows, and returns how late it came after the server's moment.
        double Within(string step, Func<bool> shown, double serverAt)
        {
            while (!shown())
            {
                Assert.True(clock.Elapsed < serverAt + 30, step + " never came");
                Frame();
            }

            var late = clock.Elapsed - serverAt;
            Assert.True(late <= frame + 1e-3, $"{step}: {late:0.00} s after the server's moment");
            return late;
        }

        // The server's heartbeat goes on as it would: the connection is never silent for long.
        var pingedAt = clock.Elapsed;
        void Frame()
        {
            rig.Step(frame);
            if (clock.Elapsed - pingedAt > 10)
            {
                rig.Fake.ServerPing();
                pingedAt = clock.Elapsed;
            }
        }

        void RunTo(double at)
        {
            while (clock.Elapsed < at - 1e-6)
            {
                Frame();
            }
        }

        rig.Server("startChrono", new StartChrono_SC { duration = (float)settings.CountdownDuration });
        RunTo(matchStart + settings.CountdownDuration);
        rig.Server("stopChrono", null);
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        var questionAt = clock.Elapsed + settings.FirstQuestionDelay;
        var everyone = others.Prepend(Me).ToList();
        for (var i = 0; i < rules.NbQuestions; i++)
        {
            var special = i == 2 ? "blind" : null;
            var jingle = special != null ? settings.JingleTime : 0;
            RunTo(questionAt);
            rig.Server("nextQuestion", new NextQuestion_SC
            {
                questOrder = (i + 1).ToString(CultureInfo.InvariantCulture),
                maxQuestions = rules.NbQuestions,
                startDelay = (float)settings.StartDelay,
                dispJingleTime = (float)jingle,
                dispQuestionTime = (float)settings.DispQuestionTime,
                answerTime = (float)settings.AnswerTime,
                special = special,
                label = "Question number " + (i + 1).ToString(CultureInfo.InvariantCulture),
                answers = ["A", "B", "C", "D"],
            });
            var sentAt = clock.Elapsed;
            var windowAt = sentAt + settings.StartDelay + jingle + settings.DispQuestionTime;

            // The answers one after another and the whole text, all before the server opens the window; then the window.
            Within("leaderboard gone", () => !screen.Leaderboard.IsVisible, sentAt + LeaderboardUI.FadeDuration);
            Within("answers", () => screen.Answers.AnswerUIs.All(a => a.IsShown), windowAt);
            Within("question text", () => screen.QuestionLabel.VisibleCharacters == screen.QuestionLabel.LabelText.CharacterCount && screen.QuestionLabel.VisibleCharacters > 0, windowAt);
            Within("window", () => screen.Answers.AnswerUIs.All(a => a.Interactable), windowAt);
            Assert.Equal(settings.AnswerTime, screen.GameplayScreen.ChronoDuration, 3);

            var endAt = windowAt + settings.AnswerTime;
            RunTo(endAt);
            rig.Server("questionTimeout", null);
            everyone = [.. everyone.Skip(1), everyone[0]];
            var right = 1 + (i % 4);
            rig.Server("endQuestion", new EndQuestion_SC
            {
                positions = [[], [.. everyone], [], [], []],
                scores = [.. everyone.Select((id, r) => new Score_SC { userId = id, rank = r + 1, score = (i + 1) * (400 - (r * 100)), questionPoints = 100 })],
                correctAnswerPos = right,
                wrongAnswerPos = [.. Enumerable.Range(1, 4).Where(k => k != right)],
            });
            var endedAt = clock.Elapsed;
            Within("results", () => screen.Answers.AnswerUIs.Any(a => a.Look is AnswerLook.Wrong), endedAt + QuestionManager.ResultsDelay);
            Within("right answer", () => screen.Answers.AnswerUIs[right - 1].Look == AnswerLook.Right, endedAt + QuestionManager.ResultsDelay + 3);
            Within("leaderboard", () => screen.Leaderboard.IsVisible, endedAt + QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay);
            var board = screen.Leaderboard;
            Frame();
            Assert.True(board.IsNextQuestionShown);
            if (i + 1 < rules.NbQuestions)
            {
                Assert.Equal(LeaderboardUI.NextKey, board.NextQuestionText.Key);
                Assert.Equal($"Question {i + 2}/{rules.NbQuestions} in 5 s", board.NextQuestionText.CurrentText);
                questionAt = endedAt + settings.NextQuestionDelay;

                // Settled, with time to read it, before the next question takes the screen.
                Within("rows settled", () => !board.IsReordering, questionAt - LeaderboardUI.SettledTime);
                RunTo(questionAt - LeaderboardUI.SettledTime + 0.1);
                Assert.Equal($"Question {i + 2}/{rules.NbQuestions} in 2 s", board.NextQuestionText.CurrentText);
            }
            else
            {
                Assert.Equal(LeaderboardUI.LastKey, board.NextQuestionText.Key);
                RunTo(endedAt + settings.EndGameDelay);
                rig.Server("endGame", new EndGame_SC { winnerUserId = everyone[0] });
                rig.Server("reward", new Reward_SC { mode = "1", amount = 30 });
                var rewardAt = clock.Elapsed;
                Assert.True(board.IsSubtitleShown);
                Within("end panel", () => screen.EndPanel.IsShown, rewardAt);
                Within("rank", () => screen.EndPanel.IsRankShown, rewardAt + screen.EndPanel.ShowDelay);
                Within("reward button", () => screen.EndPanel.IsRewardButtonShown, rewardAt + screen.EndPanel.ShowDelay + GameEndUI.RankDisplayTime);
            }
        }

        // The server's schedule, question by question, is the whole match: the client's own part is the rank card.
        var schedule = settings.CountdownDuration + settings.FirstQuestionDelay
            + (rules.NbQuestions * (settings.StartDelay + settings.DispQuestionTime + settings.AnswerTime))
            + settings.JingleTime + ((rules.NbQuestions - 1) * settings.NextQuestionDelay) + settings.EndGameDelay;
        var client = clock.Elapsed - matchStart - screen.EndPanel.ShowDelay - GameEndUI.RankDisplayTime;
        Assert.InRange(client - schedule, -0.5, 0.5);
    }
}
