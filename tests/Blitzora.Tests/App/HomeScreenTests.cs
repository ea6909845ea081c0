/*
 * Supplies the fixture that runs a real home screen with its outside calls recorded, and the tests
 * of that screen, its side menu and its popups. The fixture replaces the user refresh with a
 * recorder, so the screen's arrival stops there until a test calls the recorded callback;
 * ArriveHome does this in one go, while ShowHome leaves it to the test. Hooks and user data that
 * the arrival reads must therefore be set before it reaches the step concerned. Much of this state
 * is static, so ResetHome puts defaults back before a fixture installs its own hooks. The
 * language, rating and render tests use the fixture too.
 */
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Navigation;
using Kelvane.Tracker;
using Kelvane.Utilities;
using MissionData = Hurrah.ApiData.User.MissionData;

namespace Blitzora.Tests.App;

/// <summary>A world with the home screen registered as the navigation's home, its hooks recorded.</summary>
public sealed class HomeFixture : PopupTestBase
{
    /// <summary>
    /// The default language id 2 is English; 1 is French.
    /// </summary>
    public HomeFixture(int languageId = 2)
        : base(languageId)
    {
        // The reset comes first because it clears the browser launcher, which would undo the
        // recorder set further down.
        ResetHome();
        SettingsManager.Init();
        TrackerManager.Reset();
        TrackerManager.AddTracker(Tracker);
        // Returning true reports a successful launch, so the code under test goes on as usual
        // while no browser opens.
        SystemBrowser.Launcher = uri =>
        {
            Opened.Add(uri.ToString());
            return true;
        };
        // The callback is stored and not called, so the arrival waits at its first step until a
        // test answers.
        HomeHooks.RefreshUser = (filters, callback) => Refreshes.Add((filters.ToArray(), callback));
        BuiltInSounds.RegisterAll();
        MissionPopups.Register();
        HomeScreenView.Register();
        HomePopups.Register();
    }

    public List<(string[] Filters, Action<bool> Callback)> Refreshes { get; } = [];

    public List<string> Opened { get; } = [];

    public RecordingTracker Tracker { get; } = new();

    public World World => Host.World;

    /// <summary>
    /// This and the similar members below hide the base class's own and pass them on as public, so
    /// that test classes which do not derive from the fixture can use them.
    /// </summary>
    public new NavigationManager Manager => base.Manager;

    public new EventSystem Events => base.Events;

    public void Run(double seconds) => Host.Run(seconds);

    public void Step() => Host.Step();

    /// <summary>Steps until the condition holds, for work finishing on another thread (a real process, say).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout) => Host.RunUntil(condition, timeout);

    public new void Settle() => base.Settle();

    /// <summary>
    /// Returns as soon as the screen exists, before its arrival is done. The step gives the
    /// navigation a frame to create the instance, which is then read from the descriptor.
    /// </summary>
    public HomeScreenView ShowHome()
    {
        Manager.ShowScreen(Manager.HomeScreen);
        Step();
        return (HomeScreenView)HomeScreenView.Descriptor.Instance!;
    }

    /// <summary>Shows the home screen and answers its user refresh.</summary>
    public HomeScreenView ArriveHome(bool refreshSucceeds = true)
    {
        // Earlier visits leave their entries in Refreshes, so the wait is for one more than
        // before. On a second visit it starts at 1, waits for 2 and answers the newest.
        var asked = Refreshes.Count;
        var home = ShowHome();
        Assert.True(Host.RunUntil(() => Refreshes.Count > asked, TimeSpan.FromSeconds(2)));
        Refreshes[^1].Callback(refreshSucceeds);
        // A test whose hook holds back a later step would time out here after two seconds, and
        // should call ShowHome instead.
        Assert.True(Host.RunUntil(() => home.IsArrivalComplete, TimeSpan.FromSeconds(2)));
        return home;
    }

    /// <summary>
    /// Needs the home screen to be free of popups so that the click reaches its options button.
    /// Settle then lets the menu finish opening.
    /// </summary>
    public DrawerMenuPopupView OpenMenu(HomeScreenView home)
    {
        Events.Click(home.OptionsButton.GameObject);
        Settle();
        var menu = Manager.FindPopup<DrawerMenuPopupView>();
        Assert.NotNull(menu);
        return menu;
    }

    /// <summary>Scrolls the menu until the entry is wholly in view, as a player would before clicking it.</summary>
    public GameObject InView(DrawerMenuPopupView menu, string name)
    {
        var entry = menu.FindEntry(name)!;
        var viewport = menu.Scroll.GameObject.RectTransform!;
        // Tries the scroll positions from 0 to 1 in steps of 0.05. The limit is a little above 1
        // because the repeated float additions may overshoot, and the last position must still be
        // tried.
        for (var position = 0f; position <= 1.001f; position += 0.05f)
        {
            menu.Scroll.VerticalNormalizedPosition = position;
            // The step lets the new scroll position reach the entry's rectangle before it is read.
            Step();
            var rect = entry.RectTransform!.WorldRect;
            if (rect.Y >= viewport.WorldRect.Y && rect.Y + rect.Height <= viewport.WorldRect.Y + viewport.WorldRect.Height)
            {
                return entry;
            }
        }

        // Throwing here names the entry, where a click on something out of view would fail later
        // with less to go on.
        throw new InvalidOperationException(name + " never comes into view");
    }

    /// <summary>
    /// The second value is the id modulo 3, so ids 1 to 4 give 1, 2, 0 and 1.
    /// </summary>
    public static MissionData Mission(int id) => MissionViewFixture.Data(id, id % 3, "play", 3, 1);

    public new void Dispose()
    {
        base.Dispose();
        ResetHome();
        TrackerManager.Reset();
    }

    /// <summary>
    /// Puts the static state the home screen reads back to a known start. The flag for the first
    /// home event is part of it, since once set it stops the event from being tracked again.
    /// </summary>
    private static void ResetHome()
    {
        HomeScreenView.first_home_event_tracked = false;
        DrawerMenuPopupView.IsDebugBuild = static () => false;
        DrawerMenuPopupView.IsFacebookLoginAvailable = static () => false;
        // The services are looked at when the menu asks, not here, so a change made after the
        // reset still counts.
        DrawerMenuPopupView.IsGoogleLoginAvailable = static () => SocialApiManager.GameServices is not DesktopGameServices;
        SystemBrowser.Launcher = null;
        Audio.StopMusic();
    }
}

[Collection(EngineCollection.Name)]
public sealed class HomeScreenTests : IDisposable
{
    private readonly HomeFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void StartUpEndsOnTheHomeScreen()
    {
        // The constructor's registration alone must set the home screen; nothing has been shown at
        // this point.
        Assert.Same(HomeScreenView.Descriptor, fixture.Manager.HomeScreen);
        Assert.Same(HomeScreenView.Descriptor, NavigationRegistry.FindScreen("Home"));
    }

    /// <summary>
    /// A failed refresh must not hold the player up: both answers lead through the same steps in
    /// the same order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ArrivalStepsRunInOrderThenAllowJoiningPrivateGames(bool refreshSucceeds)
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Listen;
        try
        {
            var home = fixture.ShowHome();
            // The music belongs to showing the screen and does not wait for the refresh.
            Assert.Equal(HomeScreenView.MusicName, Audio.CurrentMusic);
            Assert.True(fixture.RunUntilRefreshAsked());
            Assert.Equal(["user", "credits", "missions", "stats", "notifs"], fixture.Refreshes[0].Filters);

            // Nothing after the refresh runs while it is out, and no join is allowed yet.
            fixture.Run(0.5);
            Assert.False(home.IsArrivalComplete);
            Assert.False(AppManager.CanJoinPrivateGameFromDeeplink);
            Assert.DoesNotContain(lines, l => l.Contains("progressMap OK", StringComparison.Ordinal));

            fixture.Refreshes[0].Callback(refreshSucceeds);
            fixture.Run(0.5);
            Assert.True(home.IsArrivalComplete);
            Assert.True(AppManager.CanJoinPrivateGameFromDeeplink);
            string[] expected =
            [
                "HomeScreenView - RefreshUser()",
                "HomeScreenView - progressMap OK()",
                "HomeScreenView - CheckNews()",
                "HomeScreenView - CheckPromo()",
                "HomeScreenView - ShowTutorials()",
                "HomeScreenView - DisplayAppRatePopup()",
                "HomeScreenView - OnLoadingComplete()",
            ];
            var seen = lines.Where(l => expected.Any(e => l.Contains(e, StringComparison.Ordinal))).ToList();
            // Seven matching lines for seven names, checked in order below, prove that no step is
            // missing or logged twice.
            Assert.Equal(expected.Length, seen.Count);
            for (var i = 0; i < expected.Length; i++)
            {
                Assert.Contains(expected[i], seen[i], StringComparison.Ordinal);
            }

            // Leaving stops the joins and fades the music out; the arrival steps do not run again on this instance.
            fixture.Manager.ShowScreen(new ScreenData { Name = "Game", Template = ViewTemplate.Create<BaseScreenView>("Game") });
            fixture.Step();
            Assert.False(AppManager.CanJoinPrivateGameFromDeeplink);
            // Two seconds are enough for the fade to end, after which no music is current.
            fixture.Run(2);
            Assert.Null(Audio.CurrentMusic);
            // Still the one refresh from the start, so leaving the screen did not ask for another.
            Assert.Single(fixture.Refreshes);
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }

    [Fact]
    public void EveryVisitGetsItsOwnArrivalAndTheFirstHomeEventIsTrackedOnce()
    {
        // Marks this as a first launch before the screen appears; the event under test belongs to
        // that case.
        AppManager.TrackFirstLaunch();
        Assert.True(AppManager.IsFirstLaunch);
        fixture.ArriveHome();
        fixture.Manager.ShowScreen(new ScreenData { Name = "Game", Template = ViewTemplate.Create<BaseScreenView>("Game") });
        fixture.Step();
        fixture.ArriveHome();
        // Two visits give two refreshes but, as the next check shows, one event: the static flag
        // outlives the first screen instance.
        Assert.Equal(2, fixture.Refreshes.Count);
        Assert.Single(fixture.Tracker.Named("first_home_event"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    public void TheFirstMissionTutorialIsShownAtLevelOneAndMarkedDoneAbove(int level, bool triggered)
    {
        var tutorial = new RecordingTutorial();
        // Both the hook and the level are set before arriving, because the tutorial step runs
        // during the arrival.
        HomeHooks.FirstMissionCompletedTutorial = tutorial;
        UserManager.Instance.XP.Level = level;
        fixture.ArriveHome();
        // The two outcomes exclude each other: level 1 gives one trigger and no mark, level 3 one
        // mark and no trigger.
        Assert.Equal(triggered ? 1 : 0, tutorial.Triggered);
        Assert.Equal(triggered ? 0 : 1, tutorial.MarkedDone);
    }

    [Fact]
    public void TheProgressMapAndTheRatingPromptHoldTheirStepsUntilTheyCallBack()
    {
        var map = new HeldProgressMap();
        HomeHooks.ProgressMap = map;
        Action? rated = null;
        bool? forced = null;
        HomeHooks.DisplayAppRatePopup = (force, callback) =>
        {
            forced = force;
            rated = callback;
        };
        // ShowHome is used because ArriveHome would wait for an arrival that this test holds back
        // on purpose.
        var home = fixture.ShowHome();
        Assert.True(fixture.RunUntilRefreshAsked());
        fixture.Refreshes[0].Callback(true);
        fixture.Run(0.3);
        Assert.NotNull(map.Pending);
        // The prompt comes after the progress map, so it must not have been asked for while the
        // map keeps its callback.
        Assert.Null(rated);
        map.Pending!();
        fixture.Run(0.3);
        Assert.NotNull(rated);
        // The arrival asks without force, which leaves the decision to the prompt's own rules.
        Assert.False(forced);
        Assert.False(home.IsArrivalComplete);
        rated!();
        fixture.Run(0.3);
        Assert.True(home.IsArrivalComplete);
    }

    [Fact]
    public void CountersAndPlayerFollowUserRefreshes()
    {
        HomeAvatarTests.SetCredits(coins: 250, tokens: 1, max: 3, waitSeconds: 125);
        UserManager.Instance.Profile.Pseudo = "Zibbo";
        UserManager.Instance.Profile.Evol = 4;
        UserManager.Instance.Profile.Color = 85;
        var home = fixture.ArriveHome();
        Assert.Equal("250", home.Coins.CounterText!.Content);
        Assert.Equal("1/3", home.Tokens.CounterText!.Content);
        Assert.Equal("Zibbo", home.PseudoText);
        Assert.Equal(4, home.PlayerAvatar!.Evolution);
        Assert.True(home.PlayerAvatar.IsHighlighted);
        // The text is compared with itself two seconds later, so the check does not depend on how
        // much time the arrival took from the 125 seconds.
        var countdown = home.Tokens.WaitingTimeText!.Content;
        fixture.Run(2);
        Assert.NotEqual(countdown, home.Tokens.WaitingTimeText.Content);

        HomeAvatarTests.SetCredits(coins: 900, tokens: 3, max: 3, waitSeconds: 0);
        UserManager.Instance.Profile.Evol = 7;
        UserManager.Instance.Profile.Color = 170;
        // Changing the user's data alone tells the screen nothing; this call makes it read the new
        // values, and no step is needed before the checks.
        UserManager.Instance.DispatchUserRefreshedCallback(true);
        Assert.Equal("900", home.Coins.CounterText.Content);
        Assert.Equal("3/3", home.Tokens.CounterText.Content);
        Assert.False(home.Tokens.WaitingTimeText.GameObject.ActiveSelf);
        Assert.Equal(7, home.PlayerAvatar!.Evolution);
        Assert.Equal(ColorSwapMaterial.FromHsv(170 / 255f, 1, 1), home.PlayerAvatar.CurrentColor);
    }

    [Fact]
    public void TheMissionsBadgeCountsNewMissionsAndClearsOnceTheyAreSeen()
    {
        UserManager.Instance.Missions.SetData([HomeFixture.Mission(1), HomeFixture.Mission(2), HomeFixture.Mission(3)]);
        // With mission 1 seen, two of the three are new. The fourth added later raises the count
        // to 3.
        UserMissions.UpdateMissionsSeenInSettings([1]);
        var home = fixture.ArriveHome();
        Assert.True(home.IsNewMissionsBadgeVisible);
        Assert.Equal("2", home.NewMissionsCountText);

        // A refresh that brings a fourth mission shows it at once.
        UserManager.Instance.Missions.SetData([HomeFixture.Mission(1), HomeFixture.Mission(2), HomeFixture.Mission(3), HomeFixture.Mission(4)]);
        UserManager.Instance.DispatchUserRefreshedCallback(true);
        Assert.Equal("3", home.NewMissionsCountText);

        // Opening the missions marks them seen; the badge goes when the popup closes.
        fixture.Events.Click(home.MissionsButton.GameObject);
        fixture.Settle();
        var popup = fixture.Manager.FindPopup<MissionsPopupView>();
        Assert.NotNull(popup);
        popup.Close();
        fixture.Settle();
        // The count had reached 3, so a hidden badge means that all the new missions were marked,
        // not just the first.
        Assert.False(home.IsNewMissionsBadgeVisible);
    }

    [Fact]
    public void ButtonsOpenTheirPopupsAndMissingOnesAreLogged()
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Warning)
            {
                warnings.Add(line);
            }
        }

        Log.LineWritten += Listen;
        try
        {
            // The mode and invitation popups the game registers at start.
            ModePopups.Register();
            var home = fixture.ArriveHome();
            fixture.Events.Click(home.PlayButton.GameObject);
            fixture.Settle();
            // Assert.Single both fetches the popup and proves that nothing else is open. That is
            // why each popup is closed and settled before the next button is pressed.
            var modes = Assert.IsType<GameModePopupView>(Assert.Single(PopupView.AllPopups));
            Assert.Equal("game_mode", modes.Identifier);
            modes.Close();
            fixture.Settle();

            fixture.Events.Click(home.SponsorButton.GameObject);
            fixture.Settle();
            var invite = Assert.IsType<InviteFriendsPopupView>(Assert.Single(PopupView.AllPopups));
            Assert.Equal(DrawerMenuPopupView.InviteFriendsIdentifier, invite.Identifier);
            invite.Close();
            fixture.Settle();

            // Play with Enter opens the modes too.
            fixture.Events.KeyDown(Key.Enter);
            fixture.Settle();
            modes = Assert.IsType<GameModePopupView>(Assert.Single(PopupView.AllPopups));
            modes.Close();
            fixture.Settle();

            // No character customisation screen ships yet: the press is logged and nothing opens.
            fixture.Events.Click(home.PlayerButton.GameObject);
            Assert.Contains(warnings, w => w.Contains("no screen named CharacterCustomization", StringComparison.Ordinal));
            // A popup that failed to register would leave this warning, so its absence covers the
            // popup buttons pressed so far.
            Assert.DoesNotContain(warnings, w => w.Contains("no popup named", StringComparison.Ordinal));
            Assert.Empty(PopupView.AllPopups);

            fixture.Events.Click(home.GetLivesButton.GameObject);
            fixture.Settle();
            Assert.IsType<MoreTokenPopupView>(Assert.Single(PopupView.AllPopups));
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }

    [Fact]
    public void TabMovesTheFocusRingAndEnterPressesTheFocusedButton()
    {
        var home = fixture.ArriveHome();
        // Nothing has the focus at first, and the first Tab gives it to the play button.
        Assert.Null(home.FocusedButton);
        fixture.Events.KeyDown(Key.Tab);
        Assert.Same(home.PlayButton, home.FocusedButton);
        fixture.Events.KeyDown(Key.Right);
        Assert.Same(home.MissionsButton, home.FocusedButton);
        fixture.Events.KeyDown(Key.Enter);
        fixture.Settle();
        Assert.IsType<MissionsPopupView>(Assert.Single(PopupView.AllPopups));

        // With a popup open the keys are the popup's.
        fixture.Events.KeyDown(Key.Tab);
        // The Tab went to the popup, so the home screen's focus is where it was and the next keys
        // continue from the missions button.
        Assert.Same(home.MissionsButton, home.FocusedButton);
        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        Assert.Empty(PopupView.AllPopups);
        fixture.Events.KeyDown(Key.Tab, KeyModifiers.Shift);
        fixture.Events.KeyDown(Key.Tab, KeyModifiers.Shift);
        Assert.Same(home.PlayerButton, home.FocusedButton);
        // The focus changes with the key press, but the ring is read after a step, once it has had
        // a frame to move.
        fixture.Step();
        var ring = home.GameObject.FindChild("FocusRing")!;
        Assert.True(ring.ActiveSelf);
        // Testing that the ring contains the button's centre leaves its margin and exact size free
        // to change.
        Assert.True(ring.RectTransform!.WorldRect.Contains(home.PlayerButton.GameObject.RectTransform!.WorldRect.Center));
    }

    [Fact]
    public void PlayAndFriendsOpenTheModesPopups()
    {
        ModePopups.Register();
        var home = fixture.ArriveHome();
        fixture.Events.Click(home.PlayButton.GameObject);
        fixture.Settle();
        var modes = Assert.IsType<GameModePopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal("game_mode", modes.Identifier);
        modes.Close();
        fixture.Settle();
        fixture.Events.Click(home.SponsorButton.GameObject);
        fixture.Settle();
        var invite = Assert.IsType<InviteFriendsPopupView>(Assert.Single(PopupView.AllPopups));
        // The identifier is written out here, so this fails if the value behind
        // DrawerMenuPopupView.InviteFriendsIdentifier changes.
        Assert.Equal("invite_friends", invite.Identifier);
    }

    [Fact]
    public void TheBackKeyOpensTheSideMenuWhichSlidesOutOnTheNextOne()
    {
        fixture.ArriveHome();
        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        var menu = fixture.Manager.FindPopup<DrawerMenuPopupView>();
        Assert.NotNull(menu);
        Assert.Equal("drawer_menu", menu.Identifier);

        // The back key starts a slide and does not close at once: after one step the menu is still
        // open, and 0.6 seconds later it is gone.
        fixture.Events.KeyDown(Key.Escape);
        fixture.Step();
        Assert.True(menu.MoveTransition.IsSlidingOut);
        Assert.True(menu.IsOpen);
        fixture.Run(0.6);
        Assert.Empty(PopupView.AllPopups);
    }

    [Fact]
    public void MenuSwitchesToggleSoundAndMusicPersistAndKeepTheMenuOpen()
    {
        var home = fixture.ArriveHome();
        var menu = fixture.OpenMenu(home);
        Assert.True(menu.SfxToggle.IsOn);
        Assert.True(menu.MusicToggle.IsOn);

        fixture.Events.Click(menu.SfxToggle.GameObject);
        fixture.Events.Click(menu.MusicToggle.GameObject);
        fixture.Step();
        Assert.False(SettingsManager.IsSFXEnabled);
        Assert.False(SettingsManager.IsMusicEnabled);
        // The default passed is 1, so reading 0 proves that the setting was really written.
        Assert.Equal(0, Prefs.GetInt(SettingsManager.SfxKey, 1));
        Assert.Equal(0, Prefs.GetInt(SettingsManager.MusicKey, 1));
        Assert.True(menu.IsOpen);
        Assert.False(menu.MoveTransition.IsSlidingOut);
        // One click must send exactly one event, carrying the new state of the switch and not the
        // former one.
        Assert.Equal([false], fixture.Tracker.Named("drawer_menu_switch_sfx").Select(p => p!["enabled"]));

        // Read again on the next run, and shown by a new menu.
        SettingsManager.Init();
        // The value now comes from the stored preferences, since Init has just read them again.
        Assert.False(SettingsManager.IsSFXEnabled);
        menu.SlideOut();
        fixture.Run(0.6);
        var again = fixture.OpenMenu(home);
        Assert.False(again.SfxToggle.IsOn);
        Assert.False(again.MusicToggle.IsOn);

        // The keyboard reaches the switches too: the first entry is sound effects.
        fixture.Events.KeyDown(Key.Down);
        fixture.Events.KeyDown(Key.Enter);
        fixture.Step();
        // Sound was off before the key presses, so true shows that Enter flipped the switch the
        // focus had reached.
        Assert.True(SettingsManager.IsSFXEnabled);
        Assert.True(again.SfxToggle.IsOn);
    }

    /// <summary>
    /// A null address marks an entry that is tracked but opens no page in the browser.
    /// </summary>
    [Theory]
    [InlineData("Terms", "drawer_menu_click_cgu", "/terms")]
    [InlineData("Privacy", "drawer_menu_click_privacy_policy", "/privacy")]
    [InlineData("Support", "drawer_menu_click_support", "/support")]
    [InlineData("Rules", "drawer_menu_click_rules", "/help")]
    [InlineData("FacebookPage", "drawer_menu_click_fb_page", "facebook.com")]
    [InlineData("Credits", "drawer_menu_click_credits", null)]
    public void MenuPagesOpenInTheBrowserAndCloseTheMenu(string entry, string trackedEvent, string? address)
    {
        var home = fixture.ArriveHome();
        var menu = fixture.OpenMenu(home);
        // The menu is longer than its viewport, so the entry is scrolled into view before the
        // click.
        fixture.Events.Click(fixture.InView(menu, entry));
        Assert.Single(fixture.Tracker.Named(trackedEvent));
        if (address == null)
        {
            Assert.Empty(fixture.Opened);
        }
        else
        {
            Assert.Contains(address, Assert.Single(fixture.Opened), StringComparison.Ordinal);
        }

        // The menu slides out before it closes, which takes part of this time.
        fixture.Run(0.6);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void TheMenusQuitEntryQuitsTheGame()
    {
        var quits = 0;
        // The real quit call is replaced before the click, so the test process keeps running and
        // the calls can be counted.
        NavigationManager.QuitApplication = () => quits++;
        var home = fixture.ArriveHome();
        var menu = fixture.OpenMenu(home);
        fixture.Events.Click(fixture.InView(menu, "Quit"));
        Assert.Equal(1, quits);
        Assert.Single(fixture.Tracker.Named("drawer_menu_click_quit"));
    }

    /// <summary>
    /// Google is offered when it is available and no account is linked: the second case hides it
    /// because of gp1, the third because the service is missing. Facebook is available throughout,
    /// so there the linked account alone decides.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, false, true, true)]
    [InlineData(true, "fb1", "gp1", true, false, true)]
    [InlineData(false, null, null, false, false, false)] // no game services: no Google association offered
    public void MenuEntriesFollowTheBuildAndTheLinkedAccounts(bool debug, string? fuid, string? gpid, bool bugReport, bool google, bool googleAvailable)
    {
        // Set after the fixture was built, whose reset would overwrite these, and before the menu
        // is opened, which reads them.
        DrawerMenuPopupView.IsDebugBuild = () => debug;
        DrawerMenuPopupView.IsFacebookLoginAvailable = () => true;
        DrawerMenuPopupView.IsGoogleLoginAvailable = () => googleAvailable;
        UserManager.Instance.Profile.Fuid = fuid;
        UserManager.Instance.Profile.Gpid = gpid;
        var home = fixture.ArriveHome();
        var menu = fixture.OpenMenu(home);
        Assert.Equal(bugReport, menu.SendBugReportButton.GameObject.ActiveSelf);
        Assert.Equal(google, menu.LoginToGoogleButton.GameObject.ActiveSelf);
        Assert.Equal(fuid == null, menu.LoginToFbButton.GameObject.ActiveSelf);
        Assert.False(menu.LoginToGameCenterButton.GameObject.ActiveSelf);
        Assert.StartsWith("Version ", menu.VersionText, StringComparison.Ordinal);
        Assert.Equal(debug, menu.VersionText.Contains("UserID = <b>", StringComparison.Ordinal));

        // In debug builds the version opens the player's back-office page.
        fixture.Events.Click(menu.VersionButton.GameObject);
        // Counts just the back-office address, so the click must open it once in a debug build and
        // not at all otherwise.
        Assert.Equal(debug ? 1 : 0, fixture.Opened.Count(u => u.Contains("/admin/user/?userId=", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Counts the two calls apart, so a test can tell a tutorial that was shown from one that was
    /// merely marked as done.
    /// </summary>
    private sealed class RecordingTutorial : ITutorialTrigger
    {
        public int Triggered { get; private set; }

        public int MarkedDone { get; private set; }

        public void Trigger() => Triggered++;

        public void MarkAsDone() => MarkedDone++;
    }

    /// <summary>
    /// Keeps the callback without calling it, which holds the arrival at this step until the test
    /// invokes Pending.
    /// </summary>
    private sealed class HeldProgressMap : IHomeProgressMap
    {
        public Action? Pending { get; private set; }

        public void CheckProgressMap(Action callback) => Pending = callback;
    }
}

internal static class HomeFixtureExtensions
{
    /// <summary>
    /// Steps up to 120 times and stops once a refresh has been recorded, returning false if none
    /// came. It looks for any entry at all, so it suits a fixture's first visit; on a later one it
    /// returns true at once, where ArriveHome compares counts.
    /// </summary>
    public static bool RunUntilRefreshAsked(this HomeFixture fixture)
    {
        for (var i = 0; i < 120 && fixture.Refreshes.Count == 0; i++)
        {
            fixture.Step();
        }

        return fixture.Refreshes.Count > 0;
    }
}
