/*
 * Keeps answers in a dictionary keyed by namespace and key, each with its start time and lifetime
 * in seconds. Nothing sweeps the dictionary: an expired entry stays until TryGet meets it, Set
 * overwrites it or a clear removes it. The public methods all take the same lock, so a lookup and
 * the change that follows it act as one step.
 */
using Blitzora.Platform;

namespace Kelvane.Api;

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

                // Reached only when the entry has expired, so the lookup that finds it stale also
                // frees it.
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
            // A rewrite with the same lifetime replaces the text but does not extend its life:
            // stored for 60 seconds and set again after 40, it has 20 left. A different lifetime,
            // or an expired entry, starts afresh.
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
            // The matching keys are copied to a list first, so entries are not removed while the
            // dictionary is being enumerated.
            foreach (var k in entries.Keys.Where(k => k.Namespace == cacheNamespace).ToList())
            {
                entries.Remove(k);
            }
        }
    }

    /// <summary>
    /// Clamped at 0, which callers treat as expired; a lifetime of 0 or less is therefore never
    /// served.
    /// </summary>
    private static double Left(DateTime start, double seconds) => Math.Max(0, (start.AddSeconds(seconds) - Time.UtcNow).TotalSeconds);
}
