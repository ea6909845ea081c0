namespace Kelvane.Localization;

/// <summary>Language codes, locales and the numeric language ids the backend and the data assets use.</summary>
public static class LanguageHelper
{
    // Older two-letter codes on purpose ("by", "iw", "in"): they are what stored data and the backend hold.
    private static readonly string[] codes =
    [
        "af", "ar", "eu", "by", "bg", "ca", "zh", "cs", "da", "nl",
        "en", "et", "fo", "fi", "fr", "de", "el", "iw", "hu", "is",
        "in", "it", "ja", "ko", "lv", "lt", "no", "pl", "pt", "ro",
        "ru", "sh", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
    ];

    private static readonly Dictionary<string, int> idByLocale = new(StringComparer.Ordinal)
    {
        ["fr"] = 1,
        ["en"] = 2,
        ["en-UK"] = 2,
        ["es"] = 3,
        ["de"] = 6,
        ["nl"] = 7,
        ["en-US"] = 8,
        ["en-AU"] = 9,
        ["en-CA"] = 10,
        ["fr-CA"] = 11,
    };

    /// <summary>The two-letter code of a device language; "en" for the values without a code of their own.</summary>
    public static string GetLanguageCode(DeviceLanguage languageName)
    {
        var index = (int)languageName;
        return index >= 0 && index < codes.Length ? codes[index] : "en";
    }

    /// <summary>The language whose code is given (either the stored older code or the current ISO one).</summary>
    public static DeviceLanguage GetLanguageName(string? languageCode)
    {
        if (string.IsNullOrWhiteSpace(languageCode))
        {
            return DeviceLanguage.Unknown;
        }

        var code = languageCode.Trim().ToLowerInvariant();
        code = code switch
        {
            "be" => "by",
            "he" => "iw",
            "id" => "in",
            "nb" or "nn" => "no",
            "sr" or "hr" or "bs" => "sh",
            _ => code,
        };
        var index = Array.IndexOf(codes, code);
        return index >= 0 ? (DeviceLanguage)index : DeviceLanguage.Unknown;
    }

    /// <summary>Id of the language of that name and country; 0 when no id is assigned to that locale.</summary>
    public static int GetLanguageId(DeviceLanguage languageName, string? countryCode) =>
        idByLocale.TryGetValue(GetLocale(languageName, countryCode), out var id) ? id : 0;

    public static string GetLocale(DeviceLanguage languageName, string? countryCode) =>
        GetLocale(GetLanguageCode(languageName), countryCode);

    /// <summary>"fr" without a country (null, blank or "All"), "fr-CA" with one.</summary>
    public static string GetLocale(string languageCode, string? countryCode) =>
        IsNoCountry(countryCode) ? languageCode : $"{languageCode}-{countryCode}";

    /// <summary>Whether a country code means "no particular country".</summary>
    public static bool IsNoCountry(string? countryCode) => string.IsNullOrWhiteSpace(countryCode) || string.Equals(countryCode.Trim(), "All", StringComparison.OrdinalIgnoreCase);
}
