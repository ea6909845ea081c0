namespace Blitzora.Server.Tests.SocketIO;

/// <summary>The same checks of Engine.IO packets with fresh WebSockets served on their raw socket.</summary>
public sealed class EngineIOProtocolOnRawSocketTests : EngineIOProtocolTests
{
    protected override bool Direct => true;
}
