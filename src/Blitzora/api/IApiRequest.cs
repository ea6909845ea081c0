/*
 * Lets a caller fill in headers, parameters and metadata, then send, retry or cancel the request
 * and follow it through State, Response and OnComplete.
 */
namespace Kelvane.Api;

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
