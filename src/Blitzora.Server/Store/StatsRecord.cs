/*
 * Holds one mode's counters as an immutable value, with a factory for a blank set.
 */
namespace Blitzora.Server.Store;

/// <summary>Counters of one statistics mode ("global", "frenzy", "chaos", "private").</summary>
public sealed record StatsRecord(
    string Mode,
    long GamesJoined,
    long GamesWon,
    long TotalPoints,
    long WinningStreak,
    long MaxWinningStreak,
    long Defeated,
    long DefeatedPrivate,
    long DefeatedPublic,
    long NbFirst,
    long NbLast,
    long NbQuestion,
    long NbCorrect)
{
    /// <summary>
    /// Keeps the given mode name and starts all its counters at zero.
    /// </summary>
    public static StatsRecord Empty(string mode) => new(mode, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}
