using Kelvane.Cache;

namespace Kelvane.Api;

/// <summary>Answers kept in the on-disk cache, one enciphered namespace each; written when the cache host flushes.</summary>
public sealed class CacheManagerApiStore : IApiCacheStore
{
    public bool TryGet(string cacheNamespace, string key, out string text, out double secondsLeft)
    {
        var cache = CacheManager.GetCache(cacheNamespace, useCryptography: true);
        var data = cache.GetData(key);
        if (data == null)
        {
            text = string.Empty;
            secondsLeft = 0;
            return false;
        }

        text = data;
        secondsLeft = cache.GetDataExpiration(key);
        return true;
    }

    public void Set(string cacheNamespace, string key, string text, double seconds) =>
        CacheManager.GetCache(cacheNamespace, useCryptography: true).SetData(key, text, seconds);

    public void Clear(string cacheNamespace, string key) => CacheManager.GetCache(cacheNamespace, useCryptography: true).ClearData(key);

    public void ClearNamespace(string cacheNamespace)
    {
        // Entry by entry, so the emptied namespace is also written to its file.
        var cache = CacheManager.GetCache(cacheNamespace, useCryptography: true);
        foreach (var key in cache.Keys.ToList())
        {
            cache.ClearData(key, saveCacheFile: false);
        }

        cache.Flush();
    }
}
