using Blitzora.Platform;

namespace Blitzora.Tests.App;

/// <summary>The tutorial's question (after a wrong answer) and its ready step, drawn off-screen in both languages.</summary>
[Collection(EngineCollection.Name)]
public sealed class TutorialRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Theory]
    [InlineData(2, "en")]
    [InlineData(1, "fr")]
    public void TheQuestionAndTheReadyStep(int languageId, string language)
    {
        using var fixture = new TutorialFixture(languageId);
        var view = fixture.ShowQuestion();
        fixture.Events.TextInput('2');
        fixture.WalkOut(view);
        fixture.World.Run(0.8);

        var question = UiSnapshot.RenderToPng(fixture.World.World, 1600, 900, Path.Combine(OutputDirectory, $"tutorial-question-{language}.png"));
        var wrong = view.AnswerButtons[1].GameObject.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(Hurrah.GameplayTutoScreenView.WrongColor(1), question.GetPixelAtCanvas(new System.Numerics.Vector2(wrong.X + 120, wrong.Center.Y - 100)));

        fixture.Events.TextInput('1');
        fixture.WalkOut(view);
        fixture.World.Run(Hurrah.GameplayTutoScreenView.Step3Delay + 0.2);
        fixture.WalkOut(view);
        fixture.World.Run(0.5);
        var ready = UiSnapshot.RenderToPng(fixture.World.World, 1600, 900, Path.Combine(OutputDirectory, $"tutorial-ready-{language}.png"));
        var play = view.PlayButton.GameObject.RectTransform!.WorldRect;
        Assert.NotEqual(ready.GetPixelAtCanvas(play.Center with { Y = play.Y - 200 }), ready.GetPixelAtCanvas(new System.Numerics.Vector2(play.X + 60, play.Center.Y)));
    }
}
