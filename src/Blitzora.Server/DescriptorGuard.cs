using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Blitzora.Server;

/// <summary>
/// Wraps Kestrel's socket listeners. Kestrel refuses a connection past its limit only after accepting it, on the
/// thread pool: under a fast flood the accepted-but-not-yet-refused sockets alone ran the process out of descriptors
/// (the runtime then aborts with "Out of memory."). Past <see cref="Threshold"/> open descriptors, this closes each
/// new connection in the accept loop itself, so at most one such socket is open at a time.
/// </summary>
public sealed class DescriptorGuard(IConnectionListenerFactory inner, ILogger<DescriptorGuard> logger) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private readonly ILogger<DescriptorGuard> log = logger;
    private readonly int openAtStart = ConnectionBudget.OpenDescriptors() ?? 0;
    private long refused;
    private int live;

    /// <summary>
    /// Open descriptors at which new connections are closed at once; 0 until the budget is known. One for the process,
    /// as the descriptor limit is.
    /// </summary>
    public static int Threshold { get; set; }

    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Puts the guard around the listener factory Kestrel registered (its socket transport).</summary>
    public static void Install(IServiceCollection services)
    {
        var descriptor = services.LastOrDefault(d => d.ServiceType == typeof(IConnectionListenerFactory));
        if (descriptor == null || descriptor.IsKeyedService)
        {
            return;
        }
        services.Remove(descriptor);
        services.AddSingleton<IConnectionListenerFactory>(sp =>
        {
            var factory = descriptor.ImplementationInstance as IConnectionListenerFactory
                ?? descriptor.ImplementationFactory?.Invoke(sp) as IConnectionListenerFactory
                ?? (IConnectionListenerFactory)ActivatorUtilities.CreateInstance(sp, descriptor.ImplementationType!);
            return new DescriptorGuard(factory, sp.GetRequiredService<ILogger<DescriptorGuard>>());
        });
    }

    public bool CanBind(EndPoint endpoint) => inner is not IConnectionListenerFactorySelector selector || selector.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), this);

    /// <summary>
    /// Counting /proc/self/fd costs a directory read, too much for every connection: it is read only once the
    /// connections let through, over what was open at start, come within a quarter of the threshold.
    /// </summary>
    private bool Exhausted()
    {
        var threshold = Threshold;
        return threshold > 0 && openAtStart + Volatile.Read(ref live) >= threshold - threshold / 4
            && ConnectionBudget.OpenDescriptors() is { } open && open >= threshold;
    }

    private void Track(ConnectionContext connection)
    {
        Interlocked.Increment(ref live);
        connection.ConnectionClosed.Register(static state => Interlocked.Decrement(ref ((DescriptorGuard)state!).live), this);
    }

    private sealed class Listener(IConnectionListener inner, DescriptorGuard guard) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                if (connection == null)
                {
                    return null;
                }
                if (!guard.Exhausted())
                {
                    guard.Track(connection);
                    return connection;
                }
                var count = Interlocked.Increment(ref guard.refused);
                if (count == 1 || count % 1000 == 0)
                {
                    guard.log.LogWarning("DescriptorGuard - Accept() {Count} connections closed at once: {Threshold} descriptors open", count, Threshold);
                }
                connection.Abort();
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
