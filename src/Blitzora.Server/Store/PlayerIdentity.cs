namespace Blitzora.Server.Store;

/// <summary>What the game server knows of a player when it seats them.</summary>
public sealed record PlayerIdentity(string UserId, string Pseudo, string Avatar, int Evol, string Language);
