/*
 * Lets the player step through languages and countries with buttons or arrow keys and hands the
 * chosen pair to SwitchLanguage. Build makes the widgets and wires the clicks, OnCreated takes the
 * starting pair from the profile, and each change ends in Refresh, which turns the two codes into
 * text keys. Build has to run before OnCreated, because ShowFocus and Refresh use the rows, texts
 * and buttons it fills in. A language change goes straight to LocalizationManager as a preview,
 * and shouldRevert tells OnExit whether to undo it.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The language and country chooser of the side menu. Each language change previews the interface in that
/// language at once; applying asks the backend to switch the profile, and leaving without applying goes back
/// to the language shown before the chooser opened.
/// </summary>
public class LanguageCountryPopupView : StandardPopupView
{
    public const string languageFormat = "popup.lang.{0}";
    public const string countryFormat = "popup.country.{0}";
    /// <summary>
    /// Also fills the placeholder of countryFormat, so the text shown without a country comes from
    /// the key popup.country.XX.
    /// </summary>
    public const string NoCountry = "XX";

    /// <summary>
    /// ChangeLanguage steps through these codes only, even when the configuration's map lists more.
    /// With two entries, next and previous from a listed code both land on the other one.
    /// </summary>
    private static readonly string[] availableLanguageCodesList = ["en", "fr"];

    private LocalizeText languageLocalizeText = null!;
    private LocalizeText countryLocalizeText = null!;
    private Image languageRow = null!;
    private Image countryRow = null!;
    private GameObject keys = null!;
    /// <summary>
    /// Read in OnCreated before any preview. OnExit goes back to it, and so does Apply's callback
    /// when the switch fails.
    /// </summary>
    private int initialLanguageId;
    /// <summary>
    /// True until Apply clears it, so OnExit restores the initial language unless the choice was
    /// applied.
    /// </summary>
    private bool shouldRevert = true;
    /// <summary>
    /// The row that the left and right keys act on, the language row at first. Clicking the
    /// on-screen arrows does not move it.
    /// </summary>
    private bool countryFocused;

    public static IReadOnlyList<string> AvailableLanguageCodes => availableLanguageCodesList;

    /// <summary>Asks the backend to switch the profile's language and country; the user profile's own call by default.</summary>
    public static Action<string, string, Action<bool>> SwitchLanguage { get; set; } = DefaultSwitchLanguage;

    public string CurrentLanguageCode { get; private set; } = "en";

    public string CurrentCountryCode { get; private set; } = NoCountry;

    public int InitialLanguageId => initialLanguageId;

    public bool ShouldRevert => shouldRevert;

    public string LanguageText => languageLocalizeText.CurrentText;

    public string CountryText => countryLocalizeText.CurrentText;

    public Button PreviousLanguageButton { get; private set; } = null!;

    public Button NextLanguageButton { get; private set; } = null!;

    public Button PreviousCountryButton { get; private set; } = null!;

    public Button NextCountryButton { get; private set; } = null!;

    public Button ApplyButton { get; private set; } = null!;

    /// <summary>The next (or previous) code of a list, wrapping round; a code not in the list goes to the first (or last).</summary>
    public static string Cycle(IReadOnlyList<string> codes, string? current, int step)
    {
        // An empty list has no first or last code to fall back on, so the current code is handed
        // back, or an empty string for null.
        if (codes.Count == 0)
        {
            return current ?? string.Empty;
        }

        var index = -1;
        for (var i = 0; i < codes.Count; i++)
        {
            if (string.Equals(codes[i], current, StringComparison.OrdinalIgnoreCase))
            {
                index = i;
                break;
            }
        }

        // The direction picks the end of the list: a code missing from en, fr gives en going
        // forward and fr going backward.
        if (index < 0)
        {
            return step > 0 ? codes[0] : codes[^1];
        }

        // A C# remainder keeps the sign of its left side, so the count is added and the remainder
        // taken again. From index 0 of 2 with step -1: -1 % 2 is -1, plus 2 is 1, and 1 % 2 is 1,
        // the last code.
        return codes[(((index + step) % codes.Count) + codes.Count) % codes.Count];
    }

    public void NextLanguage() => ChangeLanguage(1);

    public void PreviousLanguage() => ChangeLanguage(-1);

    public void NextCountry() => ChangeCountry(1);

    public void PreviousCountry() => ChangeCountry(-1);

    public void Apply()
    {
        // A second click or Enter while the popup is leaving must not send another request.
        if (IsClosing || IsHiding)
        {
            return;
        }

        // Has to be cleared before Close, since OnExit reads it and would otherwise bring the old
        // language back over the applied one.
        shouldRevert = false;
        // The answer may come after the popup has closed; with a local copy the callback needs
        // nothing from the view.
        var revertTo = initialLanguageId;
        SwitchLanguage(CurrentLanguageCode, CurrentCountryCode, success =>
        {
            if (!success)
            {
                Log.Warning("LanguageCountryPopupView - Apply() the server kept the previous language");
                // OnExit no longer reverts once shouldRevert is false, so a refused switch has to
                // undo the preview here.
                LocalizationManager.Instance.SetCurrentLanguage(revertTo);
            }
        });
        Close(PopupResult.Ok);
    }

    internal static void Build(GameObject root, LanguageCountryPopupView view)
    {
        view.DefaultResult = PopupResult.No;
        view.BuildFrame(root, closeButton: true, GameIcon.Language);
        var title = view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true);
        title.GameObject.AddComponent<LocalizeText>().SetKey("popup.language_country.title");

        view.Selector("Language", "popup.language_country.language", out view.languageLocalizeText, out view.languageRow, out var previousLanguage, out var nextLanguage);
        view.PreviousLanguageButton = previousLanguage;
        view.NextLanguageButton = nextLanguage;
        previousLanguage.OnClick.AddListener(view.PreviousLanguage);
        nextLanguage.OnClick.AddListener(view.NextLanguage);

        view.Selector("Country", "popup.language_country.country", out view.countryLocalizeText, out view.countryRow, out var previousCountry, out var nextCountry);
        view.PreviousCountryButton = previousCountry;
        view.NextCountryButton = nextCountry;
        previousCountry.OnClick.AddListener(view.PreviousCountry);
        nextCountry.OnClick.AddListener(view.NextCountry);

        view.ApplyButton = view.AddRowButton("Apply", primary: true, out var applyLabel);
        applyLabel.GameObject.AddComponent<LocalizeText>().SetKey("popup.language_country.apply");
        view.ApplyButton.OnClick.AddListener(view.Apply);

        // The key handler sits on an object of its own, which KeyboardTarget returns. Without
        // Chooser set, it would leave each key unhandled.
        view.keys = RectTransform.Create("Keys", root).GameObject;
        view.keys.AddComponent<LanguageCountryKeyboard>().Chooser = view;
    }

    /// <summary>
    /// The four arrows count as handled even when nothing can change, as with an empty country
    /// list; other keys return false so the caller knows they were not used.
    /// </summary>
    internal bool OnArrow(Key key)
    {
        switch (key)
        {
            case Key.Up:
            case Key.Down:
                // With two rows, up and down both simply move to the other row.
                countryFocused = !countryFocused;
                ShowFocus();
                return true;
            case Key.Left:
                if (countryFocused)
                {
                    PreviousCountry();
                }
                else
                {
                    PreviousLanguage();
                }

                return true;
            case Key.Right:
                if (countryFocused)
                {
                    NextCountry();
                }
                else
                {
                    NextLanguage();
                }

                return true;
            default:
                return false;
        }
    }

    protected override GameObject KeyboardTarget => keys;

    protected internal override void Submit() => Apply();

    protected override void OnCreated()
    {
        base.OnCreated();
        var localization = LocalizationManager.Instance;
        // Taken before this popup previews anything, or the way back would be lost. Id 2 is used
        // when there is no current language.
        initialLanguageId = localization.GetCurrentLanguage()?.LanguageId ?? 2;
        var profile = UserManager.Instance.Profile;
        // The language is settled first because the country check depends on it. Case is ignored
        // in the match, then lowered for the text key: a known FR becomes fr, while an empty or
        // unknown code becomes en.
        CurrentLanguageCode = !string.IsNullOrEmpty(profile.LanguageCode) && IsKnownLanguage(profile.LanguageCode) ? profile.LanguageCode.ToLowerInvariant() : "en";
        // The profile's country is kept only when it is listed for the language just settled.
        // Before any configuration the list is empty, so the result is XX.
        CurrentCountryCode = !string.IsNullOrEmpty(profile.CountryCode) && CountriesOf(CurrentLanguageCode).Contains(profile.CountryCode, StringComparer.OrdinalIgnoreCase)
            ? profile.CountryCode.ToUpperInvariant()
            : NoCountry;
        ShowFocus();
        Refresh();
    }

    protected override void OnExit()
    {
        // Also runs when nothing was previewed; the initial language is then just set again.
        if (shouldRevert)
        {
            LocalizationManager.Instance.SetCurrentLanguage(initialLanguageId);
        }

        base.OnExit();
    }

    private static void DefaultSwitchLanguage(string language, string country, Action<bool> callback) =>
        UserManager.Instance.Profile.SwitchLanguage(language, country, callback);

    /// <summary>Listed in the configuration's map; before any configuration, the languages the game offers.</summary>
    private static bool IsKnownLanguage(string code)
    {
        var map = AppSettings.CountriesByLanguage;
        // A language that the map lists but availableLanguageCodesList lacks is accepted here. The
        // first language step then takes Cycle's not-found path and lands on en or fr.
        return map != null
            ? map.Keys.Any(k => string.Equals(k, code, StringComparison.OrdinalIgnoreCase))
            : availableLanguageCodesList.Contains(code, StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Walks the map to compare keys without regard to case. No configuration, an unlisted language
    /// and a null list all give an empty array, so callers only need to check the length.
    /// </summary>
    private static string[] CountriesOf(string language)
    {
        var map = AppSettings.CountriesByLanguage;
        if (map == null)
        {
            return [];
        }

        foreach (var (key, countries) in map)
        {
            if (string.Equals(key, language, StringComparison.OrdinalIgnoreCase))
            {
                return countries ?? [];
            }
        }

        return [];
    }

    private void ChangeLanguage(int step)
    {
        CurrentLanguageCode = Cycle(availableLanguageCodesList, CurrentLanguageCode, step);
        LocalizationManager.Instance.SetCurrentLanguage(UserProfile.GetRelevantLanguageId(CurrentLanguageCode, CurrentCountryCode));
        // The country restarts from the profile's, not from the one last picked with the arrows.
        // If the new language does not list it, the choice becomes XX.
        var profileCountry = UserManager.Instance.Profile.CountryCode;
        CurrentCountryCode = !string.IsNullOrEmpty(profileCountry) && CountriesOf(CurrentLanguageCode).Contains(profileCountry, StringComparer.OrdinalIgnoreCase)
            ? profileCountry.ToUpperInvariant()
            : NoCountry;
        Refresh();
    }

    private void ChangeCountry(int step)
    {
        var countries = CountriesOf(CurrentLanguageCode);
        if (countries.Length > 0)
        {
            // XX is normally not in the list, so from there next gives the first country and
            // previous the last. After that the arrows stay within the list and do not come back
            // to XX unless it is listed.
            CurrentCountryCode = Cycle(countries, CurrentCountryCode, step).ToUpperInvariant();
        }

        Refresh();
    }

    private void Refresh()
    {
        languageLocalizeText.SetKey(string.Format(CultureInfo.InvariantCulture, languageFormat, CurrentLanguageCode));
        countryLocalizeText.SetKey(string.Format(CultureInfo.InvariantCulture, countryFormat, CurrentCountryCode));
        // This only disables the buttons. The arrow keys still reach ChangeCountry, whose own
        // length check keeps the code unchanged.
        var hasCountries = CountriesOf(CurrentLanguageCode).Length > 0;
        PreviousCountryButton.Interactable = hasCountries;
        NextCountryButton.Interactable = hasCountries;
        Relayout();
    }

    /// <summary>
    /// Colours both rows on each call, so exactly one is highlighted. It must follow each change of
    /// countryFocused.
    /// </summary>
    private void ShowFocus()
    {
        languageRow.Color = countryFocused ? PopupWidgets.FieldColor : Color.FromHex("#DCD3FA");
        countryRow.Color = countryFocused ? Color.FromHex("#DCD3FA") : PopupWidgets.FieldColor;
    }

    /// <summary>
    /// Builds a caption and a field with an arrow at each end. The value text gets no key here,
    /// Refresh sets it later, and the caller connects the arrows' clicks.
    /// </summary>
    private void Selector(string name, string labelKey, out LocalizeText value, out Image row, out Button previous, out Button next)
    {
        var label = AddText(name + "Label", PopupWidgets.BodySize, PopupWidgets.BodyColor, bold: true);
        label.GameObject.AddComponent<LocalizeText>().SetKey(labelKey);

        var rect = RectTransform.Create(name, Panel!.GameObject);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // The anchors span the panel's width, so the negative width leaves one Padding free on
        // each side.
        rect.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, 220);
        row = rect.GameObject.AddComponent<Image>();
        row.Shape = ImageShape.RoundedRect;
        // Half of the 220 height, which makes the ends full half circles.
        row.CornerRadius = 110;
        row.Color = PopupWidgets.FieldColor;
        row.RaycastTarget = false;
        AddPart(rect, () => 220);

        previous = Arrow(rect.GameObject, "Previous", "\u2039", new Vector2(0, 0.5f), new Vector2(20, 0));
        next = Arrow(rect.GameObject, "Next", "\u203A", new Vector2(1, 0.5f), new Vector2(-20, 0));

        var textRect = RectTransform.Create("Value", rect.GameObject);
        // Each arrow takes 20 + 180 = 200 units from its side, so insets of 240 keep a long name
        // clear of both.
        textRect.Stretch(240, 0, 240, 8);
        var text = PopupWidgets.AddLabel(textRect.GameObject, 100, PopupWidgets.TitleColor, bold: true, minSize: 60);
        value = textRect.GameObject.AddComponent<LocalizeText>();
    }

    private static Button Arrow(GameObject parent, string name, string glyph, Vector2 anchor, Vector2 position)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, new Vector2(180, 180), position, anchor);
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = PopupWidgets.AccentColor;
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = PopupWidgets.PrimaryColors;
        var textRect = RectTransform.Create("Glyph", rect.GameObject);
        textRect.Stretch(0, 0, 0, 18);
        var text = PopupWidgets.AddLabel(textRect.GameObject, 150, Color.White, bold: true);
        text.Content = glyph;
        return button;
    }
}
