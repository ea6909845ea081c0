/*
 * Lists the possible outcomes of checking a private room's code.
 */
namespace Blitzora.Server.Game;

public enum PrivateRoomStatus
{
    Open,
    NotFound,
    Full,
    Started,
}
