/*
 * Holds the body, status code, error and timings of one attempt and sorts them into a
 * ResponseState. State changes only in CheckState, so it reads Unknown until that method has run,
 * and the body, code and message must be filled in first. The GetData overloads and TryGetData
 * read the same raw text that CheckState judges; Dispose drops that text and the metadata, while
 * the state, codes and timings stay readable.
 */
using System.Text.Json;
using Blitzora.Platform;

namespace Kelvane.Api;

/// <summary>The answer of one attempt. Read it during the callback: disposing the request clears it.</summary>
public sealed class ApiResponse : IApiResponse, IDisposable
{
    public const string NotFoundBody = "404 Not Found";

    internal string? rawData;
    internal Dictionary<string, object?>? metaData;

    public ApiResponse(string? rawData = null) => this.rawData = rawData;

    public ResponseState State { get; private set; }

    public RequestErrorType ErrorType { get; set; }

    public string? ErrorMessage { get; set; }

    public int StatusCode { get; set; }

    public bool IsCache { get; set; }

    public int CacheTimeLeft { get; set; }

    public double TotalTimeMs { get; set; }

    public double ConnectionTimeMs { get; set; }

    public double DownloadTimeMs { get; set; }

    public int ContentSize { get; set; }

    public string? GetData() => rawData;

    /// <summary>The text decoded as JSON; default for an empty text. A malformed text throws the JSON error.</summary>
    public T? GetData<T>() => string.IsNullOrWhiteSpace(rawData) ? default : JsonSerializer.Deserialize<T>(rawData, ApiJson.Options);

    /// <summary>
    /// Returns false for a blank or undecodable text instead of throwing. True only means that
    /// decoding worked: the JSON text "null" gives true with a null value for a reference type.
    /// </summary>
    public bool TryGetData<T>(out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(rawData))
        {
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(rawData, ApiJson.Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            Log.Warning($"ApiResponse - TryGetData() Exception={e.Message}");
            value = default;
            return false;
        }
    }

    /// <summary>
    /// Works from the most specific sign to the least: timeout wording, then the not-found body,
    /// then the status code. It may overwrite ErrorMessage, StatusCode and ErrorType as well as
    /// State.
    /// </summary>
    public void CheckState()
    {
        State = ResponseState.Unknown;
        if (!string.IsNullOrEmpty(ErrorMessage))
        {
            var lower = ErrorMessage.ToLowerInvariant();
            // Timeout wording outranks the status code: code 500 with "Gateway Timeout" ends as
            // Timeout, keeps its message and never reaches the switch.
            if (lower.Contains("timeout", StringComparison.Ordinal) || lower.Contains("timedout", StringComparison.Ordinal))
            {
                if (ErrorType == RequestErrorType.Unknown)
                {
                    ErrorType = RequestErrorType.NetworkError;
                }

                State = ResponseState.Timeout;
                return;
            }
        }

        // The body alone decides here, so a 200 carrying exactly this text becomes a 404 error.
        if (rawData == NotFoundBody)
        {
            StatusCode = 404;
            State = ResponseState.Error;
            ErrorMessage = "Not Found";
        }
        else
        {
            switch (StatusCode)
            {
                case 200:
                    // An error message beats the body, and an empty, non-null body still counts as
                    // Success; a null body leaves Unknown.
                    State = !string.IsNullOrEmpty(ErrorMessage) ? ResponseState.Error
                        : rawData != null ? ResponseState.Success
                        : ResponseState.Unknown;
                    break;
                case 401:
                case 403:
                    State = ResponseState.AuthFailed;
                    ErrorMessage = "Auth Failed";
                    break;
                case 404:
                    State = ResponseState.Error;
                    ErrorMessage = "Not Found";
                    break;
                case 408:
                    State = ResponseState.Timeout;
                    ErrorMessage = "408 Timeout";
                    break;
                case 500:
                    State = ResponseState.Error;
                    ErrorMessage = "Server Error";
                    break;
                default:
                    if (!string.IsNullOrEmpty(ErrorMessage))
                    {
                        State = ResponseState.Error;
                    }
                    else
                    {
                        State = ResponseState.Unknown;
                        ErrorMessage = "Unknown Error";
                    }

                    break;
            }
        }

        // Runs after the switch because it needs the final state. Code 0 is left out: with
        // "Connection refused" the state is Error but ErrorType stays Unknown, whereas 500 gives
        // HttpError.
        if (StatusCode != 0 && State != ResponseState.Success && ErrorType == RequestErrorType.Unknown)
        {
            ErrorType = RequestErrorType.HttpError;
        }
    }

    public void SetMetaData(Dictionary<string, object?>? metaData) => this.metaData = metaData;

    public T? GetMetaData<T>(string key) => ApiRequest.ReadMetaData<T>(metaData, key);

    public void Dispose()
    {
        rawData = null;
        metaData = null;
    }
}
