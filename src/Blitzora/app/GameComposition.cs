using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Consent;
using Kelvane.Navigation;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// Everything the game sets up before its first scene, in the order it happens. The desktop host and the test
/// hosts call <see cref="Start"/> once the world exists; the host then builds the start scene registered last.
/// </summary>
public static class GameComposition
{
    public static void Start()
    {
        // The engine's and the framework's own pieces, which every scene relies on: main-thread dispatcher, cache
        // host, navigation manager, built-in sounds and the framework's event trackers.
        ApplicationLoad.Run(typeof(World).Assembly, typeof(NavigationManager).Assembly);

        RegisterNavigation();

        CreatePersistentViews();
        SettingsManager.Init();
        MatchConnectionSetup.UseSignedInUsersKey();

        // The framework learns where the backend is and who is signed in from the game, read at each send.
        TrackerSetup.RegisterFirebaseTracker(() => ApiManager.BaseUrl, ApiRoutes.Analytics, () => ApiManager.Session?.AuthToken);
        ConsentManager.ServerPaths = new ConsentServerPaths(ApiRoutes.Consents, ApiRoutes.UpdateConsents);

        // Request middlewares, in the order they see every answer: the game's own, then the analytics one.
        ApiManager.InitializeOnLoad();
        ApiEventTracker.StartTracking();

        HomeTutorials.Install();
        GameServicesLayer.Install();

        // Kept across scenes: the bug-report form, from F8 anywhere or the side menu.
        BugReportSetup.Install();

        // Kept across scenes: notifications handed to the desktop while the game is in the background.
        NotificationSetup.Install();

        GameStartup.Register(LoadingScreenView.StartScene);
    }

    /// <summary>The views that live for the whole run, above or beside every scene.</summary>
    public static void CreatePersistentViews()
    {
        // It waits for the home screen's permission before opening an invitation link.
        JoinPrivateGameDeeplinkChecker.CreateOnLoad();

        // Hidden until needed: the match shows it while it reconnects, the join popup while it waits.
        LoaderView.Create();
    }

    /// <summary>Every screen and popup the game ships with. Each area registers its own descriptors.</summary>
    public static void RegisterNavigation()
    {
        // Popups, by area. The standard ones also route the account dialogs to themselves and play the popup sounds.
        StandardPopups.Register();
        MissionPopups.Register();
        ModePopups.Register();
        HomePopups.Register();
        GameServicesLayer.Register();

        LoadingScreenView.Register();
        HomeScreenView.Register();
        GameScreenView.Register();
        GameplayTutoScreenView.Register();
        CharacterCustomizationScreenView.Register();
    }
}
