/*
 * Runs the localization start-up against the shipped assets and feeds broken JSON to the parsers.
 * LocalizationAssets reads and parses the text, and LocalizationManager.Instance builds a manager
 * from it on first use. That build also reads Prefs.Store and DeviceLocale, which are static, so a
 * test sets both and clears the instance before it asks for Instance.
 */
using Blitzora.Platform;
using Kelvane.Localization;

namespace Blitzora.Tests.Localization;

[Collection(EngineCollection.Name)]
public sealed class LocalizationAssetsTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after each test. The statics would otherwise carry one test's manager,
    /// device locale or saved language into the next.
    /// </summary>
    public void Dispose()
    {
        GameStatics.ResetAll();
        Prefs.Store = new MemorySettingsStore();
    }

    [Fact]
    public void ShippedConfiguration_HasEnglishFirstThenFrench()
    {
        var config = LocalizationAssets.LoadConfig();

        Assert.NotNull(config);
        Assert.Equal([2, 1], config.Languages.Take(2).Select(l => l.LanguageId));
        Assert.Equal(DeviceLanguage.English, config.Languages[0].LanguageName);
        Assert.Equal(DeviceLanguage.French, config.Languages[1].LanguageName);
        // Each shipped id has to equal the one derived from its name and country, or texts stored
        // under that id would not be found for a language built from the device language.
        Assert.All(config.Languages, l => Assert.Equal(LanguageHelper.GetLanguageId(l.LanguageName, l.CountryCode), l.LanguageId));
    }

    [Fact]
    public void Instance_LoadsTheShippedAssets()
    {
        Prefs.Store = new MemorySettingsStore();
        LocalizationManager.DeviceLocale = new FixedDeviceLocale(DeviceLanguage.French, "FR");
        // With no instance set, the next read of Instance builds one. The store is empty, so no
        // saved id overrides the French device locale.
        LocalizationManager.SetInstance(null);

        var manager = LocalizationManager.Instance;

        Assert.Equal(1, manager.GetCurrentLanguage()!.LanguageId);
        Assert.Equal("OK", "ui.ok".Localize());
    }

    [Fact]
    public void Instance_AskedForByAStartUpSubscriberIsTheOneBeingBuilt()
    {
        Prefs.Store = new MemorySettingsStore();
        LocalizationManager.DeviceLocale = new FixedDeviceLocale(DeviceLanguage.French, "FR");
        LocalizationManager.SetInstance(null);
        var seen = new List<(LocalizationManager Manager, DeviceLanguage Language)>();
        // The handler reads Instance while the first read is still building it. It has to receive
        // that same manager, not start a second build, and must run just once.
        void Subscriber(DeviceLanguage language) => seen.Add((LocalizationManager.Instance, language));
        LocalizationManager.OnSystemLanguageChanged += Subscriber;
        try
        {
            Assert.False(LocalizationManager.HasInstance);
            var manager = LocalizationManager.Instance;

            var (inside, language) = Assert.Single(seen);
            Assert.Same(manager, inside);
            Assert.Equal(DeviceLanguage.French, language);
            Assert.True(LocalizationManager.HasInstance);
        }
        finally
        {
            LocalizationManager.OnSystemLanguageChanged -= Subscriber;
        }
    }

    [Fact]
    public void AssetPath_IsFoundWhateverTheCaseOfTheFolder()
    {
        Assert.NotNull(LocalizationAssets.ReadText("localization/localizationdata"));
        Assert.Null(LocalizationAssets.ReadText("Localization/Nothing"));
    }

    /// <summary>
    /// Null is an accepted result for unusable text. If a configuration does come back, the null
    /// entry must be gone, language number 14 read as French and behaviour 2 as CustomString.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("{\"Languages\": [null, {\"LanguageId\": 1, \"LanguageName\": 14, \"LanguageCode\": \"fr\"}], \"DefaultBehaviour\": 2}")]
    public void BrokenConfiguration_IsRejectedOrCleanedWithoutThrowing(string json)
    {
        var config = LocalizationAssets.ParseConfig(json);

        if (config != null)
        {
            var french = Assert.Single(config.Languages);
            Assert.Equal(DeviceLanguage.French, french.LanguageName);
            Assert.Equal(LocalizeDefaultBehaviour.CustomString, config.DefaultBehaviour);
        }
    }

    /// <summary>
    /// An item without a key is dropped, but "a" stays with its null translations. In "b" the null
    /// value for language 2 is passed over, so the later "B" is found. Malformed JSON gives null
    /// for the whole table.
    /// </summary>
    [Fact]
    public void BrokenData_DropsUnusableItems()
    {
        var data = LocalizationAssets.ParseData("""
            { "Translations": [
                { "Key": null, "Translations": [ { "Lang": 2, "Value": "x" } ] },
                { "Key": "a", "Translations": null },
                { "Key": "b", "Translations": [ { "Lang": 2, "Value": null }, { "Lang": 2, "Value": "B" } ] }
            ] }
            """);

        Assert.NotNull(data);
        Assert.Equal(["a", "b"], data.Translations.Select(i => i.Key));
        Assert.Equal("B", data.Translations[1].GetText(2));
        Assert.Null(LocalizationAssets.ParseData("{ \"Translations\": [ { \"Key\": 5 ] }"));
    }
}
