using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvane.Api;

public enum RequestState
{
    NotSent = 0,
    Processing = 1,
    Cancelled = 2,
    Done = 3,
}

public enum ResponseState
{
    Unknown = 0,
    Success = 1,
    Error = 2,
    Timeout = 3,
    AuthFailed = 4,
}

public enum RequestErrorType
{
    Unknown = 0,
    NetworkError = 1,
    HttpError = 2,
    ServiceError = 3,
}

public delegate void OnApiResponse(IApiResponse response);

public delegate void OnApiRequestComplete(IApiRequest request, IApiResponse response);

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

    /// <summary>When none, the URL's path is the key.</summary>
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

public interface IApiRequest
{
    IApiResponse? Response { get; }

    RequestState State { get; }

    Uri? Uri { get; }

    ApiRequestOptions Options { get; }

    event OnApiResponse? OnComplete;

    void AddHeader(string key, string? value);

    void AddParameter(string key, string? value);

    void Send();

    bool Retry(bool force);

    void Cancel();

    T? GetMetaData<T>(string key);

    void SetMetaData(string key, object? value);
}

public interface IApiResponse
{
    ResponseState State { get; }

    string? ErrorMessage { get; set; }

    RequestErrorType ErrorType { get; set; }

    int StatusCode { get; set; }

    bool IsCache { get; set; }

    int CacheTimeLeft { get; set; }

    string? GetData();

    T? GetData<T>();

    bool TryGetData<T>(out T? value);

    void CheckState();

    void SetMetaData(Dictionary<string, object?>? metaData);

    T? GetMetaData<T>(string key);

    double TotalTimeMs { get; set; }

    double ConnectionTimeMs { get; set; }

    double DownloadTimeMs { get; set; }

    int ContentSize { get; set; }
}

/// <summary>Sees every request before it leaves and every answer before its caller does.</summary>
public interface IApiMiddleware
{
    void SetupRequest(IApiRequest request);

    void CheckResponse(IApiRequest request, IApiResponse response);
}

public interface IRequestBuilder
{
    IRequestBuilder UseMethod(string method);

    IRequestBuilder UseFactory(IRequestFactory factory);

    IRequestBuilder WithHeader(string name, string value);

    IRequestBuilder WithParameter(string name, string value);

    IRequestBuilder WithMetaData(string name, string value);

    IRequestBuilder WithCallback(OnApiResponse responseCallback);

    IApiRequest Build();
}

public interface IRequestFactory
{
    IApiRequest Create(string url, string method);
}

/// <summary>The JSON settings of every answer decoded by the request pipeline.</summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}
