/*
 * Carries one backend call from its construction to its callbacks, with caching, middleware and
 * retries on the way. Send answers from the cache or starts a transfer; both paths meet in
 * DispatchResponse, which runs the middlewares, stores a success, retries a network error or calls
 * OnComplete, then disposes the request. The state field steers all of this: NotSent, Processing,
 * then Done or Cancelled, and Retry sets it back to NotSent. Callbacks and headers must be in
 * place before Send. Default options, default headers, the cache store and the send counter are
 * shared by the whole process.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Kelvane.Api;

/// <summary>
/// One call to the REST backend: built, shown to the middlewares, sent (or answered from the cache), retried after
/// network errors, then handed to its callbacks and disposed. Everything runs on the main thread; the HTTP transfer's
/// completion is posted back to it.
/// </summary>
public sealed partial class ApiRequest : IApiRequest, IDisposable
{
    public const string MethodGet = "GET";
    public const string MethodPost = "POST";
    /// <summary>
    /// The wait before every resend, forced ones included. It doesn't grow with the number of
    /// attempts.
    /// </summary>
    public const double RetryDelaySeconds = 1.0;

    /// <summary>
    /// Guards the creation and replacement of the default options object, not later changes to its
    /// contents.
    /// </summary>
    private static readonly Lock defaultsGate = new();
    private static ApiRequestOptions? defaultOptions;
    /// <summary>
    /// Counts calls to Send that pass its first checks, cache hits and retries included. ID is
    /// taken from it.
    /// </summary>
    private static int count;

    private Dictionary<string, string>? headers;
    private Dictionary<string, string>? parameters;
    private Dictionary<string, object?>? metaData;
    private RequestState state = RequestState.NotSent;
    private double startTime;
    /// <summary>
    /// Seconds from the start of the transfer to its connection; zero means not connected yet.
    /// </summary>
    private double connectionTime;
    /// <summary>
    /// The transfer this request currently waits for. Completions are compared with it, so one from
    /// an earlier attempt is ignored.
    /// </summary>
    private IHttpTransfer? transfer;
    private bool disposed;

    public ApiRequest()
    {
        Options = DefaultOptions.Clone();
    }

    public ApiRequest(string? url, string? method)
        : this()
    {
        SetUrl(url);
        // An empty method is later treated as POST, both when the request is sent and in its cache
        // key.
        Method = method ?? string.Empty;
    }

    /// <summary>Options every new request copies; later changes don't reach requests already built.</summary>
    public static ApiRequestOptions DefaultOptions
    {
        get
        {
            lock (defaultsGate)
            {
                return defaultOptions ??= new ApiRequestOptions();
            }
        }
    }

    /// <summary>Headers applied to every request; they replace a request header of the same name.</summary>
    public static Dictionary<string, string> DefaultHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The store of cached answers: the on-disk cache unless a host or test installs another.</summary>
    public static IApiCacheStore CacheStore { get; set; } = new CacheManagerApiStore();

    /// <summary>Raised for every answer that came over the network, before its dispatch.</summary>
    public static event OnApiRequestComplete? OnApiRequestComplete;

    public event OnApiResponse? OnComplete;

    public Uri? Uri { get; private set; }

    public string Method { get; set; } = MethodPost;

    public ApiRequestOptions Options { get; private set; }

    public IApiResponse? Response { get; private set; }

    /// <summary>
    /// Assigned anew on each Send, so a retried request appears in the log under a new number.
    /// </summary>
    public int ID { get; private set; }

    /// <summary>
    /// Stays at -1 until the first send that needs the network, which makes it 0; each Retry then
    /// adds one.
    /// </summary>
    public int Retries { get; private set; } = -1;

    public RequestState State => state;

    internal static int SendCount => Volatile.Read(ref count);

    public void SetUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed) || !Uri.IsWellFormedUriString(url, UriKind.Absolute))
        {
            Log.Warning("ApiRequest - SetUrl() Url is null or malformed : " + url);
            // The request is still created with a bad address. Send then logs a warning and
            // returns without calling OnComplete.
            Uri = null;
            return;
        }

        Uri = parsed;
    }

    public void SetUri(Uri? uri) => Uri = uri;

    public void AddParameter(string key, string? value)
    {
        // A null value is ignored and leaves an earlier value of the same name in place; an empty
        // string is kept. Names are case-sensitive here, while header names are not.
        if (string.IsNullOrWhiteSpace(key) || value == null)
        {
            return;
        }

        (parameters ??= new Dictionary<string, string>(StringComparer.Ordinal))[key] = value;
    }

    public void AddHeader(string key, string? value)
    {
        if (string.IsNullOrWhiteSpace(key) || value == null)
        {
            return;
        }

        (headers ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase))[key] = value;
    }

    public void RemoveHeader(string key) => headers?.Remove(key);

    public void SetMetaData(string key, object? value)
    {
        if (string.IsNullOrWhiteSpace(key) || value == null)
        {
            return;
        }

        (metaData ??= new Dictionary<string, object?>(StringComparer.Ordinal))[key] = value;
    }

    public T? GetMetaData<T>(string key) => ReadMetaData<T>(metaData, key);

    /// <summary>The headers set on this request so far (read-only view).</summary>
    public IReadOnlyDictionary<string, string> Headers => headers ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    public IReadOnlyDictionary<string, string> Parameters => parameters ?? (IReadOnlyDictionary<string, string>)new Dictionary<string, string>();

    /// <summary>
    /// Can finish the whole request before it returns: a cache hit is dispatched, callbacks
    /// included, inside this call. Otherwise the answer comes later on the main thread. A disposed
    /// request, a bad address or a state other than NotSent ends the call without a callback.
    /// </summary>
    public void Send()
    {
        if (disposed)
        {
            return;
        }

        // Checked again although SetUrl already does so, because SetUri takes any Uri, relative
        // ones and null included.
        if (Uri == null || !Uri.IsAbsoluteUri || !Uri.IsWellFormedOriginalString())
        {
            Log.Warning($"ApiRequest - Send() Uri is null or malformed : {Uri}");
            return;
        }

        // Lets a request be sent only once per attempt. It also stops the delayed Send of a retry
        // when the request was cancelled during the wait.
        if (state != RequestState.NotSent)
        {
            return;
        }

        ID = Interlocked.Increment(ref count);

        if (Options.CacheTime > 0)
        {
            // Worked out once and kept for the resends, and before CreateHttpRequest changes the
            // address of a GET. A key set by the caller is left alone.
            Options.CacheKey ??= CacheKeyFor(Method, Uri, parameters);
            if (!string.IsNullOrEmpty(Options.CacheNamespace) && !string.IsNullOrEmpty(Options.CacheKey)
                && CacheStore.TryGet(Options.CacheNamespace, Options.CacheKey, out var text, out var left))
            {
                var cached = new ApiResponse(text)
                {
                    StatusCode = 200,
                    IsCache = true,
                    ContentSize = text.Length,
                    CacheTimeLeft = (int)left,
                };
                cached.SetMetaData(metaData);
                cached.CheckState();
                // SetupRequest isn't called for a cached answer, as nothing is sent, but
                // DispatchResponse still passes it to every middleware's CheckResponse.
                DispatchResponse(cached);
                return;
            }
        }

        if (Retries == -1)
        {
            Retries = 0;
        }

        // Iterates over a copy, so a middleware may change the list while it runs. This must come
        // before CreateHttpRequest, which copies the headers the middlewares add.
        foreach (var middleware in Options.Middlewares.ToArray())
        {
            middleware.SetupRequest(this);
        }

        if (state == RequestState.Cancelled)
        {
            // The request is neither completed nor disposed here, so whoever cancelled it can
            // still call Retry.
            Log.Info($"ApiRequest - Send() #{ID} Uri={Uri} => Cancelled by middleware");
            return;
        }

        startTime = Now;
        connectionTime = 0;
        state = RequestState.Processing;

        var httpRequest = CreateHttpRequest();
        if (httpRequest == null)
        {
            // Reached for a method other than GET or POST. The request ends as Cancelled and
            // OnComplete isn't called.
            Cancel();
            return;
        }

        if (Options.VerboseLogging)
        {
            Log.Info($"ApiRequest - Send() #{ID} Uri={Uri}\n> Parameters: {Render(parameters)}\n> Headers: {Render(headers)}");
        }
        else
        {
            Log.Info($"ApiRequest - Send() #{ID} Uri={Uri}");
        }

        // The option is in seconds and the parameter in milliseconds: a lag of 0.5 is passed as
        // 500.
        StartTransfer(httpRequest, Options.SimulateLagDelay * 1000);
    }

    /// <summary>
    /// Prepares the request for another attempt and schedules Send; true means that the resend is
    /// planned, not that it has happened. Forced calls skip the limit but still raise Retries, so
    /// they also use up the allowance of later automatic retries.
    /// </summary>
    public bool Retry(bool force)
    {
        if (disposed)
        {
            return false;
        }

        // With MaxRetries at 2, a call that keeps failing on the network is sent three times:
        // Retries is 0, then 1, then 2, and 2 is no longer below the limit. An HTTP error status
        // is not retried here.
        if (!force && !(Retries < Options.MaxRetries
            && (state == RequestState.Cancelled || Response?.ErrorType == RequestErrorType.NetworkError)))
        {
            return false;
        }

        Retries++;
        Log.Info($"ApiRequest - Retry() #{ID} retries={Retries}/{Options.MaxRetries}");
        (Response as IDisposable)?.Dispose();
        Response = null;
        // Has to happen before the next attempt, so that a late completion of the old transfer no
        // longer matches.
        ReleaseTransfer();
        state = RequestState.NotSent;
        RunLater(RetryDelaySeconds, Send);
        return true;
    }

    /// <summary>
    /// Stops the attempt without calling OnComplete and without disposing, so Retry remains
    /// possible. Middlewares use it from CheckResponse to hold back an answer.
    /// </summary>
    public void Cancel()
    {
        if (state == RequestState.Done)
        {
            Log.Warning($"ApiRequest - Cancel() #{ID} You can't cancel a done request");
            return;
        }

        Log.Info($"ApiRequest - Cancel() #{ID}");
        // Set before the abort, so a completion that the abort brings about finds the request no
        // longer Processing and is dropped.
        state = RequestState.Cancelled;
        transfer?.Abort();
    }

    /// <summary>
    /// DispatchResponse calls this after the callbacks, so a request serves for one completed call.
    /// Delayed work that is still waiting checks the disposed flag and does nothing.
    /// </summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        // An empty set of options replaces the old one, so the cache settings can no longer be
        // read from a disposed request.
        Options = new ApiRequestOptions { Middlewares = [] };
        OnComplete = null;
        headers = null;
        parameters = null;
        metaData = null;
        ReleaseTransfer();
        (Response as IDisposable)?.Dispose();
    }

    /// <summary>Drops what a GET and a POST to this address have stored under their default keys.</summary>
    public static void ClearCache(Uri? uri, string? cacheNamespace = null)
    {
        if (uri != null)
        {
            ClearCache(CacheKeyFor(MethodGet, uri, null), cacheNamespace);
            ClearCache(CacheKeyFor(MethodPost, uri, null), cacheNamespace);
        }
    }

    /// <summary>
    /// The key an answer is stored under when the request names none: the method and the whole address (server,
    /// path and query, a GET's parameters included), so one server's answer never stands in for another's. A POST's
    /// form is not part of it (it carries times and the like); a request whose form selects the answer sets its own key.
    /// </summary>
    public static string CacheKeyFor(string? method, Uri uri, IReadOnlyDictionary<string, string>? parameters)
    {
        ArgumentNullException.ThrowIfNull(uri);
        // The same default and the same capitals as in CreateHttpRequest: "get" and "GET" share a
        // key, and a blank method counts as POST.
        var verb = string.IsNullOrWhiteSpace(method) ? MethodPost : method.ToUpperInvariant();
        var address = verb == MethodGet && parameters is { Count: > 0 } ? MergeQuery(uri, new Dictionary<string, string>(parameters)) : uri;
        // The query is the last part kept, so two addresses that differ only in their fragment
        // have the same key.
        return verb + " " + address.GetLeftPart(UriPartial.Query);
    }

    public static void ClearCache(string? cacheKey, string? cacheNamespace = null)
    {
        if (string.IsNullOrEmpty(cacheKey))
        {
            return;
        }

        // Without a namespace the one of the default options is used, else "default". A request
        // that set its own namespace is only reached when that one is passed.
        cacheNamespace ??= DefaultOptions.CacheNamespace ?? "default";
        Log.Info("ApiRequest - ClearCache() cacheNamespace=" + cacheNamespace + " cacheKey=" + cacheKey);
        CacheStore.Clear(cacheNamespace, cacheKey);
    }

    internal static T? ReadMetaData<T>(Dictionary<string, object?>? map, string key)
    {
        // An empty string counts as absent and gives the default value, as does a missing key.
        if (map == null || key == null || !map.TryGetValue(key, out var value) || value == null || value is string { Length: 0 })
        {
            return default;
        }

        // A plain cast: a value stored as another type throws InvalidCastException, so the reader
        // must ask for the type that was stored.
        return (T)value;
    }

    /// <summary>Runs the action on the main thread after the delay: on the world's real-time sequencer, or posted from a timer.</summary>
    internal static void RunLater(double seconds, Action action)
    {
        var world = World.Current;
        if (world != null)
        {
            // Real time keeps the delay independent of the game's own clock.
            world.Sequences.After(seconds, action, realTime: true);
            return;
        }

        // The continuation runs on a pool thread, so the action is posted to the main thread,
        // where all request state is handled.
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => MainThreadUtil.RunOnMainThread(action), TaskScheduler.Default);
    }

    /// <summary>Restores the process-wide defaults; for tests.</summary>
    internal static void ResetDefaultsForTests()
    {
        lock (defaultsGate)
        {
            defaultOptions = new ApiRequestOptions();
        }

        DefaultHeaders.Clear();
        OnApiRequestComplete = null;
        CacheStore = new CacheManagerApiStore();
    }

    /// <summary>
    /// In seconds. Only differences between two readings are used.
    /// </summary>
    private static double Now => Time.Clock.Elapsed;

    /// <summary>Names of headers and parameters whose values never reach the log.</summary>
    public static HashSet<string> SecretNames { get; } = new(StringComparer.OrdinalIgnoreCase) { "Authkey", "authKey", "token", "password" };

    private static string Render(Dictionary<string, string>? map) =>
        map == null || map.Count == 0 ? "none" : map.ToDictionary(kv => kv.Key, kv => SecretNames.Contains(kv.Key) ? "***" : kv.Value).ToString(", ");

    /// <summary>The answer text with the values of secret JSON fields (as a login's "authKey") masked.</summary>
    internal static string? RedactSecrets(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text;
        }

        // Keeps the match up to the value and replaces the rest. For "token":"abc" the value
        // starts at offset 8, so the first eight characters stay and "***" follows.
        return SecretField().Replace(text, m => SecretNames.Contains(m.Groups[1].Value) ? m.Value[..(m.Groups[2].Index - m.Index)] + "\"***\"" : m.Value);
    }

    /// <summary>
    /// The first group is the field name, the second the string value with its quotes. An escaped
    /// quote inside the value doesn't end it; numbers and objects don't match.
    /// </summary>
    [GeneratedRegex("\"([A-Za-z_]+)\"\\s*:\\s*(\"(?:[^\"\\\\]|\\\\.)*\")")]
    private static partial Regex SecretField();

    /// <summary>
    /// Translates the request for the HTTP client, or returns null for an unsupported method. Runs
    /// after the middlewares and again for every resend.
    /// </summary>
    private HttpTransferRequest? CreateHttpRequest()
    {
        var method = string.IsNullOrWhiteSpace(Method) ? MethodPost : Method;
        HttpTransferRequest request;
        switch (method.ToUpperInvariant())
        {
            case MethodPost:
                request = new HttpTransferRequest(MethodPost, Uri!);
                if (parameters is { Count: > 0 })
                {
                    request.Body = Encoding.UTF8.GetBytes(Http.FormEncode(parameters));
                    request.ContentType = "application/x-www-form-urlencoded";
                }

                break;
            case MethodGet:
                if (parameters is { Count: > 0 })
                {
                    // The merged address is stored in Uri, so the log and the middlewares see the
                    // one really used. On a resend the parameters are merged again, which changes
                    // nothing because MergeQuery replaces values of the same name.
                    Uri = MergeQuery(Uri!, parameters);
                }

                request = new HttpTransferRequest(MethodGet, Uri!);
                break;
            default:
                Log.Warning("ApiRequest - CreateHttpRequest() Method '" + method + "' is not supported");
                return null;
        }

        // Fractions of a second are dropped: 10.9 gives a timeout of 10 seconds.
        request.Timeout = TimeSpan.FromSeconds(Math.Truncate(Options.RequestTimeout));
        // Applied last to the header map, so a default header also wins over one that a middleware
        // has just set.
        foreach (var (name, value) in DefaultHeaders)
        {
            (headers ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase))[name] = value;
        }

        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                request.SetHeader(name, value);
            }
        }

        request.SetHeader("user-agent", DeviceUtilities.GetUserAgent());
        return request;
    }

    /// <summary>
    /// Combines the query of the address with the parameters. For ?a=1&amp;a=2 and the parameter
    /// b=3, both values of a are kept; a parameter a=9 would replace them both.
    /// </summary>
    private static Uri MergeQuery(Uri uri, Dictionary<string, string> parameters)
    {
        var query = UriExtension.ParseQueryString(uri.Query);
        foreach (var (name, value) in parameters)
        {
            query.Set(name, value);
        }

        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var name in query.AllKeys)
        {
            // One pair for each value, because a name can occur several times in a query.
            foreach (var value in query.GetValues(name) ?? [])
            {
                pairs.Add(new(name ?? string.Empty, value));
            }
        }

        var builder = new UriBuilder(uri) { Query = Http.FormEncode(pairs) };
        return builder.Uri;
    }

    private void StartTransfer(HttpTransferRequest request, double delayMs)
    {
        if (delayMs > 0)
        {
            RunLater(delayMs / 1000, () => BeginTransfer(request));
            return;
        }

        BeginTransfer(request);
    }

    private void BeginTransfer(HttpTransferRequest request)
    {
        // With a simulated lag, the request may have been cancelled or disposed since Send, and
        // then no transfer must start.
        if (state != RequestState.Processing || disposed)
        {
            return;
        }

        // The client's events are moved to the main thread, because the handlers change request
        // state without a lock.
        request.Connected = t => MainThreadUtil.RunOnMainThread(() => OnRequestConnected(t));
        request.Completed = t => MainThreadUtil.RunOnMainThread(() => OnRequestComplete(t));
        transfer = Http.Client.Start(request);
    }

    private void OnRequestConnected(IHttpTransfer t)
    {
        if (t == transfer && state == RequestState.Processing && connectionTime == 0)
        {
            connectionTime = Now - startTime;
        }
    }

    private void OnRequestComplete(IHttpTransfer t)
    {
        // Drops completions of an older transfer and those that arrive after Cancel or Dispose;
        // dispatching them would hand the caller an answer twice or one it had given up.
        if (t != transfer || state != RequestState.Processing || disposed)
        {
            return;
        }

        var total = Now - startTime;
        if (connectionTime == 0)
        {
            // No connection event was handled, so the whole time counts as connecting and the
            // download time becomes zero. Normally, a connection after 0.2 s and a total of 0.5 s
            // give a download of 300 ms.
            connectionTime = total;
        }

        var download = Math.Max(total - connectionTime, 0);
        // Unknown also stands for a transfer that worked. ConnectionError matters most, since
        // NetworkError is the type that Retry repeats on its own.
        var errorType = t.Result switch
        {
            HttpTransferResult.ConnectionError => RequestErrorType.NetworkError,
            HttpTransferResult.ProtocolError => RequestErrorType.HttpError,
            _ => RequestErrorType.Unknown,
        };
        var error = errorType == RequestErrorType.Unknown ? null : t.Error;
        var line = string.Format(CultureInfo.InvariantCulture, "ApiRequest - OnRequestComplete() #{0} isDone={1} responseCode={2} connectionTime={3:0.000}s totalTime={4:0.000}s",
            ID, t.IsDone, t.StatusCode, connectionTime, total);
        Log.Info(errorType == RequestErrorType.Unknown ? line : line + " errorType=" + errorType);

        var text = t.Data != null ? t.Text : null;
        var response = new ApiResponse(text)
        {
            TotalTimeMs = Math.Round(total * 1000),
            ConnectionTimeMs = Math.Round(connectionTime * 1000),
            DownloadTimeMs = Math.Round(download * 1000),
            ContentSize = text?.Length ?? 0,
            StatusCode = t.StatusCode,
            ErrorMessage = error,
            ErrorType = errorType,
            IsCache = false,
            CacheTimeLeft = 0,
        };
        response.SetMetaData(metaData);
        response.CheckState();

        // Listeners get the answer before the middlewares have examined its body, so an error
        // reported inside a successful HTTP answer isn't marked yet. A failing listener must not
        // keep the caller from its answer.
        try
        {
            OnApiRequestComplete?.Invoke(this, response);
        }
        catch (Exception e)
        {
            Log.Error($"ApiRequest - OnRequestComplete() #{ID} listener failed : {e}");
        }

        DispatchResponse(response);
    }

    /// <summary>
    /// Common end of cached and network answers. The order matters: middlewares may change or hold
    /// back the answer, then it is stored, then a retry is considered, and only a final answer
    /// reaches the callbacks.
    /// </summary>
    private void DispatchResponse(ApiResponse response)
    {
        var middlewares = Options.Middlewares.ToArray();
        if (middlewares.Length > 0)
        {
            foreach (var middleware in middlewares)
            {
                // Each middleware is guarded on its own, so one that throws doesn't keep the
                // others from checking the answer.
                try
                {
                    middleware.CheckResponse(this, response);
                }
                catch (Exception e)
                {
                    Log.Error($"ApiRequest - OnRequestFinished() #{ID} middleware {middleware.GetType().Name} failed : {e}");
                }
            }

            // A middleware may have filled in an error, so the state is evaluated again before it
            // decides on storing and logging.
            response.CheckState();
        }

        if (response.State == ResponseState.Unknown)
        {
            response.CheckState();
        }

        // This is the way out when ApiManager signs in again: no callback and no disposal, since
        // the same request will be sent once more.
        if (state == RequestState.Cancelled)
        {
            Log.Info($"ApiRequest - OnRequestFinished() #{ID} Uri={Uri} => Cancelled by middleware");
            return;
        }

        if (disposed)
        {
            return;
        }

        state = RequestState.Done;
        // Must be set before Retry(false) below, which reads the error type from it.
        Response = response;

        if (response.State == ResponseState.Success)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "ApiRequest - OnRequestFinished() #{0} Uri={1} State={2} Time={3:0.000}s IsCache={4} cacheTimeLeft={5}",
                ID, Uri, response.State, response.TotalTimeMs / 1000, response.IsCache, TimeSpan.FromSeconds(response.CacheTimeLeft)));
            // Done after the middlewares, so an answer they marked as a failure isn't stored.
            // Storing needs a positive cache time, a namespace, a key and a text.
            if (Options.CacheTime > 0 && !string.IsNullOrEmpty(Options.CacheNamespace) && !string.IsNullOrEmpty(Options.CacheKey) && response.rawData != null)
            {
                CacheStore.Set(Options.CacheNamespace, Options.CacheKey, response.rawData, Options.CacheTime);
            }
        }
        else
        {
            Log.Warning($"ApiRequest - OnRequestFinished() #{ID} Uri={Uri} State={response.State} Error={response.ErrorMessage} StatusCode={response.StatusCode} ErrorType={response.ErrorType}");
        }

        if (Options.VerboseLogging)
        {
            var rule = new string('-', 58);
            Log.Info($"Api Response: {Uri}\n{rule}\n{RedactSecrets(response.rawData)}\n{rule}");
        }

        // For a network error with attempts left, the callbacks are put off until a later attempt
        // ends. Middlewares have already seen this failed one.
        if (Retry(false))
        {
            return;
        }

        var callbacks = OnComplete;
        if (callbacks != null)
        {
            // The callbacks are called one by one from a captured list, so one that throws, or
            // that disposes the request, doesn't stop the rest.
            foreach (var callback in callbacks.GetInvocationList().Cast<OnApiResponse>())
            {
                try
                {
                    callback(response);
                }
                catch (Exception e)
                {
                    Log.Error($"ApiRequest - OnRequestFinished() #{ID} callback failed : {e}");
                }
            }
        }

        Dispose();
    }

    private void ReleaseTransfer()
    {
        var t = transfer;
        // Cleared before the disposal, so an event raised by it no longer matches the current
        // transfer.
        transfer = null;
        t?.Dispose();
    }

    /// <summary>Collects the parts of a request, then creates it through a factory; the built request is not sent.</summary>
    public sealed class Builder(string url) : IRequestBuilder
    {
        private readonly List<KeyValuePair<string, string>> parameters = [];
        private readonly List<KeyValuePair<string, string>> headers = [];
        private readonly List<KeyValuePair<string, string>> metaData = [];
        private string? method;
        private IRequestFactory? factory;
        private OnApiResponse? callback;

        public IRequestBuilder UseMethod(string method)
        {
            // Only remembered; if it isn't called, Build uses GET, whereas an ApiRequest created
            // without a method uses POST.
            this.method = method;
            return this;
        }

        public IRequestBuilder UseFactory(IRequestFactory factory)
        {
            this.factory = factory;
            return this;
        }

        public IRequestBuilder WithHeader(string name, string value)
        {
            headers.Add(new(name, value));
            return this;
        }

        public IRequestBuilder WithParameter(string name, string value)
        {
            parameters.Add(new(name, value));
            return this;
        }

        public IRequestBuilder WithMetaData(string name, string value)
        {
            metaData.Add(new(name, value));
            return this;
        }

        public IRequestBuilder WithCallback(OnApiResponse responseCallback)
        {
            // Holds one callback: a second call replaces the first.
            callback = responseCallback;
            return this;
        }

        /// <summary>
        /// Creates a new request on each call from what was collected so far. Entries are applied
        /// in the order they were added, so for a repeated name the last value wins in an
        /// ApiRequest. The caller must call Send itself.
        /// </summary>
        public IApiRequest Build()
        {
            var request = (factory ?? new Factory()).Create(url, method ?? MethodGet);
            foreach (var (k, v) in parameters)
            {
                request.AddParameter(k, v);
            }

            foreach (var (k, v) in headers)
            {
                request.AddHeader(k, v);
            }

            foreach (var (k, v) in metaData)
            {
                request.SetMetaData(k, v);
            }

            if (callback != null)
            {
                request.OnComplete += callback;
            }

            return request;
        }
    }

    public sealed class Factory : IRequestFactory
    {
        public IApiRequest Create(string url, string method) => new ApiRequest(url, method);
    }
}
