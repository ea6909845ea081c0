namespace Kelvane.Localization;

/// <summary>The built-in configuration asset: the languages shipped with the game and the lookup defaults.</summary>
public sealed class LocalizationConfig
{
    /// <summary>The configured languages; the first one is the language of last resort.</summary>
    public List<Language> Languages { get; set; } = [];

    public DeviceLanguage EditorLanguage { get; set; } = DeviceLanguage.English;

    public string? EditorCountry { get; set; }

    /// <summary>Downloadable translation files; this game ships all its texts and downloads none.</summary>
    public string ExternalFilesUrl { get; set; } = string.Empty;

    public int ExternalFilesVersion { get; set; }

    public LocalizeDefaultBehaviour DefaultBehaviour { get; set; } = LocalizeDefaultBehaviour.UseLocalizeKey;

    public string CustomDefaultString { get; set; } = "<missing translation>";

    public bool VerboseLogging { get; set; } = true;

    public bool DebugTextsInEditor { get; set; }

    /// <summary>The configuration used when the asset is missing: English only.</summary>
    public static LocalizationConfig CreateDefault() => new() { Languages = [new Language()] };
}
