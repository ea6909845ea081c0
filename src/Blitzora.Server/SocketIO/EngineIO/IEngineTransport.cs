namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// Carries one session's packets over one kind of connection. The session keeps the Engine.IO state (handshake,
/// heartbeat, upgrade, close); a transport only moves frames out and hands what arrives to
/// <see cref="EngineSession.ReceiveAsync"/>.
/// </summary>
internal interface IEngineTransport
{
    /// <summary>"polling" or "websocket".</summary>
    string Name { get; }

    /// <summary>Takes one frame for the peer. Called under the session's send lock, only while the session is open.</summary>
    EngineSendResult Send(in EngineFrame frame);

    /// <summary>The session closed: end after the frames already taken, or at once when <paramref name="abort"/>.</summary>
    void Close(bool abort);
}
