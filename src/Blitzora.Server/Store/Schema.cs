using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Store;

/// <summary>Creates the schema and brings an older database up to date (PRAGMA user_version holds the version).</summary>
internal static class Schema
{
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
            created_ms INTEGER NOT NULL);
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
            PRIMARY KEY (match_id, user_id));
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
        // One rating per account, the last one sent.
        """
        DELETE FROM ratings WHERE id NOT IN (SELECT max(id) FROM ratings GROUP BY user_id);
        CREATE UNIQUE INDEX ratings_user ON ratings(user_id);
        """,
        // Guest device ids are sign-in secrets: only their hash is kept (the rows are rehashed in Rehash below), and
        // each auth key remembers the device it was issued to, so forgetting the device revokes it.
        """
        ALTER TABLE devices RENAME COLUMN device_id TO device_hash;
        UPDATE devices SET device_data = json_remove(device_data, '$.id') WHERE json_valid(device_data);
        ALTER TABLE auth_keys ADD COLUMN device_hash TEXT;
        CREATE INDEX auth_keys_device ON auth_keys(user_id, device_hash);
        """,
        // Written at every start, to prove the file takes writes before the server listens.
        """
        CREATE TABLE server_state(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
    ];

    /// <summary>Work a migration needs beyond its SQL, run in the same transaction after it.</summary>
    private static readonly Dictionary<int, Action<SqliteConnection, SqliteTransaction>> Steps = new()
    {
        [3] = HashDeviceIds,
    };

    private static void HashDeviceIds(SqliteConnection connection, SqliteTransaction tx)
    {
        var ids = new List<string>();
        using (var command = BlitzoraStore.Command(connection, tx, "SELECT device_hash FROM devices"))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                ids.Add(reader.GetString(0));
            }
        }
        foreach (var id in ids)
        {
            BlitzoraStore.Exec(connection, tx, "UPDATE devices SET device_hash = $h WHERE device_hash = $d",
                ("$h", BlitzoraStore.HashDevice(id)), ("$d", id));
        }
    }

    public static int CurrentVersion => Migrations.Length;

    /// <param name="upTo">Stops at this version (tests build older databases with it).</param>
    public static void Migrate(SqliteConnection connection, ILogger logger, int? upTo = null)
    {
        var version = BlitzoraStore.Scalar<long>(connection, null, "PRAGMA user_version;");
        if (version > Migrations.Length)
        {
            throw new InvalidOperationException($"The database was written by a newer server (schema {version}, this server knows {Migrations.Length}).");
        }
        for (var v = (int)version; v < (upTo ?? Migrations.Length); v++)
        {
            using var tx = connection.BeginTransaction(deferred: false);
            BlitzoraStore.Exec(connection, tx, Migrations[v]);
            if (Steps.TryGetValue(v + 1, out var step))
            {
                step(connection, tx);
            }
            BlitzoraStore.Exec(connection, tx, $"PRAGMA user_version = {v + 1};");
            tx.Commit();
            logger.LogInformation("Schema - Migrate() applied version {Version}", v + 1);
        }
    }
}
