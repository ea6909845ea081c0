using System.Globalization;

namespace Kelvane.Localization;

/// <summary>What the platform reports about the device's language and region.</summary>
public interface IDeviceLocale
{
    DeviceLanguage Language { get; }

    /// <summary>Two-letter region code ("FR", "CA"), or "" when the platform reports none.</summary>
    string RegionCode { get; }
}

/// <summary>The desktop's locale, read from the user's UI culture (LANG / LC_ALL on Linux).</summary>
public sealed class SystemDeviceLocale : IDeviceLocale
{
    public DeviceLanguage Language => FromCulture(CultureInfo.CurrentUICulture);

    public string RegionCode => RegionOf(CultureInfo.CurrentUICulture);

    internal static DeviceLanguage FromCulture(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name))
        {
            return DeviceLanguage.Unknown;
        }

        // The engines we mirror tell the two Chinese scripts apart; neither has a code of its own.
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            var name = culture.Name;
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase))
            {
                return DeviceLanguage.ChineseTraditional;
            }

            return DeviceLanguage.ChineseSimplified;
        }

        return LanguageHelper.GetLanguageName(culture.TwoLetterISOLanguageName);
    }

    internal static string RegionOf(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name) || culture.IsNeutralCulture)
        {
            return string.Empty;
        }

        try
        {
            return new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return string.Empty;
        }
    }
}

/// <summary>A fixed locale, for tests and for a player who overrides the device's choice.</summary>
public sealed class FixedDeviceLocale(DeviceLanguage language, string regionCode = "") : IDeviceLocale
{
    public DeviceLanguage Language { get; } = language;

    public string RegionCode { get; } = regionCode ?? string.Empty;
}
