namespace Kelvane.Cache;

public enum CacheGetMode
{
    /// <summary>The value while it is valid; an expired entry is removed.</summary>
    Default = 0,

    /// <summary>The value even if it has expired.</summary>
    Forced = 1,

    /// <summary>Like <see cref="Default"/>, but an expired entry stays in place.</summary>
    NoClear = 2,
}
