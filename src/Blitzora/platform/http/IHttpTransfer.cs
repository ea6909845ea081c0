namespace Blitzora.Platform.Http;

/// <summary>One running HTTP exchange. Its callbacks run on a worker thread; readers post to the main thread themselves.</summary>
public interface IHttpTransfer : IDisposable
{
    bool IsDone { get; }

    HttpTransferResult Result { get; }

    /// <summary>0 until the first byte of the answer arrives; 1 when done.</summary>
    float DownloadProgress { get; }

    int StatusCode { get; }

    /// <summary>Transport error text, or the status line of an HTTP error; null on success.</summary>
    string? Error { get; }

    byte[]? Data { get; }

    string? Text { get; }

    bool IsDisposed { get; }

    /// <summary>The answer's "Content-Type" header, or null when there was none (or no answer).</summary>
    string? ContentType => null;

    void Abort();
}
