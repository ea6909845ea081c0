/*
 * Draws a popup canvas over a coloured screen twice from the same labels, first in French and then
 * in English, and checks both the strings and the pixels. Label creates the text objects and gives
 * them their keys; the strings then follow the language held by the shared LocalizationManager.
 * The host is stepped after the labels are built and again after the language switch, before texts
 * are read or a snapshot is taken. The locale and the manager are static state, so Dispose resets
 * the statics once the test ends.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Blitzora.Tests.Localization;

/// <summary>The shipped French texts drawn with the game font: accents, apostrophes and no-break spaces all have glyphs.</summary>
[Collection(EngineCollection.Name)]
public sealed class LocalizedTextRenderTests : IDisposable
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    /// <summary>
    /// xUnit calls this after the test, whether it passed or failed. The fresh memory store keeps
    /// preferences written here out of the next test.
    /// </summary>
    public void Dispose()
    {
        GameStatics.ResetAll();
        Prefs.Store = new MemorySettingsStore();
    }

    [Fact]
    public void PopupOverAScreenInFrenchThenEnglish()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        // The order matters: the French locale is in place before the old instance is dropped, so
        // the manager fetched next starts on language id 1.
        LocalizationManager.DeviceLocale = new FixedDeviceLocale(DeviceLanguage.French, "FR");
        LocalizationManager.SetInstance(null);
        var manager = LocalizationManager.Instance;
        Assert.Equal(1, manager.GetCurrentLanguage()!.LanguageId);

        var screen = Canvas.Create("Screen");
        var background = RectTransform.Create("Background", screen.GameObject);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Color.FromBytes(70, 110, 200);
        var title = Label(screen.GameObject, "Title", new Vector2(0.5f, 0f), new Vector2(3800, 300), new Vector2(0, 120), "mode.title", 150, Color.White);

        var popup = Canvas.Create("Popup", 101);
        var panel = RectTransform.Create("Panel", popup.GameObject);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(3200, 1900), Vector2.Zero);
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRect;
        panelImage.CornerRadius = 100;
        panelImage.Color = Color.FromBytes(250, 248, 240);
        var heading = Label(panel.GameObject, "Heading", new Vector2(0.5f, 0f), new Vector2(3000, 260), new Vector2(0, 80), "mode.chaos.help.title", 140, Color.Black);
        heading.ToUpper = true;
        Label(panel.GameObject, "Body", new Vector2(0.5f, 0f), new Vector2(2900, 900), new Vector2(0, 380), "mode.chaos.help.desc", 90, Color.Black);
        var reward = Label(panel.GameObject, "Reward", new Vector2(0.5f, 0f), new Vector2(2900, 200), new Vector2(0, 1330), "message.dialog.video_reward.plural", 90, Color.FromBytes(30, 120, 40));
        // Set once and not repeated after the switch: the 12 must reappear in the English sentence
        // from the same parameters.
        reward.SetParameters(["12"]);
        Label(panel.GameObject, "Button", new Vector2(0.5f, 1f), new Vector2(1200, 220), new Vector2(0, -80), "popup.cgu.yes", 110, Color.FromBytes(200, 40, 40));
        host.Step();

        Assert.Equal("Choisis un mode de jeu", title.CurrentText);
        // The escape is a no-break space before the exclamation mark; an ordinary space in the
        // table would fail this comparison.
        Assert.Equal("Merci d'avoir regardé\u00A0! Tu gagnes 12 pièces de plus.", reward.CurrentText);
        Directory.CreateDirectory(OutputDirectory);
        var french = UiSnapshot.RenderToPng(host.World, 1600, 900, Path.Combine(OutputDirectory, "localized-popup-fr.png"));

        // Language 2 is English. No label is touched here, so the new strings asserted below come
        // from the manager's change alone.
        manager.SetCurrentLanguage(2);
        host.Step();
        Assert.Equal("CHAOS", heading.CurrentText);
        Assert.Equal("Thanks for watching! You get 12 extra coins.", reward.CurrentText);
        var english = UiSnapshot.RenderToPng(host.World, 1600, 900, Path.Combine(OutputDirectory, "localized-popup-en.png"));

        Assert.True(File.Exists(Path.Combine(OutputDirectory, "localized-popup-fr.png")));
        // Different dark pixel counts show that the drawn glyphs changed, not just the CurrentText
        // values.
        Assert.NotEqual(Ink(french), Ink(english));
    }

    /// <summary>
    /// Counts near-black pixels over the whole frame. The black heading and body qualify; the
    /// reward text does not, since its green is 120/255, about 0.47, nor does the button label,
    /// with red at about 0.78.
    /// </summary>
    private static int Ink(Snapshot shot) => shot.CountPixels(0, 0, shot.Width, shot.Height, c => c.R < 0.3f && c.G < 0.3f && c.B < 0.3f);

    /// <summary>
    /// Puts Text and LocalizeText on one object and returns the latter. The last argument to Place
    /// reuses the anchor's Y, so a label anchored at 0 is laid out from the panel's top edge and
    /// one anchored at 1 from its bottom edge, where the button's offset of -80 lifts it inwards.
    /// </summary>
    private static LocalizeText Label(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, string key, float fontSize, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, offset, new Vector2(0.5f, anchor.Y));
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        var localized = rect.GameObject.AddComponent<LocalizeText>();
        localized.SetKey(key);
        return localized;
    }
}
