/*
 * Renders a localized confirmation popup over a home screen to PNG and checks pixels, then closes
 * the popup by a click and renders again. Both views are built in code by template callbacks, and
 * ConfirmPopup keeps references to the parts the test measures or clicks. The expected colours are
 * the same constants the builders use, so changing one moves both sides together. French has to be
 * installed before a view is created, because the builders localize their texts as they run.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Blitzora.Tests.Framework.Navigation;

/// <summary>A confirmation popup over a screen, drawn off-screen, in French.</summary>
[Collection(EngineCollection.Name)]
public sealed class NavigationRenderTests : NavigationTestBase
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");
    private static readonly Color ScreenColor = Color.FromHex("#3C8CDC");
    private static readonly Color PanelColor = Color.FromHex("#F5F3FA");

    /// <summary>
    /// The base constructor has already reset the statics and created the manager by now, so the
    /// localization set here is not wiped by that reset. The test fails at once if language 1
    /// cannot be selected.
    /// </summary>
    public NavigationRenderTests()
    {
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        Assert.True(localization.SetCurrentLanguage(1));
    }

    /// <summary>
    /// The localization instance is static and would otherwise leak French into later tests.
    /// </summary>
    protected override void OnDispose() => LocalizationManager.SetInstance(null);

    [Fact]
    public void PopupDrawsOverTheScreenAndClosesFromItsButton()
    {
        NavigationRegistry.RegisterScreen(new ScreenData { Name = "Home", Template = ViewTemplate.Create<ScreenView>("HomeScreen", BuildScreen) }, isHomeScreen: true);
        NavigationRegistry.RegisterPopup(new PopupData { Name = "Confirm", Template = ViewTemplate.Create<ConfirmPopup>("ConfirmPopup", ConfirmPopup.Build) });
        Manager.ShowScreen("Home");
        // The descriptor is chosen by view type; "quit" is the identifier of this popup, not its
        // registered name.
        var popup = Manager.CreatePopup<ConfirmPopup>("quit")!;
        PopupResult? result = null;
        // Subscribed on the instance before it is shown, so the lambda is in place whichever way
        // the popup closes.
        popup.OnResult += r => result = r;
        popup.Show();
        Host.Step();

        // 101 is the order of the first open popup.
        Assert.Equal(101, popup.GetComponent<Canvas>()!.SortingOrder);
        // A piece of the French sentence, which proves that the key was translated and not shown
        // raw.
        Assert.Contains("mise ne sera pas remboursée", popup.Message!.Content, StringComparison.Ordinal);
        var shot = UiSnapshot.RenderToPng(Host.World, 1600, 900, Path.Combine(OutputDirectory, "navigation-popup-over-screen.png"));

        // The screen shows through the dimmed backdrop; the panel and its dark text sit on top.
        var dimmed = shot.GetPixel(30, 450);
        // Black at 0.6 alpha leaves about 0.4 of the blue: 0.86 becomes roughly 0.35. The upper
        // bound of about 0.52 fails if the backdrop is missing, the lower one of 0.1 if it is
        // opaque.
        Assert.True(dimmed.B < ScreenColor.B * 0.6f && dimmed.B > 0.1f, $"backdrop {dimmed.ToHex()}");
        var panel = popup.Panel!.WorldRect;
        // Sampled 60 units inside the left edge at mid height, where there is neither text nor
        // button: the message starts at 150 and the left button at 180.
        UiRenderNear(PanelColor, shot.GetPixelAtCanvas(new Vector2(panel.X + 60, panel.Center.Y)));
        var message = popup.Message.RectTransform!.WorldRect;
        // Converts canvas units to image pixels, since CountPixels takes pixel bounds while
        // WorldRect is in canvas units.
        var scale = shot.Height / Display.CanvasHeight;
        // The text colour #222233 is at most 0.2 in each channel and the panel about 0.96, so the
        // 0.35 limit counts glyph pixels and leaves the panel out.
        var ink = shot.CountPixels((int)(message.X * scale), (int)(message.Y * scale), (int)(message.XMax * scale), (int)(message.YMax * scale), c => c.R < 0.35f && c.G < 0.35f && c.B < 0.35f);
        Assert.True(ink > 800, $"message ink {ink}");

        // Goes through the event system, so the button's listener is exercised and not just Close.
        Host.World.EventSystem.Click(popup.NoButton!.GameObject);
        Host.Step();
        Assert.Equal(PopupResult.No, result);
        Assert.Empty(PopupView.AllPopups);
        var after = UiSnapshot.RenderToPng(Host.World, 1600, 900, Path.Combine(OutputDirectory, "navigation-screen-after-close.png"));
        // Same pixel as the dimmed check, now back to the plain screen colour because the backdrop
        // went with the popup.
        UiRenderNear(ScreenColor, after.GetPixel(30, 450));
    }

    private static void UiRenderNear(Color expected, Color actual) => Platform.UiRenderTests.AssertNear(expected, actual);

    /// <summary>
    /// Runs as the template callback for each new instance of the screen. The background is created
    /// before the title so that the title is drawn over it.
    /// </summary>
    private static void BuildScreen(GameObject root, ScreenView view)
    {
        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = ScreenColor;

        var title = RectTransform.Create("Title", root);
        title.Place(new Vector2(0.5f, 0f), new Vector2(3000, 400), new Vector2(0, 200), new Vector2(0.5f, 0f));
        var text = title.GameObject.AddComponent<Text>();
        text.Content = "ui.play".Localize();
        text.FontSize = 260;
        text.Bold = true;
        text.Color = Color.White;
        text.Alignment = TextAlignment.MiddleCenter;
        root.AddComponent<BackButtonHandler>();
    }

    private sealed class ConfirmPopup : PopupView
    {
        public RectTransform? Panel { get; private set; }

        public Text? Message { get; private set; }

        public Button? NoButton { get; private set; }

        /// <summary>
        /// Static because the template calls it with the fresh view. The order matters: the
        /// backdrop comes before the panel, so the panel is not dimmed, and Panel must be set
        /// before AddButton, which parents the buttons to it.
        /// </summary>
        public static void Build(GameObject root, ConfirmPopup view)
        {
            view.DefaultResult = PopupResult.No;
            var backdrop = RectTransform.Create("Backdrop", root);
            backdrop.Stretch();
            backdrop.GameObject.AddComponent<Image>().Color = Color.Black.WithAlpha(0.6f);

            view.Panel = RectTransform.Create("Panel", root);
            view.Panel.Place(new Vector2(0.5f, 0.5f), new Vector2(2600, 1500), Vector2.Zero);
            var panelImage = view.Panel.GameObject.AddComponent<Image>();
            panelImage.Shape = ImageShape.RoundedRect;
            panelImage.CornerRadius = 100;
            panelImage.Color = PanelColor;

            var message = RectTransform.Create("Message", view.Panel.GameObject);
            // The bottom inset of 600 keeps the text clear of the buttons, whose top edge lies 450
            // above the panel's bottom (150 margin plus 300 height).
            message.Stretch(left: 150, top: 150, right: 150, bottom: 600);
            view.Message = message.GameObject.AddComponent<Text>();
            view.Message.Content = "game.messages.quit.game".Localize();
            view.Message.FontSize = 150;
            view.Message.WordWrap = true;
            view.Message.Color = Color.FromHex("#222233");
            view.Message.Alignment = TextAlignment.MiddleCenter;

            // With offsets of 620 either side of the centre and a width of 1000, the buttons leave
            // 240 between them and 180 to each edge of the 2600-wide panel.
            view.AddButton("Yes", "ui.yes", new Vector2(-620, -150), Color.FromHex("#28A046"), PopupResult.Yes);
            view.NoButton = view.AddButton("No", "ui.no", new Vector2(620, -150), Color.FromHex("#D23C3C"), PopupResult.No);
            root.AddComponent<BackButtonHandler>();
        }

        private Button AddButton(string name, string key, Vector2 position, Color color, PopupResult result)
        {
            var rect = RectTransform.Create(name, Panel!.GameObject);
            rect.Place(new Vector2(0.5f, 1f), new Vector2(1000, 300), position, new Vector2(0.5f, 1f));
            var image = rect.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.RoundedRect;
            image.CornerRadius = 60;
            image.Color = color;
            var button = rect.GameObject.AddComponent<Button>();
            // The lambda captures this popup and its own result, so each button closes with a
            // different answer.
            button.OnClick.AddListener(() => Close(result));
            var label = RectTransform.Create("Label", rect.GameObject);
            label.Stretch();
            var text = label.GameObject.AddComponent<Text>();
            text.Content = key.Localize();
            text.Bold = true;
            text.FontSize = 140;
            text.Color = Color.White;
            text.Alignment = TextAlignment.MiddleCenter;
            return button;
        }
    }
}
