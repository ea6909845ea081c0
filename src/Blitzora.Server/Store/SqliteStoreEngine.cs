using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Store;

/// <summary>
/// SQLite: every change runs in one immediate transaction on the single writer connection, taken under a gate,
/// so concurrent requests and the game server never interleave a read-modify-write. Reads use their own pooled
/// connections (WAL lets them run beside the writer).
/// </summary>
internal sealed class SqliteStoreEngine : StoreEngine
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly SqliteConnection writer;
    private readonly string connectionString;
    private bool disposed;

    public SqliteStoreEngine(string databasePath, ILogger logger)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        writer = new SqliteConnection(connectionString);
        try
        {
            writer.Open();
            BlitzoraStore.Exec(writer, null, "PRAGMA journal_mode=WAL;");
            BlitzoraStore.Exec(writer, null, "PRAGMA synchronous=NORMAL;");
            BlitzoraStore.Exec(writer, null, "PRAGMA foreign_keys=ON;");
            Schema.MigrateSqlite(writer, logger);
        }
        catch
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw;
        }
    }

    public override string Name => "sqlite";

    public override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken)
    {
        await gate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction(deferred: false);
            var result = work(writer, tx);
            tx.Commit();
            return result;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// Runs on the caller's thread: SQLite reads a local file in microseconds and has no asynchronous I/O of its own
    /// (the provider's async calls run synchronously too), so handing the read to another thread would only add a
    /// switch. The match server never calls the store under the game lock or on its clock thread.
    /// </summary>
    public override Task<T> ReadAsync<T>(Func<DbConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        return Task.FromResult(work(connection));
    }

    /// <summary>Nothing to do: the immediate transaction already holds the whole database.</summary>
    public override void LockUser(DbConnection connection, DbTransaction tx, long userId)
    {
    }

    public override bool Shared => false;

    /// <summary>Nothing to do: writes already take turns on the one writer connection.</summary>
    public override void TakeTurn(DbConnection connection, DbTransaction tx, long turn)
    {
    }

    public override string ByteLength(string column) => $"length(CAST({column} AS BLOB))";

    public override string QuickCheck()
    {
        gate.Wait();
        try
        {
            return BlitzoraStore.Scalar<string>(writer, null, "PRAGMA quick_check(1);") ?? "no answer";
        }
        finally
        {
            gate.Release();
        }
    }

    public override string IntegrityCheck(DbConnection connection) =>
        BlitzoraStore.Scalar<string>(connection, null, "PRAGMA integrity_check;") ?? "no answer";

    public override void Dispose()
    {
        gate.Wait();
        try
        {
            if (disposed)
            {
                return;
            }
            disposed = true;
            writer.Dispose();
            SqliteConnection.ClearPool(new SqliteConnection(connectionString));
        }
        finally
        {
            gate.Release();
        }
    }
}
