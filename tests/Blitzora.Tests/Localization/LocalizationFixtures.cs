/*
 * Supplies the languages, configurations and text tables that the lookup and component tests
 * share, and builds managers from them. Manager sets the static settings store and device locale
 * and then creates a manager, but does not install it as LocalizationManager.Instance; tests that
 * go through Instance do that themselves.
 */
using Blitzora.Platform;
using Kelvane.Localization;

namespace Blitzora.Tests.Localization;

/// <summary>Small language lists and tables for the lookup tests.</summary>
internal static class LocalizationFixtures
{
    public static Language English => new(2, DeviceLanguage.English, "en", null);

    public static Language French => new(1, DeviceLanguage.French, "fr", null);

    public static Language FrenchCanada => new(11, DeviceLanguage.French, "fr", "CA");

    public static Language Spanish => new(3, DeviceLanguage.Spanish, "es", null);

    /// <summary>
    /// The order of the languages matters, because the first one is the last fallback in lookups.
    /// An empty list gives the three defaults, so a configuration without languages has to be built
    /// directly.
    /// </summary>
    public static LocalizationConfig Config(LocalizeDefaultBehaviour behaviour = LocalizeDefaultBehaviour.UseLocalizeKey, params Language[] languages) => new()
    {
        Languages = languages.Length > 0 ? [.. languages] : [English, French, FrenchCanada],
        DefaultBehaviour = behaviour,
        VerboseLogging = false,
    };

    public static LocalizationData Data(params (string Key, (int Lang, string Value)[] Texts)[] items) => new()
    {
        Translations = items.Select(i => new LocalizationDataItem(i.Key, i.Texts.Select(t => new TranslationData(t.Lang, t.Value)).ToList())).ToList(),
    };

    /// <summary>
    /// The gaps are what the fallback tests rely on: "frOnly" has no English text, "enOnly" no
    /// French, and just "caOwn" has one for id 11. "both" appears twice to show which item wins.
    /// </summary>
    public static LocalizationData Sample() => Data(
        ("both", [(2, "Play"), (1, "Jouer")]),
        ("frOnly", [(1, "Seulement en français")]),
        ("enOnly", [(2, "English only")]),
        ("caOwn", [(2, "Hello"), (1, "Bonjour"), (11, "Allô")]),
        ("coins", [(2, "{0} coin"), (1, "{0} pièce")]),
        ("coins.plural", [(2, "{0} coins"), (1, "{0} pièces")]),
        ("decimal", [(2, "{0:0.0} s"), (1, "{0:0.0} s")]),
        ("points", [(2, "{0:N0} points"), (1, "{0:N0} points")]),
        ("two", [(2, "{0} beat {1}"), (1, "{0} a battu {1}")]),
        ("blank", [(2, "  "), (1, "  ")]),
        ("both", [(2, "Duplicate"), (1, "Doublon")]));

    /// <summary>A fresh manager with an empty settings store and a fixed device locale.</summary>
    public static LocalizationManager Manager(
        LocalizationConfig? config = null,
        LocalizationData? data = null,
        DeviceLanguage device = DeviceLanguage.English,
        string region = "",
        ISettingsStore? settings = null)
    {
        // The store and the locale must be in place before Create, which picks the starting
        // language from them.
        Prefs.Store = settings ?? new MemorySettingsStore();
        LocalizationManager.DeviceLocale = new FixedDeviceLocale(device, region);
        return LocalizationManager.Create(config ?? Config(), data ?? Sample());
    }
}
