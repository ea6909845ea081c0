namespace Hurrah;

/// <summary>A game mode; sent to the game server as the decimal text of its value.</summary>
public enum GameModeId
{
    /// <summary>Statistics over all modes; never played.</summary>
    Global = 0,
    Frenzy = 1,
    Chaos = 2,
    Private = 3,
}
