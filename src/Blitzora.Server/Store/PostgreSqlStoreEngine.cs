using System.Data;
using System.Data.Common;
using Npgsql;

namespace Blitzora.Server.Store;

/// <summary>
/// PostgreSQL shared by several server processes: every change is one serializable transaction, so the database
/// itself refuses any interleaving that a one-at-a-time order could not give (a balance read and rewritten by two
/// processes, two claims of one video reward); the refused one is rolled back and run again from the start.
/// </summary>
internal sealed class PostgreSqlStoreEngine : StoreEngine
{
    // Serialization failures and deadlocks: nothing was written, running the work again is safe.
    private static readonly HashSet<string> RetryStates = new(StringComparer.Ordinal) { "40001", "40P01" };
    private const int MaxAttempts = 30;

    private readonly NpgsqlDataSource dataSource;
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
            dataSource.Dispose();
            throw;
        }
    }

    public override string Name => "postgresql";

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken)
    {
        for (var attempt = 1; ; attempt++)
        {
            cancellationToken.ThrowIfCancellationRequested();
            await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
            await using var tx = await connection.BeginTransactionAsync(IsolationLevel.Serializable, cancellationToken).ConfigureAwait(false);
            try
            {
                var result = work(connection, tx);
                await tx.CommitAsync(cancellationToken).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException ex) when (RetryStates.Contains(ex.SqlState) && attempt < MaxAttempts)
            {
                if (attempt % 10 == 0)
                {
                    logger.LogWarning("PostgreSqlStoreEngine - WriteAsync() attempt {Attempt} refused ({State}), again", attempt, ex.SqlState);
                }
                // Spread the retries of racing transactions so they stop meeting each other.
                await Task.Delay(Random.Shared.Next(1, 5 * Math.Min(attempt, 10)), cancellationToken).ConfigureAwait(false);
            }
        }
    }

    public override Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        using var connection = dataSource.OpenConnection();
        return Task.FromResult(work(connection));
    }

    public override string IntegrityCheck(DbConnection connection) => "ok";

    public override void Dispose() => dataSource.Dispose();
}
