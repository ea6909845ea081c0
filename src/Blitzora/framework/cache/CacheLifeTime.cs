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
