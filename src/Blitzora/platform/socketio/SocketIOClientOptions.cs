namespace Blitzora.Platform.SocketIO;

/// <summary>What one connection is opened with.</summary>
public sealed class SocketIOClientOptions
{
    public SocketIOTransport Transport { get; init; } = SocketIOTransport.WebSocket;

    public TimeSpan ConnectionTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Extra query parameters of the handshake request.</summary>
    public IReadOnlyDictionary<string, string>? Query { get; init; }
}
