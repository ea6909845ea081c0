namespace Blitzora.Server.Game;

/// <summary>
/// How the match rules reach the players. Outbound only; inbound traffic enters through
/// <see cref="GameServer.OnConnected"/>, <see cref="GameServer.OnEvent"/> and <see cref="GameServer.OnDisconnected"/>.
/// </summary>
public interface IGameTransport
{
    /// <summary>Sends one server event; <paramref name="json"/> is the record as JSON object text. Must not block.</summary>
    void Send(string connectionId, string eventName, string json);

    /// <summary>Closes a connection from the server side.</summary>
    void Disconnect(string connectionId);
}

