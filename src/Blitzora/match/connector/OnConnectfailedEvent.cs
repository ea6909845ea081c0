#pragma warning disable IDE1006 // The class name is the framework's own.

namespace Kelvane.SocketIO;

/// <summary>Raised with the client's message when a connection attempt fails.</summary>
public sealed class OnConnectfailedEvent : SubscriberList<string>
{
}
