namespace Kelvane.Api;

/// <summary>Where the request pipeline keeps answers: text entries with a lifetime, grouped in namespaces.</summary>
public interface IApiCacheStore
{
    /// <summary>The live entry's text and its remaining seconds; false when there is none or it has expired.</summary>
    bool TryGet(string cacheNamespace, string key, out string text, out double secondsLeft);

    /// <summary>Stores text for the given seconds. A live entry written again with the same lifetime keeps its first store time.</summary>
    void Set(string cacheNamespace, string key, string text, double seconds);

    void Clear(string cacheNamespace, string key);

    void ClearNamespace(string cacheNamespace);
}
