using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Leaderboards and achievements where the platform has no game services (the desktop): the game's own popups,
/// fed by the project's backend. Installed at start-up; the home screen's buttons then open them.
/// </summary>
public static class GameServicesLayer
{
    public static void Register()
    {
        NavigationRegistry.RegisterPopup(new PopupData { Name = LeaderboardPopupView.PopupName, Template = ViewTemplate.Create<LeaderboardPopupView>("LeaderboardPopup", LeaderboardPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData { Name = AchievementsPopupView.PopupName, Template = ViewTemplate.Create<AchievementsPopupView>("AchievementsPopup", AchievementsPopupView.Build) });
    }

    /// <summary>Points the home screen's leaderboard and achievements buttons at the game's own popups.</summary>
    public static void Install()
    {
        if (SocialApiManager.GameServices is not DesktopGameServices)
        {
            Log.Info("GameServicesLayer - Install() the platform has game services");
            return;
        }

        HomeHooks.GameServicesInitialized = static () => true;
        HomeHooks.ShowLeaderboard = static _ => ShowLeaderboard();
        HomeHooks.ShowAchievements = static () => ShowAchievements();
    }

    public static LeaderboardPopupView? ShowLeaderboard() =>
        HomeScreenView.OpenPopup(LeaderboardPopupView.PopupName, LeaderboardPopupView.PopupIdentifier) as LeaderboardPopupView;

    public static AchievementsPopupView? ShowAchievements() =>
        HomeScreenView.OpenPopup(AchievementsPopupView.PopupName, AchievementsPopupView.PopupIdentifier) as AchievementsPopupView;
}
