namespace Blitzora.Platform.SocketIO;

/// <summary>Transport of a Socket.IO connection; the numbers are those of the client's own enumeration.</summary>
public enum SocketIOTransport
{
    Polling = 0,
    WebSocket = 1,
}
