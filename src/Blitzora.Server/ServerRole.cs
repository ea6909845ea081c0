namespace Blitzora.Server;

/// <summary>What one server process runs: the REST backend, a game server, or both (the default).</summary>
public enum ServerRole
{
    All,
    Backend,
    Game,
}
