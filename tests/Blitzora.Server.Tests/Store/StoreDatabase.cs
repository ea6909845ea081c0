using System.Data.Common;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Blitzora.Server.Tests.Store;

/// <summary>A direct connection to the database a test server of either engine keeps in a data folder.</summary>
internal static class StoreDatabase
{
    public static async Task<DbConnection> OpenAsync(string engine, string dataDirectory)
    {
        DbConnection connection = engine == StoreEngines.PostgreSql
            ? new NpgsqlConnection(await PostgreSqlCluster.ConnectionStringAsync(dataDirectory))
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, "blitzora.db"), Pooling = false }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Everything the database holds, as text: the SQLite files (journal included) byte for byte, or every row of
    /// every table of the test's PostgreSQL schema.
    /// </summary>
    public static async Task<string> AllTextAsync(string engine, string dataDirectory)
    {
        var text = new StringBuilder();
        if (engine != StoreEngines.PostgreSql)
        {
            foreach (var file in Directory.GetFiles(dataDirectory, "blitzora.db*"))
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream, Encoding.Latin1);
                text.Append(await reader.ReadToEndAsync());
            }
            return text.ToString();
        }
        await using var connection = await OpenAsync(engine, dataDirectory);
        var tables = new List<string>();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT quote_ident(table_name) FROM information_schema.tables WHERE table_schema = current_schema()";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                tables.Add(reader.GetString(0));
            }
        }
        foreach (var table in tables)
        {
            await using var command = connection.CreateCommand();
            // The names come from the catalog, quoted by the server.
            command.CommandText = $"SELECT coalesce(string_agg(t::text, E'\\n'), '') FROM {table} t";
            text.Append(await command.ExecuteScalarAsync()).Append('\n');
        }
        return text.ToString();
    }
}
