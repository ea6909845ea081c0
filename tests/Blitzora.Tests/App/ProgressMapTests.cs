/*
 * Checks what the home screen's progress map does at arrival: how many passes it makes, when the
 * mascot runs, and when an evolution plays. Arrive builds the fixture with a server level and a
 * local level, and the gap between them decides what the map has to show. It returns either after
 * the arrival or just after the refresh has been answered, so that a test can step through the
 * animation. The log lines collected by OnLine serve to count the passes.
 */
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>The home screen's progress map: its passes at arrival and the mascot's runs.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProgressMapTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    private readonly List<string> lines = [];
    private HomeFixture fixture = null!;

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        // Arrive sets the field, so it is still null here if a test fails before that.
        fixture?.Dispose();
    }

    [Fact]
    public void WithNothingNewOnePassCallsBackWithoutAMove()
    {
        var home = Arrive(level: 4, localLevel: 4);

        Assert.True(home.IsArrivalComplete);
        Assert.Single(lines, l => l.Contains("ProgressMap - CheckProgress -", StringComparison.Ordinal));
        Assert.False(home.ProgressMap.ProgressPlayerAvatar.IsMoving);
        Assert.Equal(home.ProgressMap.PositionOfLevel(4), home.ProgressMap.ProgressPlayerAvatar.PlayerContainer.AnchoredPosition);
    }

    [Fact]
    public void TwoLevelsGainedRunTheMascotToTheServerLevelThenPassesUntilNothingIsLeft()
    {
        // The local level is two behind the server's, and the arrival is not waited for, so the
        // run can be observed from its start.
        var home = Arrive(level: 3, localLevel: 1, waitArrival: false);
        var avatar = home.ProgressMap.ProgressPlayerAvatar;
        Assert.True(avatar.IsMoving);
        Assert.False(home.IsArrivalComplete);

        // A second move while running is dropped: its callback never runs.
        var dropped = false;
        avatar.MovePlayer(home.ProgressMap.PositionOfLevel(9), () => dropped = true);
        // Half of the move's duration puts the mascot strictly between the two levels, which the
        // two comparisons below confirm.
        fixture.Run(avatar.TimeToMove / 2);
        var halfway = avatar.PlayerContainer.AnchoredPosition;
        Assert.NotEqual(home.ProgressMap.PositionOfLevel(1), halfway);
        Assert.NotEqual(home.ProgressMap.PositionOfLevel(3), halfway);

        // With half already run, this makes one and a half times the move: enough for its end and
        // for the passes that follow.
        fixture.Run(avatar.TimeToMove);
        Assert.True(home.IsArrivalComplete);
        Assert.False(dropped);
        Assert.Equal(home.ProgressMap.PositionOfLevel(3), avatar.PlayerContainer.AnchoredPosition);
        Assert.Equal(3, UserManager.Instance.XP.LocalLevel);

        // Two passes with a level-up each (the second finds the mascot already there), a third with nothing.
        Assert.Equal(3, lines.Count(l => l.Contains("ProgressMap - CheckProgress -", StringComparison.Ordinal)));
        Assert.Equal(2, lines.Count(l => l.Contains("ProgressMap - OnLevelUp", StringComparison.Ordinal)));
        Assert.Equal(2, fixture.Tracker.Events.Count(e => e.Name == "level_up"));
    }

    [Fact]
    public void ARenameKeepsTheMapMascotAndANewHueReloadsIt()
    {
        var home = Arrive(level: 2, localLevel: 2);
        var avatar = home.ProgressMap.ProgressPlayerAvatar;
        // Kept to compare references: the same object after a change means the mascot was not
        // reloaded.
        var shown = avatar.AvatarView;
        var profile = UserManager.Instance.Profile;
        profile.Pseudo = "Renamed";
        RaiseDataChanged(profile);
        Assert.Same(shown, avatar.AvatarView);
        // The hue goes from the 30 set by Arrive to 90, a change in the mascot's look, unlike the
        // pseudonym.
        profile.Color = 90;
        RaiseDataChanged(profile);
        Assert.NotSame(shown, avatar.AvatarView);
        Assert.Equal(90, avatar.CurrentAvatarColor);
    }

    [Fact]
    public void ANewEvolutionCheersWithItsOwnSoundWhenTheNewMascotAppears()
    {
        var audio = new RecordingAudio();
        // The unlocked evolution is 4 while the local one is 3, and the levels are equal, so the
        // evolution is what the map has to show.
        var home = Arrive(level: 5, localLevel: 5, waitArrival: false, maxEvol: 4);
        var panel = home.ProgressMap.ZibbyEvolutionPanel;
        Assert.True(panel.IsShown);
        // Installed once the panel is up, so sounds started during the arrival are not in the
        // record.
        Audio.Reset(audio);
        try
        {
            var cheer = Audio.GetClip(ZibboEvolutionPanel.EvolutionSound);
            Assert.NotNull(cheer);
            Assert.NotSame(Audio.GetClip("zibbos_ahah"), cheer);

            // Silent while the old mascot waits and transforms; the cheer comes with the new one.
            fixture.Run(panel.DelayBeforeEvolAnim + panel.TransformingTime - 0.1);
            Assert.DoesNotContain(cheer, audio.Started);
            Assert.Equal(3, panel.Shown!.Evolution);
            // The run above stopped 0.1 before the change; these 0.2 cross it and end 0.1 after,
            // which ties the cheer to the moment the mascot changes from 3 to 4.
            fixture.Run(0.2);
            Assert.Equal(4, panel.Shown!.Evolution);
            Assert.Single(audio.Started, c => c == cheer);
            Assert.DoesNotContain(lines, l => l.Contains("unknown sound", StringComparison.Ordinal));
        }
        finally
        {
            // The audio backend is shared by the whole process, so a silent one replaces the
            // recorder even when an assertion fails.
            Audio.Reset(new SilentAudioBackend());
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void TheHomeScreenWithItsMapIsDrawn(int languageId)
    {
        var home = Arrive(level: 6, localLevel: 6, languageId: languageId);
        home.PlayerAvatar!.Animated = false;
        fixture.Step();
        UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"home-map-{(languageId == 1 ? "fr" : "en")}.png"));
    }

    private static void RaiseDataChanged(UserProfile profile)
    {
        // An event can be raised only inside the type that declares it, so its backing field is
        // read by reflection. The delegate is null without subscribers, hence the conditional
        // call. Renaming the event breaks this lookup at run time, not at compile time.
        var field = typeof(UserProfile).GetField("OnDataChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        ((Action?)field!.GetValue(profile))?.Invoke();
    }

    /// <summary>
    /// Equal levels and a maxEvol of 3 leave the map nothing to show; a higher level or maxEvol
    /// than the local one gives it a run or an evolution.
    /// </summary>
    private HomeScreenView Arrive(int level, int localLevel, bool waitArrival = true, int languageId = 2, int maxEvol = 3)
    {
        fixture = new HomeFixture(languageId);
        Log.LineWritten += OnLine;
        Display.SetScreenSize(1600, 900);
        var profile = UserManager.Instance.Profile;
        profile.Pseudo = "Zibbo";
        profile.Evol = 3;
        profile.Color = 30;
        var xp = UserManager.Instance.XP;
        xp.Level = level;
        xp.LocalLevel = localLevel;
        xp.MaxEvol = maxEvol;
        xp.LocalMaxEvol = 3;
        if (waitArrival)
        {
            return fixture.ArriveHome();
        }

        var home = fixture.ShowHome();
        Assert.True(fixture.RunUntilRefreshAsked());
        // Answers the latest refresh request with success by hand, then runs one frame, which
        // leaves the arrival under way for the caller.
        fixture.Refreshes[^1].Callback(true);
        fixture.Step();
        return home;
    }

    private void OnLine(LogLevel level, string line) => lines.Add(line);
}
