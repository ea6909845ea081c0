namespace Kelvane.SocketIO;

/// <summary>Raised when the connection is open.</summary>
public sealed class OnConnectEvent : SubscriberList
{
}
