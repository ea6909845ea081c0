/*
 * Opens the side menu's pages and popups in a headless home screen, by mouse and by keyboard, and
 * checks both their state and their rendered pixels. Each test gets its world from NewFixture,
 * brings the home screen up where it needs the menu, opens an entry, lets the animations settle
 * and inspects the popup found through the fixture's manager. The drawing tests also write a PNG
 * per language into the snapshots folder, and AssertInsidePanel samples colours from the popup
 * pictures. The credits test compares the popup with the package references found in the project
 * files.
 */
using System.Numerics;
using System.Xml.Linq;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Utilities;

namespace Blitzora.Tests.App;

/// <summary>The side menu's pages, notifications and credits: each shows something, with the mouse and with the keys.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuPagesTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    /// <summary>
    /// Filled by NewFixture and emptied of resources by Dispose, so a test does not dispose its own
    /// fixture, even when an assertion fails.
    /// </summary>
    private readonly List<HomeFixture> fixtures = [];

    public void Dispose()
    {
        foreach (var fixture in fixtures)
        {
            fixture.Dispose();
        }
    }

    /// <summary>How the browser fails: refused at once, no display at all, or an opener that exits with an error.</summary>
    [Theory]
    [InlineData("refused", "Terms", "/terms")]
    [InlineData("no-display", "Privacy", "/privacy")]
    [InlineData("opener-fails", "Rules", "/help")]
    [InlineData("opener-fails", "FacebookPage", "facebook.com")]
    public void APageNoBrowserTakesShowsItsAddressToCopy(string failure, string entry, string address)
    {
        var fixture = NewFixture(2);
        switch (failure)
        {
            case "refused":
                // The launcher answers at once that it could not open the page, so no opener
                // process is involved.
                SystemBrowser.Launcher = _ => false;
                break;
            case "no-display":
                SystemBrowser.Launcher = null;
                // Every variable reads as unset, so no display is found.
                SystemBrowser.ReadEnvironment = _ => null;
                SystemBrowser.OpenerCommand = "/nonexistent/never-started";
                break;
            default:
                SystemBrowser.Launcher = null;
                // A display is announced so that the opener command does get run; "false" is the
                // standard command that only exits with a non-zero status.
                SystemBrowser.ReadEnvironment = name => name == "DISPLAY" ? ":64" : null;
                SystemBrowser.OpenerCommand = "false";
                break;
        }

        var home = fixture.ArriveHome();
        var menu = fixture.OpenMenu(home);
        fixture.Events.Click(fixture.InView(menu, entry));
        // Looked up again on each pass of the wait below, since the popup does not exist until the
        // failure has been reported. The wait is generous because the opener is a real process.
        WebAddressPopupView? popup = null;
        // The failing opener reports from its own thread.
        Assert.True(fixture.RunUntil(() => (popup = fixture.Manager.FindPopup<WebAddressPopupView>()) is { IsOpen: true }, TimeSpan.FromSeconds(15)), "the address popup opens");
        fixture.Settle();
        Assert.Contains(address, popup!.Address, StringComparison.Ordinal);
        // A failed page must not leave the web view marked as open, besides showing the address.
        Assert.False(WebviewManager.IsOpen);

        fixture.Events.Click(popup.CopyButton.GameObject);
        Assert.Equal(popup.Address, Clipboard.GetText());
        // The button's label is the only confirmation checked here that the copy took place.
        Assert.Equal("popup.web_address.copied".Localize(), popup.CopyLabel);
        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void APageTheBrowserTakesShowsNoAddress()
    {
        var fixture = NewFixture(2);
        // No launcher is replaced here, so the fixture's own one takes the address and records it
        // in Opened.
        AppManager.OpenURL("https://example.org/page", false);
        fixture.Settle();
        Assert.Single(fixture.Opened);
        Assert.Null(fixture.Manager.FindPopup<WebAddressPopupView>());
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void TheAddressPopupIsDrawn(int languageId)
    {
        var fixture = NewFixture(languageId);
        // The avatar is held still so that the picture does not depend on the moment it is taken.
        fixture.ArriveHome().PlayerAvatar!.Animated = false;
        // A long address with a full query string, to check that the panel still fits on the
        // screen when the text is large.
        var popup = WebAddressPopupView.Open("http://127.0.0.1:5000/terms?lang=en&userId=0f3b9c7e-7d0c-4cb8-9e55-1d6c2d1f7a21&locale=en_US&publisher=kelvane")!;
        fixture.Settle();
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"menu-web-address-{Language(languageId)}.png"));
        AssertInsidePanel(shot, popup, popup.CopyButton, PopupWidgets.PrimaryColor);
        Assert.Equal(GameIcon.WebPage, popup.BadgeIcon!.Kind);
    }

    /// <summary>The keyboard alone: the arrows reach Notifications, Enter opens it, Tab and space flip the switch, Escape closes it.</summary>
    [Fact]
    public void NotificationsOpensFromTheKeyboardAndItsSwitchRevokesTheConsent()
    {
        var fixture = NewFixture(2);
        // Created before the home screen arrives, with a service that reports success; the step
        // gives the manager a frame before the menu is used.
        var manager = LocalNotifsManager.Create(new FakeService(true), fixture.World);
        fixture.Step();
        var home = fixture.ArriveHome();
        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        var menu = fixture.Manager.FindPopup<DrawerMenuPopupView>()!;
        // Focus reaching the entry is the only way out of this loop, so the entry has to keep this
        // name and stay reachable with the down arrow.
        while (menu.FocusedEntry?.Name != "Notifications")
        {
            fixture.Events.KeyDown(Key.Down);
        }

        fixture.Events.KeyDown(Key.Enter);
        fixture.Run(0.8);
        var popup = fixture.Manager.FindPopup<NotificationsPopupView>();
        Assert.NotNull(popup);
        Assert.True(popup.IsOpen);
        Assert.Single(fixture.Tracker.Named("drawer_menu_click_notifs"));
        Assert.True(popup.TokensToggle.IsOn);
        Assert.Equal("popup.notifications.available".Localize(), popup.ServiceText);

        // At most eight tabs, so a switch that cannot be focused ends in the failed assertion
        // below rather than in an endless loop.
        for (var i = 0; i < 8 && fixture.Events.Focus.Focused != popup.TokensToggle; i++)
        {
            fixture.Events.KeyDown(Key.Tab);
        }

        Assert.Same(popup.TokensToggle, fixture.Events.Focus.Focused);
        fixture.Events.KeyDown(Key.Space);
        Assert.False(popup.TokensToggle.IsOn);
        // Checked while the popup is still open: flipping the switch takes effect at once and does
        // not wait for the popup to close.
        Assert.Equal(ConsentStatus.Revoked, manager.ConsentStatus);
        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        Assert.False(popup.IsOpen);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void NotificationsIsDrawnSayingWhetherTheDesktopCanShowThem(int languageId, bool available)
    {
        var fixture = NewFixture(languageId);
        // The unavailable case uses the real desktop service, pointed at a bus socket that does
        // not exist, so its connection fails.
        LocalNotifsManager.Create(available ? new FakeService(true) : new FreedesktopNotificationService("unix:path=/nonexistent/bus"), fixture.World);
        fixture.Step();
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        var menu = fixture.OpenMenu(home);
        fixture.Events.Click(fixture.InView(menu, "Notifications"));
        fixture.Run(0.8);
        var popup = fixture.Manager.FindPopup<NotificationsPopupView>()!;
        Assert.Equal((available ? "popup.notifications.available" : "popup.notifications.unavailable").Localize(), popup.ServiceText);
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"menu-notifications-{Language(languageId)}.png"));
        AssertInsidePanel(shot, popup, popup.DoneButton, PopupWidgets.PrimaryColor);
        Assert.Equal(GameIcon.Notifications, popup.BadgeIcon!.Kind);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void CreditsNameTheTeamAndEveryLibraryWithItsLicence(int languageId)
    {
        var fixture = NewFixture(languageId);
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        var menu = fixture.OpenMenu(home);
        fixture.Events.Click(fixture.InView(menu, "Credits"));
        fixture.Run(0.8);
        var popup = fixture.Manager.FindPopup<CreditsPopupView>()!;
        Assert.True(popup.IsOpen);
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"menu-credits-{Language(languageId)}.png"));
        AssertInsidePanel(shot, popup, popup.DoneButton, PopupWidgets.PrimaryColor);
        // The whole list fits, and so does the badge above the panel.
        Assert.True(popup.BadgeIcon!.GameObject.RectTransform!.WorldRect.Y >= 0, $"the badge is on screen: panel {popup.PanelHeight}, badge {popup.BadgeIcon!.GameObject.RectTransform!.WorldRect}");
        // Y grows downwards, so YMax is the lower edge and must not exceed the canvas height.
        Assert.True(popup.Panel!.WorldRect.YMax <= Display.CanvasHeight, "the panel is on screen");

        // Every package the game or its server is built on has its line, with a licence.
        foreach (var package in ShippedPackages())
        {
            // A package counts as credited when a library's name contains its full name or just
            // the part before the first dot, ignoring case. A package Foo.Bar.Baz is therefore
            // covered by a library called "Foo".
            var first = package.Split('.')[0];
            Assert.True(CreditsPopupView.Libraries.Any(l => l.Name.Contains(package, StringComparison.OrdinalIgnoreCase) || l.Name.Contains(first, StringComparison.OrdinalIgnoreCase)), package + " is credited");
        }

        foreach (var library in CreditsPopupView.Libraries)
        {
            Assert.Contains(library.Name, popup.LibrariesText, StringComparison.Ordinal);
            Assert.Contains(library.Licence.Replace(' ', '\u00A0'), popup.LibrariesText, StringComparison.Ordinal);
            // A key that comes back unchanged from Localize has no text in the current language.
            Assert.NotEqual(library.RoleKey, library.RoleKey.Localize());
        }

        fixture.Events.KeyDown(Key.Enter);
        fixture.Settle();
        Assert.False(popup.IsOpen);
    }

    /// <summary>The menu's top and its end, where the pages, credits and quit are; rows about a concept carry its icon.</summary>
    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void TheSideMenuIsDrawnToItsEnd(int languageId)
    {
        var fixture = NewFixture(languageId);
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        var menu = fixture.OpenMenu(home);
        // This entry must be absent from the menu, not merely hidden further down.
        Assert.Null(menu.FindEntry("OtherGames"));
        foreach (var (entry, icon) in new[] { ("Notifications", GameIcon.Notifications), ("LanguageCountry", GameIcon.Language), ("Terms", GameIcon.WebPage), ("Credits", GameIcon.Credits) })
        {
            Assert.Equal(icon, menu.FindEntry(entry)!.GetComponentInChildren<GameIconView>()!.Kind);
        }

        UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"menu-top-{Language(languageId)}.png"));
        // Brings the last entry into view, so the second picture shows the end of the menu and the
        // positions read below belong to that scroll state.
        var quit = fixture.InView(menu, "Quit");
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"menu-end-{Language(languageId)}.png"));
        var credits = menu.FindEntry("Credits")!.GetComponentInChildren<GameIconView>()!.GameObject.RectTransform!.WorldRect;
        // Samples the icon's face near its left edge at mid-height, 12% of the width in: an icon
        // 100 wide at X 20 is read at X 32. The tolerance of 0.08 leaves room for shading.
        Platform.UiRenderTests.AssertNear(GameIcons.FaceOf(GameIcon.Credits), shot.GetPixelAtCanvas(new Vector2(credits.X + (credits.Width * 0.12f), credits.Center.Y)), 0.08f);
        // The entry's lower edge has to lie within the scroll area, with one unit allowed for
        // rounding.
        Assert.True(quit.RectTransform!.WorldRect.YMax <= menu.Scroll.GameObject.RectTransform!.WorldRect.YMax + 1);
    }

    /// <summary>
    /// Used for the snapshot file names only: 1 gives "fr" and any other id gives "en", so a third
    /// language would overwrite the English pictures.
    /// </summary>
    private static string Language(int languageId) => languageId == 1 ? "fr" : "en";

    /// <summary>
    /// Registers the fixture for Dispose before anything else can fail, and fixes the screen at
    /// 1600 by 900, the size the snapshots are rendered at. Tests should get their fixtures here
    /// rather than construct them, or they would not be disposed.
    /// </summary>
    private HomeFixture NewFixture(int languageId)
    {
        var fixture = new HomeFixture(languageId);
        fixtures.Add(fixture);
        Display.SetScreenSize(1600, 900);
        new GameObject(fixture.World, "MainThreadUtil").AddComponent<MainThreadUtil>();
        return fixture;
    }

    /// <summary>
    /// Checks that the panel is strictly inside the canvas and the button inside the panel, then
    /// reads one pixel of each. The panel is sampled 40 units from its left edge at mid-height and
    /// the button 150 units from its own, so both points must stay free of text and icons, and the
    /// button must be wider than 150 units.
    /// </summary>
    private static void AssertInsidePanel(Snapshot shot, StandardPopupView popup, Button button, Color color)
    {
        var panel = popup.Panel!.WorldRect;
        Assert.True(panel.Y > 0 && panel.YMax < Display.CanvasHeight, $"panel {panel}");
        Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Center.Y)));
        var rect = button.GameObject.RectTransform!.WorldRect;
        Assert.True(rect.YMax <= panel.YMax && rect.Y >= panel.Y, "the button is on the panel");
        Platform.UiRenderTests.AssertNear(color, shot.GetPixelAtCanvas(new Vector2(rect.X + 150, rect.Center.Y)), 0.08f);
    }

    /// <summary>The packages the game's and the server's projects reference, read from their project files.</summary>
    private static IEnumerable<string> ShippedPackages()
    {
        // Climbs from the test output folder to the first one holding the solution file. Above the
        // root Parent is null, which ends the loop and fails the assertion below.
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Blitzora.slnx")))
        {
            directory = directory.Parent;
        }

        Assert.NotNull(directory);
        // Reads every project under src, so test-only packages outside it need no credit.
        // References without an Include attribute give null and are dropped by OfType, and a
        // package used by several projects is returned once.
        return Directory.GetFiles(Path.Combine(directory.FullName, "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(file => XDocument.Load(file).Descendants("PackageReference"))
            .Select(reference => (string?)reference.Attribute("Include"))
            .OfType<string>()
            .Distinct();
    }

    /// <summary>
    /// A notification service that answers Initialize with the value it was built with and ignores
    /// scheduling, so the tests need no desktop service.
    /// </summary>
    private sealed class FakeService(bool initialized) : ILocalNotificationService
    {
        /// <summary>
        /// Handlers are accepted and dropped: this service never reports an opened notification.
        /// </summary>
        public event Action<string>? OnNotificationOpened
        {
            add { }
            remove { }
        }

        public bool IsInitialized { get; private set; }

        public int BadgeNumber { get; set; }

        /// <summary>
        /// Calls back before returning, with IsInitialized already set, so the callback sees the
        /// final state.
        /// </summary>
        public void Initialize(Action<bool> done)
        {
            IsInitialized = initialized;
            done(initialized);
        }

        public void Schedule(PendingNotification notification)
        {
        }

        public void CancelAllScheduled()
        {
        }

        public void ClearDelivered()
        {
        }

        public void Update(DateTime now)
        {
        }
    }
}
