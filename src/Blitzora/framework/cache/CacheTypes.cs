namespace Kelvane.Cache;

/// <summary>Common lifetimes, in seconds. Any other number of seconds works too.</summary>
public enum CacheLifeTime
{
    Infinite = -1,
    NoCache = 0,
    Second = 1,
    Minute = 60,
    Hour = 3600,
    Day = 86400,
    Week = 604800,

    /// <summary>30 weeks; kept at this value because stored entries already use it.</summary>
    Month = 18144000,
}

public enum CacheGetMode
{
    /// <summary>The value while it is valid; an expired entry is removed.</summary>
    Default = 0,

    /// <summary>The value even if it has expired.</summary>
    Forced = 1,

    /// <summary>Like <see cref="Default"/>, but an expired entry stays in place.</summary>
    NoClear = 2,
}

public enum CacheContentType
{
    /// <summary>A string or a record.</summary>
    Text = 0,

    /// <summary>The JSON text of a <see cref="CacheFileData"/> whose content is the path of an image file the entry owns.</summary>
    ImageFile = 1,
}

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

/// <summary>What the file store keeps for one downloaded address.</summary>
public sealed class CacheFileData
{
    public string? Url { get; set; }

    public CacheContentType ContentType { get; set; }

    /// <summary>The text itself for <see cref="CacheContentType.Text"/>; the image file's full path for <see cref="CacheContentType.ImageFile"/>.</summary>
    public string? Content { get; set; }
}
