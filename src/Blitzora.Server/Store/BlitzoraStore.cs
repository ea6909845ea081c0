using System.Data.Common;
using Blitzora.Server.Domain;
using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Store;

/// <summary>
/// The account store, on SQLite (one process, the default) or on PostgreSQL (shared by several server processes).
/// Every change runs as one transaction of its engine that no other change can interleave with; reads run beside.
/// </summary>
public sealed partial class BlitzoraStore : IDisposable
{
    private readonly StoreEngine engine;
    private readonly ILogger<BlitzoraStore> logger;

    public Economy Economy { get; }
    public Progression Progression { get; }
    public MissionCatalog Missions { get; }
    public GameModeCatalog Modes { get; }
    public IClock Clock { get; }
    public int AuthKeysPerUser { get; set; } = 5;
    public TimeSpan AdRewardValidity { get; set; } = TimeSpan.FromHours(1);
    public int AnalyticsMaxRows { get; set; } = 50_000;
    public long AnalyticsMaxBytes { get; set; } = 100L * 1024 * 1024;
    public TimeSpan GameServerTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Set in a game-server process: the entries it charges are settled with it if it dies.</summary>
    public string? GameServerId { get; set; }

    /// <summary>The store on the SQLite file at <paramref name="databasePath"/>.</summary>
    public BlitzoraStore(string databasePath, Economy economy, Progression progression, MissionCatalog missions,
        GameModeCatalog modes, IClock clock, ILogger<BlitzoraStore> logger)
        : this(OpenSqlite(databasePath, logger), economy, progression, missions, modes, clock, logger)
    {
        try
        {
            CheckAtStart(databasePath);
        }
        catch (SqliteException ex)
        {
            engine.Dispose();
            throw Unusable(databasePath, ex);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        logger.LogInformation("BlitzoraStore - Open() database={Path}", databasePath);
    }

    private static SqliteStoreEngine OpenSqlite(string databasePath, ILogger logger)
    {
        try
        {
            return new SqliteStoreEngine(databasePath, logger);
        }
        catch (SqliteException ex)
        {
            throw Unusable(databasePath, ex);
        }
    }

    private static DataFolderException Unusable(string databasePath, SqliteException ex) =>
        new($"The database {databasePath} cannot be used: {ex.Message}", ex);

    private BlitzoraStore(StoreEngine engine, Economy economy, Progression progression, MissionCatalog missions,
        GameModeCatalog modes, IClock clock, ILogger<BlitzoraStore> logger)
    {
        this.engine = engine;
        Economy = economy;
        Progression = progression;
        Missions = missions;
        Modes = modes;
        Clock = clock;
        this.logger = logger;
    }

    /// <summary>The store on the PostgreSQL database of <paramref name="connectionString"/> (an Npgsql connection string).</summary>
    public static BlitzoraStore OpenPostgreSql(string connectionString, Economy economy, Progression progression, MissionCatalog missions,
        GameModeCatalog modes, IClock clock, ILogger<BlitzoraStore> logger)
    {
        var store = new BlitzoraStore(new PostgreSqlStoreEngine(connectionString, logger), economy, progression, missions, modes, clock, logger);
        try
        {
            store.CheckAtStart("on PostgreSQL");
        }
        catch
        {
            store.Dispose();
            throw;
        }
        logger.LogInformation("BlitzoraStore - Open() database=PostgreSQL");
        return store;
    }

    /// <summary>"sqlite" or "postgresql".</summary>
    public string EngineName => engine.Name;

    private long NowMs => Clock.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// A damaged page or a database that takes no writes used to be found by the players' requests, each answering
    /// 500: the structure is checked (SQLite's quick_check; skipped on PostgreSQL, see its engine) and a write is made
    /// before the server listens.
    /// </summary>
    private void CheckAtStart(string database)
    {
        var check = engine.QuickCheck();
        if (check != "ok")
        {
            throw new DataFolderException($"The database {database} is damaged (quick_check: {check}); restore it from a backup or move it away.");
        }
        WriteAsync((c, tx) => Exec(c, tx,
            "INSERT INTO server_state (key, value) VALUES ('last_start', @now) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("@now", NowMs.ToString(System.Globalization.CultureInfo.InvariantCulture))), CancellationToken.None).GetAwaiter().GetResult();
    }

    private readonly LatencyRecorder writeLatency = new();

    /// <summary>Writes since start and their latency (waiting for the engine included), for the operator's report.</summary>
    public (long Count, double P50Ms, double P99Ms, double MaxMs) WriteLatency =>
        (writeLatency.Count, writeLatency.PercentileMilliseconds(0.5), writeLatency.PercentileMilliseconds(0.99), writeLatency.MaxMilliseconds);

    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken cancellationToken)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = await engine.WriteAsync(work, cancellationToken).ConfigureAwait(false);
        writeLatency.Record(start);
        return result;
    }

    private Task<T> ReadAsync<T>(Func<DbConnection, T> work) => engine.ReadAsync(work);

    /// <summary>Every change of an account starts here: see <see cref="StoreEngine.LockUser"/>.</summary>
    private void LockUser(DbConnection c, DbTransaction tx, long userId) => engine.LockUser(c, tx, userId);

    internal static DbCommand Command(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    internal static int Exec(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(connection, tx, sql, parameters);
        return command.ExecuteNonQuery();
    }

    internal static T? Scalar<T>(DbConnection connection, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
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

    public void Dispose() => engine.Dispose();
}
