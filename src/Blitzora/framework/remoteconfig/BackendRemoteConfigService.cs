/*
 * Downloads a JSON object over HTTP and serves its values as text. Fetch completes early while the
 * last success is fresh enough, otherwise it runs Download, at once or after a backoff. Download
 * ends in Finish, which keeps the parsed values in fetched and updates the success and failure
 * state that the next Fetch reads. Activate moves fetched into active, the dictionary behind
 * GetKeys and GetValue, so callers fetch, wait for completion, then activate. The callbacks carry
 * no outcome; LastFetchSucceeded holds it.
 */
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Kelvane.Utilities;

namespace Kelvane.RemoteConfig;

/// <summary>
/// Reads the backend's remote configuration route, <paramref name="path"/> below <paramref name="baseUrl"/> (a JSON
/// object of strings). Fetched values wait until activated. After a
/// failed fetch the next network attempt is held back a little longer each time (up to 30 s), so a caller that
/// fetches again at once after each failure doesn't hammer an unreachable server.
/// </summary>
public sealed class BackendRemoteConfigService(Func<string> baseUrl, string path) : IRemoteConfigService
{
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromSeconds(30);

    private readonly Func<string> baseUrl = baseUrl;
    private TimeSpan fetchTimeout = TimeSpan.FromSeconds(5);
    private TimeSpan minimumFetchInterval;
    private Dictionary<string, string>? fetched;
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private double lastSuccessAt = double.NegativeInfinity;
    private int consecutiveFailures;

    public bool LastFetchSucceeded { get; private set; }

    public void SetSettings(long fetchTimeoutMs, long minimumFetchIntervalMs, Action completed)
    {
        fetchTimeout = TimeSpan.FromMilliseconds(Math.Max(fetchTimeoutMs, 0));
        minimumFetchInterval = TimeSpan.FromMilliseconds(Math.Max(minimumFetchIntervalMs, 0));
        MainThreadUtil.RunOnMainThread(completed);
    }

    public void Fetch(TimeSpan cacheExpiration, Action completed)
    {
        var now = Time.Clock.Elapsed;
        // The longer interval wins: an expiration of 0 s with a minimum of 60 s still skips the
        // network for 60 s after a success. A failed fetch ends this freshness, so the next call
        // tries the network again.
        var freshFor = Math.Max(cacheExpiration.TotalSeconds, minimumFetchInterval.TotalSeconds);
        if (LastFetchSucceeded && now - lastSuccessAt < freshFor)
        {
            MainThreadUtil.RunOnMainThread(completed);
            return;
        }

        // Doubles with each failure in a row: 1, 2, 4, 8 and 16 s after one to five failures, then
        // 32 is cut to 30.
        var backoff = consecutiveFailures == 0 ? 0 : Math.Min(Math.Pow(2, consecutiveFailures - 1), MaxBackoff.TotalSeconds);
        if (backoff > 0)
        {
            RunLater(backoff, () => Download(completed));
        }
        else
        {
            Download(completed);
        }
    }

    public void Activate(Action completed)
    {
        // With nothing newly fetched, the active values stay in place, so calling this twice is
        // harmless.
        if (fetched != null)
        {
            active = fetched;
            fetched = null;
        }

        MainThreadUtil.RunOnMainThread(completed);
    }

    public IEnumerable<string> GetKeys() => active.Keys;

    public string? GetValue(string key) => active.TryGetValue(key, out var value) ? value : null;

    /// <summary>Runs the action on the main thread after the delay: on the world's real-time sequencer, or posted from a timer.</summary>
    private static void RunLater(double seconds, Action action)
    {
        var world = World.Current;
        if (world != null)
        {
            world.Sequences.After(seconds, action, realTime: true);
            return;
        }

        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => MainThreadUtil.RunOnMainThread(action), TaskScheduler.Default);
    }

    private void Download(Action completed)
    {
        Uri uri;
        try
        {
            // The base address is asked for on each download, so a change applies to the next one.
            // Its trailing slashes are dropped and path is appended unchanged, so path must bring
            // its own leading slash.
            uri = new Uri(baseUrl().TrimEnd('/') + path, UriKind.Absolute);
        }
        catch (UriFormatException e)
        {
            Log.Warning($"BackendRemoteConfigService - Fetch() bad server address : {e.Message}");
            Finish(null, completed);
            return;
        }

        var request = new HttpTransferRequest("GET", uri) { Timeout = fetchTimeout };
        request.SetHeader("user-agent", DeviceUtilities.GetUserAgent());
        request.Completed = t => MainThreadUtil.RunOnMainThread(() =>
        {
            Dictionary<string, string>? values = null;
            if (t.Result == HttpTransferResult.Success)
            {
                values = Parse(t.Text);
            }
            else
            {
                Log.Warning($"BackendRemoteConfigService - Fetch() failed : {t.Error} status={t.StatusCode}");
            }

            t.Dispose();
            Finish(values, completed);
        });
        Http.Client.Start(request);
    }

    /// <summary>
    /// A bad address, a failed transfer and an unusable answer all arrive here as null and lengthen
    /// the backoff; values fetched or activated earlier are kept.
    /// </summary>
    private void Finish(Dictionary<string, string>? values, Action completed)
    {
        LastFetchSucceeded = values != null;
        if (values != null)
        {
            fetched = values;
            lastSuccessAt = Time.Clock.Elapsed;
            consecutiveFailures = 0;
        }
        else
        {
            consecutiveFailures++;
        }

        // Runs last, so the callback sees the updated state and can call Activate or Fetch itself.
        completed();
    }

    /// <summary>
    /// Null means failure, while an empty object is a success whose activation leaves no keys.
    /// </summary>
    private static Dictionary<string, string>? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning("BackendRemoteConfigService - Parse() the answer is not a JSON object");
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Values other than strings keep their raw JSON text, so 5 becomes "5" and null
                // becomes "null". For a repeated name the last value wins.
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }

            return values;
        }
        catch (JsonException e)
        {
            Log.Warning($"BackendRemoteConfigService - Parse() invalid JSON : {e.Message}");
            return null;
        }
    }
}
