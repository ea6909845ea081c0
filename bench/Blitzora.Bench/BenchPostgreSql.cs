/*
 * StartAsync finds the PostgreSQL tools, makes a private folder, picks a port, runs initdb and
 * then pg_ctl start, and returns an object whose ConnectionString points at the running server.
 * Those steps and the stop in DisposeAsync go through RunAsync, which runs one child process and
 * turns a non-zero exit code into an exception. The folder holds the data, the log and the Unix
 * socket, so the server is stopped before the folder is deleted. The asNobody choice is kept in
 * the object because the stop runs as the same user as the start.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Blitzora.Bench;

/// <summary>
/// A throwaway PostgreSQL cluster for one load run, from the distribution's initdb/pg_ctl in a temporary folder on a
/// free loopback port (as "nobody" under root, which initdb refuses). Durability is off: it measures the server.
/// </summary>
internal sealed class BenchPostgreSql : IAsyncDisposable
{
    private readonly string bin;
    private readonly string root;
    private readonly bool asNobody;

    private BenchPostgreSql(string bin, string root, bool asNobody, int port)
    {
        this.bin = bin;
        this.root = root;
        this.asNobody = asNobody;
        ConnectionString = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Maximum Pool Size=50";
    }

    public string ConnectionString { get; }

    public static async Task<BenchPostgreSql> StartAsync()
    {
        // Versioned folders come before PATH, in descending text order, so "16" is tried before
        // "15"; a folder counts only if it holds both tools.
        var bin = (Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d, StringComparer.Ordinal).Select(d => Path.Combine(d, "bin"))
                : [])
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            .FirstOrDefault(d => Runnable(Path.Combine(d, "initdb")) && Runnable(Path.Combine(d, "pg_ctl")))
            ?? throw new InvalidOperationException("initdb and pg_ctl were not found: install the distribution's postgresql package");
        var root = Path.Combine(Path.GetTempPath(), "blitzora-bench-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        var asNobody = Environment.UserName == "root";
        if (asNobody)
        {
            // Only root can give the folder away, so this runs without runuser, and it must come
            // before initdb creates the data folder in it as "nobody".
            await RunAsync("chown", ["nobody", root], false);
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 let the system choose; the number is read while the listener is bound, which is
        // then stopped so that PostgreSQL can bind the port.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var server = new BenchPostgreSql(bin, root, asNobody, port);
        var data = Path.Combine(root, "data");
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions"], asNobody);
        var options = $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300";
        // With -w, pg_ctl returns once the server is up or fails after 60 seconds, so the caller
        // can connect at once.
        await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "log"), "-o", options, "-w", "-t", "60", "start"], asNobody);
        return server;
    }

    private static bool Runnable(string path)
    {
        var file = new FileInfo(path);
        // A link exists even when its target is gone, so the end of the link chain is checked too.
        return file.Exists && (file.LinkTarget == null || file.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true });
    }

    private static async Task RunAsync(string file, string[] arguments, bool asNobody)
    {
        var psi = new ProcessStartInfo(asNobody ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        // ArgumentList passes an entry as one argument, so the -o options stay together despite
        // their spaces.
        foreach (var a in (asNobody ? new[] { "-u", "nobody", "--", file } : []).Concat(arguments))
        {
            psi.ArgumentList.Add(a);
        }
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the process runs; a full pipe would block it and it would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {await output} {await error}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(root, "data"), "-m", "immediate", "stop"], asNobody);
            Directory.Delete(root, recursive: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or TimeoutException)
        {
            Console.Error.WriteLine("match-load: PostgreSQL cluster not cleaned up: " + ex.Message);
        }
    }
}
