using Blitzora.Server.Game;

namespace Blitzora.Server.Store;

/// <summary>A private room as its game server publishes it.</summary>
public readonly record struct PrivateRoomEntry(string Code, PrivateRoomStatus Status);
