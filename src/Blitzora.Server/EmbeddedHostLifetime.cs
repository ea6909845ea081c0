using Microsoft.Extensions.Hosting;

namespace Blitzora.Server;

/// <summary>
/// The lifetime of a server running inside another program: it takes no process signals, so SIGTERM and Ctrl+C
/// reach the program that owns the process, which stops the server with everything else.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
