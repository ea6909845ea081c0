namespace Blitzora.Bench.SocketIO;

/// <summary>Latencies in 10 µs buckets up to 2 s (longer ones land in the last), safe to record from any thread.</summary>
public sealed class LatencyHistogram
{
    private const long BucketNanoseconds = 10_000;
    private const int LastBucket = 200_000;
    private readonly long[] buckets = new long[LastBucket + 1];

    /// <summary>What <see cref="Percentile"/> answers for the last bucket: 2 s or more.</summary>
    public const double LastBucketMs = (LastBucket + 0.5) * BucketNanoseconds / 1e6;

    public void Record(long nanoseconds) =>
        Interlocked.Increment(ref buckets[Math.Clamp(nanoseconds / BucketNanoseconds, 0, buckets.Length - 1)]);

    /// <summary>Counts <paramref name="count"/> records in the last bucket: things that never came.</summary>
    public void RecordLast(long count) => Interlocked.Add(ref buckets[LastBucket], count);

    /// <summary>The counts so far, and a fresh start.</summary>
    public LatencyHistogram TakeSnapshot()
    {
        var snapshot = new LatencyHistogram();
        for (var i = 0; i < buckets.Length; i++)
        {
            snapshot.buckets[i] = Interlocked.Exchange(ref buckets[i], 0);
        }
        return snapshot;
    }

    public long Count => buckets.Sum();

    /// <summary>The latency below which a share <paramref name="p"/> of the records fall, in milliseconds (NaN when empty).</summary>
    public double Percentile(double p)
    {
        var total = Count;
        if (total == 0)
        {
            return double.NaN;
        }
        var target = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= target)
            {
                return (i + 0.5) * BucketNanoseconds / 1e6;
            }
        }
        return double.NaN;
    }
}
