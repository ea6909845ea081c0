using Blitzora.Server.Domain;
using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Store;

/// <summary>
/// The SQLite account store. Every change runs in one immediate transaction on the single writer connection,
/// taken under a gate, so concurrent requests and the game server never interleave a read-modify-write.
/// Reads use their own pooled connections (WAL lets them run beside the writer).
/// </summary>
public sealed partial class BlitzoraStore : IDisposable
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly SqliteConnection writer;
    private readonly string connectionString;
    private readonly ILogger<BlitzoraStore> logger;
    private bool disposed;

    public Economy Economy { get; }
    public Progression Progression { get; }
    public MissionCatalog Missions { get; }
    public GameModeCatalog Modes { get; }
    public IClock Clock { get; }
    public int AuthKeysPerUser { get; init; } = 5;
    public TimeSpan AdRewardValidity { get; init; } = TimeSpan.FromHours(1);
    public int AnalyticsMaxRows { get; init; } = 50_000;
    public long AnalyticsMaxBytes { get; init; } = 100L * 1024 * 1024;

    public BlitzoraStore(string databasePath, Economy economy, Progression progression, MissionCatalog missions,
        GameModeCatalog modes, IClock clock, ILogger<BlitzoraStore> logger)
    {
        Economy = economy;
        Progression = progression;
        Missions = missions;
        Modes = modes;
        Clock = clock;
        this.logger = logger;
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
            Exec(writer, null, "PRAGMA journal_mode=WAL;");
            Exec(writer, null, "PRAGMA synchronous=NORMAL;");
            Exec(writer, null, "PRAGMA foreign_keys=ON;");
            Schema.Migrate(writer, logger);
            CheckAtStart(databasePath);
        }
        catch (SqliteException ex)
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw new DataFolderException($"The database {databasePath} cannot be used: {ex.Message}", ex);
        }
        catch
        {
            writer.Dispose();
            SqliteConnection.ClearPool(writer);
            throw;
        }
        logger.LogInformation("BlitzoraStore - Open() database={Path}", databasePath);
    }

    private long NowMs => Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// A damaged page or a file that takes no writes used to be found by the players' requests, each answering 500:
    /// the structure is checked and a write is made before the server listens.
    /// </summary>
    private void CheckAtStart(string databasePath)
    {
        var check = Scalar<string>(writer, null, "PRAGMA quick_check(1);") ?? "no answer";
        if (check != "ok")
        {
            throw new DataFolderException($"The database {databasePath} is damaged (quick_check: {check}); restore it from a backup or move it away.");
        }
        using var tx = writer.BeginTransaction(deferred: false);
        Exec(writer, tx, "INSERT INTO server_state (key, value) VALUES ('last_start', $now) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$now", NowMs.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        tx.Commit();
    }

    private async Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken)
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

    private Task<T> ReadAsync<T>(Func<SqliteConnection, T> work)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        return Task.FromResult(work(connection));
    }

    internal static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        return command;
    }

    internal static int Exec(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    internal static T? Scalar<T>(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        var value = command.ExecuteScalar();
        if (value is null or DBNull)
        {
            return default;
        }
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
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
