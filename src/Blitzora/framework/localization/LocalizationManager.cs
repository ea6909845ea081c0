/*
 * Keeps an ordered list of languages with unique ids and turns a text key into formatted text. The
 * first read of Instance loads the configuration, adds its languages and chooses a starting one;
 * the translation table waits for the first lookup. SetCurrentLanguage makes a language current,
 * records its id in Prefs, then notifies subscribers. For a text, ChooseKey settles singular or
 * plural, Lookup walks the fallbacks and Format fills in the parameters. The device locale, the
 * saved id and OnSystemLanguageChanged are shared by all managers, including those made by Create.
 */
using System.Globalization;
using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>
/// The configured languages, the current one (kept between runs), and every text lookup: own text, then the
/// base language of a regional one, then the first configured language, then the configured default.
/// </summary>
public sealed class LocalizationManager
{
    public const string configPath = "Localization/LocalizationConfig";
    /// <summary>
    /// Under this key the choice survives between runs; with another string, languages already
    /// saved are no longer found.
    /// </summary>
    public const string LanguagePrefKey = "_saved_language_";

    private static readonly Lock instanceGate = new();
    private static LocalizationManager? instance;
    /// <summary>
    /// Set only while the Instance getter chooses the starting language, and read and written under
    /// instanceGate.
    /// </summary>
    private static LocalizationManager? starting;
    private static IDeviceLocale deviceLocale = new SystemDeviceLocale();

    /// <summary>
    /// Order matters: the first entry is the last fallback for texts and the default when the
    /// device's language is not configured.
    /// </summary>
    private readonly List<Language> languages = [];
    private readonly Func<LocalizationData?> dataLoader;
    private LocalizationData? data;
    /// <summary>
    /// Kept apart from data because null is a valid load result; without this flag a missing asset
    /// would be searched for again at each lookup.
    /// </summary>
    private bool dataLoaded;
    private Language? currentLanguage;

    private LocalizationManager(LocalizationConfig? config, Func<LocalizationData?> dataLoader)
    {
        this.dataLoader = dataLoader;
        if (config == null)
        {
            Log.Warning($"LocalizationManager - Init() no asset at {configPath}, English only");
            config = LocalizationConfig.CreateDefault();
        }

        Config = config;
        // Goes through AddLanguage so that ids stay unique: configured ids 2, 8, 2 leave the first
        // two entries.
        foreach (var language in config.Languages)
        {
            AddLanguage(language);
        }
    }

    /// <summary>Called after every change of the current language.</summary>
    public event Action? OnLanguageChanged;

    /// <summary>Called right after <see cref="OnLanguageChanged"/> with the new language's device language.</summary>
    public static event Action<DeviceLanguage>? OnSystemLanguageChanged;

    public static LocalizationManager Instance
    {
        get
        {
            var existing = Volatile.Read(ref instance);
            if (existing != null)
            {
                return existing;
            }

            lock (instanceGate)
            {
                // Another thread may have finished the creation while this one waited for the
                // lock.
                if (instance != null)
                {
                    return instance;
                }

                // A language-change subscriber that asks for the manager while the starting language is being
                // chosen gets this one rather than building a second manager (the lock lets the same thread in).
                if (starting != null)
                {
                    return starting;
                }

                // The table loader is passed as a delegate, so creating the manager reads the
                // configuration but not the translations.
                var created = new LocalizationManager(LocalizationAssets.LoadConfig(), () => LocalizationAssets.LoadData());
                starting = created;
                try
                {
                    created.ChooseStartingLanguage();
                }
                finally
                {
                    // Cleared even when choosing throws; instance is then still null, so the next
                    // access starts over with a new manager.
                    starting = null;
                }

                // Published after the starting language is chosen, because readers that skip the
                // lock would otherwise see a manager without its current language.
                Volatile.Write(ref instance, created);
                return created;
            }
        }
    }

    /// <summary>Whether the single manager exists already (asking <see cref="Instance"/> would create it).</summary>
    public static bool HasInstance => Volatile.Read(ref instance) != null;

    /// <summary>The source of the device's language and region; the desktop's UI culture unless replaced.</summary>
    public static IDeviceLocale DeviceLocale
    {
        get => deviceLocale;
        // Null restores the system locale. Setting this does not change the current language; it
        // affects later device queries.
        set => deviceLocale = value ?? new SystemDeviceLocale();
    }

    public LocalizationConfig Config { get; }

    /// <summary>Replaces the single instance (tests, or a host that ships other assets); null forgets it.</summary>
    internal static void SetInstance(LocalizationManager? manager)
    {
        lock (instanceGate)
        {
            Volatile.Write(ref instance, manager);
        }
    }

    /// <summary>A manager over the given assets; it does not become the single instance.</summary>
    internal static LocalizationManager Create(LocalizationConfig? config, LocalizationData? data)
    {
        // Choosing the starting language here still reads and writes the saved id and raises the
        // static OnSystemLanguageChanged.
        var manager = new LocalizationManager(config, () => data);
        manager.ChooseStartingLanguage();
        return manager;
    }

    public bool SetCurrentLanguage(int languageId) => SetCurrentLanguage(FindById(languageId));

    public bool SetCurrentLanguage(Language? language)
    {
        // Compared by reference. False means that nothing changed, which covers both an unknown
        // language and the one already current.
        if (language == null || language == currentLanguage)
        {
            return false;
        }

        // Only configured languages can become current: a foreign instance with a known id is taken as that one.
        var configured = FindById(language.LanguageId);
        if (configured == null || configured == currentLanguage)
        {
            return false;
        }

        if (Config.VerboseLogging)
        {
            Log.Info($"LocalizationManager - SetCurrentLanguage() name={configured.Locale}");
        }

        // Assigned and saved before the events, so a subscriber that calls Localize gets texts in
        // the new language.
        currentLanguage = configured;
        SaveLanguage(configured.LanguageId);
        Raise(OnLanguageChanged, "OnLanguageChanged");
        var system = OnSystemLanguageChanged;
        if (system != null)
        {
            // Handlers are called one at a time so that an exception in one is logged and the next
            // still runs.
            foreach (var handler in system.GetInvocationList())
            {
                try
                {
                    ((Action<DeviceLanguage>)handler)(configured.LanguageName);
                }
                catch (Exception e)
                {
                    Log.Error($"LocalizationManager - SetCurrentLanguage() OnSystemLanguageChanged subscriber failed : {e}");
                }
            }
        }

        return true;
    }

    public Language? GetCurrentLanguage() => currentLanguage;

    public IReadOnlyList<Language> GetLanguages() => languages;

    /// <summary>The first language of that name and exactly that country; failing that the first of that name.</summary>
    public Language? GetLanguage(DeviceLanguage languageName, string? countryCode)
    {
        // With "fr" and "fr-CA" configured in that order, French with "CA" gives "fr-CA", while
        // French with "BE" matches no country and falls back to "fr".
        Language? sameName = null;
        foreach (var language in languages)
        {
            if (language.LanguageName != languageName)
            {
                continue;
            }

            if (SameCountry(language.CountryCode, countryCode))
            {
                return language;
            }

            sameName ??= language;
        }

        return sameName;
    }

    /// <summary>The device's language when configured, else the first configured language, else null.</summary>
    public Language? GetDefaultLanguage() => GetDeviceLanguage() ?? (languages.Count > 0 ? languages[0] : null);

    public Language? GetDeviceLanguage() => GetLanguage(GetDeviceLanguageName(), GetDeviceCountryCode());

    public string GetDeviceLocale() => LanguageHelper.GetLocale(GetDeviceLanguageName(), GetDeviceCountryCode());

    public string GetDeviceCountryCode() => deviceLocale.RegionCode ?? string.Empty;

    public DeviceLanguage GetDeviceLanguageName() => deviceLocale.Language;

    public void AddLanguage(Language? language)
    {
        // The first language with an id wins, and id 0 counts as an id like the others.
        if (language == null || FindById(language.LanguageId) != null)
        {
            return;
        }

        // The instance may hold a table built from another manager's data; dropping it makes the
        // next lookup use this manager's.
        language.DropTranslations();
        languages.Add(language);
    }

    public void RemoveLanguage(int languageId) => RemoveLanguage(FindById(languageId));

    public void RemoveLanguage(Language? language)
    {
        if (language == null)
        {
            return;
        }

        var configured = FindById(language.LanguageId);
        if (configured == null)
        {
            return;
        }

        languages.Remove(configured);
        configured.DropTranslations();
        if (configured == currentLanguage)
        {
            // Cleared first so that the removed language does not stay current when the list is
            // now empty. In that case no event is raised and lookups return the default value;
            // otherwise the saved id no longer resolves and the default language takes over.
            currentLanguage = null;
            ChooseStartingLanguage();
        }
    }

    public string Localize(string? key, IReadOnlyList<object?>? parameters = null) => Localize(key, currentLanguage, parameters);

    public string Localize(string? key, Language? targetLanguage, IReadOnlyList<object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(key) || targetLanguage == null)
        {
            return DefaultValue(key);
        }

        var text = Lookup(key, targetLanguage);
        if (text == null)
        {
            return DefaultValue(key);
        }

        // Without parameters the text skips string.Format, so braces in it come out exactly as
        // written.
        return parameters == null || parameters.Count == 0 ? text : Format(key, text, targetLanguage, parameters);
    }

    public string Localize(string? key, string? pluralKey, IReadOnlyList<object?>? parameters = null) =>
        Localize(key, pluralKey, currentLanguage, parameters);

    /// <summary>
    /// The target's culture goes along so that a number passed as localized text can still be
    /// recognised.
    /// </summary>
    public string Localize(string? key, string? pluralKey, Language? targetLanguage, IReadOnlyList<object?>? parameters = null) =>
        Localize(ChooseKey(key, pluralKey, parameters, targetLanguage?.Culture), targetLanguage, parameters);

    /// <summary>Whether the language (the current one when null) has its own text for the key; no fallback.</summary>
    public bool HasLocalization(string? key, Language? targetLanguage = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            return false;
        }

        var language = targetLanguage ?? currentLanguage;
        return language != null && language.HasOwnText(key, GetData());
    }

    /// <summary>The plural key when the first parameter that reads as a number is above 1, else the key.</summary>
    internal static string? ChooseKey(string? key, string? pluralKey, IReadOnlyList<object?>? parameters, CultureInfo? culture = null)
    {
        if (string.IsNullOrEmpty(pluralKey) || parameters == null || parameters.Count == 0)
        {
            return key;
        }

        // The first number found decides alone: ("Bob", 3) gives the plural key, (1, 5) gives the
        // singular one, and so does 0.
        foreach (var parameter in parameters)
        {
            // Numbers are written and read back with the invariant culture, so their decimal point
            // matches. A string such as "1,5" fails that parse and is retried with the target
            // culture; in French it reads as 1.5 and selects the plural. Null becomes empty text
            // and is passed over.
            var text = Convert.ToString(parameter, CultureInfo.InvariantCulture);
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)
                || (culture != null && parameter is string && double.TryParse(text, NumberStyles.Float, culture, out number)))
            {
                return number > 1 ? pluralKey : key;
            }
        }

        return key;
    }

    private static bool SameCountry(string? a, string? b)
    {
        var noneA = LanguageHelper.IsNoCountry(a);
        var noneB = LanguageHelper.IsNoCountry(b);
        // Null, blank and "All" are equal to one another but match no real country code.
        if (noneA || noneB)
        {
            return noneA && noneB;
        }

        return string.Equals(a!.Trim(), b!.Trim(), StringComparison.OrdinalIgnoreCase);
    }

    private static void Raise(Action? handlers, string name)
    {
        if (handlers == null)
        {
            return;
        }

        // A faulty subscriber must not keep the others from refreshing.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error($"LocalizationManager - SetCurrentLanguage() {name} subscriber failed : {e}");
            }
        }
    }

    private static void SaveLanguage(int languageId)
    {
        // A failed write is logged and the language still changes for this run.
        try
        {
            // Start-up switches to the saved language each run; no need to rewrite the settings file for that.
            if (Prefs.HasKey(LanguagePrefKey) && Prefs.GetInt(LanguagePrefKey, 0) == languageId)
            {
                return;
            }

            Prefs.SetInt(LanguagePrefKey, languageId);
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LocalizationManager - SetCurrentLanguage() could not save the language : {e.Message}");
        }
    }

    private void ChooseStartingLanguage()
    {
        if (languages.Count == 0)
        {
            return;
        }

        var saved = Prefs.GetInt(LanguagePrefKey, 0);
        // Zero stands for nothing saved. No language is current at this point, so false means that
        // the saved id is not configured.
        if (saved > 0 && SetCurrentLanguage(saved))
        {
            return;
        }

        // This choice is saved too, so on later runs it takes precedence over the device's
        // language.
        SetCurrentLanguage(GetDefaultLanguage());
    }

    private Language? FindById(int languageId)
    {
        foreach (var language in languages)
        {
            if (language.LanguageId == languageId)
            {
                return language;
            }
        }

        return null;
    }

    /// <summary>
    /// For "fr-CA" the order is its own text, then "fr", then the first configured language. Only
    /// null moves on to the next step; an empty text counts as found.
    /// </summary>
    private string? Lookup(string key, Language target)
    {
        var table = GetData();
        var text = target.GetOwnText(key, table);
        if (text == null && target.HasCountry)
        {
            var baseLanguage = GetLanguage(target.LanguageName, null);
            // GetLanguage may return another regional variant, or the target itself when no other
            // language has that name.
            if (baseLanguage != null && baseLanguage != target)
            {
                text = baseLanguage.GetOwnText(key, table);
            }
        }

        if (text == null && languages.Count > 0 && languages[0] != target)
        {
            text = languages[0].GetOwnText(key, table);
        }

        return text;
    }

    private string Format(string key, string text, Language language, IReadOnlyList<object?> parameters)
    {
        // Copied to an array because string.Format would take the list itself as the single
        // argument {0}.
        var args = new object?[parameters.Count];
        for (var i = 0; i < args.Length; i++)
        {
            args[i] = parameters[i];
        }

        try
        {
            // The target's culture formats the values even when the text came from a fallback
            // language.
            return string.Format(language.Culture, text, args);
        }
        catch (FormatException e)
        {
            // A text using {1} with one parameter ends here and is returned unformatted; surplus
            // parameters raise no error.
            Log.Error($"LocalizationManager - Localize() cannot format {key} with {args.Length} parameter(s) : {e.Message}");
            return text;
        }
    }

    private string DefaultValue(string? key) => Config.DefaultBehaviour switch
    {
        LocalizeDefaultBehaviour.EmptyString => string.Empty,
        LocalizeDefaultBehaviour.CustomString => Config.CustomDefaultString ?? string.Empty,
        _ => key ?? string.Empty,
    };

    private LocalizationData? GetData()
    {
        if (!dataLoaded)
        {
            data = dataLoader();
            // Set after the loader returns, so a loader that throws is tried again at the next
            // lookup.
            dataLoaded = true;
        }

        return data;
    }
}
