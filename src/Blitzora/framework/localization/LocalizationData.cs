namespace Kelvane.Localization;

/// <summary>The built-in translation table asset. A key listed twice keeps its first item.</summary>
public sealed class LocalizationData
{
    public List<LocalizationDataItem> Translations { get; set; } = [];

    public LocalizationDataItem? Find(string key) => Translations.FirstOrDefault(i => i.Key == key);
}
