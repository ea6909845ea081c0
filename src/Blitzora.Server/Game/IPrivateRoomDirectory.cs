namespace Blitzora.Server.Game;

/// <summary>Lets the REST backend ask the game server whether a private room can be joined.</summary>
public interface IPrivateRoomDirectory
{
    PrivateRoomStatus Check(string gameCode);
}
