/*
 * Covers LocalizationManager: text lookup with its fallbacks, plurals and formatting, the choice
 * and saving of the current language, and edits to the language list. Most tests take a manager
 * from LocalizationFixtures and call it directly; the test of the string extensions installs it as
 * the shared instance first. Events and settings are partly static, so handlers are removed in
 * finally blocks and the rest is reset after each test. The ids used throughout are 2 for English,
 * 1 for French, 11 for Canadian French and 3 for Spanish.
 */
using Blitzora.Platform;
using Kelvane.Localization;
using static Blitzora.Tests.Localization.LocalizationFixtures;

namespace Blitzora.Tests.Localization;

[Collection(EngineCollection.Name)]
public sealed class LocalizationManagerTests : IDisposable
{
    public void Dispose()
    {
        GameStatics.ResetAll();
        Prefs.Store = new MemorySettingsStore();
    }

    /// <summary>
    /// For target 11, "caOwn" has its own text, "frOnly" comes from base French (1), and "enOnly"
    /// from the first configured language, English. For target 2, "frOnly" gives the key itself,
    /// because English is already the last step and French is not tried.
    /// </summary>
    [Theory]
    [InlineData(11, "caOwn", "Allô")]
    [InlineData(11, "frOnly", "Seulement en français")]
    [InlineData(11, "enOnly", "English only")]
    [InlineData(1, "enOnly", "English only")]
    [InlineData(2, "frOnly", "frOnly")]
    [InlineData(11, "nowhere", "nowhere")]
    [InlineData(1, "both", "Jouer")]
    public void Lookup_FollowsRegionalThenBaseThenFirstLanguage(int target, string key, string expected)
    {
        var manager = Manager();
        var language = manager.GetLanguages().Single(l => l.LanguageId == target);

        Assert.Equal(expected, manager.Localize(key, language));
    }

    [Fact]
    public void Lookup_FirstItemOfARepeatedKeyWins()
    {
        var manager = Manager();
        manager.SetCurrentLanguage(1);

        Assert.Equal("Jouer", manager.Localize("both"));
    }

    /// <summary>
    /// Items with the same key are not merged. The first "k" has English text alone, so the French
    /// text in the second is never reached. French is put first in the list here, so there is no
    /// English fallback to hide the result.
    /// </summary>
    [Fact]
    public void Lookup_RepeatedKeyWithoutTextInFirstItemStaysMissing()
    {
        var data = Data(("k", [(2, "first")]), ("k", [(1, "second")]));
        var manager = Manager(Config(LocalizeDefaultBehaviour.UseLocalizeKey, French, English), data, DeviceLanguage.French);

        Assert.Equal(1, manager.GetCurrentLanguage()!.LanguageId);
        Assert.False(manager.HasLocalization("k"));
        Assert.Equal("k", manager.Localize("k", manager.GetLanguages()[0]));
    }

    /// <summary>
    /// A null key under UseLocalizeKey gives an empty string, not null, so callers can show the
    /// result directly. Parameters must not change the default, hence the second call.
    /// </summary>
    [Theory]
    [InlineData(LocalizeDefaultBehaviour.UseLocalizeKey, "missing.key", "missing.key")]
    [InlineData(LocalizeDefaultBehaviour.UseLocalizeKey, null, "")]
    [InlineData(LocalizeDefaultBehaviour.UseLocalizeKey, "", "")]
    [InlineData(LocalizeDefaultBehaviour.EmptyString, "missing.key", "")]
    [InlineData(LocalizeDefaultBehaviour.CustomString, "missing.key", "<missing translation>")]
    [InlineData(LocalizeDefaultBehaviour.CustomString, "", "<missing translation>")]
    public void MissingText_GivesTheConfiguredDefault(LocalizeDefaultBehaviour behaviour, string? key, string expected)
    {
        var manager = Manager(Config(behaviour));

        Assert.Equal(expected, manager.Localize(key));
        Assert.Equal(expected, manager.Localize(key, ["with", "parameters"]));
    }

    [Fact]
    public void NoTargetLanguage_GivesTheDefault()
    {
        var manager = Manager();

        // The cast selects the overload that takes a language. A null language gives the default
        // and does not fall back to the current one.
        Assert.Equal("both", manager.Localize("both", (Language?)null));
    }

    /// <summary>
    /// The first parameter that can be read as a number picks the form, and in these cases a value
    /// above 1 takes the plural. "abc" is skipped, so 5 decides and gives "abc coins", while the
    /// string "1" counts as a number and wins over the 5 after it. Zero and negative numbers take
    /// the singular text.
    /// </summary>
    [Theory]
    [InlineData(new object[] { 2 }, "2 coins")]
    [InlineData(new object[] { 1 }, "1 coin")]
    [InlineData(new object[] { 0 }, "0 coin")]
    [InlineData(new object[] { -4 }, "-4 coin")]
    [InlineData(new object[] { "abc", 5 }, "abc coins")]
    [InlineData(new object[] { "1", 5 }, "1 coin")]
    [InlineData(new object[] { 1.5 }, "1.5 coins")]
    public void Plural_FirstNumericParameterDecides(object[] parameters, string expected)
    {
        var manager = Manager();

        Assert.Equal(expected, manager.Localize("coins", "coins.plural", parameters));
    }

    [Fact]
    public void Plural_IgnoredWithoutParametersOrPluralKey()
    {
        var manager = Manager();

        Assert.Equal("{0} coin", manager.Localize("coins", "coins.plural"));
        // An empty plural key leaves the singular text even for 3.
        Assert.Equal("3 coin", manager.Localize("coins", string.Empty, [3]));
    }

    /// <summary>
    /// The culture comes from the language passed in, not from the current one: English is current
    /// throughout, yet 1.5 in French reads "1,5".
    /// </summary>
    [Fact]
    public void Parameters_AreFormattedInTheLanguagesCulture()
    {
        var manager = Manager();
        var french = manager.GetLanguages().Single(l => l.LanguageId == 1);

        Assert.Equal("Ann a battu Bob", manager.Localize("two", french, ["Ann", "Bob"]));
        Assert.Equal("1,5 s", manager.Localize("decimal", french, [1.5]));
        Assert.Equal("1.5 s", manager.Localize("decimal", manager.GetLanguages()[0], [1.5]));

        // The game fonts have the plain no-break space but not the narrow one French groups digits with.
        Assert.Equal("12\u00A0345 points", manager.Localize("points", french, [12345]));
        Assert.Equal("12,345 points", manager.Localize("points", manager.GetLanguages()[0], [12345]));
    }

    [Fact]
    public void Placeholders_StayWhenNoParameterIsGiven()
    {
        var manager = Manager();

        Assert.Equal("{0} beat {1}", manager.Localize("two"));
    }

    /// <summary>
    /// The text needs two values and gets one, so formatting fails. The caller must still get
    /// something to show, here the text with its placeholders, and the log line has to name the
    /// key.
    /// </summary>
    [Fact]
    public void FormattingFailure_IsLoggedAndGivesTheRawText()
    {
        var manager = Manager();
        var lines = new List<string>();
        void Capture(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Capture;
        try
        {
            Assert.Equal("{0} beat {1}", manager.Localize("two", ["only one"]));
        }
        finally
        {
            Log.LineWritten -= Capture;
        }

        Assert.Contains(lines, l => l.StartsWith("LocalizationManager - Localize()", StringComparison.Ordinal) && l.Contains("two", StringComparison.Ordinal));
    }

    [Fact]
    public void SetCurrentLanguage_NotifiesThenPersists()
    {
        var manager = Manager();
        var calls = new List<string>();
        manager.OnLanguageChanged += () => calls.Add("changed");
        void System(DeviceLanguage d) => calls.Add("system " + d);
        LocalizationManager.OnSystemLanguageChanged += System;
        try
        {
            // English is already current, so nothing changes: the call returns false and raises no
            // event.
            Assert.False(manager.SetCurrentLanguage(2));
            Assert.Empty(calls);

            Assert.True(manager.SetCurrentLanguage(1));
            // The manager's own event comes before the static one. Subscribers to the static event
            // may rely on the others having been told already.
            Assert.Equal(["changed", "system French"], calls);
            Assert.Equal(1, Prefs.GetInt(LocalizationManager.LanguagePrefKey));

            // An id that is not configured and a null language are both refused without an event,
            // so the count stays at the two calls from the change to French.
            Assert.False(manager.SetCurrentLanguage(99));
            Assert.False(manager.SetCurrentLanguage((Language?)null));
            Assert.Equal(2, calls.Count);
        }
        finally
        {
            LocalizationManager.OnSystemLanguageChanged -= System;
        }
    }

    /// <summary>
    /// The throwing handler is added first on purpose. In a plain multicast call its exception
    /// would stop the second handler and reach the caller.
    /// </summary>
    [Fact]
    public void SetCurrentLanguage_AFaultySubscriberDoesNotStopTheOthers()
    {
        var manager = Manager();
        var reached = false;
        manager.OnLanguageChanged += () => throw new InvalidOperationException("boom");
        manager.OnLanguageChanged += () => reached = true;

        Assert.True(manager.SetCurrentLanguage(1));
        Assert.True(reached);
    }

    /// <summary>
    /// A saved id wins if it is configured, as 11 does on an English device. Otherwise the device
    /// language is tried with its region, then without it, so French with "BE" starts as 1. German
    /// is not configured and falls to the first language, 2. Saved ids 42 and -3 match nothing and
    /// are treated as if none were saved.
    /// </summary>
    [Theory]
    [InlineData(0, DeviceLanguage.English, "", 2)]
    [InlineData(0, DeviceLanguage.French, "FR", 1)]
    [InlineData(0, DeviceLanguage.French, "CA", 11)]
    [InlineData(0, DeviceLanguage.French, "BE", 1)]
    [InlineData(0, DeviceLanguage.German, "DE", 2)]
    [InlineData(0, DeviceLanguage.Unknown, "", 2)]
    [InlineData(1, DeviceLanguage.English, "US", 1)]
    [InlineData(11, DeviceLanguage.English, "US", 11)]
    [InlineData(42, DeviceLanguage.French, "FR", 1)]
    [InlineData(-3, DeviceLanguage.French, "CA", 11)]
    public void StartingLanguage_SavedThenDeviceThenFirst(int saved, DeviceLanguage device, string region, int expected)
    {
        var settings = new MemorySettingsStore();
        // Zero in the table means that no id is stored at all, so the key is left out of the
        // store.
        if (saved != 0)
        {
            settings.SetInt(LocalizationManager.LanguagePrefKey, saved);
        }

        var manager = Manager(device: device, region: region, settings: settings);

        Assert.Equal(expected, manager.GetCurrentLanguage()!.LanguageId);
        // The chosen id is written back at start-up, so a stale 42 is replaced by 1.
        Assert.Equal(expected, settings.GetInt(LocalizationManager.LanguagePrefKey));
    }

    /// <summary>
    /// Each manager gets its own store on the same path, so the id can only travel through the
    /// file. The device is English, so without the saved 1 the second manager would start as 2.
    /// </summary>
    [Fact]
    public void StartingLanguage_SurvivesARestartThroughTheSettingsFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "blitzora-l10n-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var first = Manager(settings: new FileSettingsStore(path));
            first.SetCurrentLanguage(1);

            var second = Manager(settings: new FileSettingsStore(path));

            Assert.Equal(1, second.GetCurrentLanguage()!.LanguageId);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void MissingConfiguration_IsEnglishOnly()
    {
        Prefs.Store = new MemorySettingsStore();
        // Create is called directly because the Manager helper would replace a null configuration
        // with the default one.
        var manager = LocalizationManager.Create(null, Sample());

        var only = Assert.Single(manager.GetLanguages());
        Assert.Equal((2, "en", (string?)null), (only.LanguageId, only.LanguageCode, only.CountryCode));
        Assert.Same(only, manager.GetCurrentLanguage());
        Assert.Equal("Play", manager.Localize("both"));
    }

    /// <summary>
    /// With no languages there is nothing to select, so the getters return null and lookups give
    /// the default text, here the key, instead of throwing.
    /// </summary>
    [Fact]
    public void EmptyConfiguration_HasNoLanguageAndGivesDefaults()
    {
        var manager = Manager(new LocalizationConfig { Languages = [] });

        Assert.Null(manager.GetCurrentLanguage());
        Assert.Null(manager.GetDefaultLanguage());
        Assert.Null(manager.GetLanguage(DeviceLanguage.English, null));
        Assert.Equal("both", manager.Localize("both"));
    }

    /// <summary>
    /// Canadian French stands before plain French here. A null or "All" country matches the plain
    /// entry exactly and gives 1, while "CH" matches neither and takes the first French entry, 11.
    /// </summary>
    [Fact]
    public void GetLanguage_PrefersExactCountryThenFirstOfName()
    {
        var manager = Manager(Config(LocalizeDefaultBehaviour.UseLocalizeKey, English, FrenchCanada, French));

        Assert.Equal(11, manager.GetLanguage(DeviceLanguage.French, "CA")!.LanguageId);
        Assert.Equal(1, manager.GetLanguage(DeviceLanguage.French, null)!.LanguageId);
        Assert.Equal(1, manager.GetLanguage(DeviceLanguage.French, "All")!.LanguageId);
        Assert.Equal(11, manager.GetLanguage(DeviceLanguage.French, "CH")!.LanguageId);
        Assert.Null(manager.GetLanguage(DeviceLanguage.German, null));
    }

    [Fact]
    public void AddAndRemoveLanguages()
    {
        // The second English entry is dropped because its id is already in the list. Spanish is
        // not configured yet, so the manager starts in English.
        var manager = Manager(Config(LocalizeDefaultBehaviour.UseLocalizeKey, English, French, English), device: DeviceLanguage.Spanish);
        Assert.Equal([2, 1], manager.GetLanguages().Select(l => l.LanguageId));

        manager.AddLanguage(Spanish);
        // The id decides what counts as a duplicate: this entry has a country the first one lacks,
        // but it is ignored because 3 is taken.
        manager.AddLanguage(new Language(3, DeviceLanguage.Spanish, "es", "ES"));
        Assert.Equal([2, 1, 3], manager.GetLanguages().Select(l => l.LanguageId));

        Assert.True(manager.SetCurrentLanguage(3));
        Assert.Equal("Play", manager.Localize("both"));

        // Subscribed after the switch to Spanish, so the counter sees just what the removals
        // cause.
        var changes = 0;
        manager.OnLanguageChanged += () => changes++;
        manager.RemoveLanguage(3);

        // The saved id is gone, so the choice falls to the first language, and subscribers hear of it.
        Assert.Equal(2, manager.GetCurrentLanguage()!.LanguageId);
        Assert.Equal(1, changes);
        Assert.Equal([2, 1], manager.GetLanguages().Select(l => l.LanguageId));

        // Removing a language that is not current changes no selection, so no event follows.
        manager.RemoveLanguage(1);
        Assert.Equal(2, manager.GetCurrentLanguage()!.LanguageId);
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// Localize would give French text for "frOnly" in Canadian French, but here the answer is
    /// false because id 11 has none of its own. Without a language argument the current one,
    /// English, is asked.
    /// </summary>
    [Fact]
    public void HasLocalization_ConsultsNoFallback()
    {
        var manager = Manager();
        var canada = manager.GetLanguages().Single(l => l.LanguageId == 11);

        Assert.True(manager.HasLocalization("caOwn", canada));
        Assert.False(manager.HasLocalization("frOnly", canada));
        Assert.False(manager.HasLocalization("frOnly"));
        Assert.True(manager.HasLocalization("enOnly"));
        Assert.False(manager.HasLocalization(string.Empty));
        Assert.False(manager.HasLocalization(null));
    }

    [Fact]
    public void Extensions_UseTheCurrentLanguage()
    {
        var manager = Manager();
        LocalizationManager.SetInstance(manager);
        manager.SetCurrentLanguage(1);

        Assert.Equal("Jouer", "both".Localize());
        // This form has no plural key, so 3 still takes the singular text.
        Assert.Equal("3 pièce", "coins".Localize(3));
        Assert.Equal("Jouer", "both".LocalizeOrDefault("fallback"));
        // LocalizeOrDefault does not use the fallback languages: "enOnly" has English text, which
        // Localize would return, but the caller's fallback is given instead. A text of spaces also
        // counts as missing.
        Assert.Equal("fallback", "enOnly".LocalizeOrDefault("fallback"));
        Assert.Equal("fallback", "blank".LocalizeOrDefault("fallback"));
        Assert.Equal("fallback", "nowhere".LocalizeOrDefault("fallback"));
        Assert.Equal("Ann a battu Bob", "two".LocalizeOrDefault("x", "Ann", "Bob"));
    }

    /// <summary>
    /// Null gives an empty string, a single letter has no rest to append, and a first character
    /// without an upper case, such as "1", stays as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a", "A")]
    [InlineData("élan vital", "Élan vital")]
    [InlineData("Already", "Already")]
    [InlineData("1st place", "1st place")]
    public void FirstCharToUpper_ChangesOnlyTheFirstCharacter(string? input, string expected)
    {
        Assert.Equal(expected, input.FirstCharToUpper());
    }
}
