namespace Blitzora.Server.Tests.SocketIO;

/// <summary>The same checks of the game's client library with fresh WebSockets served on their raw socket.</summary>
public sealed class SocketIOClientOnRawSocketTests : SocketIOClientTests
{
    protected override bool Direct => true;
}
