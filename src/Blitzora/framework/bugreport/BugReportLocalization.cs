/*
 * Picks one language from a list and looks up the form's texts in it. The constructor starts from
 * the saved language, or the given system language when none is saved, and SetLanguage changes and
 * saves the choice. Both fall back to the first entry, so the order of the list matters.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Kelvane.BugReport;

/// <summary>The report form's own small translation table, which follows the device language.</summary>
public sealed class BugReportLocalization
{
    public const string LanguageKey = "bug_report_language";
    public const string ResourceName = "bugreport/BugReportTranslations.json";

    /// <summary>
    /// Lets the file give enum values such as the language by name instead of by number.
    /// </summary>
    private static readonly JsonSerializerOptions options = new() { Converters = { new JsonStringEnumConverter() } };

    public BugReportLocalization(IReadOnlyList<BugReportLanguage> languages, DeviceLanguage systemLanguage)
    {
        Languages = languages;
        // A saved number that matches no listed language does no harm: the search below finds
        // nothing and takes the first entry.
        var start = Prefs.HasKey(LanguageKey) ? (DeviceLanguage)Prefs.GetInt(LanguageKey) : systemLanguage;
        // With an empty list CurrentLanguage stays null, and Localize then returns the keys.
        if (languages.Count > 0)
        {
            CurrentLanguage = languages.FirstOrDefault(l => l.Name == start) ?? languages[0];
        }
    }

    public IReadOnlyList<BugReportLanguage> Languages { get; }

    public BugReportLanguage? CurrentLanguage { get; private set; }

    /// <summary>The translations shipped with the framework; none (with a log line) when they cannot be read.</summary>
    public static IReadOnlyList<BugReportLanguage> LoadShipped()
    {
        try
        {
            using var stream = typeof(BugReportLocalization).Assembly.GetManifestResourceStream(ResourceName);
            if (stream == null)
            {
                Log.Warning("BugReportLocalization - LoadShipped() no translations shipped");
                return [];
            }

            // A file holding only the JSON value null deserializes to null, which becomes an empty
            // list.
            return JsonSerializer.Deserialize<List<BugReportLanguage>>(stream, options) ?? [];
        }
        catch (JsonException e)
        {
            Log.Warning("BugReportLocalization - LoadShipped() bad translations : " + e.Message);
            return [];
        }
    }

    public void SetLanguage(DeviceLanguage language)
    {
        if (Languages.Count == 0)
        {
            return;
        }

        // Saves the language found, not the one asked for: a request for an unlisted language
        // stores the first entry's name.
        CurrentLanguage = Languages.FirstOrDefault(l => l.Name == language) ?? Languages[0];
        Prefs.SetInt(LanguageKey, (int)CurrentLanguage.Name);
    }

    public void SetDefaultLanguage() => SetLanguage(LocalizationManager.DeviceLocale.Language);

    /// <summary>The current language's text of a field; the key itself when there is none.</summary>
    public string Localize(string key)
    {
        var text = CurrentLanguage?.Translations.Get(key);
        return string.IsNullOrEmpty(text) ? key : text;
    }

}
