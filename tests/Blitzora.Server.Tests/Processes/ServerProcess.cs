/*
 * Runs the real server as a child process, so that tests can talk to it over the network and kill
 * it. Start picks a port and a data directory, launches the process and returns without waiting
 * for it to listen; callers follow with WaitUntilAsync. Output from the child is gathered all the
 * while under a lock, and goes into the failure message when a wait fails. DisposeAsync ends the
 * process and removes its data directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blitzora.Server.Tests.Processes;

/// <summary>One Blitzora.Server process started from the test's own output folder, on a free loopback port.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string dataDirectory;

    private ServerProcess(Process process, int port, string dataDirectory)
    {
        this.process = process;
        this.dataDirectory = dataDirectory;
        BaseUri = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri BaseUri { get; }
    public bool HasExited => process.HasExited;

    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    /// <param name="settings">Further arguments; "{port}" in them stands for the port this process listens on.</param>
    public static ServerProcess Start(string role, string postgreSql, params string[] settings)
    {
        // The port must be known before the launch, as it goes into the arguments and into
        // BaseUri.
        var port = FreePort();
        // A new directory for each process keeps servers that run side by side from sharing files.
        var data = Path.Combine(Path.GetTempPath(), "blitzora-proc-" + Guid.NewGuid().ToString("N"));
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Blitzora.Server.dll"), "--urls", $"http://127.0.0.1:{port}",
            "--Role=" + role, "--Store:PostgreSql=" + postgreSql, "--DataDirectory", data, "--Logging:LogLevel:Default=Information",
            "--Logging:LogLevel:Microsoft=Warning",
        }.Concat(settings.Select(a => a.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))))
        {
            // ArgumentList passes each value as one argument and does the quoting itself, so paths
            // or connection strings with spaces stay whole.
            psi.ArgumentList.Add(a);
        }
        var server = new ServerProcess(Process.Start(psi)!, port, data);
        server.process.OutputDataReceived += (_, e) => server.Append(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Append(e.Data);
        // Reading must start for both streams: a child whose redirected pipe fills up would block
        // on its next write. The handlers are attached first so that no line is lost.
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        return server;
    }

    private void Append(string? line)
    {
        // A null line marks the end of the stream and is not output.
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }

    /// <summary>Waits (bounded) until the condition holds, failing with this process's log.</summary>
    public async Task WaitUntilAsync(Func<Task<bool>> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each try, so a server that dies during start-up fails the test at
            // once with its exit code, not after the full time.
            if (process.HasExited)
            {
                throw new Xunit.Sdk.XunitException($"server exited ({process.ExitCode}) before {what}:\n{Output}");
            }
            try
            {
                // Only a failed HTTP request counts as "not yet". Any other exception from the
                // condition ends the wait and reaches the test. The deadline is looked at between
                // tries and does not cut short a running one.
                if (await condition())
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
            await Task.Delay(50);
        }
        throw new Xunit.Sdk.XunitException($"timed out waiting for {what}:\n{Output}");
    }

    /// <summary>Ends the process at once, as a crash or a power cut would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Killing is asynchronous, so this waits up to ten seconds for the process to be gone
        // before the test goes on.
        process.WaitForExit(10_000);
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. The listener is closed on return, which
        // releases the port for the child to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // A test may have called Kill already, in which case only the clean-up below is left.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
        process.Dispose();
        try
        {
            // Comes after the exit, since files the server still holds open could stop the delete.
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // a game server alone writes nothing there
        }
    }
}
