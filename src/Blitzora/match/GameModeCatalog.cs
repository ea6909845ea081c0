namespace Hurrah;

/// <summary>
/// Lets account changes (language, country) ask the game-mode list to be fetched again on its next use,
/// without the account code knowing the list itself.
/// </summary>
public static class GameModeCatalog
{
    public static bool IsStale { get; private set; }

    public static event Action? OnMarkedStale;

    public static void MarkStale()
    {
        IsStale = true;
        OnMarkedStale?.Invoke();
    }

    /// <summary>Called by the list once it has fetched again.</summary>
    public static void ClearStale() => IsStale = false;
}
