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
        rig.Run(12);
        rig.Events.TypeText("2");
        rig.Step();
        rig.Server("updatePositions", new Positions_SC { positions = [["fay"], ["bob", "ann"], [ScreenTestRig.Me, "cid"], ["dora"], ["eli"]] });
        rig.Run(3);

        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"game-question-{language}.png"));

        // The answers in their neutral face, the question panel white, the background the Frenzy blue.
        var answer = screen.Answers.AnswerUIs[2].BackgroundImage.GameObject.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(AnswerUI.NeutralAnswerColor, shot.GetPixelAtCanvas(new Vector2(answer.X + 30, answer.Center.Y)));
        var selected = screen.Answers.AnswerUIs[1].BackgroundImage.GameObject.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(AnswerUI.SelectedAnswerColor, shot.GetPixelAtCanvas(new Vector2(selected.X + 30, selected.Center.Y)));
        Platform.UiRenderTests.AssertNear(GameplayScreen.NormalBackground, shot.GetPixelAtCanvas(new Vector2(30, 1500)));
        Assert.Equal(-1, screen.QuestionLabel.LabelText.MaxVisibleCharacters);
        Assert.True(screen.GameplayScreen.IsGaugeShown);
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
        rig.Server("startChrono", new StartChrono_SC { duration = 5 });
        rig.Run(2.5);

        var shot = UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, $"game-waiting-{language}.png"));

        Assert.True(screen.EmoteBar.IsShown);
        Assert.True(screen.Countdown.IsShown);
        Assert.Equal(3, screen.Countdown.ShownSeconds);
        Platform.UiRenderTests.AssertNear(GameplayScreen.NormalBackground, shot.GetPixelAtCanvas(new Vector2(30, 1500)));
    }
}
