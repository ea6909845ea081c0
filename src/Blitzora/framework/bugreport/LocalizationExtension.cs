using Blitzora.Platform;
using Kelvane.Localization;

namespace Kelvane.BugReport;

/// <summary>The report form's language follows the device language the localization manager reports.</summary>
public static class LocalizationExtension
{
    private static bool started;

    [OnApplicationLoad(60)]
    public static void Initialize()
    {
        if (started)
        {
            return;
        }

        started = true;
        LocalizationManager.OnSystemLanguageChanged += language => BugReportManager.Instance?.Localization.SetLanguage(language);
    }
}
