namespace Blitzora.Server.Store;

/// <summary>The top of a leaderboard and the asking player's own line (null while they have no points in it).</summary>
public sealed record LeaderboardPage(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Me);
