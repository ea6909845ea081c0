/*
 * Drives the language and country chooser by mouse and keyboard, and checks which language is
 * current at each point. The constructor swaps the static SwitchLanguage delegate for one that
 * records its arguments, and sets the countries each language offers; Dispose puts both back. A
 * test sets the profile first, then calls Open, which goes through the home screen and the side
 * menu. Choosing a language changes the current one at once, so the tests follow it through the
 * preview, the leaving or applying, and the server's answer.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.App;

/// <summary>The language and country chooser opened from the side menu.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeLanguageCountryTests : IDisposable
{
    private readonly HomeFixture fixture = new();
    /// <summary>
    /// The callback is kept with the two codes so that a test can play the server and answer when
    /// it chooses.
    /// </summary>
    private readonly List<(string Language, string Country, Action<bool> Callback)> switches = [];

    public HomeLanguageCountryTests()
    {
        LanguageCountryPopupView.SwitchLanguage = (language, country, callback) => switches.Add((language, country, callback));
        // The order of the arrays matters: the country buttons walk through them, so for fr the
        // sequence is FR, BE, CH and round again.
        AppSettings.CountriesByLanguage = new Dictionary<string, string[]>
        {
            ["en"] = ["GB", "US"],
            ["fr"] = ["FR", "BE", "CH"],
            ["pt"] = ["PT", "BR"],
        };
    }

    /// <summary>
    /// In these tests id 1 goes with "fr" and id 2 with "en".
    /// </summary>
    private static int CurrentLanguage => LocalizationManager.Instance.GetCurrentLanguage()!.LanguageId;

    public void Dispose()
    {
        AppSettings.CountriesByLanguage = null;
        // The delegate is static, so without this line later tests would go on calling the
        // recorder of a finished one.
        LanguageCountryPopupView.SwitchLanguage = (language, country, callback) => UserManager.Instance.Profile.SwitchLanguage(language, country, callback);
        fixture.Dispose();
    }

    /// <summary>
    /// The cycle holds just en and fr, so either step from en gives fr. A code outside it, such as
    /// pt, enters at one end: forward gives en, backward gives fr.
    /// </summary>
    [Theory]
    [InlineData("fr", 1, "en")]
    [InlineData("en", -1, "fr")]
    [InlineData("en", 1, "fr")]
    [InlineData("pt", 1, "en")]
    [InlineData("pt", -1, "fr")]
    public void LanguagesCycleRound(string from, int step, string expected) =>
        Assert.Equal(expected, LanguageCountryPopupView.Cycle(LanguageCountryPopupView.AvailableLanguageCodes, from, step));

    /// <summary>
    /// An unknown or missing language falls back to en, and a country not listed for the shown
    /// language becomes XX. So fr with GB keeps fr but shows XX, although GB is listed under en.
    /// </summary>
    [Theory]
    [InlineData(true, "pt", "BR", "pt", "BR")]
    [InlineData(false, "pt", "BR", "en", "XX")]
    [InlineData(true, "fr", "GB", "fr", "XX")]
    [InlineData(true, null, null, "en", "XX")]
    public void TheChooserStartsFromTheProfileWhenTheConfigurationKnowsIt(bool mapHasPortuguese, string? language, string? country, string shownLanguage, string shownCountry)
    {
        if (!mapHasPortuguese)
        {
            AppSettings.CountriesByLanguage!.Remove("pt");
        }

        UserManager.Instance.Profile.LanguageCode = language;
        UserManager.Instance.Profile.CountryCode = country;
        var chooser = Open();
        Assert.Equal(shownLanguage, chooser.CurrentLanguageCode);
        Assert.Equal(shownCountry, chooser.CurrentCountryCode);
        Assert.Equal(("popup.lang." + shownLanguage).Localize(), chooser.LanguageText);
        Assert.Equal(("popup.country." + shownCountry).Localize(), chooser.CountryText);
    }

    [Fact]
    public void ChangingTheLanguagePreviewsItAndLeavingWithoutApplyingRestoresIt()
    {
        // BE is not among the countries of en but is among those of fr, so the profile's own
        // country can turn up once the language changes.
        UserManager.Instance.Profile.LanguageCode = "en";
        UserManager.Instance.Profile.CountryCode = "BE";
        var chooser = Open();
        Assert.Equal(2, CurrentLanguage);

        fixture.Events.Click(chooser.NextLanguageButton.GameObject);
        Assert.Equal("fr", chooser.CurrentLanguageCode);
        Assert.Equal(1, CurrentLanguage);

        // The profile's country is kept when the new language lists it.
        Assert.Equal("BE", chooser.CurrentCountryCode);
        fixture.Events.Click(chooser.NextCountryButton.GameObject);
        Assert.Equal("CH", chooser.CurrentCountryCode);
        fixture.Events.Click(chooser.NextCountryButton.GameObject);
        Assert.Equal("FR", chooser.CurrentCountryCode);

        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        Assert.False(chooser.IsOpen);
        // Closing with the back key brings back English, id 2, and no switch request may have been
        // recorded.
        Assert.Equal(2, CurrentLanguage);
        Assert.Empty(switches);
    }

    /// <summary>
    /// The profile's GB is not listed for fr, so after the change to fr no listed country is
    /// selected, and one step to the left lands on the last one, CH.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]
    public void ApplyingAsksTheServerAndAFailureRestoresTheLanguage(bool serverAgrees, int finalLanguage)
    {
        UserManager.Instance.Profile.LanguageCode = "en";
        UserManager.Instance.Profile.CountryCode = "GB";
        var chooser = Open();

        // Keys: right changes the language, down moves to the country, Enter applies.
        fixture.Events.KeyDown(Key.Right);
        fixture.Events.KeyDown(Key.Down);
        fixture.Events.KeyDown(Key.Left);
        fixture.Events.KeyDown(Key.Enter);
        fixture.Settle();
        Assert.False(chooser.IsOpen);
        var (language, country, callback) = Assert.Single(switches);
        Assert.Equal(("fr", "CH"), (language, country));
        // The previewed language stays current while the request is out. Just the answer false
        // brings the former one back.
        Assert.Equal(1, CurrentLanguage);

        callback(serverAgrees);
        Assert.Equal(finalLanguage, CurrentLanguage);
    }

    private LanguageCountryPopupView Open()
    {
        var home = fixture.ArriveHome();
        var menu = fixture.OpenMenu(home);
        fixture.Events.Click(fixture.InView(menu, "LanguageCountry"));
        // Gives the menu time to slide out and the chooser time to open; the checks below need
        // both.
        fixture.Run(0.6);
        var chooser = fixture.Manager.FindPopup<LanguageCountryPopupView>();
        Assert.NotNull(chooser);
        Assert.Equal("language_country", chooser.Identifier);
        Assert.False(menu.IsOpen);
        return chooser;
    }
}
