/*
 * Renders the standard popups and the waiting overlay over a plain blue screen, saves each picture
 * as a PNG and samples its pixels. The nested Fixture builds the world on top of PopupTestBase,
 * paints the background and opens a popup from a short kind name. Cases pairs those names with the
 * language ids, so a new kind needs both an entry there and an arm in OpenPopup. The pixel limits
 * are worked out from ScreenColor, which is what shows wherever no popup covers the screen.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.App;

/// <summary>Each standard popup drawn off-screen over a screen, in English and in French.</summary>
[Collection(EngineCollection.Name)]
public sealed class StandardPopupRenderTests
{
    /// <summary>
    /// File names carry the kind and the language, so cases do not overwrite each other, while a
    /// second run reuses the same names.
    /// </summary>
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    private static readonly Color ScreenColor = Color.FromHex("#3C8CDC");

    /// <summary>
    /// Eight kinds in two languages make 16 cases; id 2 is English and id 1 is French.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "confirm-small", "confirm-medium", "confirm-big", "error", "input", "yesno", "moretoken", "nocoin" })
        {
            data.Add(kind, 2);
            data.Add(kind, 1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Renders(string kind, int languageId)
    {
        using var fixture = new Fixture(languageId);
        var popup = fixture.OpenPopup(kind);
        var language = languageId == 1 ? "fr" : "en";
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"popup-{kind}-{language}.png"));

        // The screen shows dimmed round the panel; the panel is drawn in its own colour.
        var dimmed = shot.GetPixel(20, 450);
        // The background's blue is 0xDC, or 220 / 255 = 0.86, so the pixel must lie between 0.1
        // and about 0.52. An undimmed screen is too bright and a solid black backdrop too dark.
        Assert.True(dimmed.B < ScreenColor.B * 0.6f && dimmed.B > 0.1f, $"backdrop {dimmed.ToHex()}");
        var panel = popup.Panel!.WorldRect;
        Assert.True(panel.Height < Display.CanvasHeight, $"panel {panel.Height}");
        // The panel rectangle is in canvas units, not picture pixels, hence the canvas lookup. The
        // point lies 40 units inside the left edge at mid-height, away from the centred content.
        var edge = shot.GetPixelAtCanvas(new Vector2(panel.X + 40, panel.Center.Y));
        Platform.UiRenderTests.AssertNear(PopupWidgets.PanelColor, edge);
    }

    [Theory]
    [InlineData(1, "fr")]
    [InlineData(2, "en")]
    public void TheWaitingOverlayDimsEverythingAndShowsItsText(int languageId, string language)
    {
        using var fixture = new Fixture(languageId);
        // This call creates the loader, so LoaderView.Instance is read only after it; the view
        // must start hidden.
        GameComposition.CreatePersistentViews();
        var loader = Kelvane.Utilities.LoaderView.Instance!;
        Assert.False(loader.IsShown);
        loader.Show("ui.reconnecting".Localize(), 0, 1);
        // Gives the overlay 0.3 seconds to appear before the picture is taken.
        fixture.Run(0.3);
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, $"loader-{language}.png"));
        var dimmed = shot.GetPixel(20, 20);
        Assert.True(dimmed.B < ScreenColor.B * 0.6f && dimmed.B > 0.1f, $"backdrop {dimmed.ToHex()}");
        // Only near-white pixels count as text. The blue background cannot pass, since its red is
        // 0x3C, about 0.24, and dimming lowers it further.
        Assert.True(shot.CountPixels(300, 480, 1300, 600, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 200, "text ink");
    }

    private sealed class Fixture : PopupTestBase
    {
        /// <summary>
        /// The base constructor runs first and provides Host. The background is stretched over the
        /// whole canvas so that pixels near the border show ScreenColor.
        /// </summary>
        public Fixture(int languageId)
            : base(languageId)
        {
            var screen = Canvas.Create("Screen", 0, Host.World);
            var bg = RectTransform.Create("Background", screen.GameObject);
            bg.Stretch();
            bg.GameObject.AddComponent<Image>().Color = ScreenColor;
        }

        public World World => Host.World;

        public void Run(double seconds) => Host.Run(seconds);

        /// <summary>
        /// Texts are set in the callback given to Open. The step at the end runs one more frame
        /// before the caller measures or draws the popup, and an unknown kind throws.
        /// </summary>
        public StandardPopupView OpenPopup(string kind)
        {
            StandardPopupView popup = kind switch
            {
                "confirm-small" => Open<ConfirmPopupView>("google_association_succeeded", p => p.SetContent("popup.associate.google.success".Localize())),
                "confirm-medium" => Open<ConfirmPopupView>("rules_frenzyMode", p =>
                {
                    p.SetTitle("mode.frenzy.help.title".Localize());
                    p.SetContent("mode.frenzy.help.desc".Localize() + "<br><br>" + "mode.chaos.help.desc".Localize());
                }),
                "confirm-big" => Open<ConfirmPopupView>("cgu", p =>
                {
                    p.SetIsSkippable(false);
                    p.SetTitle("cguPopup.title".Localize());
                    // Four texts are joined to make content long enough for the big layout.
                    p.SetContent(string.Join("<br><br>", "cguPopup.content".Localize(), "mode.frenzy.help.desc".Localize(), "mode.chaos.help.desc".Localize(), "mode.friends.help.desc".Localize()));
                    p.SetContentAlignment(TextAlignment.MiddleLeft);
                    p.SetButtonLabel("popup.cgu.yes".Localize());
                }),
                "error" => Open<ErrorPopupView>("connection_failed", p =>
                {
                    p.SetContent("errors.connection_failed".Localize());
                    // The code the game itself would show for this error.
                    p.SetCode(Kelvane.Tracker.TrackerManager.GetErrorCode("connection_failed"));
                }),
                "input" => OpenInput(),
                "yesno" => Open<YesNoPopupView>("click_leave_game", p => p.SetContent("game.messages.quit.game".Localize())),
                "moretoken" => OpenMoreToken(),
                "nocoin" => Open<NoCoinPopupView>("no_coins"),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
            Host.Step();
            return popup;
        }

        private MoreTokenPopupView OpenMoreToken()
        {
            var credits = UserManager.Instance.Credits;
            // The credits are set before opening: no token left out of three, the state in which
            // the popup offers a reload.
            credits.NbToken = 0;
            credits.MaxToken = 3;
            credits.RefillPrice = 60;
            return Open<MoreTokenPopupView>("more_token");
        }

        private InputPopupView OpenInput()
        {
            var popup = Open<InputPopupView>("enter_pseudo", p =>
            {
                p.SetContent("tuto.step5.label".Localize());
                p.SetPlaceholder("text.input.comment".Localize());
                p.SetContentType(InputContentType.Alphanumeric);
                p.SetCheckers([new MinSizeChecker { MinSize = 3, Error = "tuto.step5.tip".Localize(3) }]);
            });
            // "Zé" has two characters against a minimum of three, so the picture includes the
            // error message. It is typed rather than preset because the message appears only after
            // typing.
            Events.TypeText("Zé");
            Settle();
            return popup;
        }
    }
}
