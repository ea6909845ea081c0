namespace Kelvane.Api;

/// <summary>Per-request options; every request takes its own copy of <see cref="ApiRequest.DefaultOptions"/>.</summary>
public sealed class ApiRequestOptions
{
    public int MaxRetries { get; set; }

    /// <summary>Seconds; handed to the HTTP client truncated to whole seconds.</summary>
    public double RequestTimeout { get; set; } = 10;

    /// <summary>Seconds of artificial wait before the transfer starts; a testing aid.</summary>
    public double SimulateLagDelay { get; set; }

    public List<IApiMiddleware> Middlewares { get; set; } = [];

    public string? CacheNamespace { get; set; } = "default";

    /// <summary>When none, the method and the whole address are the key (<see cref="ApiRequest.CacheKeyFor"/>).</summary>
    public string? CacheKey { get; set; }

    /// <summary>Seconds a stored answer lives; 0 or less means no caching.</summary>
    public double CacheTime { get; set; }

    public bool VerboseLogging { get; set; }

    public ApiRequestOptions Clone() => new()
    {
        MaxRetries = MaxRetries,
        RequestTimeout = RequestTimeout,
        SimulateLagDelay = SimulateLagDelay,
        Middlewares = [.. Middlewares],
        CacheNamespace = CacheNamespace,
        CacheKey = CacheKey,
        CacheTime = CacheTime,
        VerboseLogging = VerboseLogging,
    };
}
