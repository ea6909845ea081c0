using Blitzora.Platform;
using Kelvane.Cache;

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

/// <summary>An in-memory store on the frame clock's wall time; the on-disk cache replaces it when installed.</summary>
public sealed class MemoryApiCacheStore : IApiCacheStore
{
    private readonly Dictionary<(string Namespace, string Key), (string Text, DateTime Start, double Seconds)> entries = [];
    private readonly Lock gate = new();

    public bool TryGet(string cacheNamespace, string key, out string text, out double secondsLeft)
    {
        lock (gate)
        {
            if (entries.TryGetValue((cacheNamespace, key), out var entry))
            {
                var left = Left(entry.Start, entry.Seconds);
                if (left > 0)
                {
                    text = entry.Text;
                    secondsLeft = left;
                    return true;
                }

                entries.Remove((cacheNamespace, key));
            }
        }

        text = string.Empty;
        secondsLeft = 0;
        return false;
    }

    public void Set(string cacheNamespace, string key, string text, double seconds)
    {
        lock (gate)
        {
            var start = Time.UtcNow;
            if (entries.TryGetValue((cacheNamespace, key), out var entry) && entry.Seconds == seconds && Left(entry.Start, entry.Seconds) > 0)
            {
                start = entry.Start;
            }

            entries[(cacheNamespace, key)] = (text, start, seconds);
        }
    }

    public void Clear(string cacheNamespace, string key)
    {
        lock (gate)
        {
            entries.Remove((cacheNamespace, key));
        }
    }

    public void ClearNamespace(string cacheNamespace)
    {
        lock (gate)
        {
            foreach (var k in entries.Keys.Where(k => k.Namespace == cacheNamespace).ToList())
            {
                entries.Remove(k);
            }
        }
    }

    private static double Left(DateTime start, double seconds) => Math.Max(0, (start.AddSeconds(seconds) - Time.UtcNow).TotalSeconds);
}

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
