/*
 * Loads, asks for, updates and stores the player's consents, and tells registered items when to
 * apply them. InitLocal or Init comes first: either one requests the advertising identifier, whose
 * callback reads the cached record or falls back to AskConsentToServer. Once IsInit is set,
 * AskConsent opens the consent page while an answer is Unknown, and closing the page asks for the
 * consents again. UpdateConsents changes answers directly. An empty ServerBaseUrl selects local
 * mode, in which no form is posted.
 */
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Kelvane.Cache;
using Kelvane.Utilities;

namespace Kelvane.Consent;

/// <summary>
/// The consent store: four consents kept in the cache, optionally synchronised with a consent server,
/// and the components that depend on them. Local mode (no server address) is what the game runs.
/// </summary>
public sealed class ConsentManager
{
    public const string CACHE_NAMESPACE = "consent";
    public const string CONSENT_DATA_KEY = "CONSENT_DATA_KEY";
    /// <summary>
    /// Holds "Y" or "N" once the advertising identifier has been answered.
    /// </summary>
    public const string OPT_OUT_KEY = "USER_OPT_OUT_OF_ADS_PERSONALIZATION_KEY";
    public const string CONSENT_GIVEN_KEY = "__CONSENT_GIVEN__";
    /// <summary>
    /// Both the error given to callbacks and the reply text that ReplyError recognises as a refused
    /// token.
    /// </summary>
    public const string InvalidTokenError = "Invalid token...";
    public const string HttpError = "Http error";
    public const string DeserializeError = "Deserialize error";
    public const string NotInitializedError = "ConsentManager - UpdateConsents() - Consent manager not initialized";
    public const string NoConsentError = "ConsentManager - UpdateConsents() - No consent was given by the server";

    /// <summary>
    /// Lets a server's "consents" fill the Consents property as well as the exact spelling does.
    /// </summary>
    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = true };
    private static ConsentManager? instance;

    /// <summary>
    /// Each of these callbacks holds only the latest caller's delegate and is kept after being
    /// invoked, so a later dispatch calls it again.
    /// </summary>
    private Action<string?>? onInitialized;
    private Action<string?>? onConsent;
    private Action<string?>? onConsentUpdated;
    /// <summary>
    /// Created when the page is opened and released only by InvokeConsent.
    /// </summary>
    private IDisposable? loaderOverlay;
    private bool webviewOpen;

    public static ConsentManager Instance => instance ??= new ConsentManager();

    /// <summary>Every message the consent page sends: path and arguments.</summary>
    public static event Action<string, IReadOnlyDictionary<string, string>>? OnMessageReceived;

    /// <summary>The consent server's routes, handed in by the start-up; server mode needs them.</summary>
    public static ConsentServerPaths? ServerPaths { get; set; }

    /// <summary>The consent server; null or empty runs the store locally.</summary>
    public static string? DefaultServerBaseUrl { get; set; }

    /// <summary>The page shown when the server does not name one.</summary>
    public static string DefaultWebviewUrl { get; set; } = "http://127.0.0.1:5000/consent/page";

    /// <summary>The extra URL scheme under which the consent page posts its messages.</summary>
    public static string MessageScheme { get; set; } = "blitzora-consent";

    /// <summary>Shows the page. The desktop has no embedded web view, so the default opens the system browser.</summary>
    public static Func<Uri, bool> OpenWebview { get; set; } = SystemBrowser.TryOpen;

    /// <summary>Creates the "ConsentLoader" overlay shown while the page is open; disposing it removes it.</summary>
    public static Func<string?, IDisposable?>? CreateLoaderOverlay { get; set; }

    public int LanguageId { get; set; }

    public string? SpinnerText { get; set; }

    public string? UserToken { get; private set; }

    public string? AppId { get; set; }

    public string IDFA { get; private set; } = string.Empty;

    public string? ABTest { get; set; }

    public List<IConsentRequirable> ConsentRequirableItems { get; } = [];

    /// <summary>
    /// Becomes true once consents came from the cache, the server or the local defaults. A failed
    /// server fetch leaves it false, so Init can be tried again.
    /// </summary>
    public bool IsInit { get; private set; }

    public ConsentData? ConsentData { get; private set; }

    /// <summary>
    /// Takes the default when the instance is created; a later change of DefaultServerBaseUrl does
    /// not reach it. InitLocal clears it and Init replaces it.
    /// </summary>
    public string? ServerBaseUrl { get; private set; } = DefaultServerBaseUrl;

    public bool IsWebviewOpen => webviewOpen;

    // Enciphered like the other namespaces that hold the player's own data.
    private static CacheManager Cache => CacheManager.GetCache(CACHE_NAMESPACE, true);

    private bool LocalMode => string.IsNullOrEmpty(ServerBaseUrl);

    /// <summary>
    /// Starts the store without a server. A second call after initialization reports at once and
    /// keeps the current consents.
    /// </summary>
    public void InitLocal(Action<string?>? onInitialized)
    {
        Log.Info("ConsentManager - InitLocal()");
        this.onInitialized = onInitialized;
        if (IsInit)
        {
            DispatchOnInitialized(null);
            return;
        }

        ServerBaseUrl = null;
        // Defaults for a first run, all Unknown. A readable cached record replaces the whole
        // object later; without one these stay in use.
        ConsentData = new ConsentData
        {
            Consents =
            [
                NewItem(ConsentID.Cgu),
                NewItem(ConsentID.Advertising),
                NewItem(ConsentID.Analytics),
                NewItem(ConsentID.Notifications),
            ],
            ConsentWebviewUrl = DefaultWebviewUrl,
        };
        DeviceUtilities.RequestAdvertisingIdentifierAsync(OnRequestAdvertisingIdentifierAsync);
    }

    /// <summary>
    /// Starts the store with the given server address; the work continues in
    /// OnRequestAdvertisingIdentifierAsync. An empty address leads to local mode, but without the
    /// default items that InitLocal creates.
    /// </summary>
    public void Init(Action<string?>? onInitialized, string? appId, string? userToken, string? gdprBaseUrl, string? spinnerText, int languageId, string? abTest)
    {
        // Only the head of the token is logged: 12 characters show the first 10, while 10 or fewer
        // show nothing.
        var shown = userToken is { Length: > 10 } ? userToken[..10] : string.Empty;
        Log.Info($"ConsentManager - Init() - appId={appId}, userToken={shown}[...], languageId={languageId}");
        this.onInitialized = onInitialized;
        if (IsInit)
        {
            DispatchOnInitialized(null);
            return;
        }

        AppId = appId;
        UserToken = userToken;
        ServerBaseUrl = gdprBaseUrl;
        SpinnerText = spinnerText;
        LanguageId = languageId;
        ABTest = abTest;
        DeviceUtilities.RequestAdvertisingIdentifierAsync(OnRequestAdvertisingIdentifierAsync);
    }

    /// <summary>
    /// Second step of both initializations. It must record the opt-out choice before going on,
    /// since the server request and the page payload read it from Prefs.
    /// </summary>
    public void OnRequestAdvertisingIdentifierAsync(string advertisingId, bool trackingEnabled, string? error)
    {
        IDFA = advertisingId ?? string.Empty;
        var optOut = trackingEnabled ? "N" : "Y";
        var stored = Prefs.GetString(OPT_OUT_KEY, "Unknown");
        // Going from "N" or the initial "Unknown" to "Y" clears the record. "Y" to "Y" and any
        // change to "N" keep it.
        if (stored != optOut && optOut == "Y")
        {
            // Limiting ad tracking voids what was agreed before: ask again.
            Cache.ClearData(CONSENT_DATA_KEY);
        }

        Prefs.SetString(OPT_OUT_KEY, optOut);
        Prefs.Save();
        InternalAskConsent();
    }

    /// <summary>
    /// Needs a finished initialization; before that the callback is stored but not invoked.
    /// Afterwards CheckConsents either reports at once or opens the page, and the report then
    /// follows a later check.
    /// </summary>
    public void AskConsent(Action<string?>? onConsentCallback)
    {
        onConsent = onConsentCallback;
        if (IsInit)
        {
            CheckConsents();
        }
        else
        {
            Log.Error("ConsentManager - AskConsent() - Consent manager not initialized");
        }
    }

    /// <summary>
    /// Unknown is also the answer when the store is not ready, has no list or lacks the item; the
    /// log tells these cases apart from a consent not yet given.
    /// </summary>
    public ConsentStatus GetConsentStatus(ConsentID consentId)
    {
        if (!IsInit)
        {
            Log.Error("ConsentManager - GetConsentStatus() - Consent not recovery, return Unknown");
            return ConsentStatus.Unknown;
        }

        if (ConsentData?.Consents == null)
        {
            Log.Error("ConsentManager - GetConsentStatus() - No consents found");
            return ConsentStatus.Unknown;
        }

        // Items carry the enum member's name as text, so the comparison is exact and
        // case-sensitive.
        var name = consentId.ToString();
        foreach (var item in ConsentData.Consents)
        {
            if (item.ConsentId == name)
            {
                return item.ConsentStatus;
            }
        }

        Log.Error("ConsentManager - GetConsentStatus() - Consent id not found in consents");
        return ConsentStatus.Unknown;
    }

    public bool ShouldAskConsent()
    {
        if (!IsInit)
        {
            Log.Error("ConsentManager - ShouldAskConsent() - Consent not recovery, you have to call this method after initialization");
            return false;
        }

        if (ConsentData?.Consents == null)
        {
            Log.Error("ConsentManager - ShouldAskConsent() - No consent was given by the server");
            return false;
        }

        // One Unknown item is enough, whether or not it is mandatory. Revoked counts as answered.
        return ConsentData.Consents.Exists(c => c.ConsentStatus == ConsentStatus.Unknown);
    }

    public void GrantAllConsents(Action<string?>? callback) =>
        UpdateConsents(callback, new Dictionary<string, ConsentStatus>
        {
            [nameof(ConsentID.Advertising)] = ConsentStatus.Granted,
            [nameof(ConsentID.Analytics)] = ConsentStatus.Granted,
            [nameof(ConsentID.Notifications)] = ConsentStatus.Granted,
            [nameof(ConsentID.Cgu)] = ConsentStatus.Granted,
        });

    /// <summary>
    /// Applies new answers by consent name to the items in memory, then saves them locally or sends
    /// them to the server. Names that match no item are ignored.
    /// </summary>
    public void UpdateConsents(Action<string?>? callback, IReadOnlyDictionary<string, ConsentStatus> consents)
    {
        ArgumentNullException.ThrowIfNull(consents);
        onConsentUpdated = callback;
        if (!IsInit)
        {
            Log.Error(NotInitializedError);
            InvokeConsentUpdated(NotInitializedError);
            return;
        }

        if (ConsentData?.Consents == null)
        {
            Log.Error(NoConsentError);
            InvokeConsentUpdated(NoConsentError);
            return;
        }

        var pairs = new List<Dictionary<string, string>>();
        foreach (var item in ConsentData.Consents)
        {
            // Items absent from the argument keep their status but are still added to the pairs
            // below, so the server receives the complete list rather than the changes.
            if (item.ConsentId != null && consents.TryGetValue(item.ConsentId, out var status))
            {
                item.ConsentStatus = status;
            }

            pairs.Add(new Dictionary<string, string>
            {
                ["consentId"] = item.ConsentId ?? string.Empty,
                ["consentStatus"] = item.ConsentStatus.ToString().ToLowerInvariant(),
            });
        }

        if (LocalMode)
        {
            foreach (var item in ConsentData.Consents)
            {
                Log.Info($"ConsentManager - UpdateConsents()[locally] - {item.ConsentId} > {item.ConsentStatus}");
            }

            // Local answers have no expiry, whereas records agreed with the server are cached for
            // a week and then fetched again.
            Cache.SetData(CONSENT_DATA_KEY, JsonSerializer.Serialize(ConsentData), CacheLifeTime.Infinite);
            UpdateAllItems();
            return;
        }

        PostForm(ServerPaths?.UpdateConsents, new Dictionary<string, string>
        {
            ["token"] = UserToken ?? string.Empty,
            ["appId"] = AppId ?? string.Empty,
            ["consents"] = JsonSerializer.Serialize(pairs),
            ["clientversion"] = DeviceUtilities.ApplicationVersion,
            ["gdprVersion"] = "0",
            ["channel"] = "inApp",
        }, reply =>
        {
            var error = ReplyError(reply);
            // The cache and the dependent items follow only after the server has accepted the
            // update.
            if (error == null)
            {
                Cache.SetData(CONSENT_DATA_KEY, JsonSerializer.Serialize(ConsentData), CacheLifeTime.Week);
                UpdateAllItems();
            }

            InvokeConsentUpdated(error);
        });
    }

    /// <summary>
    /// Adds an item that must react to consents. A duplicate is not added again, but it is still
    /// brought up to date below.
    /// </summary>
    public void RegisterConsent(IConsentRequirable item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (ConsentRequirableItems.Contains(item))
        {
            Log.Warning($"ConsentManager - RegisterConsent() - Consent from={item.GetType().Name} already registered");
        }
        else
        {
            ConsentRequirableItems.Add(item);
        }

        // An item registered late would miss the update made at initialization, so it gets its
        // own. While Cgu is Unknown it waits for UpdateAllItems.
        if (IsInit && CguStatus() != ConsentStatus.Unknown)
        {
            item.UpdateConsent();
        }
    }

    /// <summary>
    /// Builds the page address with the current consents as a JSON payload and opens it. The result
    /// is whatever OpenWebview reports, or false when the store is not ready or the address is
    /// unusable.
    /// </summary>
    public bool TryOpenWebview(ConsentWebviewMode mode)
    {
        if (!IsInit || ConsentData == null)
        {
            Log.Error("ConsentManager - TryOpenWebview() - Consent manager not initialized");
            return false;
        }

        // ConsentsFor can change statuses in the store for the
        // AppStart_ShowUnknownAndRevokedConsents mode, so building the payload is not a pure read.
        var payload = new ConsentWebviewPayload
        {
            LanguageId = LanguageId,
            UserToken = UserToken,
            AppId = AppId,
            OptOutOfAdsPersonalization = Prefs.GetString(OPT_OUT_KEY, "N") == "Y",
            ConsentWebviewMode = (int)mode,
            Consents = ConsentsFor(mode),
            ClientVersion = DeviceUtilities.ApplicationVersion,
            IDFA = IDFA,
            ABTest = ABTest,
        };
        var baseUrl = string.IsNullOrEmpty(ConsentData.ConsentWebviewUrl) ? DefaultWebviewUrl : ConsentData.ConsentWebviewUrl;
        // Escaping keeps quotes, ampersands and the like in the JSON from breaking the query
        // string.
        var url = baseUrl + "?payload=" + Uri.EscapeDataString(JsonSerializer.Serialize(payload));

        // The page needs the player's token; the log gets only its head.
        var logged = RedactedUrl(baseUrl, payload);
        Log.Info($"ConsentManager - TryOpenWebview() - consentWebviewMode={mode}, url={logged}");
        // The base address may come from the server's data, so anything but absolute http or https
        // is refused before it reaches the browser.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"ConsentManager - TryOpenWebview() - Cannot create uri, error{"invalid absolute http(s) address"}, url={logged}");
            return false;
        }

        // An overlay left from an earlier opening is reused, so there is at most one to dispose.
        loaderOverlay ??= CreateLoaderOverlay?.Invoke(SpinnerText);
        webviewOpen = OpenWebview(uri);
        return webviewOpen;
    }

    /// <summary>Entry for a message the consent page posts under <see cref="MessageScheme"/>.</summary>
    public void HandleWebviewMessage(string path, IReadOnlyDictionary<string, string>? args)
    {
        Log.Info($"ConsentManager - UniWebView_OnMessageReceived() - path={path}, args={(args == null ? "null" : string.Join("&", args.Select(a => a.Key + "=" + a.Value)))}");
        // Subscribers hear every path, before the store acts on it, and get an empty dictionary in
        // place of null.
        OnMessageReceived?.Invoke(path, args ?? new Dictionary<string, string>());
        if (path != "consentAction" || args == null)
        {
            return;
        }

        // The three keys below are independent and may arrive together; they are handled in this
        // order. For this one and removeUserData only the key's presence matters, not its value.
        if (args.ContainsKey("closeWebview"))
        {
            OnConsentWebviewIsClosed();
            webviewOpen = false;
        }

        if (args.ContainsKey("removeUserData"))
        {
            // Iterates over a copy, so an item may change the registration list while deleting its
            // data.
            foreach (var item in ConsentRequirableItems.ToArray())
            {
                item.HandleDataDeletion();
            }
        }

        // The address comes from the page, so only absolute http or https targets are passed on to
        // the system browser.
        if (args.TryGetValue("openUrl", out var address) && Uri.TryCreate(address, UriKind.Absolute, out var target)
            && (target.Scheme == Uri.UriSchemeHttp || target.Scheme == Uri.UriSchemeHttps))
        {
            SystemBrowser.TryOpen(target);
        }
    }

    /// <summary>
    /// With a server, this fetches the answers given on the page, and the reply leads on to
    /// CheckConsents. In local mode it goes straight to DispatchOnInitialized.
    /// </summary>
    public void OnConsentWebviewIsClosed() => AskConsentToServer();

    /// <summary>
    /// Removes only what is stored; ConsentData and IsInit in memory stay as they are.
    /// </summary>
    public void ClearAllCache()
    {
        Cache.ClearData(CONSENT_DATA_KEY);
        Prefs.DeleteKey(OPT_OUT_KEY);
    }

    /// <summary>
    /// Sends nothing itself; the next request or page payload carries the new token.
    /// </summary>
    public void RefreshToken(string? newToken) => UserToken = newToken;

    /// <summary>Forgets everything in memory; tests use it to simulate a new run.</summary>
    internal static void ResetForTests() => instance = null;

    /// <summary>
    /// Picks the consents the page should show. The list is new, but its items are the store's own
    /// objects.
    /// </summary>
    internal List<ConsentItemData> ConsentsFor(ConsentWebviewMode mode)
    {
        var all = ConsentData?.Consents ?? [];
        switch (mode)
        {
            case ConsentWebviewMode.Edit:
                // Cgu is left out; the others are listed whatever their status, so given answers
                // can be changed.
                return all.Where(c => c.ConsentId != nameof(ConsentID.Cgu)).ToList();
            case ConsentWebviewMode.AppStart_ShowUnknownAndRevokedConsents:
                foreach (var item in all)
                {
                    // A revoked mandatory consent is put back to Unknown so that it is asked
                    // again. With a mandatory Revoked item, an optional Revoked one and a Granted
                    // one, the page gets the first as Unknown and the second as Revoked.
                    if (item.IsMandatory && item.ConsentStatus == ConsentStatus.Revoked)
                    {
                        item.ConsentStatus = ConsentStatus.Unknown;
                    }
                }

                return all.Where(c => c.ConsentStatus is ConsentStatus.Unknown or ConsentStatus.Revoked).ToList();
            default:
                return all.Where(c => c.ConsentStatus == ConsentStatus.Unknown).ToList();
        }
    }

    /// <summary>
    /// IsMandatory stays false, so the reset of revoked mandatory consents does not touch these
    /// defaults.
    /// </summary>
    private static ConsentItemData NewItem(ConsentID id) => new() { ConsentId = id.ToString(), ConsentStatus = ConsentStatus.Unknown };

    private static string RedactedUrl(string baseUrl, ConsentWebviewPayload payload)
    {
        var token = payload.UserToken;
        // The token is swapped out in the caller's payload only while the log text is serialized;
        // the real address was built before this call.
        payload.UserToken = token is { Length: > 10 } ? token[..10] + "[...]" : string.Empty;
        var text = baseUrl + "?payload=" + JsonSerializer.Serialize(payload);
        // Must be put back, because the payload belongs to the caller.
        payload.UserToken = token;
        return text;
    }

    /// <summary>
    /// The cached record wins; the server is asked only when it is missing or blank.
    /// </summary>
    private void InternalAskConsent()
    {
        var text = Cache.GetData(CONSENT_DATA_KEY);
        if (string.IsNullOrWhiteSpace(text))
        {
            AskConsentToServer();
        }
        else
        {
            AssignConsentDataFromCache(text);
        }
    }

    private void AssignConsentDataFromCache(string text)
    {
        ConsentData? data = null;
        string? error = null;
        try
        {
            data = JsonSerializer.Deserialize<ConsentData>(text, ReadOptions);
            // The JSON text "null" deserializes without an exception, so it needs its own check.
            if (data == null)
            {
                error = "empty record";
            }
        }
        catch (JsonException e)
        {
            error = e.Message;
        }

        if (data == null)
        {
            Log.Error($"ConsentManager - AssignConsentDataFromCache() - Cannot deserialize consent data from cache, error={error}");
            // An unreadable record is dropped so the next start does not trip over it again. In
            // local mode the defaults set by InitLocal then remain.
            Cache.ClearData(CONSENT_DATA_KEY);
            AskConsentToServer();
            return;
        }

        ConsentData = data;
        // Set before dispatching, since items that call GetConsentStatus during their update would
        // otherwise get Unknown.
        IsInit = true;
        DispatchOnInitialized(null);
    }

    private void AskConsentToServer()
    {
        // Nothing to fetch: the consents already in memory are the current ones.
        if (LocalMode)
        {
            IsInit = true;
            DispatchOnInitialized(null);
            return;
        }

        PostForm(ServerPaths?.Consents, new Dictionary<string, string>
        {
            ["token"] = UserToken ?? string.Empty,
            ["appId"] = AppId ?? string.Empty,
            ["languageId"] = LanguageId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["optOutOfAdsPersonalization"] = Prefs.GetString(OPT_OUT_KEY, "N"),
            ["clientversion"] = DeviceUtilities.ApplicationVersion,
        }, OnPrivacyConsentsRecoveryFromServer);
    }

    /// <summary>
    /// Serves two flows, told apart by IsInit: the first load, which ends in DispatchOnInitialized,
    /// and the refresh after the page closes, which ends in the AskConsent callback.
    /// </summary>
    private void OnPrivacyConsentsRecoveryFromServer(ConsentReply reply)
    {
        var error = ReplyError(reply);
        if (error == null)
        {
            Log.Info($"Consent manager - OnPrivacyConsentsRecoveryFromServer() - data={reply.Text}");
            ConsentData? data = null;
            string? decodeError = null;
            try
            {
                // A missing body becomes an empty string, which is not valid JSON, so it ends up
                // as a decode error rather than a null argument.
                data = JsonSerializer.Deserialize<ConsentData>(reply.Text ?? string.Empty, ReadOptions);
                decodeError = data == null ? "empty record" : null;
            }
            catch (JsonException e)
            {
                decodeError = e.Message;
            }

            if (data != null)
            {
                ConsentData = data;
                Cache.SetData(CONSENT_DATA_KEY, JsonSerializer.Serialize(data), CacheLifeTime.Week);
                // On a refresh the new answers are checked again, so the page can reopen if one is
                // still Unknown.
                if (IsInit)
                {
                    CheckConsents();
                    return;
                }

                IsInit = true;
                DispatchOnInitialized(null);
                return;
            }

            Log.Error($"ConsentManager - OnPrivacyConsentsRecoveryFromServer() - Cannot deserialize consent data from cache, error={decodeError}, IsInit={IsInit}");
            error = DeserializeError;
        }

        // The error goes to whoever is waiting: the AskConsent caller after initialization, the
        // Init caller before it.
        if (IsInit)
        {
            InvokeConsent(error);
        }
        else
        {
            DispatchOnInitialized(error);
        }
    }

    /// <summary>
    /// Decides between opening the page and reporting that no question is left. When it goes to the
    /// page it returns without invoking the callback.
    /// </summary>
    private void CheckConsents()
    {
        var consents = ConsentData?.Consents;
        if (consents == null)
        {
            Log.Info("ConsentManager - CheckConsents() - No consent was given by the server");
            InvokeConsent(null);
            return;
        }

        if (consents.Exists(c => c.ConsentStatus == ConsentStatus.Unknown))
        {
            // Until Cgu is granted, the mode named in the consent data is used. With Cgu Granted
            // and Analytics Unknown, Edit is used instead, which leaves Cgu off the page.
            if (CguStatus() != ConsentStatus.Granted)
            {
                TryOpenWebview(ConsentData!.InitConsentWebviewMode);
            }
            else
            {
                Log.Info("ConsentManager - CheckConsents() - The user has given cgu consent but has consents with unknown status");
                TryOpenWebview(ConsentWebviewMode.Edit);
            }

            return;
        }

        Log.Info("ConsentManager - CheckConsents() - The user has already given his consents");
        UpdateAllItems();
        InvokeConsent(null);
    }

    private void DispatchOnInitialized(string? error)
    {
        // Items are updated before the callback runs, so its code finds them in step. A Revoked
        // Cgu also triggers the update; only Unknown holds it back.
        if (string.IsNullOrEmpty(error) && CguStatus() != ConsentStatus.Unknown)
        {
            UpdateAllItems();
        }

        onInitialized?.Invoke(error);
    }

    private void UpdateAllItems()
    {
        // The copy allows registration during the loop, and the catch inside it keeps one failing
        // item from stopping the rest.
        foreach (var item in ConsentRequirableItems.ToArray())
        {
            try
            {
                item.UpdateConsent();
            }
            catch (Exception e)
            {
                Log.Error($"ConsentManager - UpdateAllItems() - {item.GetType().Name} failed: {e.Message}");
            }
        }
    }

    private ConsentStatus CguStatus()
    {
        var name = nameof(ConsentID.Cgu);
        // A missing record, list or item reads as Unknown, the same as an unanswered Cgu.
        return ConsentData?.Consents?.Find(c => c.ConsentId == name)?.ConsentStatus ?? ConsentStatus.Unknown;
    }

    private void InvokeConsent(string? error)
    {
        // The overlay goes away before the callback, which may itself open the page and create a
        // new one.
        loaderOverlay?.Dispose();
        loaderOverlay = null;
        onConsent?.Invoke(error);
    }

    private void InvokeConsentUpdated(string? error) => onConsentUpdated?.Invoke(error);

    private static string? ReplyError(ConsentReply reply)
    {
        // Checked before Succeeded, because a reply with status 200 whose text is the invalid
        // token message must still count as an error.
        if (reply.Finished && (reply.StatusCode is 401 or 403 || reply.Text == InvalidTokenError))
        {
            return InvalidTokenError;
        }

        return reply.Succeeded ? null : HttpError;
    }

    /// <summary>
    /// Posts to the server and turns each outcome into a ConsentReply. A missing route or bad
    /// address replies immediately, before this method returns, and ReplyError maps it to
    /// HttpError.
    /// </summary>
    private void PostForm(string? path, Dictionary<string, string> fields, Action<ConsentReply> onReply)
    {
        if (path == null)
        {
            Log.Error("ConsentManager - PostForm() - the consent server's routes were never given");
            onReply(new ConsentReply(false, false, 0, null));
            return;
        }

        // Callers handle local mode first, so the base address is not null here. Trailing slashes
        // are cut because the path is expected to bring its own.
        var url = ServerBaseUrl!.TrimEnd('/') + path;

        // The plain request runner drops a malformed address without calling back; the consent flow must still end.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"ConsentManager - PostForm() - bad consent server address: {url}");
            onReply(new ConsentReply(false, false, 0, null));
            return;
        }

        // Finished is false only for a connection error; an HTTP error status still counts as
        // finished, which lets ReplyError recognise 401 and 403.
        WebRequestUtilities.Post(url, fields, request => onReply(new ConsentReply(
            request.Result != HttpTransferResult.ConnectionError,
            request.Succeeded,
            request.StatusCode,
            request.Text)));
    }

    private readonly record struct ConsentReply(bool Finished, bool Succeeded, int StatusCode, string? Text);
}
