/*
 * Answers settings lookups from an ordered list of sources and tracks when the mandatory ones have
 * delivered. Initialize starts the ticks, sets a deadline and fetches the fetchable sources added
 * so far; HandleRemoteConfigFetched records each outcome, and CheckInitialized reports success
 * once each mandatory source has fetched successfully. Tick reports a missed deadline and starts
 * scheduled refetches. Add sources before Initialize, since the manager starts no first fetch for
 * later ones. The source lists are guarded by sourcesGate, while the initialisation flags and
 * callbacks have no lock.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Blitzora.Platform;

namespace Kelvane.RemoteConfig;

/// <summary>
/// String settings from remote sources in priority order (earlier sources win), initialised with a time limit
/// and refetched on a timer for sources that ask for it.
/// </summary>
public sealed class RemoteConfigManager
{
    private static RemoteConfigManager? instance;

    private readonly ITimeProvider timeProvider;
    private readonly ITickProvider tickProvider;
    private readonly List<IRemoteConfigSource> sources = [];
    private readonly List<IFetchableRemoteConfigSource> fetchableSources = [];
    /// <summary>
    /// Fetchable sources that need no more retries: they succeeded once, or failed while not
    /// mandatory.
    /// </summary>
    private readonly HashSet<IFetchableRemoteConfigSource> initializedSources = [];
    /// <summary>
    /// Next due time of each auto-fetching source, filled by Initialize; a source without an entry
    /// is not refetched by Tick.
    /// </summary>
    private readonly ConcurrentDictionary<IFetchableRemoteConfigSource, DateTime> nextFetchDtByRemoteConfigSource = new();
    private readonly List<Action<bool>> initializedCallback = [];
    private readonly Lock sourcesGate = new();
    private bool isInitializing;
    private DateTime initTimeoutDT;

    public RemoteConfigManager(ITimeProvider timeProvider, ITickProvider tickProvider)
    {
        this.timeProvider = timeProvider;
        this.tickProvider = tickProvider;
        tickProvider.OnTick += Tick;
    }

    public static RemoteConfigManager Instance => instance ??= new RemoteConfigManager(new CurrentTimeProvider(), new DeferredEngineTick());

    public static bool DebugLogsEnabled { get; set; }

    /// <summary>
    /// Silent until initialisation has succeeded. The fetch that completes it raises true even if
    /// no value changed; later fetches pass on their somethingChanged.
    /// </summary>
    public event Action<bool>? OnFetched;

    public event Action<IRemoteConfigSource>? OnSourceAdded;

    public event RemoteConfigSourceFetched? OnSourceFetched;

    public event RemoteConfigDeserializationFailed? OnRemoteConfigDeserializationFailed;

    public bool IsInitialized { get; private set; }

    public bool IsInitializing => isInitializing;

    public void AddSource(IRemoteConfigSource? source, bool isPriorityHigh = false)
    {
        if (source == null)
        {
            return;
        }

        lock (sourcesGate)
        {
            // Refusing duplicates also keeps the handlers below from being subscribed twice, which
            // would process each fetch twice.
            if (sources.Contains(source))
            {
                return;
            }

            if (source is IFetchableRemoteConfigSource fetchable)
            {
                fetchable.OnFetched += HandleRemoteConfigFetched;
                fetchable.OnDeserializationFailed += HandleDeserializationFailed;
                fetchableSources.Add(fetchable);
            }

            if (isPriorityHigh)
            {
                // Goes ahead of earlier high-priority sources too: adding A, then B and C as high,
                // gives the order C, B, A.
                sources.Insert(0, source);
            }
            else
            {
                sources.Add(source);
            }
        }

        OnSourceAdded?.Invoke(source);
    }

    public IReadOnlyList<IRemoteConfigSource> GetSources()
    {
        lock (sourcesGate)
        {
            return [.. sources];
        }
    }

    public void Initialize(Action<bool>? callback, float timeout)
    {
        if (callback != null)
        {
            initializedCallback.Add(callback);
        }

        if (IsInitialized)
        {
            DispatchInitCallback(true);
            return;
        }

        // A run already under way keeps its deadline; the new callback waits for its outcome, or
        // for the next tick if the deadline has passed.
        if (isInitializing)
        {
            return;
        }

        initTimeoutDT = timeProvider.Now.AddSeconds(timeout);
        // Started before isInitializing is set, so a tick raised inside StartTick can't report a
        // time-out, even with a timeout of 0.
        tickProvider.StartTick();

        IFetchableRemoteConfigSource[] fetchables;
        lock (sourcesGate)
        {
            if (sources.Count == 0)
            {
                Log.Warning("RemoteConfigManager - Initialize() - You should add at least one IRemoteConfigSource");
                DispatchInitCallback(false);
                return;
            }

            fetchables = [.. fetchableSources];
        }

        // Set before the loop, because a source may answer inside Fetch and
        // HandleRemoteConfigFetched checks for completion only while this is true.
        isInitializing = true;
        foreach (var source in fetchables)
        {
            if (source.AutoFetching)
            {
                if (nextFetchDtByRemoteConfigSource.ContainsKey(source))
                {
                    continue;
                }

                nextFetchDtByRemoteConfigSource[source] = timeProvider.Now.AddSeconds(source.FetchInterval);
            }

            source.Fetch();
        }

        // Needed when no source is mandatory: All on an empty list is true, so initialisation
        // succeeds without waiting for a fetch.
        CheckInitialized();
    }

    /// <summary>
    /// Changes the interval and restarts the countdown from now, but only for an auto-fetching
    /// source that Initialize has scheduled. For others, or an interval of 0 or less, nothing
    /// changes, FetchInterval included.
    /// </summary>
    public void SetFetchInterval(IFetchableRemoteConfigSource source, float fetchInterval)
    {
        if (source is { AutoFetching: true } && fetchInterval > 0 && nextFetchDtByRemoteConfigSource.ContainsKey(source))
        {
            source.FetchInterval = fetchInterval;
            nextFetchDtByRemoteConfigSource[source] = timeProvider.Now.AddSeconds(fetchInterval);
        }
    }

    public string? GetValue(string? key, string? defaultValue)
    {
        if (key == null)
        {
            return defaultValue;
        }

        foreach (var source in GetSources())
        {
            var values = source.GetValues();
            // The first source holding the key wins, even with an empty string; the default is for
            // a key that no source has.
            if (values != null && values.TryGetValue(key, out var value))
            {
                return value;
            }
        }

        return defaultValue;
    }

    /// <summary>The value decoded as JSON; the default, a warning and the deserialisation event when it does not decode.</summary>
    public T GetValue<T>(string key, T defaultValue)
    {
        var raw = GetValue(key, null);
        if (raw == null)
        {
            return defaultValue;
        }

        try
        {
            // The raw text must be JSON: for a string T, "abc" in quotes decodes, while bare abc
            // throws and gives the default. JSON null gives the default too.
            var value = JsonSerializer.Deserialize<T>(raw);
            return value is null ? defaultValue : value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"RemoteConfigManager - GetValue() - Deserialization failed, type={typeof(T).Name} error={e.Message}");
            OnRemoteConfigDeserializationFailed?.Invoke(e.Message, typeof(T));
            return defaultValue;
        }
    }

    /// <summary>The value converted from text; the default when the key is missing or the text does not convert.</summary>
    public T GetConvertedValue<T>(string key, T defaultValue)
    {
        var raw = GetValue(key, null) ?? Convert.ToString(defaultValue, CultureInfo.InvariantCulture);
        if (raw == null)
        {
            return defaultValue;
        }

        // Convert.ChangeType can't produce a Nullable type, so int? is converted as int and the
        // cast wraps the result. Numbers use the invariant culture, so 1.5 reads alike on each
        // device.
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            return target.IsEnum ? (T)Enum.Parse(target, raw, ignoreCase: true) : (T)Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Log.Warning($"RemoteConfigManager - GetConvertedValue() - key={key} value={raw} is not a {target.Name}");
            return defaultValue;
        }
    }

    public Dictionary<string, string> GetAllValues(string? prefix = null)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in GetSources())
        {
            var values = source.GetValues();
            if (values == null)
            {
                continue;
            }

            foreach (var (key, value) in values)
            {
                if (string.IsNullOrEmpty(key) || (prefix != null && !key.StartsWith(prefix, StringComparison.Ordinal)))
                {
                    continue;
                }

                // TryAdd keeps the value already there, so an earlier source wins as in GetValue.
                result.TryAdd(key, value);
            }
        }

        return result;
    }

    public string GetAllValuesJson() => JsonSerializer.Serialize(GetAllValues(null));

    /// <summary>Replaces the shared instance; for tests and hosts that build their own.</summary>
    internal static void SetInstanceForTests(RemoteConfigManager? manager) => instance = manager;

    internal void Tick()
    {
        var now = timeProvider.Now;
        if (isInitializing && now >= initTimeoutDT)
        {
            // Leaves isInitializing true, so a late fetch can still complete initialisation; later
            // ticks come here again and answer only callbacks added since.
            DispatchInitCallback(false);
        }

        foreach (var (source, next) in nextFetchDtByRemoteConfigSource.ToArray())
        {
            if (source.AutoFetching && now >= next)
            {
                // Counted from now and not from the missed due time: due at 10 s with an interval
                // of 10 and ticked at 12 s, the next fetch is at 22 s.
                nextFetchDtByRemoteConfigSource[source] = now.AddSeconds(source.FetchInterval);
                source.Fetch();
            }
        }
    }

    private void HandleRemoteConfigFetched(IFetchableRemoteConfigSource source, bool success, bool somethingChanged)
    {
        OnSourceFetched?.Invoke(source, success, somethingChanged);
        // Until a source has settled, a failed mandatory fetch is repeated at once, while an
        // optional source's failure settles it. After that, a failure waits for the schedule or
        // another caller.
        if (!initializedSources.Contains(source))
        {
            if (success || !source.IsMandatory)
            {
                initializedSources.Add(source);
            }
            else
            {
                source.Fetch();
            }
        }

        if (isInitializing)
        {
            CheckInitialized();
            if (!IsInitialized)
            {
                return;
            }

            OnFetched?.Invoke(true);
        }
        else if (IsInitialized)
        {
            if (somethingChanged && DebugLogsEnabled)
            {
                Log.Info("RemoteConfigManager - HandleRemoteConfigFetched() - Remote config updated");
            }

            OnFetched?.Invoke(somethingChanged);
        }
    }

    private void HandleDeserializationFailed(string error, Type type) => OnRemoteConfigDeserializationFailed?.Invoke(error, type);

    private void CheckInitialized()
    {
        IFetchableRemoteConfigSource[] fetchables;
        lock (sourcesGate)
        {
            fetchables = [.. fetchableSources];
        }

        if (fetchables.Where(s => s.IsMandatory).All(initializedSources.Contains))
        {
            DispatchInitCallback(true);
        }
    }

    private void DispatchInitCallback(bool success)
    {
        if (DebugLogsEnabled)
        {
            Log.Info($"RemoteConfigManager - DispatchInitCallback() - success={success}");
        }

        if (success)
        {
            IsInitialized = true;
            isInitializing = false;
        }

        // Copied and cleared first, so each callback runs once and one that calls Initialize again
        // can add to the list during the loop.
        var callbacks = initializedCallback.ToArray();
        initializedCallback.Clear();
        foreach (var callback in callbacks)
        {
            try
            {
                callback(success);
            }
            catch (Exception e)
            {
                Log.Error($"RemoteConfigManager - DispatchInitCallback() subscriber failed : {e}");
            }
        }
    }
}
