using System.Globalization;
using System.Text.Json.Serialization;

namespace Kelvane.Localization;

/// <summary>One configured language and, once looked up, its own translation table.</summary>
public sealed class Language
{
    private readonly Lock gate = new();
    private Dictionary<string, string?>? translations;
    private CultureInfo? culture;

    /// <summary>English without a country: the language of last resort.</summary>
    public Language()
        : this(2, DeviceLanguage.English, "en", null)
    {
    }

    public Language(DeviceLanguage languageName)
        : this(LanguageHelper.GetLanguageId(languageName, null), languageName, LanguageHelper.GetLanguageCode(languageName), null)
    {
    }

    [JsonConstructor]
    public Language(int languageId, DeviceLanguage languageName, string languageCode, string? countryCode)
    {
        LanguageId = languageId;
        LanguageName = languageName;
        LanguageCode = string.IsNullOrWhiteSpace(languageCode) ? LanguageHelper.GetLanguageCode(languageName) : languageCode.Trim();
        CountryCode = countryCode;
    }

    public int LanguageId { get; }

    public DeviceLanguage LanguageName { get; }

    public string LanguageCode { get; }

    /// <summary>Null or "All" when the language is not tied to a country.</summary>
    public string? CountryCode { get; }

    [JsonIgnore]
    public bool HasCountry => !LanguageHelper.IsNoCountry(CountryCode);

    [JsonIgnore]
    public string Locale => LanguageHelper.GetLocale(LanguageCode, CountryCode);

    /// <summary>Culture used to format parameters (decimal separators and the like); invariant when .NET has none.</summary>
    [JsonIgnore]
    public CultureInfo Culture => culture ??= CreateCulture();

    public override string ToString() => $"{Locale} (id {LanguageId})";

    /// <summary>The language's own text for a key; null when it has none (no fallback).</summary>
    internal string? GetOwnText(string key, LocalizationData? data)
    {
        var table = GetTranslations(data);
        return table.TryGetValue(key, out var text) ? text : null;
    }

    internal bool HasOwnText(string key, LocalizationData? data) => GetOwnText(key, data) != null;

    /// <summary>Forgets the table so that the next lookup builds it again from the data asset.</summary>
    internal void DropTranslations()
    {
        lock (gate)
        {
            translations = null;
        }
    }

    private CultureInfo CreateCulture()
    {
        CultureInfo found;
        try
        {
            found = CultureInfo.GetCultureInfo(HasCountry ? LanguageCode + "-" + CountryCode!.Trim() : LanguageCode);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }

        // French groups digits with a narrow no-break space that the game fonts lack; the plain one looks the same.
        var copy = (CultureInfo)found.Clone();
        var numbers = copy.NumberFormat;
        numbers.NumberGroupSeparator = numbers.NumberGroupSeparator.Replace('\u202F', '\u00A0');
        numbers.CurrencyGroupSeparator = numbers.CurrencyGroupSeparator.Replace('\u202F', '\u00A0');
        numbers.PercentGroupSeparator = numbers.PercentGroupSeparator.Replace('\u202F', '\u00A0');
        return CultureInfo.ReadOnly(copy);
    }

    private Dictionary<string, string?> GetTranslations(LocalizationData? data)
    {
        lock (gate)
        {
            if (translations != null)
            {
                return translations;
            }

            var table = new Dictionary<string, string?>(StringComparer.Ordinal);
            if (data != null)
            {
                foreach (var item in data.Translations)
                {
                    if (item.Key != null && !table.ContainsKey(item.Key))
                    {
                        table.Add(item.Key, item.GetText(LanguageId));
                    }
                }
            }

            translations = table;
            return table;
        }
    }
}
