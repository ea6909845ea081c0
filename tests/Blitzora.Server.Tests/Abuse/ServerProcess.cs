/*
 * Starts the server through bash, gathers what it prints and finds its address from the listening
 * line. Both output streams feed one line handler, which appends to a shared buffer under a lock
 * and completes the task that the start waits for. The start ends on whichever comes first:
 * listening, exit or a timeout. Callers therefore check whether the process has exited before
 * using its address, and dispose the object to end the process.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>The server as its own process (optionally under a lowered descriptor limit), on a free loopback port.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    /// <summary>
    /// Continuations run elsewhere, so a test that resumes here doesn't occupy the output callback
    /// and hold back later lines.
    /// </summary>
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>
    /// Stays null when the process exits before it listens.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;
    public bool HasExited => process.HasExited;
    /// <summary>
    /// Process.ExitCode throws while the process runs, so null stands for still running.
    /// </summary>
    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    public string Output
    {
        get
        {
            // Lines arrive on other threads, from two streams, while a test may be reading.
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    /// <summary>Starts the server; returns once it listens, or when it exits (then <see cref="HasExited"/> is true).</summary>
    public static async Task<ServerProcess> StartAsync(string dataDirectory, int? descriptorLimit = null, params string[] extraArgs)
    {
        var dll = ServerDll();
        // Port 0 lets the system choose a free port, so servers can run side by side; the real one
        // is known only from the output.
        var args = $"\"{dll}\" --urls http://127.0.0.1:0 --DataDirectory=\"{dataDirectory}\" " + string.Join(' ', extraArgs);
        // The limit set in the shell passes to the server, and exec puts dotnet in the shell's
        // place, so the exit code and the kill concern the server itself.
        var info = descriptorLimit is { } n
            ? new ProcessStartInfo("bash", ["-c", $"ulimit -n {n} && exec dotnet {args}"])
            : new ProcessStartInfo("bash", ["-c", $"exec dotnet {args}"]);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        info.Environment["Logging__Console__FormatterName"] = "simple";
        var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the server");
        var server = new ServerProcess(process);
        process.OutputDataReceived += (_, e) => server.Line(e.Data);
        process.ErrorDataReceived += (_, e) => server.Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Called after reading has begun, this also waits for the redirected output to end, so
        // Output is complete when the exit wins.
        var exited = process.WaitForExitAsync();
        var first = await Task.WhenAny(server.listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(60)));
        if (first == server.listening.Task)
        {
            server.BaseAddress = await server.listening.Task;
        }
        else if (first != exited)
        {
            // Ends the hanging process before the throw, as the caller gets no object to dispose.
            // The collected output can still be read afterwards.
            await server.DisposeAsync();
            throw new Xunit.Sdk.XunitException("the server did not start: " + server.Output);
        }
        return server;
    }

    private void Line(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null)
        {
            return;
        }
        lock (output)
        {
            output.AppendLine(line);
        }
        // Comes after the append, so the listening line is already in Output when the start
        // returns. TrySetResult ignores a second such line.
        var match = ListeningLine().Match(line);
        if (match.Success)
        {
            listening.TrySetResult(new Uri(match.Groups[1].Value + "/"));
        }
    }

    /// <summary>The server's own build output, so its runtimeconfig and content folder come with it.</summary>
    private static string ServerDll()
    {
        // Used when no solution folder lies above the tests or the built file isn't found there.
        var local = Path.Combine(AppContext.BaseDirectory, "Blitzora.Server.dll");
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
        {
            dir = dir.Parent;
        }
        if (dir != null)
        {
            var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Parent?.Name ?? "Debug";
            var built = Path.Combine(dir.FullName, "src", "Blitzora.Server", "bin", configuration, "net10.0", "Blitzora.Server.dll");
            if (File.Exists(built))
            {
                return built;
            }
        }
        return local;
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        // Throws TimeoutException if time runs out, and leaves the process running.
        await process.WaitForExitAsync().WaitAsync(timeout);
        return process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Takes child processes along, then waits for the exit, so that the port and data
            // folder are no longer held by it when disposal ends.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
