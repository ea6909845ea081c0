namespace Kelvane.Localization;

/// <summary>The lookups the rest of the game uses on its text keys.</summary>
public static class LocalizationExtension
{
    /// <summary>The key's text in the current language, formatted with the parameters.</summary>
    public static string Localize(this string? key, params object?[] parameters) =>
        LocalizationManager.Instance.Localize(key, LocalizationManager.Instance.GetCurrentLanguage(), parameters);

    /// <summary>The key's text in the current language, or the default when that language has none of its own or it is blank.</summary>
    public static string LocalizeOrDefault(this string? key, string defaultValue, params object?[] parameters)
    {
        var manager = LocalizationManager.Instance;
        if (!manager.HasLocalization(key, manager.GetCurrentLanguage()))
        {
            return defaultValue;
        }

        var text = manager.Localize(key, manager.GetCurrentLanguage(), parameters);
        return string.IsNullOrWhiteSpace(text) ? defaultValue : text;
    }

    public static string FirstCharToUpper(this string? input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return string.Empty;
        }

        return char.ToUpperInvariant(input[0]) + input[1..];
    }
}
