namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>Receives what arrives on one Engine.IO connection. Calls for one connection never overlap.</summary>
internal interface IEngineHandler
{
    /// <summary>A message packet: text (UTF-8, without the "4" type digit) or binary. The memory is only valid during the call.</summary>
    ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary);

    /// <summary>The connection is closed; called once.</summary>
    void OnClosed(string reason);
}
