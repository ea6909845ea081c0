/*
 * Brings a database of either engine from its stored version up to the newest one this server
 * knows. Both migration methods read the version, refuse one that is too high, then run each
 * missing script in order, followed by its extra step if it has one, and store the new version.
 * The scripts pass through a small text translation first, so a single list serves both engines.
 * SQLite commits after each version, while PostgreSQL applies all missing versions in a single
 * transaction under a lock.
 */
using System.Data.Common;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Store;

/// <summary>
/// The one schema of both engines and its migrations, written in SQLite's words; PostgreSQL gets them with its
/// own types. SQLite keeps the version in PRAGMA user_version, PostgreSQL in the table schema_version.
/// </summary>
internal static partial class Schema
{
    /// <summary>
    /// The position is the version: the entry at index 0 takes an empty database to version 1, the
    /// one at index 3 takes version 3 to 4. A database skips the entries below its stored version,
    /// so an edit to one of those never reaches it; a change to the schema goes in as a new entry
    /// at the end. The {rowid} marker stands directly after the last item of a table, because it
    /// turns into either nothing or a comma and one more column.
    /// </summary>
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE users(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            created_ms INTEGER NOT NULL,
            pseudo TEXT NOT NULL DEFAULT '',
            hue INTEGER NOT NULL DEFAULT 0,
            item TEXT NOT NULL DEFAULT '',
            evol INTEGER NOT NULL DEFAULT 1,
            language TEXT NOT NULL DEFAULT 'en',
            country TEXT NOT NULL DEFAULT '',
            coins INTEGER NOT NULL CHECK (coins >= 0),
            tokens INTEGER NOT NULL CHECK (tokens >= 0),
            token_from_ms INTEGER NOT NULL,
            xp INTEGER NOT NULL DEFAULT 0 CHECK (xp >= 0),
            rating REAL NOT NULL DEFAULT 0,
            rated INTEGER NOT NULL DEFAULT 0,
            vip_level INTEGER NOT NULL DEFAULT 0);
        CREATE TABLE devices(
            device_id TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            device_data TEXT,
            last_login_ms INTEGER NOT NULL);
        CREATE INDEX devices_user ON devices(user_id);
        CREATE TABLE auth_keys(
            key_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id),
            created_ms INTEGER NOT NULL{rowid});
        CREATE INDEX auth_keys_user ON auth_keys(user_id, created_ms);
        CREATE TABLE stats(
            user_id INTEGER NOT NULL REFERENCES users(id),
            mode TEXT NOT NULL,
            games_joined INTEGER NOT NULL DEFAULT 0,
            games_won INTEGER NOT NULL DEFAULT 0,
            total_points INTEGER NOT NULL DEFAULT 0,
            winning_streak INTEGER NOT NULL DEFAULT 0,
            max_winning_streak INTEGER NOT NULL DEFAULT 0,
            defeated INTEGER NOT NULL DEFAULT 0,
            defeated_wp INTEGER NOT NULL DEFAULT 0,
            defeated_mp INTEGER NOT NULL DEFAULT 0,
            nb_first INTEGER NOT NULL DEFAULT 0,
            nb_last INTEGER NOT NULL DEFAULT 0,
            nb_question INTEGER NOT NULL DEFAULT 0,
            nb_correct INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, mode));
        CREATE TABLE missions(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            template TEXT NOT NULL,
            mode_id INTEGER NOT NULL,
            activity TEXT NOT NULL,
            total INTEGER NOT NULL,
            target INTEGER NOT NULL,
            reward INTEGER NOT NULL,
            title TEXT NOT NULL,
            progress INTEGER NOT NULL DEFAULT 0,
            start_ms INTEGER NOT NULL,
            closed_ms INTEGER);
        CREATE INDEX missions_current ON missions(user_id, closed_ms);
        CREATE TABLE match_entries(
            match_id TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            mode_id TEXT NOT NULL,
            price INTEGER NOT NULL,
            charged_ms INTEGER NOT NULL,
            PRIMARY KEY (match_id, user_id));
        CREATE TABLE match_results(
            match_id TEXT NOT NULL,
            user_id INTEGER NOT NULL REFERENCES users(id),
            mode_id TEXT NOT NULL,
            rank INTEGER NOT NULL,
            points INTEGER NOT NULL,
            coins INTEGER NOT NULL,
            video_reward INTEGER NOT NULL,
            video_claimed_ms INTEGER,
            recorded_ms INTEGER NOT NULL,
            PRIMARY KEY (match_id, user_id){rowid});
        CREATE TABLE consents(
            user_id INTEGER NOT NULL REFERENCES users(id),
            consent_id TEXT NOT NULL,
            status INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL,
            PRIMARY KEY (user_id, consent_id));
        CREATE TABLE ratings(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            rate REAL NOT NULL,
            comment TEXT NOT NULL,
            reward TEXT NOT NULL,
            created_ms INTEGER NOT NULL);
        CREATE TABLE analytics(
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_ms INTEGER NOT NULL,
            user_id INTEGER,
            kind TEXT NOT NULL,
            payload TEXT NOT NULL);
        """,
        """
        CREATE TABLE game_servers(
            id TEXT PRIMARY KEY,
            slot INTEGER NOT NULL UNIQUE,
            address TEXT NOT NULL,
            modes TEXT NOT NULL,
            players INTEGER NOT NULL DEFAULT 0,
            capacity INTEGER NOT NULL DEFAULT 0,
            started_ms INTEGER NOT NULL,
            seen_ms INTEGER NOT NULL);
        CREATE TABLE private_rooms(
            code TEXT PRIMARY KEY,
            server_id TEXT NOT NULL,
            status INTEGER NOT NULL,
            updated_ms INTEGER NOT NULL);
        CREATE INDEX private_rooms_server ON private_rooms(server_id);
        ALTER TABLE match_entries ADD COLUMN server_id TEXT;
        ALTER TABLE match_entries ADD COLUMN refunded_ms INTEGER;
        CREATE INDEX match_entries_server ON match_entries(server_id, refunded_ms);
        """,
        // One rating per account, the last one sent.
        """
        DELETE FROM ratings WHERE id NOT IN (SELECT max(id) FROM ratings GROUP BY user_id);
        CREATE UNIQUE INDEX ratings_user ON ratings(user_id);
        """,
        // Guest device ids are sign-in secrets: only their hash is kept (the rows are rehashed, and the "id" of their
        // record dropped, by HashDeviceIds below), and each auth key remembers the device it was issued to, so
        // forgetting the device revokes it.
        """
        ALTER TABLE devices RENAME COLUMN device_id TO device_hash;
        ALTER TABLE auth_keys ADD COLUMN device_hash TEXT;
        CREATE INDEX auth_keys_device ON auth_keys(user_id, device_hash);
        """,
        // Written at every start, to prove the file takes writes before the server listens.
        """
        CREATE TABLE server_state(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
    ];

    /// <summary>Work a migration needs beyond its SQL, run in the same transaction after it, on either engine.</summary>
    private static readonly Dictionary<int, Action<DbConnection, DbTransaction>> Steps = new()
    {
        [4] = HashDeviceIds,
    };

    /// <summary>Replaces each device id by its hash and drops the id kept in the device record.</summary>
    private static void HashDeviceIds(DbConnection connection, DbTransaction tx)
    {
        // The rows are collected first and the reader closed before any update, since the updates
        // use the same connection and change the very column being read.
        var devices = new List<(string Id, string? Data)>();
        using (var command = BlitzoraStore.Command(connection, tx, "SELECT device_hash, device_data FROM devices"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                // The script has already renamed the column, but it still holds the plain device
                // ids here.
                devices.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1)));
            }
        }
        foreach (var (id, data) in devices)
        {
            // The old id finds the row and the hash replaces it in the same statement. Running
            // this twice would hash the hashes, which the version stored in the same transaction
            // prevents.
            BlitzoraStore.Exec(connection, tx, "UPDATE devices SET device_hash = @h, device_data = @data WHERE device_hash = @d",
                ("@h", BlitzoraStore.HashDevice(id)), ("@data", WithoutId(data)), ("@d", id));
        }
    }

    /// <summary>The record without its "id"; text that is not a JSON object is kept as it is.</summary>
    private static string? WithoutId(string? data)
    {
        // A device without a record keeps its null.
        if (data == null)
        {
            return null;
        }
        try
        {
            // Remove returns false when there is no "id", so the stored text then stays exactly as
            // it was instead of being written out again. For example {"id":"x","os":"y"} becomes
            // {"os":"y"}, while {"os":"y"} and [1] come back unchanged.
            return JsonNode.Parse(data) is JsonObject record && record.Remove("id") ? record.ToJsonString() : data;
        }
        catch (JsonException)
        {
            // Text that does not parse must not stop the migration, which would keep the server
            // from starting.
            return data;
        }
    }

    /// <summary>
    /// Equals the version a database has after all scripts have run, as each script adds one.
    /// </summary>
    public static int CurrentVersion => Migrations.Length;

    /// <summary>
    /// SQLite gives these tables a rowid by itself, so the marker just disappears.
    /// </summary>
    public static string ForSqlite(string migration) => migration.Replace("{rowid}", "", StringComparison.Ordinal);

    /// <summary>SQLite's INTEGER is 64-bit and its REAL a double; the implicit rowid becomes an identity column.</summary>
    public static string ForPostgreSql(string migration)
    {
        // The long key phrase goes first: were INTEGER replaced before it, the phrase would no
        // longer match and AUTOINCREMENT, which PostgreSQL does not accept, would remain.
        var text = migration
            .Replace("INTEGER PRIMARY KEY AUTOINCREMENT", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY", StringComparison.Ordinal)
            .Replace("{rowid}", ",\n    rowid BIGINT GENERATED ALWAYS AS IDENTITY", StringComparison.Ordinal);
        // Turns "hue INTEGER NOT NULL" into "hue BIGINT NOT NULL"; plain int columns would be too
        // small for the millisecond times.
        text = IntegerWord().Replace(text, "BIGINT");
        // PostgreSQL's own REAL has only single precision, so leaving the word would lose digits.
        return RealWord().Replace(text, "DOUBLE PRECISION");
    }

    /// <param name="upTo">Stops at this version (tests build older databases with it).</param>
    public static void MigrateSqlite(SqliteConnection connection, ILogger logger, int? upTo = null)
    {
        // A new SQLite file reports 0, so all the scripts run on it.
        var version = BlitzoraStore.Scalar<long>(connection, null, "PRAGMA user_version;");
        // Checked before anything is written, so a refused database stays untouched.
        RefuseNewer(version);
        // The version already reached is also the index of the next script: at version 3 the loop
        // starts with index 3, which leads to version 4. A limit at or below the stored version
        // runs nothing.
        for (var v = (int)version; v < (upTo ?? Migrations.Length); v++)
        {
            // Takes the write lock at once rather than at the first change. Each version has its
            // own transaction, so a failure rolls back that version alone and the next start
            // resumes from there.
            using var tx = connection.BeginTransaction(deferred: false);
            BlitzoraStore.Exec(connection, tx, ForSqlite(Migrations[v]));
            // Steps are keyed by the version being reached, not by the index, hence the added one.
            if (Steps.TryGetValue(v + 1, out var step))
            {
                step(connection, tx);
            }
            BlitzoraStore.Exec(connection, tx, $"PRAGMA user_version = {v + 1};");
            tx.Commit();
            logger.LogInformation("Schema - Migrate() applied version {Version}", v + 1);
        }
    }

    /// <summary>Several processes may start at once: an advisory lock lets one migrate while the others wait for it.</summary>
    /// <param name="upTo">Stops at this version (tests build older databases with it).</param>
    public static void MigratePostgreSql(DbConnection connection, ILogger logger, int? upTo = null)
    {
        // Covers all the missing versions, so a failure in any of them leaves the database as it
        // was found.
        using var tx = connection.BeginTransaction();
        // Comes before the first look at the version, so a process that waited here then reads
        // what the other one committed. The lock ends with the transaction, on commit and on
        // rollback alike.
        BlitzoraStore.Exec(connection, tx, "SELECT pg_advisory_xact_lock(7428150011)");
        BlitzoraStore.Exec(connection, tx, "CREATE TABLE IF NOT EXISTS schema_version(version BIGINT NOT NULL)");
        // The maximum over an empty table is null, which counts as version 0.
        var version = BlitzoraStore.Scalar<long?>(connection, tx, "SELECT max(version) FROM schema_version") ?? 0;
        RefuseNewer(version);
        // Never below the stored version, because the target is written back at the end: with
        // version 5 and a limit of 3 the target stays 5 and no script runs.
        var target = Math.Max(version, upTo ?? Migrations.Length);
        for (var v = (int)version; v < target; v++)
        {
            BlitzoraStore.Exec(connection, tx, ForPostgreSql(Migrations[v]));
            if (Steps.TryGetValue(v + 1, out var step))
            {
                step(connection, tx);
            }
            // Logged before the commit, so a later failure still undoes a version already reported
            // here.
            logger.LogInformation("Schema - Migrate() applied version {Version}", v + 1);
        }
        // Clearing the table before the insert keeps it at a single row.
        BlitzoraStore.Exec(connection, tx, "DELETE FROM schema_version");
        BlitzoraStore.Exec(connection, tx, "INSERT INTO schema_version(version) VALUES (@v)", ("@v", target));
        tx.Commit();
    }

    /// <summary>
    /// Scripts only lead upwards, so a database beyond the last one cannot be brought to a schema
    /// this code knows.
    /// </summary>
    private static void RefuseNewer(long version)
    {
        // An equal version passes: with five scripts, 5 is accepted and 6 throws.
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException($"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");
        }
    }

    /// <summary>
    /// Matches the whole word in capitals only, so column names in lower case are left alone.
    /// </summary>
    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex IntegerWord();

    [GeneratedRegex(@"\bREAL\b")]
    private static partial Regex RealWord();
}
