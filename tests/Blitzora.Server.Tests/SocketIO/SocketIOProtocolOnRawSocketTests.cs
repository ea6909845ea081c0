namespace Blitzora.Server.Tests.SocketIO;

/// <summary>The same checks of Socket.IO packets with fresh WebSockets served on their raw socket.</summary>
public sealed class SocketIOProtocolOnRawSocketTests : SocketIOProtocolTests
{
    protected override bool Direct => true;
}
