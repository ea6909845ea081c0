/*
 * Lets tests depend on Node.js without demanding it: the attribute marks a test as skipped when no
 * node executable is found on PATH. Tests that do run first await EnsurePackagesAsync, which
 * installs the packages if they are absent, and then call StartScript, which starts node in the
 * same directory. The executable and directory are looked up once, in static initializers, and
 * shared by all callers.
 */
using System.Diagnostics;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>A fact that is skipped, saying why, on a machine without Node.js.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (NodeSupport.NodePath == null)
        {
            Skip = "Node.js (node) is not on PATH: the npm socket.io-client checks cannot run on this machine.";
        }
    }
}

/// <summary>Finds node and installs the packages of tests/node (npm ci) once per test run when they are missing.</summary>
public static class NodeSupport
{
    /// <summary>
    /// Lets one caller at a time check and install, so parallel tests cannot run npm in the same
    /// directory together.
    /// </summary>
    private static readonly SemaphoreSlim InstallLock = new(1, 1);

    public static string? NodePath { get; } = FindOnPath("node");

    /// <summary>
    /// Found during type initialization along with NodePath, so a missing repository root makes the
    /// whole class unusable, the skip check included.
    /// </summary>
    public static string NodeDirectory { get; } = Path.Combine(FindRepositoryRoot(), "tests", "node");

    public static async Task EnsurePackagesAsync()
    {
        await InstallLock.WaitAsync();
        try
        {
            // Checked inside the lock: a caller that waited for another's install finds the
            // directory here and returns without running npm.
            if (Directory.Exists(Path.Combine(NodeDirectory, "node_modules", "socket.io-client")))
            {
                return;
            }
            var npm = FindOnPath("npm") ?? throw new InvalidOperationException("node is installed but npm is not on PATH");
            var (code, output) = await RunAsync(npm, ["ci", "--no-audit", "--no-fund"], TimeSpan.FromMinutes(5));
            Assert.True(code == 0, "npm ci failed in " + NodeDirectory + ":\n" + output);
        }
        finally
        {
            InstallLock.Release();
        }
    }

    /// <summary>Starts a node script of tests/node; the caller reads its output and waits for it.</summary>
    public static Process StartScript(string script, params string[] args)
    {
        // NodePath must not be null here, which holds for tests marked with NodeFact because they
        // are skipped otherwise.
        var start = new ProcessStartInfo(NodePath!)
        {
            WorkingDirectory = NodeDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start)!;
    }

    private static async Task<(int Code, string Output)> RunAsync(string file, string[] args, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = NodeDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both pipes are drained before the exit is awaited; a child blocked on a full pipe would
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // Takes the whole tree, since npm starts child processes that would outlive it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(file + " did not finish within " + timeout);
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    private static string? FindOnPath(string name)
    {
        // Directories are tried in PATH order and the first existing file wins; within one
        // directory the bare name comes before .exe and .cmd.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            foreach (var candidate in new[] { name, name + ".exe", name + ".cmd" })
            {
                var path = Path.Combine(dir, candidate);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }
        return null;
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test's output directory until a parent holds the solution file; above
        // the filesystem root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("Blitzora.slnx not found above " + AppContext.BaseDirectory);
    }
}
