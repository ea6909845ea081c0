namespace Kelvane.RemoteConfig;

/// <summary>The remote-config service the source relies on. Completions run on the main thread.</summary>
public interface IRemoteConfigService
{
    void SetSettings(long fetchTimeoutMs, long minimumFetchIntervalMs, Action completed);

    /// <summary>Fetches unless the values fetched last are younger than the cache expiration.</summary>
    void Fetch(TimeSpan cacheExpiration, Action completed);

    bool LastFetchSucceeded { get; }

    /// <summary>Makes the fetched values the active ones.</summary>
    void Activate(Action completed);

    IEnumerable<string> GetKeys();

    string? GetValue(string key);
}
