/*
 * Runs the built server DLL with dotnet as a child process on a free loopback port and hands it
 * out once it answers HTTP. StartAsync picks the port, launches the process, drains its output and
 * polls through WaitReadyAsync; if that fails, the child is disposed before the error goes on. A
 * test may then Kill the process and await WaitForExitAsync, and still owes a Dispose, which ends
 * whatever is left and releases the handle.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Blitzora.Server.Tests.Durability;

/// <summary>The server as it ships, run as its own process from the built output, on loopback.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseUri)
    {
        this.process = process;
        BaseUri = baseUri;
    }

    public Uri BaseUri { get; }

    public static async Task<ServerProcess> StartAsync(IEnumerable<string> arguments)
    {
        var port = FreePort();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The DLL is looked up beside the test assembly, so the build has to place the server's
        // output there.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blitzora.Server.dll"));
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        foreach (var argument in arguments)
        {
            psi.ArgumentList.Add(argument);
        }
        var process = Process.Start(psi) ?? throw new InvalidOperationException("dotnet did not start");
        // Drained so a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}/"));
        try
        {
            // The child is already running here, so a failed wait must end it: the caller never
            // receives an object it could dispose.
            await server.WaitReadyAsync();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    private async Task WaitReadyAsync()
    {
        using var http = new HttpClient { BaseAddress = BaseUri, Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // Checked before each request, so a crash at startup is reported with its exit code at
            // once and not as a timeout after 30 s.
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server exited with code {process.ExitCode} while starting");
            }
            try
            {
                using var answer = await http.PostAsync("status", new FormUrlEncodedContent([]));
                if (answer.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                // not listening yet
            }
            await Task.Delay(50);
        }
        throw new TimeoutException("the server did not answer within 30 s");
    }

    /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
    public void Kill()
    {
        try
        {
            process.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    public async Task WaitForExitAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await process.WaitForExitAsync(timeout.Token);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose; the listener is stopped again so that the server can bind
        // the number itself.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        // Kill swallows the error for a process that is gone, so disposing after an explicit Kill
        // works.
        Kill();
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
