using Blitzora.Platform;
using Blitzora.Platform.Http;
using Hurrah;
using Kelvane.Api;
using Kelvane.BugReport;
using Kelvane.Cache;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.SimpleAds;
using Kelvane.SocketIO;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Blitzora.Tests;

/// <summary>
/// The client keeps its single instances, registries and settable hooks in statics. Every client fixture starts
/// from, and leaves, the state of a fresh process by calling <see cref="ResetAll"/> before it sets anything up
/// and after it is done.
/// </summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        // Framework: navigation first, so no view outlives the registries it came from.
        NavigationRegistry.ClearForTests();
        PopupView.ResetForTests();
        ScreenView.ClearSubscribersForTests();
        BackButtonHandler.ResetForTests();
        NavigationManager.ResetForTests();
        LoaderView.ResetForTests();
        WebviewManager.ResetForTests();
        ConsentManager.ResetForTests();
        CacheManager.ResetForTests();
        CacheManager.BeforeReplaceForTests = null;
        DeviceUtilities.ResetForTests();
        RemoteConfigManager.SetInstanceForTests(null);
        TrackerManager.Reset();
        LocalizationManager.SetInstance(null);
        LocalizationManager.DeviceLocale = null!;
        SystemBrowser.Launcher = null;
        SystemBrowser.OpenerCommand = "xdg-open";
        SystemBrowser.ReadEnvironment = Environment.GetEnvironmentVariable;
        MainThreadUtil.ClearForTests();
        BugReportManager.ResetForTests();
        LocalNotifsManager.ResetForTests();
        FileManager.ResetQueueForTests();
        BugReportToaster.Current?.GameObject.Destroy();

        // Backend pipeline and account.
        ApiRequest.ResetDefaultsForTests();
        ApiManager.ResetForTests();
        UserManager.ResetForTests();
        AuthenticationManager.ResetForTests();
        SocialApiManager.ResetForTests();
        FacebookManager.ResetForTests();
        UserActionManager.ResetForTests();
        ApiManager.DefaultServerUrl = string.Empty;
        Http.Client = new SystemHttpClient();
        AppSettings.ServerUrl = null;
        ServerEndpoint.BaseAddress = null;
        ServerEndpoint.Embedded = false;

        // Application shell.
        AppManager.ResetForTests();
        AppManager.ResetStartupForTests();
        AppDialogs.ResetForTests();
        PopupSounds.Unsubscribe();
        ConsentHandler.ResetForTests();
        BaseScreenView.ResetForTests();
        GameScenes.ResetForTests();
        LoadingScreenView.ResetLoadingForTests();
        HomeHooks.ResetForTests();
        AppRatePopupHandler.ResetForTests();
        TutorialTrigger.ResetForTests();

        // Match.
        GameModesManager.ResetForTests();
        GameScreenView.ResetInstanceForTests();
        GameManager.GameModes = null;
        SocketIOConnector.AuthKeyProvider = null;
        QuizRewardPopup.Ads = QuizRewardPopup.FromAppAds;
        AdService.ResetForTests();
    }
}
