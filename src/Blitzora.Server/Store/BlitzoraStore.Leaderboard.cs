/*
 * Builds a leaderboard page from recorded match results: the top players, plus the caller's own
 * entry. The caller's entry is taken from the top list when it is there, and otherwise worked out
 * by further queries under the same time limit and ranking rule.
 */
namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore
{
    /// <summary>
    /// Players ranked by the points their recorded match results won since <paramref name="sinceMs"/> (0: all time).
    /// Players with no points are not ranked. A rank is one more than the number of players with more points.
    /// </summary>
    public Task<LeaderboardPage> GetLeaderboardAsync(long userId, long sinceMs, int limit) =>
        ReadAsync(c =>
        {
            var top = new List<LeaderboardEntry>();
            using (var command = Command(c, null,
                """
                SELECT r.user_id, u.pseudo, u.hue, u.evol, CAST(SUM(r.points) AS BIGINT) AS total
                FROM match_results r JOIN users u ON u.id = r.user_id
                WHERE r.recorded_ms >= @since
                GROUP BY r.user_id, u.pseudo, u.hue, u.evol
                HAVING SUM(r.points) > 0
                ORDER BY total DESC, r.user_id ASC
                LIMIT @limit
                """, ("@since", sinceMs), ("@limit", limit)))
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    var points = reader.GetInt64(4);
                    // Equal totals arrive next to each other, so a tie copies the rank above and
                    // the next player skips ahead: 90, 70, 70 and 50 points rank 1, 2, 2 and 4.
                    var rank = top.Count > 0 && top[^1].Points == points ? top[^1].Rank : top.Count + 1;
                    top.Add(new LeaderboardEntry(rank, reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), points));
                }
            }

            var mine = top.Find(e => e.UserId == userId);
            if (mine == null)
            {
                // SUM over no rows is NULL, read here as 0, so a caller without results gets no
                // entry.
                var points = Scalar<long?>(c, null,
                    "SELECT CAST(SUM(points) AS BIGINT) FROM match_results WHERE user_id = @u AND recorded_ms >= @since",
                    ("@u", userId), ("@since", sinceMs)) ?? 0;
                if (points > 0)
                {
                    // Counts only strictly higher totals, so ties share a rank as in the top list:
                    // 12 players ahead give rank 13.
                    var ahead = Scalar<long>(c, null,
                        """
                        SELECT COUNT(*) FROM (
                            SELECT user_id FROM match_results WHERE recorded_ms >= @since
                            GROUP BY user_id HAVING SUM(points) > @points) ahead
                        """, ("@since", sinceMs), ("@points", points));
                    var user = ReadUser(c, null, userId);
                    mine = new LeaderboardEntry((int)ahead + 1, userId, user?.Pseudo ?? "", user?.Hue ?? 0, user?.Evol ?? 1, points);
                }
            }

            return new LeaderboardPage(top, mine);
        });
}
