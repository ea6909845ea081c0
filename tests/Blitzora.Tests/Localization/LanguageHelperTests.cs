/*
 * Checks the lookups that turn a device language, a country and a .NET culture into the codes,
 * numeric ids and locale names used for localization. The tests call LanguageHelper, Language and
 * SystemDeviceLocale directly, so there is no engine state to set up or restore. Codes and ids
 * have different fallbacks, "en" for a code but 0 or 2 for an id, so each mapping has its own
 * table.
 */
using System.Globalization;
using Kelvane.Localization;

namespace Blitzora.Tests.Localization;

public sealed class LanguageHelperTests
{
    /// <summary>
    /// Some expected codes differ from the current ISO 639 ones: "iw" and "in" are the old codes
    /// for Hebrew and Indonesian, and "by" stands where ISO has "be". Changing them would break any
    /// match on the strings.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.Afrikaans, "af")]
    [InlineData(DeviceLanguage.Belarusian, "by")]
    [InlineData(DeviceLanguage.Hebrew, "iw")]
    [InlineData(DeviceLanguage.Indonesian, "in")]
    [InlineData(DeviceLanguage.French, "fr")]
    [InlineData(DeviceLanguage.SerboCroatian, "sh")]
    [InlineData(DeviceLanguage.Vietnamese, "vi")]
    [InlineData(DeviceLanguage.ChineseSimplified, "en")]
    [InlineData(DeviceLanguage.ChineseTraditional, "en")]
    [InlineData(DeviceLanguage.Unknown, "en")]
    [InlineData((DeviceLanguage)99, "en")]
    public void LanguageCodes(DeviceLanguage language, string code)
    {
        Assert.Equal(code, LanguageHelper.GetLanguageCode(language));
    }

    /// <summary>
    /// Null, "All" and a blank country mean no country, so French gives 1. A country with no id of
    /// its own does not fall back to the base language: French with "BE" gives 0, not 1.
    /// </summary>
    [Theory]
    [InlineData(DeviceLanguage.French, null, 1)]
    [InlineData(DeviceLanguage.French, "All", 1)]
    [InlineData(DeviceLanguage.French, " ", 1)]
    [InlineData(DeviceLanguage.French, "CA", 11)]
    [InlineData(DeviceLanguage.French, "BE", 0)]
    [InlineData(DeviceLanguage.English, null, 2)]
    [InlineData(DeviceLanguage.English, "UK", 2)]
    [InlineData(DeviceLanguage.English, "US", 8)]
    [InlineData(DeviceLanguage.English, "AU", 9)]
    [InlineData(DeviceLanguage.English, "CA", 10)]
    [InlineData(DeviceLanguage.Spanish, null, 3)]
    [InlineData(DeviceLanguage.German, null, 6)]
    [InlineData(DeviceLanguage.Dutch, null, 7)]
    [InlineData(DeviceLanguage.Italian, null, 0)]
    [InlineData(DeviceLanguage.ChineseSimplified, null, 2)]
    public void LanguageIds(DeviceLanguage language, string? country, int id)
    {
        Assert.Equal(id, LanguageHelper.GetLanguageId(language, country));
    }

    [Theory]
    [InlineData("fr", "CA", "fr-CA")]
    [InlineData("fr", "All", "fr")]
    [InlineData("fr", null, "fr")]
    [InlineData("en", "", "en")]
    public void Locales(string code, string? country, string locale)
    {
        Assert.Equal(locale, LanguageHelper.GetLocale(code, country));
    }

    /// <summary>
    /// Italian keeps its code "it" although its id is 0, so an id of 0 does not mean that the code
    /// is missing.
    /// </summary>
    [Fact]
    public void LanguageFromADeviceLanguageTakesItsIdAndCode()
    {
        var french = new Language(DeviceLanguage.French);
        var italian = new Language(DeviceLanguage.Italian);
        var plain = new Language();

        Assert.Equal((1, "fr", (string?)null), (french.LanguageId, french.LanguageCode, french.CountryCode));
        Assert.Equal((0, "it"), (italian.LanguageId, italian.LanguageCode));
        Assert.Equal((2, DeviceLanguage.English, "en"), (plain.LanguageId, plain.LanguageName, plain.LanguageCode));
    }

    /// <summary>
    /// A culture without a region, such as "de" or the invariant culture "", must give an empty
    /// region and not throw. The two Chinese values are told apart by culture, zh-CN against zh-TW.
    /// </summary>
    [Theory]
    [InlineData("fr-CA", DeviceLanguage.French, "CA")]
    [InlineData("en-US", DeviceLanguage.English, "US")]
    [InlineData("he-IL", DeviceLanguage.Hebrew, "IL")]
    [InlineData("id-ID", DeviceLanguage.Indonesian, "ID")]
    [InlineData("zh-CN", DeviceLanguage.ChineseSimplified, "CN")]
    [InlineData("zh-TW", DeviceLanguage.ChineseTraditional, "TW")]
    [InlineData("de", DeviceLanguage.German, "")]
    [InlineData("", DeviceLanguage.Unknown, "")]
    public void DeviceLocaleFromCulture(string culture, DeviceLanguage language, string region)
    {
        var info = CultureInfo.GetCultureInfo(culture);

        Assert.Equal(language, SystemDeviceLocale.FromCulture(info));
        Assert.Equal(region, SystemDeviceLocale.RegionOf(info));
    }
}
