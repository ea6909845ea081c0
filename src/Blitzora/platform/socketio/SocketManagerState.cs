namespace Blitzora.Platform.SocketIO;

/// <summary>States of a <see cref="SocketManager"/>; the numbers are part of its contract.</summary>
public enum SocketManagerState
{
    Initial = 0,
    Opening = 1,
    Open = 2,
    Paused = 3,
    Reconnecting = 4,
    Closed = 5,
}
