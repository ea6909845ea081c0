/*
 * Replaces an account's missions while keeping its set full. A mission is current as long as its
 * closed_ms is null; CloseMissionAsync and ResetMissionsAsync stamp that column and then call
 * FillMissions, which counts the missions still open and draws the rest. The stamp must therefore
 * come first, or there would be no free place to fill. Both hold the account's lock throughout.
 */
using System.Data.Common;
using Blitzora.Server.Domain;

namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore
{
    /// <summary>Closes a completed mission, grants its coins and draws the next one.</summary>
    public Task<StoreResult<int>> CloseMissionAsync(long userId, long missionId, bool force, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            LockUser(c, tx, userId);
            // Only the account's own open missions are searched, so a foreign id, or a second
            // close of the same mission, ends as not found and pays nothing.
            var mission = CurrentMissions(c, tx, userId).FirstOrDefault(m => m.Id == missionId);
            if (mission == null)
            {
                return StoreResult<int>.Fail(ErrorCodes.MissionNotFound);
            }
            if (!mission.Completed && !force)
            {
                return StoreResult<int>.Fail(ErrorCodes.MissionNotCompleted);
            }
            var now = NowMs;
            Exec(c, tx, "UPDATE missions SET closed_ms = @now WHERE id = @m", ("@now", now), ("@m", missionId));
            // Force lets an unfinished mission go but earns nothing; a completed one pays its
            // reward with or without it.
            var reward = mission.Completed ? mission.Reward : 0;
            if (reward > 0)
            {
                var coins = Scalar<int>(c, tx, "SELECT coins FROM users WHERE id = @u", ("@u", userId));
                Exec(c, tx, "UPDATE users SET coins = @c WHERE id = @u", ("@c", Economy.AddCoins(coins, reward)), ("@u", userId));
            }
            FillMissions(c, tx, userId, now, exclude: mission.Template);
            return StoreResult<int>.Success(reward);
        }, cancellationToken);

    /// <summary>Drops the current missions without reward and draws three new ones.</summary>
    public Task<string?> ResetMissionsAsync(long userId, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
        {
            LockUser(c, tx, userId);
            // Stops before FillMissions could insert missions for an account that does not exist.
            // A null result means success.
            if (Scalar<long?>(c, tx, "SELECT id FROM users WHERE id = @u", ("@u", userId)) == null)
            {
                return ErrorCodes.UserNotFound;
            }
            var now = NowMs;
            // Read before the update, because afterwards these missions are no longer current and
            // their templates could not be avoided.
            var previous = CurrentMissions(c, tx, userId).Select(m => m.Template).ToArray();
            Exec(c, tx, "UPDATE missions SET closed_ms = @now WHERE user_id = @u AND closed_ms IS NULL", ("@now", now), ("@u", userId));
            FillMissions(c, tx, userId, now, previous);
            return null;
        }, cancellationToken);

    /// <summary>
    /// The ordinals below follow the column order of the SELECT, so both must change together. The
    /// full list is built before returning, which frees the connection for the caller's next
    /// statement.
    /// </summary>
    private static List<MissionRecord> CurrentMissions(DbConnection c, DbTransaction? tx, long userId)
    {
        using var command = Command(c, tx,
            """
            SELECT id, template, mode_id, activity, total, target, reward, title, progress, start_ms
            FROM missions WHERE user_id = @u AND closed_ms IS NULL ORDER BY id
            """, ("@u", userId));
        using var r = command.ExecuteReader();
        var list = new List<MissionRecord>();
        while (r.Read())
        {
            list.Add(new MissionRecord(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt32(4),
                r.GetInt32(5), r.GetInt32(6), r.GetString(7), r.GetInt32(8), r.GetInt64(9)));
        }
        return list;
    }

    /// <summary>Draws missions until the account holds three, avoiding the ones it holds and, when possible, those just left.</summary>
    private void FillMissions(DbConnection c, DbTransaction tx, long userId, long now, params string[] exclude)
    {
        var current = CurrentMissions(c, tx, userId);
        var taken = current.Select(m => m.Template).ToList();
        for (var i = current.Count; i < MissionCatalog.CurrentCount; i++)
        {
            var avoid = taken.Concat(exclude).ToArray();
            // With two missions held and one just left, a catalogue of four can avoid all three. A
            // catalogue of three cannot, so only the held ones are avoided and the one just left
            // may return.
            var template = Missions.Templates.Count > avoid.Distinct().Count()
                ? Missions.Draw(avoid, Random.Shared)
                : Missions.Draw(taken, Random.Shared);
            // Recorded at once, so the next round of the loop does not draw the same template.
            taken.Add(template.Key);
            Exec(c, tx,
                """
                INSERT INTO missions (user_id, template, mode_id, activity, total, target, reward, title, start_ms)
                VALUES (@u, @k, @m, @a, @total, @target, @reward, @title, @now)
                """,
                ("@u", userId), ("@k", template.Key), ("@m", template.ModeId), ("@a", template.Activity), ("@total", template.Total),
                ("@target", template.Target), ("@reward", template.Reward), ("@title", template.Title), ("@now", now));
        }
    }
}
