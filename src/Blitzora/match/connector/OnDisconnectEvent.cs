namespace Kelvane.SocketIO;

/// <summary>Raised when an open connection ends.</summary>
public sealed class OnDisconnectEvent : SubscriberList
{
}
