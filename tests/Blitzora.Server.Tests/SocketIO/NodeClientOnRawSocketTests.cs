namespace Blitzora.Server.Tests.SocketIO;

/// <summary>The same checks of the npm client with fresh WebSockets served on their raw socket.</summary>
public sealed class NodeClientOnRawSocketTests : NodeClientTests
{
    protected override bool Direct => true;
}
