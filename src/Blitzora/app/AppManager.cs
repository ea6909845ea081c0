/*
 * Loads the remote configuration into AppSettings, builds and opens the game's web pages from it,
 * and turns failed requests into tracked error popups. The configuration has to be handled first,
 * because the page openers read their paths from the settings HandleBoot fills. Page requests go
 * through OpenPage to OpenURL, which picks the web view or the system browser and falls back to a
 * popup with the address. Everything lives in static state, including the last deep link and the
 * per-run tracking flags, and popups go through AppDialogs.Presenter, so the code also runs before
 * any view exists.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.SimpleAds;
using Kelvane.Tracker;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Hurrah;

/// <summary>Application-wide services: error popup, configuration, web pages, deep links, first-run tracking.</summary>
public static partial class AppManager
{
    public const string androidReadyForSaleVersionKey = "androidReadyForSaleVersion";
    public const string iOSReadyForSaleVersionKey = "iOSReadyForSaleVersion";
    public const string FirstLaunchKey = "__is_first_launch__";

    /// <summary>
    /// Callbacks waiting for the configuration request in flight; the response handler takes them
    /// all at once and empties the list.
    /// </summary>
    private static readonly List<Action> getConfigCallBack = [];
    private static string lastDeepLink = string.Empty;
    private static bool canJoinPrivateGameFromDeepLink;
    /// <summary>
    /// Each flag stops its event from being sent twice in one run. It is not saved: across runs,
    /// the player's game count does that job.
    /// </summary>
    private static bool first_game_chaos_event_tracked;
    private static bool first_game_frenzy_event_tracked;
    private static bool first_game_private_event_tracked;

    public static event Action<string>? OnDeeplinkChanged;

    public static event Action<bool>? OnCanJoinPrivateGameChanged;

    public static bool IsRefreshingConfig { get; private set; }

    public static bool IsFirstLaunch { get; private set; }

    /// <summary>The advertising service, created during start-up.</summary>
    public static IAdService? Ads { get; set; }

    /// <summary>Ends the process; the desktop host installs the window's exit.</summary>
    public static Action QuitApplication { get; set; } = static () => NavigationManager.QuitApplication();

    public static Dictionary<string, string> LastDeepLinkParamsByName { get; private set; } = [];

    public static string LastDeepLink
    {
        get => lastDeepLink;
        // Raises the event on every assignment, even of an equal value, so clearing the link also
        // reaches the subscribers.
        private set
        {
            lastDeepLink = value ?? string.Empty;
            OnDeeplinkChanged?.Invoke(lastDeepLink);
        }
    }

    public static bool CanJoinPrivateGameFromDeeplink
    {
        get => canJoinPrivateGameFromDeepLink;
        set
        {
            canJoinPrivateGameFromDeepLink = value;
            OnCanJoinPrivateGameChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// Joins simultaneous calls into one request: if three callers ask before the response arrives,
    /// the first sends it and the other two only add their callback. A null callback still starts a
    /// request when none is running.
    /// </summary>
    public static void GetConfig(Action? callback)
    {
        if (callback != null)
        {
            getConfigCallBack.Add(callback);
        }

        if (IsRefreshingConfig)
        {
            return;
        }

        // Set before the request goes out, because the response handler clears it. Set afterwards,
        // a response delivered inside the call would leave it true, and later calls would queue
        // without ever sending.
        IsRefreshingConfig = true;
        ApiManager.GetConfig(response =>
        {
            // The list is copied and emptied, and the flag cleared, before any action runs. An
            // action may therefore call GetConfig again: its callback waits for a new request
            // instead of changing the list being walked.
            var waiting = getConfigCallBack.ToArray();
            getConfigCallBack.Clear();
            IsRefreshingConfig = false;
            void RunAll()
            {
                foreach (var action in waiting)
                {
                    action();
                }
            }

            if (response.State == ResponseState.Success && response.TryGetData<ApiData.Config>(out var config) && config != null)
            {
                HandleBoot(config, RunAll);
            }
            else
            {
                // The waiting actions are handed over as the popup's close callback, so they run
                // after a failure too. They must not assume that the settings were refreshed.
                DisplayRequestErrorPopup(response, response.ErrorMessage, RunAll, true);
            }
        });
    }

    /// <summary>
    /// Copies the configuration into the static settings and runs the callback last, so that it
    /// sees all the new values. It works synchronously and throws on a null configuration before
    /// anything has changed.
    /// </summary>
    public static void HandleBoot(ApiData.Config config, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(config);
        AppSettings.AppleLeaderboard = config.AppleLeaderboard;
        AppSettings.GoogleLeaderboard = config.GoogleLeaderboard;
        // An empty page keeps the address already in use, whereas the settings around it are
        // overwritten with whatever the configuration holds.
        if (!string.IsNullOrEmpty(config.FacebookPage))
        {
            FacebookManager.FacebookPageUrl = config.FacebookPage;
        }

        AppSettings.SetCountriesByLanguage(config.LangEnCountries, config.LangFrCountries, config.LangPtCountries);
        AppSettings.PrivacyUrlPath = config.PrivacyUrlPath;
        AppSettings.RulesUrlPath = config.RulesUrlPath;
        AppSettings.SupportUrlPath = config.SupportUrlPath;
        AppSettings.TermsUrlPath = config.TermsUrlPath;
        AppSettings.ServerUrl = config.ServerUrl;
        AppSettings.GamePrivateUrl = config.GamePrivateUrl;
        callback?.Invoke();
    }

    public static void GotoAppStore()
    {
        var url = AppSettings.GetStoreUrl();
        if (string.IsNullOrEmpty(url))
        {
            return;
        }

        Log.Info("AppManager - GotoAppStore() - url=" + url);
        OpenURL(url, false);
    }

    public static void OpenTermsPage(string? anchor = null) => OpenPage(AppSettings.TermsUrlPath, anchor, true);

    public static void OpenPrivacyPage(string? anchor = null) => OpenPage(AppSettings.PrivacyUrlPath, anchor, true);

    public static void OpenSupportPage(string? anchor = null) => OpenPage(AppSettings.SupportUrlPath, anchor, true);

    public static void OpenRulesPage(string? anchor = null) => OpenPage(AppSettings.RulesUrlPath, anchor, true);

    /// <summary>The address of one of the game's pages, as <see cref="OpenPage"/> opens it.</summary>
    public static string BuildPageUrl(string? pageName, string? anchor)
    {
        var language = LocalizationManager.Instance.GetCurrentLanguage()?.LanguageCode ?? "en";
        var user = UserManager.Instance;
        // The page name comes from the configuration and may hold folders: each part is escaped, the "/" kept.
        var path = string.Join('/', (pageName ?? string.Empty).Split('/').Select(Uri.EscapeDataString));
        // Trailing slashes are trimmed so that the joining "/" is not doubled. A missing user id
        // leaves the parameter present but empty, and a null page name leads to the server's root
        // with the same query.
        var url = AppSettings.EffectiveServerUrl.TrimEnd('/') + "/" + path
            + "?lang=" + Uri.EscapeDataString(language)
            + "&userId=" + Uri.EscapeDataString(user.UserId ?? string.Empty)
            + "&locale=" + Uri.EscapeDataString(user.Profile.GetLocale())
            + "&publisher=kelvane";
        // The fragment has to come after the query; placed earlier, it would swallow the
        // parameters, since a browser does not send the fragment to the server.
        if (!string.IsNullOrWhiteSpace(anchor))
        {
            url += "#" + anchor;
        }

        return url;
    }

    public static void OpenPage(string? pageName, string? anchor, bool useWebview)
    {
        var url = BuildPageUrl(pageName, anchor);
        Log.Info($"ApplicationManager - OpenPage() - useWebview={useWebview}, url={url}");
        // Tracked before the page is opened, so the event counts requests to open it, including
        // those where no browser takes the address.
        TrackerManager.TrackEvent("Page/" + pageName + "/Open", new Dictionary<string, object?>
        {
            ["anchor"] = string.IsNullOrWhiteSpace(anchor) ? "none" : anchor,
        });
        OpenURL(url, useWebview);
    }

    /// <summary>The in-app web view (on the desktop: the browser behind an overlay), or the system browser alone.</summary>
    public static void OpenURL(string? url, bool useWebview)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            Log.Warning("AppManager - OpenURL() not an absolute address: " + url);
            return;
        }

        // Without a current world there is nothing to hold the overlay, so a web view request goes
        // to the system browser instead. Both routes end in ShowAddressInstead when the page can't
        // be opened.
        if (useWebview && Blitzora.Platform.World.Current != null)
        {
            WebviewManager.Show(uri.AbsoluteUri, ShowAddressInstead);
            return;
        }

        SystemBrowser.TryOpen(uri, opened =>
        {
            if (!opened)
            {
                ShowAddressInstead(uri.AbsoluteUri);
            }
        });
    }

    /// <summary>No browser took the page: the player gets the address to open it elsewhere.</summary>
    private static void ShowAddressInstead(string address) => WebAddressPopupView.Open(address);

    /// <summary>
    /// Fills the placeholders of an address with the player's values. Null or empty input gives an
    /// empty string, and a missing user id is replaced by nothing, so no placeholder is left
    /// behind.
    /// </summary>
    public static string InsertUrlParams(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return url ?? string.Empty;
        }

        var user = UserManager.Instance;
        var language = LocalizationManager.Instance.GetCurrentLanguage();

        // The auth key is the player's password for the backend: only the backend's own pages receive it.
        var token = IsOwnServer(url) ? user.AuthToken ?? string.Empty : string.Empty;
        // $LANGID must be replaced before $LANG, which is its prefix. In the other order,
        // "$LANGID" would become "enID" for an English player and the numeric id would never be
        // inserted.
        return url
            .Replace("$TOKEN", token, StringComparison.Ordinal)
            .Replace("$USERID", user.UserId ?? string.Empty, StringComparison.Ordinal)
            .Replace("$LANGID", (language?.LanguageId ?? 2).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$LANG", language?.LanguageCode ?? "en", StringComparison.Ordinal)
            .Replace("$APPID", "1", StringComparison.Ordinal);
    }

    /// <summary>True when the address is on the game's server (same scheme, host and port).</summary>
    public static bool IsOwnServer(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target) || !Uri.TryCreate(AppSettings.EffectiveServerUrl, UriKind.Absolute, out var server))
        {
            return false;
        }

        // Uri fills in the scheme's default port, so an https address without a port matches one
        // that names 443, while port 8443 does not match. Relative or unreadable addresses have
        // already returned false above.
        return string.Equals(target.Scheme, server.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(target.Host, server.Host, StringComparison.OrdinalIgnoreCase)
            && target.Port == server.Port;
    }

    /// <summary>
    /// Compares the running version with the highest one the remote configuration declares ready.
    /// With "1.2" configured, 1.2.0 and 1.1.9 give true and 1.3 gives false. Debug builds skip the
    /// check.
    /// </summary>
    public static bool IsAppReadyForSale()
    {
        if (AppSettings.Debug)
        {
            return true;
        }

        var remote = RemoteConfigManager.Instance.GetValue(androidReadyForSaleVersionKey, null);
        // No remote value means not ready, while a value that can't be parsed counts as ready
        // below; keep the two cases apart.
        if (remote == null)
        {
            return false;
        }

        if (!TryParseVersion(remote, out var ready) || !TryParseVersion(DeviceUtilities.ApplicationVersion, out var running))
        {
            Log.Error("AppManager - new Version() failed.. remoteConfigValue=" + remote);
            return true;
        }

        return running <= ready;
    }

    /// <summary>A dotted numeric version with its missing parts as 0, so "1.2" and "1.2.0" are the same version.</summary>
    internal static bool TryParseVersion(string? text, out Version version)
    {
        version = new Version();
        if (!Version.TryParse(text?.Trim(), out var parsed))
        {
            return false;
        }

        // Version reports missing parts as -1, which would make 1.2 lower than 1.2.0. Raising them
        // to 0 turns both into 1.2.0.0. A single number such as "7" is rejected by TryParse before
        // this point.
        version = new Version(parsed.Major, parsed.Minor, Math.Max(parsed.Build, 0), Math.Max(parsed.Revision, 0));
        return true;
    }

    /// <summary>
    /// The error popup for a failed request: a server that can't be reached is named with its address (closing
    /// the popup tries again), other failures show their own error.
    /// </summary>
    public const string ServerUnreachableError = "server_unreachable";

    /// <summary>
    /// Only a network error gets the text with the server address, and the error argument is then
    /// ignored. The retry action is passed on as the close callback. The trackError argument
    /// governs the error event alone; the popup itself is tracked either way.
    /// </summary>
    public static object? DisplayRequestErrorPopup(IApiResponse response, string? error, Action? retry, bool trackError)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (response.ErrorType != RequestErrorType.NetworkError)
        {
            return DisplayErrorPopup(error, retry, trackError);
        }

        Log.Info($"ApplicationManager - DisplayRequestErrorPopup() server unreachable at {ApiManager.BaseUrl} : {response.ErrorMessage}");
        if (trackError)
        {
            TrackerManager.TrackError(ServerUnreachableError);
        }

        TrackerManager.TrackErrorPopup(ServerUnreachableError);
        return AppDialogs.Presenter.ShowError(ServerUnreachableError, "errors.server_unreachable".Localize(ApiManager.BaseUrl), string.Empty, retry);
    }

    public static object? DisplayErrorPopup(string? error, Action? callback, bool trackError)
    {
        var code = TrackerManager.GetErrorCode(error) ?? string.Empty;
        Log.Info("ApplicationManager - DisplayErrorPopup() error=" + error + " hashCode=" + code);
        if (trackError)
        {
            TrackerManager.TrackError(error);
        }

        TrackerManager.TrackErrorPopup(error);
        var identifier = string.IsNullOrEmpty(error) ? "generic" : error;
        // An error "foo" looks for the text "errors.foo" and falls back to "errors.GENERIC" when
        // there is none. The identifier and code still come from the raw error, so a generic popup
        // can be told apart in logs and tracking.
        var key = "errors." + error;
        var text = !string.IsNullOrEmpty(error) && LocalizationManager.Instance.HasLocalization(key)
            ? key.Localize()
            : "errors.GENERIC".Localize();
        return AppDialogs.Presenter.ShowError(identifier, text, code, callback);
    }

    /// <summary>
    /// Meant to be called once per run: the first call stores the key, so a second one would find
    /// it and set IsFirstLaunch back to false. Deleting all preferences makes the next start count
    /// as a first launch again.
    /// </summary>
    public static void TrackFirstLaunch()
    {
        if (!Prefs.HasKey(FirstLaunchKey))
        {
            IsFirstLaunch = true;
            Prefs.SetInt(FirstLaunchKey, 1);
            Prefs.Save();
        }
        else
        {
            IsFirstLaunch = false;
        }
    }

    public static void TrackFirstGameFrenzy() => TrackFirstGame(GameModeId.Frenzy, ref first_game_frenzy_event_tracked, "first_game_frenzy");

    public static void TrackFirstGameChaos() => TrackFirstGame(GameModeId.Chaos, ref first_game_chaos_event_tracked, "first_game_chaos");

    public static void TrackFirstGamePrivate() => TrackFirstGame(GameModeId.Private, ref first_game_private_event_tracked, "first_game_private");

    /// <summary>The server moved the player to a better account: everything local is stale, so the game must restart.</summary>
    public static void RestartAfterAccountSwitch()
    {
        // The wipe is saved before the popup appears, because answering the popup quits the
        // process.
        Kelvane.Cache.CacheManager.DeleteAllCache();
        Prefs.DeleteAll();
        Prefs.Save();
        ShowBestAccountFoundRestartAppPopup();
    }

    public static void ShowBestAccountFoundRestartAppPopup()
    {
        var dialog = new ConfirmDialog(
            string.Empty,
            null,
            "bestAccountFoundPopup.restart.content".Localize(),
            "bestAccountFoundPopup.restart.buttonLabel".Localize(),
            Skippable: false);
        // True only while ShowConfirm is still running. An answer inside that call reopens the
        // popup through the main thread queue, or not at all when MainThreadUtil has no instance;
        // an answer after it returned finds false and reopens the popup directly.
        var showing = true;
        AppDialogs.Presenter.ShowConfirm(dialog, _ =>
        {
            QuitApplication();

            // Where quitting does not end the process at once, the player still cannot go on. A presenter that
            // answers inside the call (no views yet) must not recurse: the popup comes back on the next frame.
            if (showing && MainThreadUtil.Instance != null)
            {
                MainThreadUtil.RunOnMainThread(ShowBestAccountFoundRestartAppPopup);
            }
            else if (!showing)
            {
                ShowBestAccountFoundRestartAppPopup();
            }
        });
        showing = false;
    }

    public static void OnDeepLinkActivated(string? deepLink)
    {
        Log.Info("AppManager - OnDeepLinkActivated() deepLink=" + deepLink);
        LastDeepLink = deepLink ?? string.Empty;
        // The parameters are replaced as a whole, so none survive from an earlier link. A link
        // that is not an absolute address leaves the dictionary empty.
        LastDeepLinkParamsByName = Uri.TryCreate(LastDeepLink, UriKind.Absolute, out var uri)
            ? uri.DecodeQueryParameters()
            : [];
    }

    /// <summary>
    /// To be called once the link has been acted on, so that it is not handled twice; subscribers
    /// are told of the empty link.
    /// </summary>
    public static void ConsumeDeeplink()
    {
        LastDeepLink = string.Empty;
        LastDeepLinkParamsByName = [];
    }

    internal static void ResetForTests()
    {
        getConfigCallBack.Clear();
        IsRefreshingConfig = false;
        IsFirstLaunch = false;
        // The backing fields are written directly, so that resetting raises no events. The
        // subscribers are dropped below, because static events would carry handlers from one test
        // into the next.
        lastDeepLink = string.Empty;
        LastDeepLinkParamsByName = [];
        canJoinPrivateGameFromDeepLink = false;
        first_game_chaos_event_tracked = false;
        first_game_frenzy_event_tracked = false;
        first_game_private_event_tracked = false;
        OnDeeplinkChanged = null;
        OnCanJoinPrivateGameChanged = null;
        QuitApplication = static () => NavigationManager.QuitApplication();
    }

    /// <summary>
    /// Sends the event only while the player has no counted game in this mode. The flag covers the
    /// time before the statistics catch up: a second call with the count still at 0 stops there. It
    /// is passed by reference so that the mode's own static field is updated.
    /// </summary>
    private static void TrackFirstGame(GameModeId mode, ref bool tracked, string eventName)
    {
        if (tracked || UserManager.Instance.Stats.GetNbGames(mode) > 0)
        {
            return;
        }

        tracked = true;
        TrackerManager.TrackEvent(eventName);
    }
}
