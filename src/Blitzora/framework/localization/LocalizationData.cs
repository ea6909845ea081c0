namespace Kelvane.Localization;

/// <summary>One language's text of a key.</summary>
public sealed record TranslationData(int Lang, string Value);

/// <summary>A key and its texts in the languages that have one.</summary>
public sealed class LocalizationDataItem
{
    public LocalizationDataItem(string key, List<TranslationData> translations)
    {
        Key = key;
        Translations = translations;
    }

    public string Key { get; }

    public List<TranslationData> Translations { get; }

    /// <summary>The first text for that language id, or null.</summary>
    public string? GetText(int languageId)
    {
        foreach (var t in Translations)
        {
            if (t.Lang == languageId)
            {
                return t.Value;
            }
        }

        return null;
    }
}

/// <summary>The built-in translation table asset. A key listed twice keeps its first item.</summary>
public sealed class LocalizationData
{
    public List<LocalizationDataItem> Translations { get; set; } = [];

    public LocalizationDataItem? Find(string key) => Translations.FirstOrDefault(i => i.Key == key);
}
