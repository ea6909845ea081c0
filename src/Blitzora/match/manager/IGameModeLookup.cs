namespace Hurrah;

/// <summary>The game-mode list as the match reads it; the list fetched from the backend provides it.</summary>
public interface IGameModeLookup
{
    /// <summary>False when the mode is not in the current list.</summary>
    bool TryGetGameMode(GameModeId id, out GameModeInfo? mode);
}
