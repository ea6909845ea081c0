/*
 * Reason texts that SocketManager.Lose compares: the two "io" ones rule out a retry.
 */
namespace Blitzora.Platform.SocketIO;

/// <summary>Why a connection ended, as Socket.IO names it.</summary>
public static class SocketIODisconnectReason
{
    public const string ClientDisconnect = "io client disconnect";
    public const string ServerDisconnect = "io server disconnect";
    /// <summary>
    /// Comes from SocketManager.Update when no ping arrives within the heartbeat window, 25 + 20 =
    /// 45 s until a handshake changes it.
    /// </summary>
    public const string PingTimeout = "ping timeout";
    public const string TransportClose = "transport close";
    public const string TransportError = "transport error";
}
