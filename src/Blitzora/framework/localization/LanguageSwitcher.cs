using Blitzora.Platform;

namespace Kelvane.Localization;

/// <summary>Bound to language buttons: switches the current language.</summary>
public sealed class LanguageSwitcher : Component
{
    public bool SetLanguageById(int languageId) => LocalizationManager.Instance.SetCurrentLanguage(languageId);
}
