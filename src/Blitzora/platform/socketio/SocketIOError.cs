namespace Blitzora.Platform.SocketIO;

/// <summary>A client error: a short code and the client's message.</summary>
public sealed record SocketIOError(string Code, string Message)
{
    public const string ConnectErrorCode = "connect_error";
    public const string TimeoutCode = "timeout";

    public override string ToString() => Code + ": " + Message;
}
