/*
 * Drives the components that show localized text, pictures and objects inside a headless engine
 * host. The constructor installs an English manager as the shared instance, since the components
 * find it there, and a test that needs other languages installs a new one before it creates its
 * components. Text and images mark a language change and apply it on the next host.Step(), while
 * LocalizeObject switches at once. Log lines are captured for the tests that count lookups.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using static Blitzora.Tests.Localization.LocalizationFixtures;

namespace Blitzora.Tests.Localization;

[Collection(EngineCollection.Name)]
public sealed class LocalizedComponentsTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);
    private readonly List<string> log = [];
    /// <summary>
    /// This has to be the installed instance, because the components listen to that one. A test
    /// that calls Install again must store the result here, or its language changes would go to a
    /// manager nobody listens to.
    /// </summary>
    private LocalizationManager manager;

    public LocalizedComponentsTests()
    {
        manager = Install(Config());
        Log.LineWritten += Capture;
    }

    /// <summary>
    /// The log event is static, so the handler is removed first. The host goes before the statics
    /// are reset, while its components can still reach the manager they subscribed to.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Capture;
        host.Dispose();
        GameStatics.ResetAll();
        Prefs.Store = new MemorySettingsStore();
    }

    [Fact]
    public void Text_ShowsAtOnceAndFollowsTheLanguageOnTheNextFrame()
    {
        var (text, label) = NewText("both");
        Assert.Equal("Play", label.Content);

        manager.SetCurrentLanguage(1);
        // The change just sets a flag; the label keeps the old text until the frame runs.
        Assert.True(text.NeedsUpdate);
        Assert.Equal("Play", label.Content);

        host.Step();
        Assert.Equal("Jouer", label.Content);
        Assert.False(text.NeedsUpdate);
    }

    /// <summary>
    /// Each setter marks the text, and the lookup waits for the frame, so three changes cost one
    /// lookup, with the last key. The second Step shows that an unchanged text is not looked up
    /// again.
    /// </summary>
    [Fact]
    public void Text_ChangesWithinAFrameGiveOneLookup()
    {
        manager = Install(Verbose(Config()));
        var (text, label) = NewText("both");
        text.VerboseLogging = true;
        host.Step();
        // Clears the lines from creation and the first frame, so that the later lookups alone are
        // counted.
        log.Clear();

        text.SetKey("enOnly");
        text.SetKey("caOwn");
        text.SetParameters(["x"]);
        host.Step();
        host.Step();

        var updates = log.Where(l => l.StartsWith("LocalizeText - UpdateText()", StringComparison.Ordinal)).ToList();
        Assert.Equal(["LocalizeText - UpdateText() key=caOwn lang=en text=Hello"], updates);
        Assert.Contains("LocalizeText - SetKey() enOnly", log);
        Assert.Equal("Hello", label.Content);
    }

    /// <summary>
    /// The component's switch is on, but the configuration's is off in the fixtures, which is
    /// enough to keep it silent.
    /// </summary>
    [Fact]
    public void Text_LogsOnlyWhenBothSwitchesAreOn()
    {
        var (text, _) = NewText("both");
        text.VerboseLogging = true;
        text.SetKey("enOnly");
        host.Step();

        Assert.DoesNotContain(log, l => l.StartsWith("LocalizeText", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LocalizeDefaultBehaviour.UseLocalizeKey, "")]
    [InlineData(LocalizeDefaultBehaviour.CustomString, "<missing translation>")]
    public void Text_WithAnEmptyKeyShowsTheDefault(LocalizeDefaultBehaviour behaviour, string expected)
    {
        manager = Install(Config(behaviour));
        var (_, label) = NewText(string.Empty);
        host.Step();

        Assert.Equal(expected, label.Content);
    }

    [Fact]
    public void Text_PluralAndParameters()
    {
        var (text, label) = NewText("coins", "coins.plural");
        // The string "1" is read as a number for the plural choice, so it gives "1 coin".
        text.SetParameters(new List<LocalizeParameter> { new("1") });
        host.Step();
        Assert.Equal("1 coin", label.Content);

        text.SetParameter(0, 3, false);
        host.Step();
        Assert.Equal("3 coins", label.Content);

        // A localized parameter shows the text of its key.
        text.SetKey("two", string.Empty);
        text.SetParameters(new List<LocalizeParameter> { new("both", true), new("enOnly") });
        host.Step();
        Assert.Equal("Play beat enOnly", label.Content);
        // The localized parameter has to be looked up again with the new language, so "Play"
        // becomes "Jouer". "enOnly" is not marked as localized and stays as written.
        manager.SetCurrentLanguage(1);
        host.Step();
        Assert.Equal("Jouer a battu enOnly", label.Content);
    }

    /// <summary>
    /// Valid indexes are 0 and 1 here. Anything outside is ignored without an exception and without
    /// marking the text for an update.
    /// </summary>
    [Fact]
    public void Text_SetParameterOutsideTheListChangesNothing()
    {
        var (text, label) = NewText("two");
        text.SetParameters(new List<LocalizeParameter> { new("Ann"), new("Bob") });
        host.Step();

        text.SetParameter(3, "x", false);
        text.SetParameter(-1, (object)5, false);

        Assert.False(text.NeedsUpdate);
        Assert.Equal(2, text.CountParameters());
        Assert.Null(text.GetParameter(2));
        Assert.Equal("Ann beat Bob", label.Content);
    }

    /// <summary>
    /// Strings overwrite the list position by position, so one string leaves "b" and "c" in place,
    /// and strings beyond the end are appended. The list never shrinks this way. An overwritten
    /// entry also loses its localize mark, or "Ann" would be looked up as a key.
    /// </summary>
    [Fact]
    public void Text_SetParametersFromStringsReplacesAndAppendsButKeepsTheRest()
    {
        var (text, label) = NewText("two");
        Assert.Equal(0, text.CountParameters());
        text.SetParameters(new List<LocalizeParameter> { new("a", true), new("b"), new("c") });

        text.SetParameters(["Ann"]);
        Assert.Equal(["Ann", "b", "c"], text.GetParameters()!.Select(p => p.Value));
        Assert.False(text.GetParameter(0)!.Localize);

        text.SetParameters(["Ann", "Bob", "Cy", "Di"]);
        Assert.Equal(4, text.CountParameters());
        // A null value is shown as empty text, so the placeholder disappears instead of causing a
        // failure.
        text.SetParameter(1, (object?)null, false);
        host.Step();
        Assert.Equal("Ann beat ", label.Content);
    }

    [Fact]
    public void Text_CaseOptions()
    {
        var (text, label) = NewText("frOnly");
        manager.SetCurrentLanguage(1);
        text.ToUpper = true;
        host.Step();
        Assert.Equal("SEULEMENT EN FRANÇAIS", label.Content);

        text.SetKey("two");
        text.ToUpper = false;
        text.FirstCharToUpper = true;
        // The French text begins with "{0}", so the capital can only come from changing the case
        // after the parameters are filled in: "élise" becomes "Élise".
        text.SetParameters(["élise", "Bob"]);
        host.Step();
        Assert.Equal("Élise a battu Bob", label.Content);
    }

    [Fact]
    public void Text_InactiveDuringAChangeRefreshesWhenActiveAgain()
    {
        var (text, label) = NewText("both");
        text.GameObject.SetActive(false);
        manager.SetCurrentLanguage(1);
        host.Step();
        Assert.Equal("Play", label.Content);

        // Activation brings the label up to date at once, with no frame in between, so a stale
        // text is not shown first.
        text.GameObject.SetActive(true);
        Assert.Equal("Jouer", label.Content);

        // Unsubscribed while inactive, subscribed again now.
        text.GameObject.SetActive(false);
        manager.SetCurrentLanguage(2);
        Assert.False(text.NeedsUpdate);
    }

    /// <summary>
    /// Both components hold the same list object afterwards, not two equal copies, so a change made
    /// to the list itself is seen by both.
    /// </summary>
    [Fact]
    public void Text_CopyValuesSharesTheParameterList()
    {
        var (source, _) = NewText("two", "coins.plural");
        source.SetParameters(["Ann", "Bob"]);
        var (copy, label) = NewText("both");

        copy.CopyValues(source);
        host.Step();

        Assert.Same(source.GetParameters(), copy.GetParameters());
        Assert.Equal(("two", "coins.plural"), (copy.GetKey(), copy.GetPluralKey()));
        Assert.Equal("Ann beat Bob", label.Content);
    }

    /// <summary>
    /// The label does not exist when LocalizeText is added to an active object, so the component
    /// has to look for it again when it updates.
    /// </summary>
    [Fact]
    public void Text_FoundEvenWhenAddedBeforeItsElement()
    {
        var go = new GameObject(host.World, "Label");
        var text = go.AddComponent<LocalizeText>();
        var label = go.AddComponent<Text>();
        text.SetKey("both");
        host.Step();

        Assert.Equal("Play", label.Content);
    }

    [Fact]
    public void Image_ShowsTheLanguagesPictureOrTheDefault()
    {
        var english = new Sprite(1, 1, [0, 0, 255, 255], "en");
        var french = new Sprite(1, 1, [255, 0, 0, 255], "fr");
        var go = new GameObject(host.World, "Flag");
        // The object stays inactive until the image and the sprite list are set, because the
        // component takes the picture already on the image as its default when it wakes.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        image.Sprite = english;
        var localized = go.AddComponent<LocalizeImage>();
        // The first entry for French has no picture and is passed over for the second one.
        localized.Sprites = [new LocalizedSprite(1, null), new LocalizedSprite(1, french), new LocalizedSprite(11, english)];
        go.SetActive(true);

        Assert.Same(english, localized.DefaultSprite);
        Assert.Same(english, image.Sprite);

        manager.SetCurrentLanguage(1);
        Assert.Same(english, image.Sprite);
        host.Step();
        Assert.Same(french, image.Sprite);

        // An entry for the language without a picture falls to the default.
        localized.Sprites = [new LocalizedSprite(1, null)];
        localized.UpdateImage();
        Assert.Same(english, image.Sprite);
    }

    /// <summary>
    /// An entry for the current language is tried first, then one for the default language, and
    /// with neither every listed object is off.
    /// </summary>
    [Fact]
    public void Object_SwitchesAtOnceAndFallsBackToTheDefaultLanguage()
    {
        manager = Install(Config(LocalizeDefaultBehaviour.UseLocalizeKey, English, French, Spanish), DeviceLanguage.German);
        var root = new GameObject(host.World, "Root");
        var fr = new GameObject(host.World, "fr", root);
        var en = new GameObject(host.World, "en", root);
        var localized = root.AddComponent<LocalizeObject>();
        localized.Objects = [new LocalizedObject(1, fr), new LocalizedObject(2, en)];
        host.Step();
        Assert.Equal((false, true), (fr.ActiveSelf, en.ActiveSelf));

        manager.SetCurrentLanguage(1);
        Assert.Equal((true, false), (fr.ActiveSelf, en.ActiveSelf));

        // No Spanish entry: the device language (German) is not configured, so the first language's entry shows.
        manager.SetCurrentLanguage(3);
        Assert.Equal((false, true), (fr.ActiveSelf, en.ActiveSelf));

        // Spanish is current and English is the default, and neither is listed now, so the French
        // object goes off and is not kept as a last choice.
        localized.Objects = [new LocalizedObject(1, fr)];
        localized.UpdateObjects();
        Assert.False(fr.ActiveSelf);

        // Without the fallback, Spanish finds no entry and both objects go off, although English
        // is listed.
        localized.FallbackToDefaultLanguage = false;
        localized.Objects = [new LocalizedObject(1, fr), new LocalizedObject(2, en)];
        localized.UpdateObjects();
        Assert.Equal((false, false), (fr.ActiveSelf, en.ActiveSelf));
    }

    /// <summary>
    /// The default language follows the device, not the order of the list: French shows for Spanish
    /// although English is configured first.
    /// </summary>
    [Fact]
    public void Object_FallbackUsesTheDeviceLanguage()
    {
        manager = Install(Config(LocalizeDefaultBehaviour.UseLocalizeKey, English, French, Spanish), DeviceLanguage.French, "FR");
        manager.SetCurrentLanguage(3);
        var root = new GameObject(host.World, "Root");
        var fr = new GameObject(host.World, "fr", root);
        var en = new GameObject(host.World, "en", root);
        root.AddComponent<LocalizeObject>().Objects = [new LocalizedObject(1, fr), new LocalizedObject(2, en)];
        host.Step();

        Assert.Equal((true, false), (fr.ActiveSelf, en.ActiveSelf));
    }

    /// <summary>
    /// Unlike a text, this component does not catch up when it is activated again; it keeps the
    /// English choice until the next change. The switched objects stand outside the holder, so
    /// deactivating it does not touch them.
    /// </summary>
    [Fact]
    public void Object_InactiveDuringAChangeKeepsItsChoice()
    {
        var holder = new GameObject(host.World, "Holder");
        var root = new GameObject(host.World, "Root", holder);
        var fr = new GameObject(host.World, "fr");
        var en = new GameObject(host.World, "en");
        var shared = new GameObject(host.World, "shared");
        root.AddComponent<LocalizeObject>().Objects = [new LocalizedObject(1, fr), new LocalizedObject(2, en), new LocalizedObject(1, shared), new LocalizedObject(11, shared)];
        host.Step();
        Assert.Equal((false, true, false), (fr.ActiveSelf, en.ActiveSelf, shared.ActiveSelf));

        holder.SetActive(false);
        manager.SetCurrentLanguage(1);
        holder.SetActive(true);
        Assert.Equal((false, true), (fr.ActiveSelf, en.ActiveSelf));

        // An object listed for two languages stays on for either of them.
        manager.SetCurrentLanguage(11);
        Assert.Equal((false, false, true), (fr.ActiveSelf, en.ActiveSelf, shared.ActiveSelf));
    }

    /// <summary>
    /// The result tells whether the language changed: true for the switch to French, false when
    /// French is already current and false for an id that is not configured.
    /// </summary>
    [Fact]
    public void Switcher_ChangesTheLanguage()
    {
        var (_, label) = NewText("both");
        var switcher = new GameObject(host.World, "Button").AddComponent<LanguageSwitcher>();

        Assert.True(switcher.SetLanguageById(1));
        Assert.False(switcher.SetLanguageById(1));
        Assert.False(switcher.SetLanguageById(42));
        host.Step();
        Assert.Equal("Jouer", label.Content);
    }

    private static LocalizationConfig Verbose(LocalizationConfig config)
    {
        config.VerboseLogging = true;
        return config;
    }

    /// <summary>
    /// Manager only builds; SetInstance makes the result the one the components use. Call it before
    /// creating the components of a test.
    /// </summary>
    private LocalizationManager Install(LocalizationConfig config, DeviceLanguage device = DeviceLanguage.English, string region = "")
    {
        var created = Manager(config, device: device, region: region);
        LocalizationManager.SetInstance(created);
        return created;
    }

    private (LocalizeText Text, Text Label) NewText(string key, string pluralKey = "")
    {
        var go = new GameObject(host.World, "Label " + key);
        var label = go.AddComponent<Text>();
        // Kept inactive while the keys are set, so the component wakes with both in place and the
        // label is filled without a frame.
        go.SetActive(false);
        var text = go.AddComponent<LocalizeText>();
        text.Key = key;
        text.PluralKey = pluralKey;
        go.SetActive(true);
        return (text, label);
    }

    private void Capture(LogLevel level, string line) => log.Add(line);
}
