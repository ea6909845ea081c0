using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// What the home screen and the side menu call on pieces that live elsewhere: the user refresh, the progress
/// map, the first-mission tutorial, the rating prompt, the platform's game services and the bug-report form.
/// Each piece installs itself here when it exists; until then the home screen goes on without it.
/// </summary>
public static class HomeHooks
{
    public static Action<IEnumerable<string>, Action<bool>> RefreshUser { get; set; } = DefaultRefreshUser;

    /// <summary>Replaces the home screen's own progress map (tests hold the arrival step with it).</summary>
    public static IHomeProgressMap? ProgressMap { get; set; }

    public static ITutorialTrigger? FirstMissionCompletedTutorial { get; set; }

    /// <summary>The rating prompt (forceDisplay, callback). Without one the callback runs at once.</summary>
    public static Action<bool, Action>? DisplayAppRatePopup { get; set; } = DefaultRatePrompt;

    /// <summary>Whether the platform's game services (leaderboards, achievements) are signed in; never on the desktop.</summary>
    public static Func<bool> GameServicesInitialized { get; set; } = static () => false;

    public static Action<string>? ShowLeaderboard { get; set; }

    public static Action? ShowAchievements { get; set; }

    /// <summary>Opens the bug-report form; null while there is none.</summary>
    public static Action? OpenBugReport { get; set; }

    public static void RateApp(bool forceDisplay, Action callback)
    {
        var prompt = DisplayAppRatePopup;
        if (prompt == null)
        {
            Log.Info("HomeHooks - RateApp() no rating prompt yet");
            callback();
            return;
        }

        prompt(forceDisplay, callback);
    }

    internal static void ResetForTests()
    {
        RefreshUser = DefaultRefreshUser;
        ProgressMap = null;
        FirstMissionCompletedTutorial = null;
        DisplayAppRatePopup = DefaultRatePrompt;
        GameServicesInitialized = static () => false;
        ShowLeaderboard = null;
        ShowAchievements = null;
        OpenBugReport = null;
    }

    private static void DefaultRatePrompt(bool forceDisplay, Action callback) => AppRatePopupHandler.DisplayAppRatePopup(forceDisplay, callback);

    private static void DefaultRefreshUser(IEnumerable<string> filters, Action<bool> callback) =>
        UserManager.Instance.RefreshUser(filters, callback);
}
