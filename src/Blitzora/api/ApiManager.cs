/*
 * Builds and sends the game's backend calls, and inspects each answer before the caller's callback
 * sees it. InitializeOnLoad has to run before requests are built, because a request copies the
 * default options, middleware list included, in its constructor. A route method builds an
 * ApiRequest, fills its form and passes it to SendNow; ApiRequest then calls SetupRequest before
 * the transfer and CheckResponse on the answer. CheckResponse lets the answer through, marks it as
 * failed, or cancels the request and arranges a resend. The instance holds the sign-in allowance
 * its requests share, and weak tables of per-request counts and keys.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Hurrah;

/// <summary>
/// The game's facade to the REST backend: one operation per route. An instance is also the middleware of every
/// request: common headers, silent re-sign-in after a rejected auth key, and the result envelope.
/// </summary>
public sealed class ApiManager : IApiMiddleware
{
    public const string GlobalCacheNamespace = "api-global";
    public const string UserCacheNamespace = "api-user";
    /// <summary>
    /// Serves as two limits at once: the sign-ins allowed in a row across all requests of the
    /// instance, and the resends allowed for a single request.
    /// </summary>
    public const int MaxAuthRetries = 3;

    private static ApiManager? instance;

    // Login requests: a rejected login is the sign-in's own failure. Signing in again from it would start a
    // second sign-in while the first still waits for this answer.
    private static readonly ConditionalWeakTable<IApiRequest, object> signInRequests = [];
    /// <summary>
    /// How often each request was resent or sent through a sign-in after a rejected key. Entries
    /// are weak, so they go away with the request and need no cleanup.
    /// </summary>
    private readonly ConditionalWeakTable<IApiRequest, StrongBox<int>> resends = [];

    // The key each request last went out with, kept in memory only: request metadata can reach the disk cache.
    private readonly ConditionalWeakTable<IApiRequest, string> sentKeys = [];
    /// <summary>
    /// Falls by one for each rejected key that a resend with a renewed key does not settle, and can
    /// go below zero. A successful sign-in in ReSignIn sets it back to MaxAuthRetries.
    /// </summary>
    private int authRetryLeft = MaxAuthRetries;

    /// <summary>The one middleware instance, once the application has loaded.</summary>
    public static ApiManager? Instance => instance;

    /// <summary>Signs the user out and in again when the backend rejects the auth key; installed by the user manager.</summary>
    public static IUserSession? Session { get; set; }

    /// <summary>The user's locale (as fr_FR) sent to the backend; the user manager installs its own.</summary>
    public static Func<string> LocaleProvider { get; set; } = DefaultLocale;

    /// <summary>
    /// The built-in backend address: by default the embedded server the desktop started, or the --server address
    /// (<see cref="Blitzora.Platform.ServerEndpoint"/>). Setting it fixes another address; an empty value goes back to the default.
    /// </summary>
    public static string DefaultServerUrl
    {
        get => AppSettings.BuiltInServerUrl;
        set
        {
            var url = value;
            AppSettings.SetBuiltInServerUrlProvider(string.IsNullOrEmpty(url) ? null : () => url);
        }
    }

    /// <summary>The base of every route: the configured server, else the built-in one; no trailing "/".</summary>
    public static string BaseUrl => AppSettings.EffectiveServerUrl.TrimEnd('/');

    public int AuthRetryLeft => authRetryLeft;

    public static void InitializeOnLoad()
    {
        // Both tests are needed: the instance can outlive the options it was added to, as
        // ApiRequest.ResetDefaultsForTests replaces them. In that case a new instance is created
        // and registered.
        if (instance != null && ApiRequest.DefaultOptions.Middlewares.Contains(instance))
        {
            return;
        }

        instance = new ApiManager();
        ApiRequest.DefaultOptions.Middlewares.Add(instance);
        SetApiLogging();
        ApiRequest.DefaultOptions.MaxRetries = 2;
    }

    /// <summary>Verbose request logging from the remote switch, defaulting to the debug setting.</summary>
    public static void SetApiLogging()
    {
        // The switch arrives as text. A value that bool.TryParse can't read turns verbose logging
        // off, whatever the debug setting says.
        var text = RemoteConfigManager.Instance.GetValue("API_VERBOSE_LOGGING", AppSettings.Debug ? "True" : "False");
        ApiRequest.DefaultOptions.VerboseLogging = bool.TryParse(text, out var on) && on;
    }

    public static ApiRequest CreateRequest(string url, string method, OnApiResponse? callback)
    {
        var request = new ApiRequest(url, method);
        if (callback != null)
        {
            // The callback must be attached before Send, since an answer from the cache is
            // dispatched inside Send itself.
            request.OnComplete += callback;
        }

        return request;
    }

    /// <summary>
    /// The two parts are joined as they are. BaseUrl has lost its trailing slash, so relativeUrl
    /// must bring a leading one. The base is read here, so a later change of server doesn't reach a
    /// request already built.
    /// </summary>
    public static ApiRequest CreatePhpPostRequest(string relativeUrl, OnApiResponse? callback) =>
        CreateRequest(BaseUrl + relativeUrl, ApiRequest.MethodPost, callback);

    public static ApiRequest CreatePhpGetRequest(string relativeUrl, OnApiResponse? callback) =>
        CreateRequest(BaseUrl + relativeUrl, ApiRequest.MethodGet, callback);

    public static ApiRequest GetStatus(OnApiResponse? callback)
    {
        var request = CreatePhpGetRequest(ApiRoutes.Status, callback);
        request.Options.MaxRetries = 2;
        request.Options.CacheNamespace = GlobalCacheNamespace;
        // In seconds: within a minute, repeated status calls are answered from the cache without
        // touching the network.
        request.Options.CacheTime = 60;
        return SendNow(request);
    }

    public static ApiRequest GetConfig(OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.Config, callback);
        // One instant serves both localTime and timeOffset, so the offset is the one in force at
        // that time, even around a daylight saving change.
        var now = DateTime.Now;
        request.AddParameter("format", DeviceUtilities.IsTablet() ? "tablet" : "phone");
        request.AddParameter("isMobile", "True");
        request.AddParameter("os", DeviceUtilities.PlatformName);
        request.AddParameter("screenWidth", Text(DeviceUtilities.ScreenWidth));
        request.AddParameter("screenHeight", Text(DeviceUtilities.ScreenHeight));
        request.AddParameter("screenDPI", Text(DeviceUtilities.ScreenDpi));
        request.AddParameter("id", DeviceUtilities.GetDeviceId());
        request.AddParameter("identifiers", Identifiers());
        request.AddParameter("locale", LocaleProvider());
        request.AddParameter("localTime", Text(now.ToUnixTimestamp()));
        // The constant format gives a signed span: two hours ahead of UTC is sent as 02:00:00,
        // five hours behind as -05:00:00.
        request.AddParameter("timeOffset", TimeZoneInfo.Local.GetUtcOffset(now).ToString("c", CultureInfo.InvariantCulture));
        request.Options.MaxRetries = 2;
        request.Options.CacheNamespace = GlobalCacheNamespace;
        // The default cache key of a POST is its method and address, not its form. For an hour, a
        // call with another locale or screen size therefore gets the same stored answer, unless
        // ClearGlobalCache runs first.
        request.Options.CacheTime = 3600;
        return SendNow(request);
    }

    public static ApiRequest Login(ISocialAccount socialApi, OnApiResponse? callback)
    {
        ArgumentNullException.ThrowIfNull(socialApi);
        var request = CreatePhpPostRequest(ApiRoutes.Login, callback);
        // Must happen before SendNow, as CheckResponse looks the request up here to keep its
        // rejection from starting another sign-in. Only the key counts; the table itself is stored
        // as a ready non-null value.
        signInRequests.AddOrUpdate(request, signInRequests);
        AddSocialParameters(request, socialApi);
        request.AddParameter("deviceData", JsonSerializer.Serialize(GetDeviceData(), ApiJson.Options));
        request.AddParameter("identifiers", Identifiers());
        return SendNow(request);
    }

    /// <summary>
    /// Unlike Login, this request is not entered in signInRequests, so a rejected key leads to a
    /// new sign-in and a resend here.
    /// </summary>
    public static ApiRequest Associate(ISocialAccount socialApi, OnApiResponse? callback)
    {
        ArgumentNullException.ThrowIfNull(socialApi);
        var request = CreatePhpPostRequest(ApiRoutes.Associate, callback);
        AddSocialParameters(request, socialApi);
        return SendNow(request);
    }

    public static ApiRequest RefreshUser(IEnumerable<string> filters, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.RefreshUser, callback);
        // A null list is treated as an empty one and gives an empty string, which AddParameter
        // keeps; it drops only null values. The filters a and b are sent as "a,b".
        request.AddParameter("filters", string.Join(",", filters ?? []));
        return SendNow(request);
    }

    public static ApiRequest SaveUserAvatar(string pseudo, string avatar, int evol, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.SaveUserAvatar, callback);
        request.AddParameter("pseudo", pseudo);
        request.AddParameter("avatar", avatar);
        request.AddParameter("evol", Text(evol));
        return SendNow(request);
    }

    public static ApiRequest SwitchLanguage(string language, string country, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.SwitchLanguage, callback);
        request.AddParameter("language", language);
        request.AddParameter("country", country);
        return SendNow(request);
    }

    public static ApiRequest RefillTokens(OnApiResponse? callback) => SendNow(CreatePhpPostRequest(ApiRoutes.RefillTokens, callback));

    public static ApiRequest CloseMission(int missionId, bool force, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.CloseMission, callback);
        request.AddParameter("missionId", Text(missionId));
        // The flag travels as the letter Y or N, unlike isMobile in GetConfig, which is the word
        // True.
        request.AddParameter("force", force ? "Y" : "N");
        return SendNow(request);
    }

    public static ApiRequest RateApp(double rate, string? comment, string reward, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.RateApp, callback);
        // Formatted with the invariant culture, so 4.5 is sent as "4.5" also on a device whose
        // language writes a decimal comma.
        request.AddParameter("rate", Text(rate));
        // AddParameter would leave out a null comment; the empty string keeps the field in the
        // form.
        request.AddParameter("comment", comment ?? string.Empty);
        request.AddParameter("reward", reward);
        return SendNow(request);
    }

    public static ApiRequest GiveAdReward(string placement, string networkName, int rewardAmount, string? gameId, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.GiveAdReward, callback);
        request.AddParameter("placement", placement);
        request.AddParameter("provider", networkName);
        request.AddParameter("reward", Text(rewardAmount));
        request.AddParameter("type", "video");
        // The field is left out altogether when there is no game, instead of being sent empty.
        if (!string.IsNullOrEmpty(gameId))
        {
            request.AddParameter("gameId", gameId);
        }

        return SendNow(request);
    }

    public static ApiRequest CheckPrivateCode(string privateId, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.CheckPrivateCode, callback);
        request.AddParameter("privateId", privateId);
        return SendNow(request);
    }

    public static ApiRequest GetGameModes(OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.GetGameModes, callback);
        request.AddParameter("locale", LocaleProvider());
        return SendNow(request);
    }

    /// <summary>The game's own leaderboard: "weekly" or "all", the top <paramref name="limit"/> and the player's line.</summary>
    public static ApiRequest GetLeaderboard(string period, int limit, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.GetLeaderboard, callback);
        request.AddParameter("period", period);
        request.AddParameter("limit", Text(limit));
        return SendNow(request);
    }

    public static ApiRequest GetAchievements(OnApiResponse? callback) => SendNow(CreatePhpPostRequest(ApiRoutes.GetAchievements, callback));

    public static ApiRequest BurnEvent(string eventName, int value, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.BurnEvent, callback);
        request.AddParameter("name", eventName);
        request.AddParameter("value", Text(value));
        return SendNow(request);
    }

    public static ApiRequest GetFreeCoins(int amount, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.GetFreeCoins, callback);
        request.AddParameter("amount", Text(amount));
        return SendNow(request);
    }

    public static ApiRequest ResetMission(OnApiResponse? callback) => SendNow(CreatePhpPostRequest(ApiRoutes.ResetMission, callback));

    public static ApiRequest ForgetDevice(string deviceId, OnApiResponse? callback)
    {
        var request = CreatePhpPostRequest(ApiRoutes.ForgetDevice, callback);
        request.AddParameter("hardDeviceId", deviceId);
        return SendNow(request);
    }

    public static void ClearGlobalCache() => ApiRequest.CacheStore.ClearNamespace(GlobalCacheNamespace);

    public static void ClearUserCache() => ApiRequest.CacheStore.ClearNamespace(UserCacheNamespace);

    /// <summary>
    /// Covers the two namespaces declared in this class. Answers that a request stored under
    /// another namespace stay.
    /// </summary>
    public static void ClearAllCache()
    {
        ClearGlobalCache();
        ClearUserCache();
    }

    /// <summary>
    /// Read afresh at each call, so the locale and screen size are those of the moment. Login sends
    /// the result as JSON in its deviceData field.
    /// </summary>
    public static ApiData.DeviceData GetDeviceData() => new()
    {
        Id = DeviceUtilities.GetDeviceId(),
        Os = DeviceUtilities.OperatingSystemDescription,
        Platform = DeviceUtilities.PlatformName,
        ScreenWidth = DeviceUtilities.ScreenWidth,
        ScreenHeight = DeviceUtilities.ScreenHeight,
        ScreenDpi = DeviceUtilities.ScreenDpi,
        SdkVersion = DeviceUtilities.ApplicationVersion,
        DeviceName = DeviceUtilities.DeviceName,
        DeviceVersion = DeviceUtilities.DeviceModel,
        Cpu = DeviceUtilities.ProcessorDescription,
        Memory = DeviceUtilities.SystemMemoryMegabytes,
        Locale = LocaleProvider(),
    };

    /// <summary>
    /// Runs on every network send, resends included, so each attempt carries the key that is
    /// current at that time. Setting a header again replaces its earlier value. An answer served
    /// from the cache doesn't come through here.
    /// </summary>
    public void SetupRequest(IApiRequest request)
    {
        request.AddHeader("devicePlatform", "ANDROID");
        request.AddHeader("deviceProvider", "Google");
        request.AddHeader("clientVersion", DeviceUtilities.ApplicationVersion);
        request.AddHeader("clientPublisher", "kelvane");
        request.AddHeader("remoteConfigs", RemoteConfigManager.Instance.GetAllValuesJson());
        var authKey = Session?.AuthToken;
        // An empty string records that the request went out without a key; KeyRenewedSinceSent
        // then doesn't take a later key for a renewal.
        sentKeys.AddOrUpdate(request, authKey ?? string.Empty);
        if (!string.IsNullOrEmpty(authKey))
        {
            request.AddHeader("Authkey", authKey);
        }
        else if (request is ApiRequest api)
        {
            // A resend after sign-out must not carry the rejected key.
            api.RemoveHeader("Authkey");
        }
    }

    /// <summary>
    /// Runs once for each answer, cached ones and failed attempts that will be retried included. A
    /// rejected key is handled first, then other failures are tracked, and only a successful
    /// network answer has its body examined.
    /// </summary>
    public void CheckResponse(IApiRequest request, IApiResponse response)
    {
        // A rejected login skips this whole block and is reported below like any other failure, so
        // its callback receives it.
        if (response.State == ResponseState.AuthFailed && !signInRequests.TryGetValue(request, out _))
        {
            var resent = resends.GetOrCreateValue(request);
            // Two requests can be rejected for the same old key. The first one signs in; when the
            // second answer arrives afterwards, the session already holds another key, so a resend
            // is enough and the shared allowance is not touched.
            if (Session is { } renewed && resent.Value < MaxAuthRetries && KeyRenewedSinceSent(renewed, request))
            {
                // Refused for a key that another request's sign-in has replaced meanwhile: resend with the new one.
                resent.Value++;
                // Cancelled makes DispatchResponse stop before it runs the callbacks or disposes
                // the request, which keeps the request usable for the resend. Retry resets that
                // state, so it is handed to the main thread queue instead of being called
                // directly.
                request.Cancel();
                MainThreadUtil.RunOnMainThread(() => request.Retry(true));
                return;
            }

            // The value before the decrement decides. With an allowance of 3, rejections that find
            // 3, 2 or 1 may sign in; one that finds 0 falls through and is reported as an error.
            var before = authRetryLeft;
            authRetryLeft--;

            // A backend that keeps refusing fresh keys would otherwise have one request signing in again forever,
            // since every successful sign-in restores the shared allowance.
            if (before > 0 && resent.Value < MaxAuthRetries)
            {
                resent.Value++;
                if (Session is { } session)
                {
                    ReSignIn(session, request);
                    return;
                }

                // Without a session nothing is cancelled, so the failure goes on to the tracker
                // below and then to the caller's callback.
                Log.Warning("ApiManager - CheckResponse() auth failed and no session can sign in again");
            }
        }

        if (response.State != ResponseState.Success)
        {
            TrackerManager.TrackError(string.Format(CultureInfo.InvariantCulture, "API > Uri={0} StatusCode={1} State={2} Error={3}",
                request.Uri?.AbsolutePath, response.StatusCode, response.State, response.ErrorMessage));
            return;
        }

        // DispatchResponse stores an answer only if it is still a success after this check, so a
        // cached body has already passed. Reading it again would also repeat the user action it
        // carries.
        if (response.IsCache)
        {
            return;
        }

        string? error = null;
        var body = response.GetData();
        // An empty body counts as a success without an envelope.
        if (!string.IsNullOrEmpty(body))
        {
            if (TryReadEnvelope(body, out var envelope))
            {
                // Valid JSON that isn't an object, such as an array, has no envelope to check and
                // is accepted as it is.
                if (envelope != null)
                {
                    // A missing success field is null, not false, so an answer without one counts
                    // as a success.
                    if (envelope.Success == false)
                    {
                        // The first text that isn't empty wins: error, then errorCode, then a
                        // fixed text. The message is thus never empty when the backend reports a
                        // failure.
                        error = !string.IsNullOrEmpty(envelope.Error) ? envelope.Error
                            : !string.IsNullOrEmpty(envelope.ErrorCode) ? envelope.ErrorCode
                            : "service error";
                        response.ErrorType = RequestErrorType.ServiceError;
                    }

                    // Outside the success test above: an action is carried out for refused calls
                    // too.
                    if (!string.IsNullOrEmpty(envelope.Action))
                    {
                        UserActionManager.Instance.SetAction(envelope.Action, envelope.ForceAction);
                    }
                }
            }
            else
            {
                error = "json parsing error";
            }
        }

        if (error != null)
        {
            Log.Warning($"ApiManager - CheckResponse() error={error} statusCode={response.StatusCode} data={body}");
            response.ErrorMessage = error;
            // The state was worked out before the error was known, so it has to be evaluated again
            // once the error fields are filled in.
            response.CheckState();
        }
    }

    /// <summary>
    /// Doesn't touch the middleware list, where the old instance stays registered;
    /// ApiRequest.ResetDefaultsForTests replaces that list.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        Session = null;
        LocaleProvider = DefaultLocale;
    }

    /// <summary>
    /// True only when the request was sent with a key and the session now holds a different one.
    /// After a sign-out there is no current key, so the answer is false and the caller goes on to a
    /// sign-in.
    /// </summary>
    private bool KeyRenewedSinceSent(IUserSession session, IApiRequest request)
    {
        var current = session.AuthToken;
        return !string.IsNullOrEmpty(current) && sentKeys.TryGetValue(request, out var sent) && sent.Length > 0
            && !string.Equals(sent, current, StringComparison.Ordinal);
    }

    private void ReSignIn(IUserSession session, IApiRequest request)
    {
        // Has to come before the sign-in starts: the state must be Cancelled when CheckResponse
        // returns, or the caller's callback would receive the rejected answer.
        request.Cancel();
        Log.Info($"ApiManager - CheckResponse() auth failed, signing in again ({authRetryLeft} left) Uri={request.Uri?.AbsolutePath}");
        // Logout must finish before Login begins, so the login is started from its completion
        // callback.
        session.Logout(() => session.Login(success =>
        {
            if (success)
            {
                authRetryLeft = MaxAuthRetries;
            }

            // Resent even when the sign-in failed, so that the caller still gets an answer in the
            // end. The forced retry ignores MaxRetries, but CheckResponse has counted it, and at
            // MaxAuthRetries the rejection goes through to the callback.
            request.Retry(true);
        }));
    }

    /// <summary>False when the body is not JSON; an envelope of none when it is JSON but not an object.</summary>
    private static bool TryReadEnvelope(string body, out ApiData.ApiResultData? envelope)
    {
        envelope = null;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return true;
            }

            var root = document.RootElement;
            // The fields are read one by one instead of deserialized, so an unexpected type in one
            // of them gives a fallback and doesn't fail the whole answer.
            envelope = new ApiData.ApiResultData
            {
                Success = root.TryGetProperty("success", out var s) ? ReadBool(s, true) : null,
                Error = ReadText(root, "error"),
                ErrorCode = ReadText(root, "errorCode"),
                Action = ReadText(root, "action"),
                ForceAction = root.TryGetProperty("forceAction", out var f) && ReadBool(f, false),
            };
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Accepts true, "true" and 1 alike. What can't be read, such as null, "yes" or 0.5, gives the
    /// fallback: true for success and false for forceAction in TryReadEnvelope.
    /// </summary>
    private static bool ReadBool(JsonElement e, bool fallback) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when bool.TryParse(e.GetString(), out var b) => b,
        JsonValueKind.Number when e.TryGetInt32(out var n) => n != 0,
        _ => fallback,
    };

    /// <summary>
    /// A number is returned as written, so an errorCode of 12 becomes "12". Other kinds, null and
    /// objects among them, count as absent.
    /// </summary>
    private static string? ReadText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var e) ? e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Number => e.GetRawText(),
            _ => null,
        } : null;

    private static void AddSocialParameters(ApiRequest request, ISocialAccount socialApi)
    {
        request.AddParameter("mode", socialApi.Name);
        request.AddParameter("id", socialApi.Id);
        // A null friend list is sent as an empty JSON array.
        request.AddParameter("userFriends", JsonSerializer.Serialize(socialApi.GetFriends() ?? [], ApiJson.Options));
        request.AddParameter("userData", JsonSerializer.Serialize(socialApi.GetUserData(), ApiJson.Options));
        request.AddParameter("token", socialApi.AccessToken);
    }

    private static string Identifiers() => JsonSerializer.Serialize(new Dictionary<string, string> { ["gaid"] = DeviceUtilities.AdvertisingID });

    /// <summary>
    /// When a fresh answer is in the cache, the callback has already run and the request is already
    /// disposed by the time it is returned.
    /// </summary>
    private static ApiRequest SendNow(ApiRequest request)
    {
        request.Send();
        return request;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Read from the current culture at each call. fr-FR becomes fr_FR, and a culture without a
    /// region, as fr, stays fr.
    /// </summary>
    private static string DefaultLocale()
    {
        var culture = CultureInfo.CurrentCulture;
        // The invariant culture has an empty name, which would leave the backend without a locale.
        if (culture.Name.Length == 0)
        {
            return "en_US";
        }

        return culture.Name.Replace('-', '_');
    }
}
