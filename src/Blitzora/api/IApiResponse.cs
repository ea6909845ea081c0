/*
 * Gives callers and middlewares an answer's body, status, error, cache and timing values; State
 * has no setter here, since ApiResponse derives it in CheckState from the message, body and status
 * code.
 */
namespace Kelvane.Api;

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
