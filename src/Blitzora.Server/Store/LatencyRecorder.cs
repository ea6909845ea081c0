using System.Diagnostics;

namespace Blitzora.Server.Store;

/// <summary>
/// Counts durations in buckets 5 % apart, lock-free, so every store write can be timed for the price of one
/// increment; percentiles come out within 5 %.
/// </summary>
internal sealed class LatencyRecorder
{
    private const double Ratio = 1.05;
    private static readonly double LogRatio = Math.Log(Ratio);
    private readonly long[] buckets = new long[400];
    private long count;
    private long maxTicks;

    public void Record(long startTimestamp)
    {
        var ticks = Stopwatch.GetTimestamp() - startTimestamp;
        var micros = ticks * 1_000_000.0 / Stopwatch.Frequency;
        var index = micros <= 1 ? 0 : Math.Min(buckets.Length - 1, (int)(Math.Log(micros) / LogRatio));
        Interlocked.Increment(ref buckets[index]);
        Interlocked.Increment(ref count);
        long seen;
        while (ticks > (seen = Interlocked.Read(ref maxTicks)) && Interlocked.CompareExchange(ref maxTicks, ticks, seen) != seen)
        {
        }
    }

    public long Count => Interlocked.Read(ref count);

    public double MaxMilliseconds => Interlocked.Read(ref maxTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The upper bound of the bucket holding the q-quantile, in milliseconds; 0 before any write.</summary>
    public double PercentileMilliseconds(double q)
    {
        var total = Count;
        if (total == 0)
        {
            return 0;
        }
        var rank = (long)Math.Ceiling(q * total);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += Interlocked.Read(ref buckets[i]);
            if (seen >= rank)
            {
                return Math.Min(Math.Pow(Ratio, i + 1) / 1000.0, MaxMilliseconds);
            }
        }
        return MaxMilliseconds;
    }
}
