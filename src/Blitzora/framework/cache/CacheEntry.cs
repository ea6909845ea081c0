namespace Kelvane.Cache;

/// <summary>One stored value with its lifetime.</summary>
public sealed class CacheEntry
{
    /// <summary>UTC start of the lifetime.</summary>
    public DateTime Time { get; set; }

    /// <summary>Seconds; -1 never expires, 0 is never valid.</summary>
    public double Duration { get; set; }

    /// <summary>A string or a registered record (see <see cref="CachableTypes"/>).</summary>
    public object? Data { get; set; }

    public CacheContentType ContentType { get; set; }

    /// <summary>Seconds left: the duration itself when it has no countdown, else the remaining time floored at 0.</summary>
    public double ExpirationDelay(DateTime utcNow)
    {
        if (Duration <= 0)
        {
            return Duration;
        }

        return Math.Max(0, (Time - utcNow).TotalSeconds + Duration);
    }

    public bool IsValid(DateTime utcNow) => ExpirationDelay(utcNow) != 0;
}
