namespace Kelvane.Localization;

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
