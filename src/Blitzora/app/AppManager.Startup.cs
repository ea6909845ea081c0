using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Cache;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.SimpleAds;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>The operations only the start-up uses.</summary>
public static partial class AppManager
{
    public const string EnvKey = "ENV";
    public const string LastVersionKey = "LastVersion";
    public const string ProdEnvironment = "prod";
    public const string LastServerUrlKey = "LastServerUrl";

    private static bool isInitialized;

    public static bool IsInitialized => isInitialized;

    /// <summary>
    /// After an update the cached records may no longer match what this version reads, so the cache goes; after a
    /// change of environment even the settings belong to another backend, so they go too.
    /// </summary>
    public static void CheckEnvironmentChanges()
    {
        var running = DeviceUtilities.ApplicationVersion;
        var env = Prefs.GetString(EnvKey, ProdEnvironment);
        var lastVersion = Prefs.GetString(LastVersionKey, running);
        var envChanged = env != ProdEnvironment;
        if (envChanged || lastVersion != running)
        {
            Log.Info($"AppManager - CheckEnvironmentChanges() env={env} lastVersion={lastVersion} running={running}: cache deleted");
            CacheManager.DeleteAllCache();
            if (envChanged)
            {
                UserManager.Instance.Logout(null);
                Prefs.DeleteAll();
                Prefs.Save();
            }
        }

        Prefs.SetString(EnvKey, ProdEnvironment);
        Prefs.SetString(LastVersionKey, running);
        Prefs.Save();
    }

    /// <summary>
    /// Sends the REST routes to the game server. Answers cached from another server are dropped: the configuration
    /// names the server it came from, and the embedded server listens on a new port each run. Records of the
    /// player are dropped too when the server is on another machine.
    /// </summary>
    public static void UseServer(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var url = address.AbsoluteUri;
        ApiManager.DefaultServerUrl = url;
        var last = Prefs.GetString(LastServerUrlKey);
        if (last == url)
        {
            return;
        }

        Log.Info($"AppManager - UseServer() {url} instead of '{last}': cached answers dropped");
        ApiManager.ClearGlobalCache();
        ApiManager.ClearUserCache();
        if (Uri.TryCreate(last, UriKind.Absolute, out var previous) && !string.Equals(previous.Host, address.Host, StringComparison.OrdinalIgnoreCase))
        {
            UserManager.Instance.ClearCache();
        }

        Prefs.SetString(LastServerUrlKey, url);
        Prefs.Save();
    }

    /// <summary>Once per run; later calls do nothing.</summary>
    public static void Initialize()
    {
        if (isInitialized)
        {
            return;
        }

        // The window keeps the screensaver off while it is open (SDL's default), so nothing to ask the desktop for.
        FacebookManager.Instance.Init();
        NavigationManager.DebugLogsEnabled = AppSettings.Debug;
        UserActionHandlers.Initialize();
        PopupSounds.Subscribe();

        PlatformDeepLinks.Activated -= OnDeepLinkActivated;
        PlatformDeepLinks.Activated += OnDeepLinkActivated;
        var launchLink = PlatformDeepLinks.LaunchAddress;
        if (!string.IsNullOrEmpty(launchLink))
        {
            OnDeepLinkActivated(launchLink);
        }

        isInitialized = true;
    }

    /// <summary>Asks the backend whether the game may go on; <paramref name="callback"/> runs only when it may.</summary>
    public static void GetStatus(Action? callback)
    {
        ApiManager.GetStatus(response =>
        {
            if (response.State != ResponseState.Success || !response.TryGetData<ApiData.StatusData>(out var data) || data == null)
            {
                DisplayRequestErrorPopup(response, "get_status_failed", () => GetStatus(callback), true);
                return;
            }

            var status = data.Status ?? string.Empty;
            Log.Info("ApplicationManager - GetStatus() " + status);
            switch (status)
            {
                case ApiData.StatusData.Maintenance:
                    AppDialogs.Presenter.ShowConfirm(new ConfirmDialog(string.Empty, null, "errors.MAINTENANCE".Localize()), _ =>
                    {
                        // The answer is kept for a minute: asking again must reach the backend, or the end of the
                        // maintenance would go unseen until then.
                        ApiRequest.ClearCache(new Uri(ApiManager.BaseUrl + ApiRoutes.Status), ApiManager.GlobalCacheNamespace);
                        GetStatus(callback);
                    });
                    break;
                case ApiData.StatusData.VersionOutdated:
                    HandleOutdatedVersion(true, null);
                    break;
                default:
                    callback?.Invoke();
                    break;
            }
        });
    }

    /// <summary>The update popup; the player can dismiss it only when not blocked.</summary>
    public static void HandleOutdatedVersion(bool blockUser, Action? callback)
    {
        var dialog = new ConfirmDialog(string.Empty, null, "errors.VERSION_OUTDATED".Localize(), Skippable: !blockUser);
        object? shown = null;
        shown = AppDialogs.Presenter.ShowConfirm(dialog, result =>
        {
            if (result?.Name == PopupResult.Ok.Name)
            {
                GotoAppStore();
            }

            callback?.Invoke();
            if (blockUser && callback == null && shown != null)
            {
                // This version cannot go on: the popup comes back so the store stays one click away. (A presenter
                // without views answers at once and returns nothing: no loop then.)
                World.Current?.Sequences.After(0.5, () => HandleOutdatedVersion(true, null), realTime: true);
            }
        });
    }

    /// <summary>
    /// The ad service over the desktop's network: the game's own spots, listed by the backend. The setting
    /// <see cref="AdNetworkSetting.Value"/> picks the simulated network instead, or none.
    /// </summary>
    public static void InitializeAds()
    {
        var network = AdNetworkFactory();
        Log.Info("AppManager - InitializeAds() network=" + (network?.Name ?? "none"));
        Ads = new AdService.Builder(network).Build();
    }

    /// <summary>The network the ad service is built over; tests and the host may choose another.</summary>
    public static Func<INetworkAdapter?> AdNetworkFactory { get; set; } = DefaultAdNetwork;

    public static INetworkAdapter? DefaultAdNetwork() => AdNetworkSetting.Value switch
    {
        AdNetworkSetting.None => null,
        AdNetworkSetting.Editor => new EditorNetworkAdapter(true),
        _ => new HouseAdNetworkAdapter(static () => ApiManager.BaseUrl),
    };

    internal static void ResetStartupForTests()
    {
        isInitialized = false;
        Ads = null;
        AdNetworkFactory = DefaultAdNetwork;
        PlatformDeepLinks.ResetForTests();
    }
}
