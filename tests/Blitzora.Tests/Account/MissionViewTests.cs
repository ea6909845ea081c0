/*
 * Opens the mission popups in an off-screen world and checks their content, input handling and
 * drawing. MissionViewFixture sets up the popup host, registers the popups and puts a plain
 * background behind them. MissionViewTests reads texts, badges and results from the views, and
 * MissionViewRenderTests draws them to PNG files. Missions reach a popup through the shared
 * UserManager, so a test must call SetData before it opens one, and then run the host for a moment
 * before it reads the view.
 */
using System.Numerics;
using Blitzora.Platform;
using Blitzora.Tests.App;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using MissionData = Hurrah.ApiData.User.MissionData;

namespace Blitzora.Tests.Account;

public sealed class MissionViewFixture : PopupTestBase
{
    /// <summary>
    /// Language 2 is English and 1 is French. The popups are registered here because CreatePopup
    /// finds them by identifier.
    /// </summary>
    public MissionViewFixture(int languageId = 2)
        : base(languageId)
    {
        MissionPopups.Register();
        var screen = Canvas.Create("Screen", 0, Host.World);
        var bg = RectTransform.Create("Background", screen.GameObject);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = Color.FromHex("#3C8CDC");
    }

    public World World => Host.World;

    /// <summary>
    /// Redeclared as public over the base member, because the tests hold a fixture instead of
    /// deriving from it. Events below does the same.
    /// </summary>
    public new NavigationManager Manager => base.Manager;

    public new EventSystem Events => base.Events;

    public void Run(double seconds) => Host.Run(seconds);

    public void Step() => Host.Step();

    /// <summary>
    /// Takes a raw count and derives the fraction, so 2 of 5 gives 0.4. A total of 0 gives 1, since
    /// the float division would yield NaN or infinity.
    /// </summary>
    public static MissionData Data(int id, int mode, string activity, int total, float progress, bool completed = false) => new()
    {
        MissionId = id,
        ModeId = mode,
        Activity = activity,
        Total = total,
        Target = total,
        Progress = progress,
        Percent = total == 0 ? 1 : progress / total,
        Completed = completed,
        Title = "t" + id,
    };

    /// <summary>
    /// Returns after 0.4 seconds of host time, so callers look at a popup that has had time to
    /// open.
    /// </summary>
    public MissionsPopupView OpenMissions()
    {
        var popup = Manager.CreatePopup<MissionsPopupView>("missions")!;
        popup.Show();
        Run(0.4);
        return popup;
    }
}

[Collection(EngineCollection.Name)]
public sealed class MissionViewTests : IDisposable
{
    private readonly MissionViewFixture fixture = new();

    private static UserMissions Missions => UserManager.Instance.Missions;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void OpeningTheMissionsShowsThemInOrderAndClearsTheNewBadges()
    {
        Missions.SetData([
            MissionViewFixture.Data(11, 1, "play", 5, 2),
            MissionViewFixture.Data(12, 2, "win", 1, 0),
            MissionViewFixture.Data(13, 7, "points", 3000, 1250),
        ]);
        // Just 12 is marked as seen, which leaves 11 and 13 as new: a count of 2.
        UserMissions.UpdateMissionsSeenInSettings([12]);
        Assert.Equal(2, Missions.GetNumberOfNewMission());

        var popup = fixture.OpenMissions();

        var items = popup.Items;
        Assert.Equal([11, 12, 13], items.Select(i => i.Mission.id));
        Assert.Equal([GameModeId.Frenzy, GameModeId.Chaos, GameModeId.Global], items.Select(i => i.IconMode));
        // The badges reflect the seen list as it was before opening. The stored count is already 0
        // below while this popup still shows them, so the view must decide on badges before it
        // marks the missions as seen.
        Assert.Equal([true, false, true], items.Select(i => i.IsNewBadgeVisible));
        Assert.Equal("mission.frenzy.title".Localize(), items[0].TitleText);
        // The description takes the target and picks singular or plural: 5 games, 1 game. It
        // groups thousands, as in "3,000", while the progress text keeps plain digits, as in "1250
        // / 3000".
        Assert.Equal("Play 5 games in Frenzy", items[0].DescriptionText);
        Assert.Equal("Win 1 game in Chaos", items[1].DescriptionText);
        Assert.Equal("Score 3,000 points", items[2].DescriptionText);
        Assert.Equal(["2 / 5", "0 / 1", "1250 / 3000"], items.Select(i => i.ProgressText));
        Assert.Equal(0.4f, items[0].ProgressFill, 3);
        Assert.False(popup.IsEmptyTextVisible);

        Assert.Equal(0, Missions.GetNumberOfNewMission());
        popup.Close();
        fixture.Run(0.4);

        // A fresh popup reads the updated seen list, so no badge is left.
        var again = fixture.OpenMissions();
        Assert.All(again.Items, i => Assert.False(i.IsNewBadgeVisible));
    }

    [Fact]
    public void WithoutMissionsTheListSaysSoAndEnterCloses()
    {
        Missions.SetData([]);
        var popup = fixture.OpenMissions();
        PopupResult? result = null;
        popup.OnResult += r => result = r;

        Assert.True(popup.IsEmptyTextVisible);
        Assert.Empty(popup.Items);
        // Opening an empty list must leave the seen key unset.
        Assert.False(Prefs.HasKey(UserMissions.MissionSeenKey));

        fixture.Events.KeyDown(Key.Enter);
        Assert.Equal(PopupResult.Ok, result);
    }

    [Fact]
    public void ALongListScrollsInsideThePanel()
    {
        Missions.SetData([.. Enumerable.Range(1, 9).Select(i => MissionViewFixture.Data(i, i % 3, "play", 3, i % 4))]);

        var popup = fixture.OpenMissions();

        Assert.Equal(9, popup.Items.Count);
        // Nine missions are too many for the panel: it must stay at least 120 canvas units shorter
        // than the canvas, and the content must be taller than the viewport so that there is
        // something to scroll.
        Assert.True(popup.PanelHeight <= Display.CanvasHeight - 120);
        var viewport = popup.Scroll.Viewport!.WorldRect;
        Assert.True(popup.Scroll.Content!.WorldRect.Height > viewport.Height);
        popup.Scroll.ScrollToBottom();
        // The last item must end within the viewport once scrolled down; one unit of slack absorbs
        // rounding.
        Assert.True(popup.Items[^1].GameObject.RectTransform!.WorldRect.YMax <= viewport.YMax + 1);
    }

    /// <summary>
    /// Button, Enter and Escape must all lead to the same single callback.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("enter")]
    [InlineData("escape")]
    public void TheCompletedMissionHandsOverOnceHoweverItIsLeft(string how)
    {
        Missions.SetData([MissionViewFixture.Data(21, 2, "correct", 10, 10, completed: true)]);
        var called = 0;

        var popup = MissionPopups.ShowMissionCompleted(Missions.Currents[0], () => called++)!;
        fixture.Run(0.4);

        Assert.Equal(MissionPopups.MissionCompletedIdentifier, popup.Identifier);
        Assert.Equal("mission.chaos.title".Localize(), popup.MissionTitleText);
        Assert.Equal("popup.mission_completed.button".Localize(1), popup.ButtonLabel);
        Assert.Equal(GameModeId.Chaos, popup.IconMode);
        Assert.Contains("10", popup.DescriptionText, StringComparison.Ordinal);
        switch (how)
        {
            case "button":
                fixture.Events.Click(popup.LevelUpButton.GameObject);
                break;
            case "enter":
                fixture.Events.KeyDown(Key.Enter);
                break;
            default:
                fixture.Events.KeyDown(Key.Escape);
                // Escape gets one frame before the extra click below; the other two ways go
                // straight on to it.
                fixture.Step();
                break;
        }

        // A further click on a popup that has already been left. The callback count must stay at
        // 1, so a double press can't hand over twice.
        popup.ClickLevelUp();
        fixture.Run(0.4);
        Assert.Equal(1, called);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void ADescriptionThatIsNotAFormatIsShownAsItIs()
    {
        // "{a}" is not a valid format item, so string.Format would throw a FormatException on it.
        // The raw text must come back instead, and a default mission must give an empty string,
        // not null.
        var mission = new Mission { desc = "Play {a} games", total = 3, target = 3 };

        Assert.Equal("Play {a} games", MissionIcons.Description(mission));
        Assert.Equal(string.Empty, MissionIcons.Description(default));
    }

}

/// <summary>The mission popups drawn off-screen over a screen, in English and in French.</summary>
[Collection(EngineCollection.Name)]
public sealed class MissionViewRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    private static UserMissions Missions => UserManager.Instance.Missions;

    public static TheoryData<string, int> RenderCases() => new()
    {
        { "missions", 2 },
        { "missions", 1 },
        { "completed", 2 },
        { "completed", 1 },
    };

    /// <summary>
    /// Kind and language together name the file, so the four cases write four separate PNGs.
    /// </summary>
    [Theory]
    [MemberData(nameof(RenderCases))]
    public void Renders(string kind, int languageId)
    {
        using var render = new MissionViewFixture(languageId);
        Missions.SetData([
            MissionViewFixture.Data(31, 1, "play", 5, 2),
            MissionViewFixture.Data(32, 2, "win", 1, 0),
            MissionViewFixture.Data(33, 0, "points", 3000, 1250),
            MissionViewFixture.Data(34, 0, "correct", 20, 20, completed: true),
        ]);
        // 31 and 34 stay unseen, so the list is drawn with both badged and plain items. The
        // completed popup uses mission 34, the entry at index 3.
        UserMissions.UpdateMissionsSeenInSettings([32, 33]);
        StandardPopupView popup = kind == "missions"
            ? render.OpenMissions()
            : MissionPopups.ShowMissionCompleted(Missions.Currents[3], null)!;
        // OpenMissions has already run the host, but the completed popup has only been shown, so
        // it needs this time before it is measured and drawn.
        render.Run(0.4);

        var language = languageId == 1 ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(render.World, 1600, 900, Path.Combine(OutputDirectory, $"popup-{kind}-{language}.png"));

        var panel = popup.Panel!.WorldRect;
        Assert.True(panel.Height < Display.CanvasHeight, $"panel {panel.Height}");
        // Samples a point 40 units in from the panel's left edge at half its height, where the
        // plain panel colour is expected. This shows that the panel was really drawn where its
        // layout says.
        Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Center.Y)));
    }
}
