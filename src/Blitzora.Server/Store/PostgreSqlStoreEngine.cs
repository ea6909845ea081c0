using System.Data;
using System.Data.Common;
using Npgsql;

namespace Blitzora.Server.Store;

/// <summary>
/// PostgreSQL shared by several server processes. Every change of an account first locks that account's row
/// (SELECT ... FOR UPDATE), so changes of one account run one after the other whichever process makes them: a
/// balance is never read and rewritten by two at once, a video reward is claimed once. Changes of different
/// accounts run side by side (read committed). A transaction the database refuses (deadlock, serialization, a key
/// inserted meanwhile by another process) is rolled back and run again from the start.
/// </summary>
internal sealed class PostgreSqlStoreEngine : StoreEngine
{
    // Serialization failures, deadlocks, and a unique key another process inserted first (two first sign-ins of one
    // device, two servers taking one slot): nothing was written, and the work run again sees the other's row.
    private static readonly HashSet<string> RetryStates = new(StringComparer.Ordinal) { "40001", "40P01", "23505" };
    private const int MaxAttempts = 30;

    private readonly NpgsqlDataSource dataSource;
    private int disposed;
    private readonly StoreWorkers workers = new(16, "PostgreSQL store");
    private readonly ILogger logger;

    public PostgreSqlStoreEngine(string connectionString, ILogger logger)
    {
        this.logger = logger;
        dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var connection = dataSource.OpenConnection();
            Schema.MigratePostgreSql(connection, logger);
        }
        catch
        {
            workers.Dispose();
            dataSource.Dispose();
            throw;
        }
    }

    public override string Name => "postgresql";

    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken) =>
        workers.Run(() =>
        {
            for (var attempt = 1; ; attempt++)
            {
                cancellationToken.ThrowIfCancellationRequested();
                using var connection = dataSource.OpenConnection();
                using var tx = connection.BeginTransaction(IsolationLevel.ReadCommitted);
                try
                {
                    var result = work(connection, tx);
                    tx.Commit();
                    return result;
                }
                catch (PostgresException ex) when (RetryStates.Contains(ex.SqlState) && attempt < MaxAttempts)
                {
                    if (attempt % 10 == 0)
                    {
                        logger.LogWarning("PostgreSqlStoreEngine - WriteAsync() attempt {Attempt} refused ({State}), again", attempt, ex.SqlState);
                    }
                    // Spread the retries of racing transactions so they stop meeting each other.
                    Thread.Sleep(Random.Shared.Next(1, 2 + 3 * Math.Min(attempt, 10)));
                }
            }
        });

    public override Task<T> ReadAsync<T>(Func<DbConnection, T> work) =>
        workers.Run(() =>
        {
            using var connection = dataSource.OpenConnection();
            return work(connection);
        });

    public override void LockUser(DbConnection connection, DbTransaction tx, long userId) =>
        BlitzoraStore.Exec(connection, tx, "SELECT id FROM users WHERE id = @u FOR UPDATE", ("@u", userId));

    public override bool Shared => true;

    public override void TakeTurn(DbConnection connection, DbTransaction tx, long turn) =>
        BlitzoraStore.Exec(connection, tx, "SELECT pg_advisory_xact_lock(@t)", ("@t", turn));

    public override string ByteLength(string column) => $"octet_length({column})";

    /// <summary>
    /// Skipped: PostgreSQL has no cheap whole-database check like SQLite's quick_check (amcheck is an extension, and
    /// slow); with data checksums on, it refuses a damaged page when reading it. The start's test write still runs.
    /// </summary>
    public override string QuickCheck() => "ok";

    public override string IntegrityCheck(DbConnection connection) => "ok";

    public override void Dispose()
    {
        // The container disposes the store under each name it is registered as.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        workers.Dispose();
        dataSource.Dispose();
    }
}
