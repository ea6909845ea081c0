namespace Blitzora.Server.Store;

/// <summary>One player's line of a leaderboard: rank by points won since the period's start (ties share a rank).</summary>
public sealed record LeaderboardEntry(int Rank, long UserId, string Pseudo, int Hue, int Evol, long Points);
