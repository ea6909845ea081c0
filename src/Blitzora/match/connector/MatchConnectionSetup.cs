using Kelvane.SocketIO;

namespace Hurrah;

/// <summary>Ties the game's connectors to the signed-in account.</summary>
public static class MatchConnectionSetup
{
    /// <summary>The game server only accepts a connection that carries the player's auth key.</summary>
    internal static void UseSignedInUsersKey() => SocketIOConnector.AuthKeyProvider ??= () => UserManager.Instance.AuthToken;
}
