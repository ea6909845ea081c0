/*
 * Draws the match screen at chosen moments of a question or of the waiting room and checks the
 * colour of a few pixels in the picture, along with some screen state. The rig delivers the server
 * messages in match order and rig.Run moves the clock, so each picture depends on the sum of the
 * times run before it. Answer positions in messages count from 1, with list 0 for players on no
 * answer, while AnswerUIs counts from 0: answer 2 is AnswerUIs[1].
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The match screen during a question, drawn off-screen in English and French.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Theory]
    [InlineData(2, "en", "Which planet is known as the red planet?", new[] { "Venus", "Mars", "Jupiter", "Saturn" })]
    [InlineData(1, "fr", "Quelle planète appelle-t-on la planète rouge ?", new[] { "Vénus", "Mars", "Jupiter", "Saturne" })]
    public void RendersAQuestionWithTheFieldOfAvatars(int languageId, string language, string label, string[] answers)
    {
        using var rig = new ScreenTestRig(languageId);
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(4, "bob", "ann", "cid", "dora", "eli", "fay");
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "3",
            startDelay = 3,
            dispQuestionTime = 8,
            answerTime = 10,
            label = label,
            answers = answers,
        });
        // The question opens for answers after 3 + 8 = 11 seconds, so at 12 the key typed next
        // falls inside the 10 second window.
        rig.Run(12);
        rig.Events.TypeText("2");
        // One step lets the screen handle the typed key before the server's positions arrive.
        rig.Step();
        rig.Server("updatePositions", new Positions_SC { positions = [["fay"], ["bob", "ann"], [ScreenTestRig.Me, "cid"], ["dora"], ["eli"]] });
        rig.Run(3);

        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"game-question-{language}.png"));

        // The answers in their neutral face, the question panel white, the background the Frenzy blue.
        var answer = screen.Answers.AnswerUIs[2].BackgroundImage.GameObject.RectTransform!.WorldRect;
        // Sampled 30 units in from the left edge at mid-height, on the face of the answer rather
        // than at its border.
        Platform.UiRenderTests.AssertNear(AnswerUI.NeutralAnswerColor, shot.GetPixelAtCanvas(new Vector2(answer.X + 30, answer.Center.Y)));
        // Key "2" chose the second answer, which sits at index 1.
        var selected = screen.Answers.AnswerUIs[1].BackgroundImage.GameObject.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(AnswerUI.SelectedAnswerColor, shot.GetPixelAtCanvas(new Vector2(selected.X + 30, selected.Center.Y)));
        Platform.UiRenderTests.AssertNear(GameplayScreen.NormalBackground, shot.GetPixelAtCanvas(new Vector2(30, 1500)));
        Assert.Equal(-1, screen.QuestionLabel.LabelText.MaxVisibleCharacters);
        Assert.True(screen.GameplayScreen.IsGaugeShown);
    }

    /// <summary>
    /// Each kind at the moment its effect shows: the frenzy popup over its background, then the field with avatars
    /// on the answers (glue, burning bomb answers, the blind mask, ghosts gone), and the upside-down reveal.
    /// </summary>
    [Theory]
    [InlineData("frenzy", new[] { "2" }, 6.0)]
    [InlineData("glu", new string[0], 16.0)]
    [InlineData("bomb", new[] { "1", "3" }, 16.0)]
    [InlineData("blind", new string[0], 16.0)]
    [InlineData("ghost", new string[0], 16.0)]
    [InlineData("bad", new string[0], 21.0)]
    public void RendersEachSpecialQuestionKind(string kind, string[] parameters, double at)
    {
        // The parameter at is the total time to reach before drawing. Frenzy stops at 6, the four
        // kinds at 16 are drawn with avatars on the answers, and bad goes on to 21 for the reveal.
        using var rig = new ScreenTestRig();
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(4, "bob", "ann", "cid");
        rig.Server("startGame", new PlayerStart_SC { gameId = "g1" });
        rig.Server("nextQuestion", new NextQuestion_SC
        {
            questOrder = "2",
            startDelay = 3,
            dispJingleTime = 2,
            dispQuestionTime = 8,
            answerTime = 10,
            special = kind,
            specialParams = parameters,
            label = "Which planet is known as the red planet?",
            answers = ["Venus", "Mars", "Jupiter", "Saturn"],
        });
        // Start delay 3, jingle 2 and question display 8 make 13 seconds before answers open; 0.2
        // more puts the key press safely after that.
        const double windowOpen = 13.2;
        // For frenzy this runs 6 seconds and both blocks below are skipped, so no answer is typed.
        // The other kinds run 13.2.
        rig.Run(Math.Min(at, windowOpen));
        if (at > windowOpen)
        {
            rig.Events.TypeText("2");
            rig.Step();
            rig.Server("updatePositions", new Positions_SC { positions = [[], ["bob", "ann"], [ScreenTestRig.Me], ["cid"], []] });
            // Brings the clock to 16 seconds: 13.2 already run and 2.8 here.
            rig.Run(16 - windowOpen);
        }

        // Strictly greater, so kinds drawn at 16 get no endQuestion and show the field still in
        // play. Only bad, at 21, receives the result and runs 5 seconds more.
        if (at > 16)
        {
            rig.Server("endQuestion", new EndQuestion_SC
            {
                positions = [[], ["bob", "ann"], [ScreenTestRig.Me], ["cid"], []],
                scores = [new Score_SC { userId = ScreenTestRig.Me, questionPoints = 0 }, new Score_SC { userId = "bob", questionPoints = 700 }],
                correctAnswerPos = 2,
                wrongAnswerPos = [1, 3, 4],
            });
            rig.Run(at - 16);
        }

        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"game-special-{kind}.png"));

        // Above the field, which the blind mask darkens.
        var background = kind == "frenzy" ? GameplayScreen.FrenzyBackground : GameplayScreen.NormalBackground;
        Platform.UiRenderTests.AssertNear(background, shot.GetPixelAtCanvas(new Vector2(30, 300)));
        if (kind == "bomb")
        {
            // The bomb's parameters are "1" and "3", so the first answer, index 0, is one of those
            // that blew up.
            var exploded = screen.Answers.AnswerUIs[0].BackgroundImage.GameObject.RectTransform!.WorldRect;
            Platform.UiRenderTests.AssertNear(AnswerUI.DefaultExplodedColor, shot.GetPixelAtCanvas(new Vector2(exploded.X + 30, exploded.Center.Y)));
        }

        if (kind == "bad")
        {
            // Answer 2 is the correct one according to endQuestion, yet this kind turns the reveal
            // round, so it must show the colour of a wrong answer.
            var right = screen.Answers.AnswerUIs[1].BackgroundImage.GameObject.RectTransform!.WorldRect;
            Platform.UiRenderTests.AssertNear(AnswerUI.WrongAnswerColor, shot.GetPixelAtCanvas(new Vector2(right.X + 30, right.Center.Y)));
        }
    }

    [Theory]
    [InlineData(2, "en")]
    [InlineData(1, "fr")]
    public void RendersTheWaitingRoomWithTheCountdownAndTheEmoteBar(int languageId, string language)
    {
        using var rig = new ScreenTestRig(languageId);
        rig.SignIn();
        var screen = rig.Show();
        rig.Accept();
        rig.Joined(4, "bob", "ann", "cid");
        // The countdown starts while the room is still waiting: no startGame is sent in this test.
        rig.Server("startChrono", new StartChrono_SC { duration = 5 });
        rig.Run(2.5);

        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"game-waiting-{language}.png"));

        Assert.True(screen.EmoteBar.IsShown);
        Assert.True(screen.Countdown.IsShown);
        // After 2.5 of 5 seconds, 2.5 remain and the display rounds up to 3.
        Assert.Equal(3, screen.Countdown.ShownSeconds);
        Platform.UiRenderTests.AssertNear(GameplayScreen.NormalBackground, shot.GetPixelAtCanvas(new Vector2(30, 1500)));
    }
}
