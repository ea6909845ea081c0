namespace Blitzora.Platform.Http;

public enum HttpTransferResult
{
    InProgress,
    Success,

    /// <summary>No usable answer: refused, reset, closed early, timed out, too large.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,
}
