/*
 * Loads string settings from a remote-config service, keeps them in memory and saves changed ones
 * to Prefs for the next run. Fetch applies the service settings once, after the Firebase tracker
 * is ready if there is one, and queues requests until then. DoFetch then runs fetch, activate and
 * copy as a chain of completions, and Report tells subscribers how it ended. The flags that steer
 * this have no lock, so the code relies on the service completing on the main thread, as its
 * interface states.
 */
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Kelvane.RemoteConfig;

/// <summary>
/// The remote-config source of the system. Last run's values are readable before any fetch, from the settings store.
/// </summary>
public sealed class FirebaseRemoteConfigSource : IFetchableRemoteConfigSource
{
    public const string valuesCacheKey = "firebase_remote_config_values";

    private readonly IRemoteConfigService service;
    private readonly long fetchTimeoutMs;
    private readonly long minimumFetchIntervalMs;
    private readonly double cacheExpiration;
    private readonly List<Action> pendingInitialization = [];
    /// <summary>
    /// Replaced as a whole and not edited in place, so a reader on another thread sees either the
    /// old set or the new one, not a mix.
    /// </summary>
    private volatile IReadOnlyDictionary<string, string> values = new Dictionary<string, string>(StringComparer.Ordinal);
    private bool isInitialized;
    private bool isInitializing;
    private bool isFetching;
    private bool reporting;

    public FirebaseRemoteConfigSource(bool isMandatory, int fetchTimeoutInSeconds, int cacheExpirationInSeconds, bool autoFetching, float fetchInterval,
        IRemoteConfigService service)
    {
        IsMandatory = isMandatory;
        AutoFetching = autoFetching;
        FetchInterval = fetchInterval;
        fetchTimeoutMs = fetchTimeoutInSeconds * 1000L;
        // One second below the cache expiration, floored at 0: 900 gives 899000 ms, while 0 or 1
        // gives 0. The long factor keeps the product from overflowing int.
        minimumFetchIntervalMs = Math.Max(cacheExpirationInSeconds - 1, 0) * 1000L;
        cacheExpiration = cacheExpirationInSeconds;
        this.service = service;
        LoadStoredValues();
    }

    /// <summary>
    /// The one source the game creates at start-up: mandatory, 5 s fetch time-out, values at most 900 s old,
    /// fetched once per run (and again after each failure).
    /// </summary>
    public static FirebaseRemoteConfigSource CreateDefault(IRemoteConfigService service) =>
        new(isMandatory: true, fetchTimeoutInSeconds: 5, cacheExpirationInSeconds: 900, autoFetching: false, fetchInterval: 1000, service);

    public event RemoteConfigSourceFetched? OnFetched;

    public event RemoteConfigDeserializationFailed? OnDeserializationFailed;

    public bool IsMandatory { get; }

    public bool AutoFetching { get; }

    public float FetchInterval { get; set; }

    public bool IsFetching => isFetching;

    public IReadOnlyDictionary<string, string>? GetValues() => values;

    public void Fetch()
    {
        if (isFetching)
        {
            return;
        }

        if (reporting)
        {
            // Asked again from inside our own report (a failed mandatory fetch is retried at once): next frame, so a
            // service that answers synchronously cannot recurse without end.
            MainThreadUtil.RunOnMainThread(Fetch);
            return;
        }

        if (!isInitialized)
        {
            // Kept until SetSettings completes, so a request made during setup is not lost; when
            // several wait, the isFetching check in DoFetch drops those that find a fetch running.
            pendingInitialization.Add(DoFetch);
            if (isInitializing)
            {
                return;
            }

            isInitializing = true;
            WhenAnalyticsReady(() => service.SetSettings(fetchTimeoutMs, minimumFetchIntervalMs, () =>
            {
                isInitialized = true;
                isInitializing = false;
                var pending = pendingInitialization.ToArray();
                pendingInitialization.Clear();
                foreach (var action in pending)
                {
                    action();
                }
            }));
            return;
        }

        DoFetch();
    }

    private static void WhenAnalyticsReady(Action next)
    {
        var firebase = TrackerManager.GetTracker<FirebaseTracker>();
        // Without a Firebase tracker there is nothing to wait for, so setup goes on at once.
        if (firebase == null)
        {
            next();
            return;
        }

        firebase.Initialize(next);
    }

    private void DoFetch()
    {
        if (isFetching)
        {
            return;
        }

        isFetching = true;
        service.Fetch(TimeSpan.FromSeconds(cacheExpiration), () =>
        {
            if (!service.LastFetchSucceeded)
            {
                // Cleared before Report, so that a retry made by a subscriber gets past the first
                // check in Fetch and is posted for later. The values in memory stay as they were.
                isFetching = false;
                Report(false, false);
                return;
            }

            service.Activate(() =>
            {
                var fresh = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var key in service.GetKeys())
                {
                    fresh[key] = service.GetValue(key) ?? string.Empty;
                }

                var old = values;
                // Equal counts plus every fresh pair found in old means the same set. With old
                // {a=1, b=2} and fresh {a=1, c=2} the counts match, but c is missing from old, so
                // changed is true.
                var changed = fresh.Count != old.Count || fresh.Any(kv => !old.TryGetValue(kv.Key, out var before) || before != kv.Value);
                // Swapped before Report, so subscribers that call GetValues see the new set.
                values = fresh;
                if (changed)
                {
                    Prefs.SetString(valuesCacheKey, JsonSerializer.Serialize(fresh));
                    Prefs.Save();
                }

                isFetching = false;
                Report(true, changed);
            });
        });
    }

    private void Report(bool success, bool somethingChanged)
    {
        reporting = true;
        try
        {
            OnFetched?.Invoke(this, success, somethingChanged);
        }
        catch (Exception e)
        {
            Log.Error($"FirebaseRemoteConfigSource - Report() subscriber failed : {e}");
        }
        finally
        {
            // Reset whatever the subscriber did; left true, it would make each later Fetch post
            // itself again without reaching the service.
            reporting = false;
        }
    }

    private void LoadStoredValues()
    {
        var stored = Prefs.GetString(valuesCacheKey);
        if (string.IsNullOrEmpty(stored))
        {
            return;
        }

        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(stored);
            if (map != null)
            {
                values = new Dictionary<string, string>(map, StringComparer.Ordinal);
            }
        }
        catch (JsonException e)
        {
            // Unreadable stored values count as none; the next successful fetch rewrites them.
            Log.Warning($"FirebaseRemoteConfigSource - LoadStoredValues() unreadable stored values : {e.Message}");
            OnDeserializationFailed?.Invoke(e.Message, typeof(Dictionary<string, string>));
        }
    }
}
