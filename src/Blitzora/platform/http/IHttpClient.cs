namespace Blitzora.Platform.Http;

/// <summary>The engine's HTTP client: GET and form POST with headers, time-out and download progress.</summary>
public interface IHttpClient
{
    IHttpTransfer Start(HttpTransferRequest request);
}
