/*
 * Runs a Node script that drives socket.io-client against a live test host and judges it by the
 * lines it prints. The script's READY line makes the test stop the host while it keeps reading, so
 * the lines that follow can tell how each transport saw the server go. The verdict comes last,
 * from the collected lines and the exit code. A subclass overrides Direct to run the same test
 * with the host's DirectWebSocket option on.
 */
using System.Diagnostics;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>The npm socket.io-client, a client nobody here wrote, against the server over every transport.</summary>
public class NodeClientTests
{
    /// <summary>Fresh WebSockets served on their raw socket instead of by Kestrel.</summary>
    protected virtual bool Direct => false;

    [NodeFact]
    public async Task NpmClientWorksOverEveryTransportAndNoticesServerDeath()
    {
        await NodeSupport.EnsurePackagesAsync();
        await using var host = await TestHost.StartAsync(GameLikeServer.Configure, o => o.DirectWebSocket = Direct);
        using var node = NodeSupport.StartScript("sio-client-check.js", host.BaseUri.ToString().TrimEnd('/'));
        // Read alongside standard output, because a full stderr pipe would block node and stall
        // the loop below.
        var stderr = node.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            Stopwatch? stopping = null;
            while (await node.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                lines.Add(line);
                if (line == "READY")
                {
                    stopping = Stopwatch.StartNew();
                    await host.App.StopAsync();
                    Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(2), "stopping took " + stopping.Elapsed);
                }
            }
            await node.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Reached with node still running when the time-out or an assertion ended the loop;
            // killing it also lets the stderr read finish.
            if (!node.HasExited)
            {
                node.Kill(entireProcessTree: true);
            }
        }

        var report = string.Join("\n", lines) + "\n" + await stderr;
        Assert.DoesNotContain(lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        // Each of the 3 transports needs its 10 "ok" lines and one DIED line, so a check that
        // silently never ran fails as surely as one that printed FAIL.
        foreach (var transport in new[] { "websocket", "polling", "upgrade" })
        {
            foreach (var check in new[] { "emit and receive", "acks both ways", "binary", "per-socket state", "rooms", "namespace", "refused connection", "unknown namespace", "server disconnect", "transport" })
            {
                Assert.True(lines.Contains("ok " + transport + " " + check), "missing check \"" + transport + " " + check + "\":\n" + report);
            }
            Assert.True(lines.Any(l => l == "DIED " + transport + " transport close"), "server death not seen over " + transport + ":\n" + report);
        }
        Assert.True(node.ExitCode == 0, report);
    }
}
