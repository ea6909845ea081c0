using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Blitzora.Server.Tests.Store;

/// <summary>
/// One throwaway PostgreSQL cluster for the whole test run, started on first use from the distribution's
/// initdb/pg_ctl in a temporary folder on a free loopback port, and stopped when the test process exits.
/// initdb refuses root, so under root the cluster runs as "nobody". Each test gets its own schema.
/// </summary>
internal static class PostgreSqlCluster
{
    private static readonly Lazy<(string? Bin, string? Why)> Binaries = new(FindBinaries);
    private static readonly Lazy<Task<Server>> Started = new(StartAsync);

    /// <summary>Why PostgreSQL tests cannot run here, or null when the binaries are installed.</summary>
    public static string? MissingReason => Binaries.Value.Why;

    /// <summary>A connection string on a schema of its own for <paramref name="key"/> (the same key, the same schema).</summary>
    public static async Task<string> ConnectionStringAsync(string key)
    {
        var server = await Started.Value;
        var schema = "t_" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)))[..24].ToLowerInvariant();
        await using (var connection = new NpgsqlConnection(server.AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server.AdminConnectionString) { SearchPath = schema, MaxPoolSize = 20 }.ToString();
    }

    /// <summary>A database of its own (for tests of several processes that share one).</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var server = await Started.Value;
        var name = "db_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(server.AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(server.AdminConnectionString) { Database = name }.ToString();
    }

    private sealed record Server(string AdminConnectionString);

    private static (string?, string?) FindBinaries()
    {
        var candidates = new List<string>();
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal).Select(d => Path.Combine(d, "bin")));
        }
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        foreach (var dir in candidates)
        {
            if (Runnable(Path.Combine(dir, "initdb")) && Runnable(Path.Combine(dir, "pg_ctl")))
            {
                return (dir, null);
            }
        }
        return (null, "PostgreSQL tests skipped: initdb and pg_ctl were not found (install the distribution's postgresql package)");
    }

    /// <summary>A file, or a link that leads to one (a link left behind by an uninstalled package does not count).</summary>
    private static bool Runnable(string path)
    {
        var file = new FileInfo(path);
        return file.Exists && (file.LinkTarget == null || file.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true });
    }

    private static async Task<Server> StartAsync()
    {
        var bin = Binaries.Value.Bin ?? throw new InvalidOperationException(MissingReason);
        RemoveStoppedClusters();
        var root = Path.Combine(Path.GetTempPath(), "blitzora-pg-" + Guid.NewGuid().ToString("N")[..12]);
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        var asRoot = Environment.UserName == "root";
        if (asRoot)
        {
            await RunAsync("chown", ["nobody", root], asNobody: false);
        }
        var port = FreePort();
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"], asRoot);
        // Durability is of no use to a throwaway cluster; the connection cap covers tests running side by side.
        var options = $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400";
        await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "log"), "-o", options, "-w", "-t", "60", "start"], asRoot);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "stop"], asRoot).Wait(TimeSpan.FromSeconds(20));
                Directory.Delete(root, recursive: true);
            }
            catch (Exception)
            {
                // A cluster that will not stop only leaves a temp folder behind.
            }
        };
        return new Server($"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true");
    }

    /// <summary>The exit hook has little time; folders of earlier runs whose server is gone are removed here.</summary>
    private static void RemoveStoppedClusters()
    {
        foreach (var old in Directory.GetDirectories(Path.GetTempPath(), "blitzora-pg-*"))
        {
            if (!File.Exists(Path.Combine(old, "data", "postmaster.pid")))
            {
                try
                {
                    Directory.Delete(old, recursive: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Another user's folder stays.
                }
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string file, string[] arguments, bool asNobody)
    {
        var psi = asNobody ? new ProcessStartInfo("runuser") : new ProcessStartInfo(file);
        if (asNobody)
        {
            foreach (var a in new[] { "-u", "nobody", "--", file })
            {
                psi.ArgumentList.Add(a);
            }
        }
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = Path.GetTempPath();
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({process.ExitCode}): {await output} {await error}");
        }
    }
}
