using Blitzora.Platform.SocketIO;

namespace Kelvane.SocketIO;

/// <summary>Raised for every client error that is not a failed attempt.</summary>
public sealed class OnErrorEvent : SubscriberList<SocketIOError>
{
}
