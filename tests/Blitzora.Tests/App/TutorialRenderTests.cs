/*
 * Draws tutorial screens off-screen at 1600 by 900 and saves them as PNG files. Each test brings
 * the screen to a given moment through key input and simulated time, renders it, and then checks a
 * few pixels at places worked out from the layout of the buttons. There are no reference images to
 * compare with, so the files are for looking at and only the sampled points can fail a test.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.App;

/// <summary>The tutorial's question (after a wrong answer) and its ready step, drawn off-screen in both languages.</summary>
[Collection(EngineCollection.Name)]
public sealed class TutorialRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    /// <summary>
    /// Language 2 is English and 1 is French. The short name only goes into the file names, so that
    /// the two runs do not overwrite each other's images.
    /// </summary>
    [Theory]
    [InlineData(2, "en")]
    [InlineData(1, "fr")]
    public void TheQuestionAndTheReadyStep(int languageId, string language)
    {
        using var fixture = new TutorialFixture(languageId);
        var view = fixture.ShowQuestion();
        // The key '2' picks the second answer, index 1 in AnswerButtons, which is the wrong one.
        // The picture is taken before '1' is pressed, while the wrong colour is still showing.
        fixture.Events.TextInput('2');
        fixture.WalkOut(view);
        fixture.World.Run(0.8);

        var question = UiSnapshot.RenderToPng(fixture.World.World, 1600, 900, Path.Combine(OutputDirectory, $"tutorial-question-{language}.png"));
        var wrong = view.AnswerButtons[1].GameObject.RectTransform!.WorldRect;
        Platform.UiRenderTests.AssertNear(Hurrah.GameplayTutoScreenView.WrongColor(1), question.GetPixelAtCanvas(new System.Numerics.Vector2(wrong.X + 120, wrong.Center.Y - 100)));

        fixture.Events.TextInput('1');
        fixture.WalkOut(view);
        // The ready step comes after a delay of its own, so the clock must pass it before the
        // walk-out and the picture.
        fixture.World.Run(Hurrah.GameplayTutoScreenView.Step3Delay + 0.2);
        fixture.WalkOut(view);
        fixture.World.Run(0.5);
        var ready = UiSnapshot.RenderToPng(fixture.World.World, 1600, 900, Path.Combine(OutputDirectory, $"tutorial-ready-{language}.png"));
        var play = view.PlayButton.GameObject.RectTransform!.WorldRect;
        // Compares a point 200 units away from the button's edge with one 60 units inside it. If
        // the button were not drawn over a plain background, both could have the same colour.
        Assert.NotEqual(ready.GetPixelAtCanvas(play.Center with { Y = play.Y - 200 }), ready.GetPixelAtCanvas(new System.Numerics.Vector2(play.X + 60, play.Center.Y)));
    }

    [Fact]
    public void TheFirstMissionOverlayOverTheHomeScreen()
    {
        using var fixture = new HomeFixture();
        Hurrah.HomeTutorials.Install();
        Hurrah.UserManager.Instance.XP.Level = 1;
        Hurrah.UserManager.Instance.Missions.SetData([Account.MissionViewFixture.Data(1, 0, "play", 3, 3, true)]);
        Hurrah.HomeHooks.ProgressMap = new PassThroughProgressMap();
        var home = fixture.ArriveHome();
        fixture.Run(Hurrah.HomeTutorials.StartDelay + 0.5);
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, "tutorial-home-first-mission.png"));

        // The missions button is drawn undimmed above the overlay; the play button is dimmed.
        var missions = home.MissionsButton.GameObject.RectTransform!.WorldRect;
        var under = shot.GetPixelAtCanvas(new System.Numerics.Vector2(missions.X + 30, missions.Center.Y));
        // The three channels are added up: 0.1 each gives 0.3 and fails as too dark. The colour is
        // passed as the message, so a failure shows what was drawn.
        Assert.True(under.R + under.G + under.B > 0.4f, under.ToString());
    }
}
