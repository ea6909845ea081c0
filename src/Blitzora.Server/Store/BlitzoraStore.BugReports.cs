/*
 * Stores players' bug reports and reads them back, in a table created on first use. Adding a
 * report creates the table within its own write transaction, while both reads first await
 * EnsureBugReportsAsync, because they run outside a transaction. The shared bugReportsReady flag
 * lets later calls skip the table script. Old reports are trimmed as part of each insert, so no
 * separate cleanup is needed.
 */
using System.Data.Common;

namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore
{
    /// <summary>Reports kept, newest first; older ones are dropped as new ones arrive.</summary>
    public const int BugReportsKept = 5000;

    // Plain TEXT and BIGINT columns and an id made here, so the same statements run on other engines.
    private const string BugReportsTable = """
        CREATE TABLE IF NOT EXISTS bug_reports(
            id TEXT PRIMARY KEY,
            user_id BIGINT NOT NULL,
            created_ms BIGINT NOT NULL,
            comment TEXT NOT NULL,
            email TEXT NOT NULL,
            screenshot TEXT NOT NULL,
            device TEXT NOT NULL,
            log TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS bug_reports_created ON bug_reports(created_ms);
        """;

    /// <summary>
    /// Volatile, as requests on different threads read it without a lock. Two early calls may both
    /// see false and run the script, which its IF NOT EXISTS clauses allow.
    /// </summary>
    private volatile bool bugReportsReady;

    /// <summary>Stores a report; its id once it is written.</summary>
    public Task<string> AddBugReportAsync(long userId, string comment, string email, string screenshot, string device, string log, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            // Has to precede the insert, which would fail on a database without the table.
            EnsureBugReports(c, tx);
            // The "N" format gives 32 hex digits without dashes.
            var id = Guid.NewGuid().ToString("N");
            Exec(c, tx,
                "INSERT INTO bug_reports (id, user_id, created_ms, comment, email, screenshot, device, log) VALUES (@id, @u, @now, @c, @e, @s, @d, @l)",
                ("@id", id), ("@u", userId), ("@now", NowMs), ("@c", comment), ("@e", email), ("@s", screenshot), ("@d", device), ("@l", log));
            // The subquery skips the newest BugReportsKept reports to find the cutoff time. With
            // 5000 reports or fewer it yields NULL, the comparison matches nothing and no report
            // is deleted.
            Exec(c, tx,
                "DELETE FROM bug_reports WHERE created_ms < (SELECT created_ms FROM bug_reports ORDER BY created_ms DESC LIMIT 1 OFFSET @keep)",
                ("@keep", BugReportsKept));
            return id;
        }, cancellationToken);

    /// <summary>The newest reports first.</summary>
    public async Task<IReadOnlyList<BugReportRecord>> GetBugReportsAsync(int limit)
    {
        await EnsureBugReportsAsync();
        return await ReadAsync(c =>
        {
            // The id breaks ties between reports of the same millisecond, so their order is the
            // same on each call.
            using var command = Command(c, null,
                "SELECT id, user_id, created_ms, comment, email, screenshot, device, log FROM bug_reports ORDER BY created_ms DESC, id DESC LIMIT @n",
                ("@n", limit));
            using var r = command.ExecuteReader();
            var list = new List<BugReportRecord>();
            while (r.Read())
            {
                list.Add(new BugReportRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7)));
            }
            return (IReadOnlyList<BugReportRecord>)list;
        });
    }

    /// <summary>
    /// Null when no report has this id.
    /// </summary>
    public async Task<BugReportRecord?> GetBugReportAsync(string id)
    {
        await EnsureBugReportsAsync();
        return await ReadAsync(c =>
        {
            using var command = Command(c, null,
                "SELECT id, user_id, created_ms, comment, email, screenshot, device, log FROM bug_reports WHERE id = @id", ("@id", id));
            using var r = command.ExecuteReader();
            return r.Read()
                ? new BugReportRecord(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7))
                : null;
        });
    }

    /// <summary>
    /// Once the table is known to exist this costs no write transaction. The 0 only gives
    /// WriteAsync a result to return.
    /// </summary>
    private Task EnsureBugReportsAsync() =>
        bugReportsReady ? Task.CompletedTask : WriteAsync((c, tx) =>
        {
            EnsureBugReports(c, tx);
            return 0;
        }, CancellationToken.None);

    private void EnsureBugReports(DbConnection c, DbTransaction tx)
    {
        if (!bugReportsReady)
        {
            Exec(c, tx, BugReportsTable);
            bugReportsReady = true;
        }
    }
}
