using System.Globalization;

namespace Kelvane.Localization;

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
