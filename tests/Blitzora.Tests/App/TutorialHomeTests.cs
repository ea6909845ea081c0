/*
 * Checks when the first-mission tutorial appears over the home screen and how it ends. The fixture
 * is built first, then the constructor installs the tutorials; each case sets level and mission
 * before arriving home, because the tutorial decides from them. When it is shown, the test clicks
 * through the overlay and checks that the tutorial is marked as done.
 */
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>The first-mission tutorial over the real home screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class TutorialHomeTests : IDisposable
{
    private readonly HomeFixture fixture = new();

    public TutorialHomeTests() => HomeTutorials.Install();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Shown only at level 1 with the mission completed. At level 1 with 1 of 3 played it stays
    /// hidden but is not marked done, so it can still come later. At level 3 it is hidden and
    /// already counts as done.
    /// </summary>
    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    [InlineData(3, true, false)]
    public void ACompletedFirstMissionIsPointedAtOnceAtLevelOne(int level, bool completed, bool shown)
    {
        UserManager.Instance.XP.Level = level;
        UserManager.Instance.Missions.SetData([MissionViewFixture.Data(1, 0, "play", 3, completed ? 3 : 1, completed)]);

        // The map would close the completed mission on a backend this fixture does not have.
        HomeHooks.ProgressMap = new PassThroughProgressMap();
        var home = fixture.ArriveHome();
        // The tutorial starts after a delay, so checking earlier would find it hidden in every
        // case.
        fixture.Run(HomeTutorials.StartDelay + 0.1);

        var trigger = Assert.IsType<TutorialTrigger>(HomeHooks.FirstMissionCompletedTutorial);
        var overlay = trigger.TutorialView!.GameObject;
        Assert.Equal(shown, overlay.ActiveSelf);
        Assert.Equal(level > 1, TutorialTrigger.IsAlreadyDone(HomeTutorials.FirstMissionCompleted));
        Assert.Equal(level > 1, AppRatePopupHandler.IsTutorialDone(HomeTutorials.FirstMissionCompleted));
        if (!shown)
        {
            return;
        }

        // Only the missions button answers the pointer above the dimmed screen.
        var events = fixture.Events;
        var missions = home.MissionsButton.GameObject.RectTransform!.WorldRect.Center;
        Assert.Same(home.MissionsButton.GameObject, events.Raycast(missions)?.GameObject);
        // The play button must not be hit at its own centre, which shows that the overlay blocks
        // it.
        Assert.NotSame(home.PlayButton.GameObject, events.Raycast(home.PlayButton.GameObject.RectTransform!.WorldRect.Center)?.GameObject);

        events.Click(missions);
        fixture.Settle();
        Assert.False(overlay.ActiveSelf);
        Assert.True(TutorialTrigger.IsAlreadyDone(HomeTutorials.FirstMissionCompleted));
        // The click has to do the button's normal work as well as close the tutorial, so a popup
        // must be open.
        Assert.NotEmpty(PopupView.AllPopups);
    }
}
