using Blitzora.Server.Domain;

namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore
{
    public static readonly string[] ConsentIds = ["Cgu", "Advertising", "Analytics", "Notifications"];

    /// <summary>Stored consent statuses (0 unknown, 1 granted, 2 revoked) of each known consent.</summary>
    public Task<IReadOnlyDictionary<string, int>> GetConsentsAsync(long userId) =>
        ReadAsync(c =>
        {
            var result = ConsentIds.ToDictionary(id => id, _ => 0, StringComparer.Ordinal);
            using var command = Command(c, null, "SELECT consent_id, status FROM consents WHERE user_id = @u", ("@u", userId));
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                if (result.ContainsKey(r.GetString(0)))
                {
                    result[r.GetString(0)] = r.GetInt32(1);
                }
            }
            return (IReadOnlyDictionary<string, int>)result;
        });

    public Task<int> UpdateConsentsAsync(long userId, IReadOnlyDictionary<string, int> statuses, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            var now = NowMs;
            foreach (var (id, status) in statuses)
            {
                Exec(c, tx,
                    """
                    INSERT INTO consents (user_id, consent_id, status, updated_ms) VALUES (@u, @id, @s, @now)
                    ON CONFLICT (user_id, consent_id) DO UPDATE SET status = excluded.status, updated_ms = excluded.updated_ms
                    """,
                    ("@u", userId), ("@id", id), ("@s", status), ("@now", now));
            }
            return statuses.Count;
        }, cancellationToken);

    /// <summary>Stores analytics items and trims the table to its cap, oldest first.</summary>
    public Task<int> AddAnalyticsAsync(long? userId, IReadOnlyList<AnalyticsItem> items, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            var now = NowMs;
            foreach (var item in items)
            {
                Exec(c, tx, "INSERT INTO analytics (received_ms, user_id, kind, payload) VALUES (@now, @u, @k, @p)",
                    ("@now", now), ("@u", userId), ("@k", item.Kind), ("@p", item.Payload));
            }
            Exec(c, tx, "DELETE FROM analytics WHERE id <= (SELECT max(id) FROM analytics) - @cap", ("@cap", AnalyticsMaxRows));
            return items.Count;
        }, cancellationToken);

    public Task<IReadOnlyList<AnalyticsItem>> GetAnalyticsAsync(int limit) =>
        ReadAsync(c =>
        {
            using var command = Command(c, null, "SELECT kind, payload FROM analytics ORDER BY id DESC LIMIT @n", ("@n", limit));
            using var r = command.ExecuteReader();
            var list = new List<AnalyticsItem>();
            while (r.Read())
            {
                list.Add(new AnalyticsItem(r.GetString(0), r.GetString(1)));
            }
            list.Reverse();
            return (IReadOnlyList<AnalyticsItem>)list;
        });

    /// <summary>The whole-database integrity check and the invariants every change must keep.</summary>
    public Task<string> CheckConsistencyAsync() =>
        ReadAsync(c =>
        {
            var integrity = engine.IntegrityCheck(c);
            if (integrity != "ok")
            {
                return integrity;
            }
            var negative = Scalar<long>(c, null, "SELECT count(*) FROM users WHERE coins < 0 OR tokens < 0 OR xp < 0");
            var badMissions = Scalar<long>(c, null,
                "SELECT count(*) FROM (SELECT user_id, count(*) n FROM missions WHERE closed_ms IS NULL GROUP BY user_id HAVING count(*) <> @n) counts",
                ("@n", MissionCatalog.CurrentCount));
            return negative == 0 && badMissions == 0 ? "ok" : $"negative={negative} badMissions={badMissions}";
        });
}
