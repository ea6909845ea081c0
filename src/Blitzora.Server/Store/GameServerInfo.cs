namespace Blitzora.Server.Store;

/// <summary>A registered game server: its Socket.IO address, the modes it serves and how full it is.</summary>
public sealed record GameServerInfo(string Id, int Slot, string Address, IReadOnlyList<string> Modes, int Players, int Capacity);
