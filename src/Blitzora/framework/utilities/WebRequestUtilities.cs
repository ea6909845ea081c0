/*
 * Get, GetTexture and Post all go through Run, which starts a transfer and records it in the
 * running set. Completion is passed through MainThreadUtil, so EndRequest and the caller's
 * callback run on the main thread. EndRequest wraps the transfer in a WebRequest, calls back and
 * releases it. The running set decides whether a completed transfer still counts: once OnDestroy
 * has cleared it, late completions are only disposed.
 */
using System.Diagnostics;
using System.Text;
using Blitzora.Platform;
using Blitzora.Platform.Http;

namespace Kelvane.Utilities;

/// <summary>
/// Plain HTTP requests outside the backend pipeline: no retries, cache or middlewares. One persistent scene object
/// runs them; destroying it drops the running ones without callback.
/// </summary>
public sealed class WebRequestUtilities : Component
{
    /// <summary>How long a request may take; tests shorten it.</summary>
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    private static WebRequestUtilities? instance;
    /// <summary>
    /// Transfers started and not yet ended. It has no lock, so Run must be called on the main
    /// thread, where EndRequest and Update-driven work also run.
    /// </summary>
    private readonly HashSet<IHttpTransfer> running = [];

    public static bool DebugLogEnabled { get; set; }

    /// <summary>
    /// Created on first use and again after the earlier one was destroyed. Null without a current
    /// world, in which case the public methods send nothing and never call back.
    /// </summary>
    internal static WebRequestUtilities? Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                if (World.Current == null)
                {
                    return null;
                }

                var go = new GameObject("WebRequestUtilities");
                World.DontDestroyOnLoad(go);
                instance = go.AddComponent<WebRequestUtilities>();
            }

            return instance;
        }
    }

    public static void Get(string url, Action<WebRequest>? callback)
    {
        if (DebugLogEnabled)
        {
            Log.Info($"WebRequestUtilities - Get() - url={url}");
        }

        Instance?.Run("GET", url, null, false, callback);
    }

    public static void GetTexture(string url, Action<WebRequest>? callback)
    {
        if (DebugLogEnabled)
        {
            Log.Info($"WebRequestUtilities - GetTexture() - url={url}");
        }

        Instance?.Run("GET", url, null, true, callback);
    }

    public static void Post(string url, IEnumerable<KeyValuePair<string, string>> form, Action<WebRequest>? callback)
    {
        if (DebugLogEnabled)
        {
            Log.Info($"WebRequestUtilities - Post() - url={url}");
        }

        Instance?.Run("POST", url, form, false, callback);
    }

    protected override void OnDestroy()
    {
        // Loops over a copy, so the set may change while transfers are being disposed.
        foreach (var transfer in running.ToArray())
        {
            transfer.Dispose();
        }

        running.Clear();
        if (instance == this)
        {
            instance = null;
        }
    }

    private void Run(string method, string url, IEnumerable<KeyValuePair<string, string>>? form, bool decodeImage, Action<WebRequest>? callback)
    {
        // A relative, malformed or non-HTTP address is only logged; the callback is not called.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"WebRequestUtilities - EndRequest() - Request failed, result=malformed url, error=none, responseCode=0, url={url}");
            return;
        }

        var stopwatch = Stopwatch.StartNew();
        var request = new HttpTransferRequest(method, uri) { Timeout = Timeout };
        if (form != null)
        {
            request.Body = Encoding.UTF8.GetBytes(Http.FormEncode(form));
            request.ContentType = "application/x-www-form-urlencoded";
        }

        request.SetHeader("user-agent", DeviceUtilities.GetUserAgent());
        // Queuing EndRequest, rather than calling it here, also protects the order below: even if
        // the transfer completes at once, the main thread reaches running.Add before a later
        // Update runs EndRequest.
        request.Completed = t => MainThreadUtil.RunOnMainThread(() => EndRequest(t, uri, decodeImage, stopwatch, callback));
        var transfer = Http.Client.Start(request);
        running.Add(transfer);
    }

    private void EndRequest(IHttpTransfer transfer, Uri uri, bool decodeImage, Stopwatch stopwatch, Action<WebRequest>? callback)
    {
        // Remove fails when OnDestroy has already emptied the set. That transfer was disposed
        // there too, so Dispose has to tolerate a second call.
        if (!running.Remove(transfer) || IsDestroyed)
        {
            transfer.Dispose();
            return;
        }

        // The time measured includes the wait for the main-thread queue, not just the network.
        stopwatch.Stop();
        var result = new WebRequest(uri, transfer, decodeImage);
        if (DebugLogEnabled)
        {
            if (result.Succeeded)
            {
                Log.Info($"WebRequestUtilities - EndRequest() - Request succeeded in {stopwatch.ElapsedMilliseconds}ms, responseCode={result.StatusCode}, url={uri}");
            }
            else
            {
                Log.Error($"WebRequestUtilities - EndRequest() - Request failed, result={result.Result}, error={result.Error}, responseCode={result.StatusCode}, url={uri}");
            }
        }

        try
        {
            callback?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Error($"WebRequestUtilities - EndRequest() callback failed : {e}");
        }
        finally
        {
            // Runs even when the callback throws, so the transfer is disposed in either case.
            result.Release();
        }
    }
}
