/*
 * Keeps the players' consents and a size-limited analytics table, and checks the database for
 * consistency. AddAnalyticsAsync inserts its items and then trims in the same transaction:
 * DeleteAnalytics first enforces the row cap, then, if the payloads are still too large, the byte
 * cap up to the id that OldestCut finds. The analyticsBytes field carries the payload total from
 * one write to the next, so an engine that is not shared need not sum the table each time.
 */
using System.Data.Common;
using Blitzora.Server.Domain;

namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore
{
    /// <summary>
    /// GetConsentsAsync reports exactly these ids, so a new consent must be listed here to be read
    /// back.
    /// </summary>
    public static readonly string[] ConsentIds = ["Cgu", "Advertising", "Analytics", "Notifications"];

    /// <summary>Stored consent statuses (0 unknown, 1 granted, 2 revoked) of each known consent.</summary>
    public Task<IReadOnlyDictionary<string, int>> GetConsentsAsync(long userId) =>
        ReadAsync(c =>
        {
            // Starts each known consent at 0, so a user without stored rows still gets a full set.
            var result = ConsentIds.ToDictionary(id => id, _ => 0, StringComparer.Ordinal);
            using var command = Command(c, null, "SELECT consent_id, status FROM consents WHERE user_id = @u", ("@u", userId));
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                // A stored id that is not in the list is skipped and adds no key to the answer.
                if (result.ContainsKey(r.GetString(0)))
                {
                    result[r.GetString(0)] = r.GetInt32(1);
                }
            }
            return (IReadOnlyDictionary<string, int>)result;
        });

    /// <summary>
    /// Inserts or overwrites the consents passed and leaves the user's others as they were. They
    /// share one timestamp and one transaction, and the result is the number of statuses passed,
    /// changed or not.
    /// </summary>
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

    // Bytes of the analytics payloads stored; -1 until counted (on first use, or again after a failed write).
    private long analyticsBytes = -1;

    /// <summary>
    /// Identifies the turn taken in AddAnalyticsAsync; processes writing to one database must use
    /// the same value to wait for each other.
    /// </summary>
    private const long AnalyticsTurn = 7428150012;

    /// <summary>
    /// Stores analytics items and trims the table, oldest first, to its caps in rows and in bytes (the payloads'
    /// UTF-8 length), so intake never grows the database past them.
    /// </summary>
    public async Task<int> AddAnalyticsAsync(long? userId, IReadOnlyList<AnalyticsItem> items, CancellationToken cancellationToken = default)
    {
        try
        {
            var stored = await WriteAsync((c, tx) =>
            {
                var now = NowMs;
                // SQL text for the payload's byte length, spliced into the queries below. It must
                // measure the same UTF-8 bytes as the count in the insert loop, or the running
                // total would drift from the table.
                var length = engine.ByteLength("payload");
                // Several processes write to a shared engine: the writes take turns and count the table afresh.
                engine.TakeTurn(c, tx, AnalyticsTurn);
                var total = analyticsBytes >= 0 && !engine.Shared
                    ? analyticsBytes
                    : Scalar<long>(c, tx, $"SELECT coalesce(sum({length}), 0) FROM analytics");
                foreach (var item in items)
                {
                    Exec(c, tx, "INSERT INTO analytics (received_ms, user_id, kind, payload) VALUES (@now, @u, @k, @p)",
                        ("@now", now), ("@u", userId), ("@k", item.Kind), ("@p", item.Payload));
                    total += System.Text.Encoding.UTF8.GetByteCount(item.Payload);
                }
                // The row cap works on ids and not on a count: with a highest id of 50,010 and a
                // cap of 50,000, ids up to 10 go. Gaps in the ids therefore leave fewer rows than
                // the cap. On an empty table max(id) is null and nothing is deleted.
                var (rows, bytes) = DeleteAnalytics(c, tx, length, "DELETE FROM analytics WHERE id <= (SELECT max(id) FROM analytics) - @cap", ("@cap", AnalyticsMaxRows));
                // What the row cap freed is taken off first: with a total of 110 MB, 4 MB freed
                // and a cap of 100 MB, another 6 MB must go.
                if (total - bytes > AnalyticsMaxBytes)
                {
                    var (r, b) = DeleteAnalytics(c, tx, length, "DELETE FROM analytics WHERE id <= @cut", ("@cut", OldestCut(c, tx, length, total - bytes - AnalyticsMaxBytes)));
                    rows += r;
                    bytes += b;
                }
                if (!engine.Shared)
                {
                    analyticsBytes = total - bytes;
                }
                return (Rows: rows, Bytes: bytes);
            }, cancellationToken).ConfigureAwait(false);
            if (stored.Rows > 0)
            {
                logger.LogWarning("BlitzoraStore - AddAnalytics() dropped the {Rows} oldest items ({Bytes} bytes) to stay within {MaxRows} items and {MaxBytes} bytes",
                    stored.Rows, stored.Bytes, AnalyticsMaxRows, AnalyticsMaxBytes);
            }
            return items.Count;
        }
        catch
        {
            // The total is set inside the transaction, so a failure after that point, such as at
            // commit, would leave it counting rows that were rolled back.
            analyticsBytes = -1;
            throw;
        }
    }

    /// <summary>The id up to which the oldest items add up to at least <paramref name="excess"/> bytes.</summary>
    private static long OldestCut(DbConnection c, DbTransaction tx, string length, long excess)
    {
        using var command = Command(c, tx, $"SELECT id, {length} FROM analytics ORDER BY id");
        using var r = command.ExecuteReader();
        long sum = 0, id = 0;
        // Stops at the first item that reaches the excess: for sizes 40, 50 and 30 and an excess
        // of 60, the sum goes 40, then 90, and the second id is returned. An empty table gives 0.
        while (sum < excess && r.Read())
        {
            id = Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
            sum += r.IsDBNull(1) ? 0 : Convert.ToInt64(r.GetValue(1), System.Globalization.CultureInfo.InvariantCulture);
        }
        return id;
    }

    /// <summary>
    /// Takes a DELETE without a RETURNING clause and adds one, so the rows and bytes removed come
    /// from the deletion itself without a second query. Convert accepts whichever integer type the
    /// engine returns.
    /// </summary>
    private static (long Rows, long Bytes) DeleteAnalytics(DbConnection c, DbTransaction tx, string length,
        string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(c, tx, $"{sql} RETURNING {length}", parameters);
        using var r = command.ExecuteReader();
        long rows = 0, bytes = 0;
        while (r.Read())
        {
            rows++;
            bytes += r.IsDBNull(0) ? 0 : Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture);
        }
        return (rows, bytes);
    }

    /// <summary>
    /// Sorts newest first so that the limit keeps the latest items, then reverses them, so callers
    /// get them oldest first.
    /// </summary>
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
            // The structure is checked first, and its message returned as it is, since counts from
            // a damaged database would mean little.
            var integrity = engine.IntegrityCheck(c);
            if (integrity != "ok")
            {
                return integrity;
            }
            var negative = Scalar<long>(c, null, "SELECT count(*) FROM users WHERE coins < 0 OR tokens < 0 OR xp < 0");
            var badMissions = Scalar<long>(c, null,
                "SELECT count(*) FROM (SELECT user_id, count(*) n FROM missions WHERE closed_ms IS NULL GROUP BY user_id HAVING count(*) <> @n) counts",
                ("@n", MissionCatalog.CurrentCount));
            // Gives "ok" or both counts of offending accounts, for example "negative=2
            // badMissions=0".
            return negative == 0 && badMissions == 0 ? "ok" : $"negative={negative} badMissions={badMissions}";
        });
}
