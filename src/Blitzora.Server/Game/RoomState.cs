/*
 * Names the states of a room, with Waiting as the default value.
 */
namespace Blitzora.Server.Game;

public enum RoomState
{
    Waiting,
    Countdown,
    Playing,
    Ended,
    Closed,
}
