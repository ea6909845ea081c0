/*
 * Draws the avatars, the home screen with and without its side menu, and the language chooser into
 * PNG files, then samples a few pixels to prove that the main parts were drawn. A test sets the
 * user's data and the window size first, lets the host run until the views have settled, and then
 * renders the world. The sample points come from the rectangles of the live objects, so they
 * follow the layout. The images are there to be looked at; no stored picture is compared.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>The mascots, the home screen and the side menu drawn off-screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeRenderTests
{
    /// <summary>
    /// The pictures go next to the test binaries and take fixed names, so a new run replaces the
    /// former ones.
    /// </summary>
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void EveryEvolutionIsDrawnInItsColourWithCoversAndGhost()
    {
        using var fixture = new AvatarFixture();
        var screen = Canvas.Create("Screen", 0, fixture.World).GameObject;
        var bg = RectTransform.Create("Background", screen);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = Color.FromHex("#2B1B66");

        var avatars = new List<Avatar>();
        // Lays the avatars out six to a row. For i = 7 the column is 1 and the row 1, so evolution
        // 8 stands at (1020, 1150) with hue 147.
        for (var i = 0; i < AvatarResources.MaxEvolution; i++)
        {
            var avatar = Avatar.Create(i + 1, screen, i * 21);
            // A still avatar keeps the sample points below on the same part of the body.
            avatar.Animated = false;
            var column = i % 6;
            var row = i / 6;
            avatar.GameObject.RectTransform!.Place(new Vector2(0, 0), Avatar.DefaultSize * 1.4f, new Vector2(300 + (column * 720), 250 + (row * 900)), new Vector2(0, 0));
            avatars.Add(avatar);
        }

        avatars[0].SetLocalPlayer();
        avatars[2].ShowCrown();
        avatars[5].ShowDonkey();
        avatars[7].ShowCrown();
        // The ghost is translucent, so the background shows through it and its pixels would not
        // match its own colour. The loop below leaves it out for that reason.
        avatars[7].SetGhost();
        fixture.Step();

        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, "home-avatars.png"));

        // The middle of each body is drawn in the avatar's own colour.
        foreach (var avatar in avatars.Where(a => !a.IsGhost))
        {
            var rect = avatar.Image!.RectTransform.WorldRect;
            // The point lies 12% across and 30% along the image's rectangle, which must fall on
            // the tinted body for the evolutions in use. New artwork could move that spot.
            var pixel = shot.GetPixelAtCanvas(new Vector2(rect.X + (rect.Width * 0.12f), rect.Y + (rect.Height * 0.3f)));
            Platform.UiRenderTests.AssertNear(avatar.CurrentColor, pixel);
        }
    }

    [Theory]
    [InlineData(2, false, 1600)]
    [InlineData(1, false, 1600)]
    [InlineData(2, true, 1600)]
    [InlineData(1, true, 1600)]
    [InlineData(1, false, 1200)]
    [InlineData(2, false, 2100)]
    public void TheHomeScreenAndItsSideMenu(int languageId, bool menu, int width)
    {
        using var fixture = new HomeFixture(languageId);
        // The size is set before the home screen is created, so the layout is built for this width
        // from the start.
        Display.SetScreenSize(width, 900);
        HomeAvatarTests.SetCredits(coins: 12450, tokens: 2, max: 3, waitSeconds: 754);
        var profile = UserManager.Instance.Profile;
        profile.Pseudo = "Zibbo";
        profile.Evol = 6;
        profile.Color = 200;
        UserManager.Instance.XP.Level = 7;
        // Two missions not yet seen make the badge appear; the check on the badge colour below
        // depends on it.
        UserManager.Instance.Missions.SetData([HomeFixture.Mission(1), HomeFixture.Mission(2)]);
        var home = fixture.ArriveHome();
        home.PlayerAvatar!.Animated = false;
        DrawerMenuPopupView? drawer = null;
        if (width == 2100)
        {
            // The keyboard's focus ring, on the missions button.
            fixture.Events.KeyDown(Key.Tab);
            fixture.Events.KeyDown(Key.Tab);
        }

        if (menu)
        {
            drawer = fixture.OpenMenu(home);
        }

        // Half a second lets the drawer finish sliding in; caught on the way, its panel would not
        // be at x = 0.
        fixture.Run(0.5);
        var language = languageId == 1 ? "fr" : "en";
        // The standard width adds nothing to the name, so 1200 gives a name such as
        // home-screen-fr-1200.png.
        var suffix = width == 1600 ? string.Empty : "-" + width.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var shot = UiSnapshot.RenderToPng(fixture.World, width, 900, Path.Combine(OutputDirectory, $"home-{(menu ? "menu" : "screen")}-{language}{suffix}.png"));

        var play = home.PlayButton.GameObject.RectTransform!.WorldRect;
        var badge = home.MissionsButton.GameObject.FindChild("NewBadge")!.RectTransform!.WorldRect;
        if (drawer == null)
        {
            Platform.UiRenderTests.AssertNear(PopupWidgets.PrimaryColor, shot.GetPixelAtCanvas(new Vector2(play.X + 120, play.Center.Y)), 0.08f);
            Platform.UiRenderTests.AssertNear(HomeWidgets.BadgeColor, shot.GetPixelAtCanvas(new Vector2(badge.Center.X, badge.Y + 30)), 0.08f);
            // More than 2000 nearly white pixels stand as proof that the labels were drawn,
            // whatever the language.
            Assert.True(shot.CountPixels(0, 0, width, 900, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 2000, "white labels");

            // Nothing of the top bar runs off the window, whatever its shape.
            foreach (var rect in new[] { home.Tokens.GameObject.RectTransform!.WorldRect, home.OptionsButton.GameObject.RectTransform!.WorldRect, home.LeaderboardButton.GameObject.RectTransform!.WorldRect })
            {
                // Rectangles are in canvas units, so they are compared with the canvas width and
                // not with the window's pixels.
                Assert.True(rect.X >= 0 && rect.X + rect.Width <= Display.CanvasWidth, $"{rect} in {Display.CanvasWidth}");
            }
        }
        else
        {
            // The drawer covers the left; the home screen shows dimmed on the right.
            var panel = drawer.GameObject.FindChild("Drawer")!.RectTransform!.WorldRect;
            Assert.Equal(0, panel.X, 1);
            Platform.UiRenderTests.AssertNear(Color.FromHex("#FBFAFF"), shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Y + 40)));
            // This one is read in window pixels: 10 from the right edge and halfway down the 900.
            // A blue channel below that of the plain background shows the dimming.
            var right = shot.GetPixel(width - 10, 450);
            Assert.True(right.B < HomeWidgets.Background.B, $"dimmed {right.ToHex()}");
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    public void TheLanguageChooser(int languageId)
    {
        using var fixture = new HomeFixture(languageId);
        // A static setting shared by the whole process, hence the finally block that clears it
        // even when a check fails.
        AppSettings.CountriesByLanguage = new Dictionary<string, string[]> { ["en"] = ["GB", "US"], ["fr"] = ["FR", "BE"] };
        try
        {
            UserManager.Instance.Profile.LanguageCode = languageId == 1 ? "fr" : "en";
            // Both countries are listed for their language, so the picture shows a real country
            // and not the XX used when there is no match.
            UserManager.Instance.Profile.CountryCode = languageId == 1 ? "BE" : "US";
            fixture.ArriveHome().PlayerAvatar!.Animated = false;
            // The popup is created directly, without passing through the home screen's menu.
            var chooser = fixture.Manager.CreatePopup<LanguageCountryPopupView>("language_country")!;
            chooser.Show();
            fixture.Run(0.5);
            var language = languageId == 1 ? "fr" : "en";
            var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"home-language-{language}.png"));
            var panel = chooser.Panel!.WorldRect;
            Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Center.Y)));
            var apply = chooser.ApplyButton.GameObject.RectTransform!.WorldRect;
            Platform.UiRenderTests.AssertNear(PopupWidgets.PrimaryColor, shot.GetPixelAtCanvas(new Vector2(apply.X + 150, apply.Center.Y)), 0.08f);
        }
        finally
        {
            AppSettings.CountriesByLanguage = null;
        }
    }

    /// <summary>
    /// Opens just the host's world and step to the tests, since drawing avatars needs none of the
    /// home screen's set-up.
    /// </summary>
    private sealed class AvatarFixture : PopupTestBase
    {
        public World World => Host.World;

        public void Step() => Host.Step();
    }
}
