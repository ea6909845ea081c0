using Blitzora.Server.Store;

namespace Blitzora.Server.Game;

/// <summary>Latencies since the last <see cref="Take"/>: a report covers its own interval, not the whole run.</summary>
internal sealed class LatencyWindow
{
    private LatencyRecorder current = new();

    public void Record(long startTimestamp) => Volatile.Read(ref current).Record(startTimestamp);

    /// <summary>The latencies recorded so far; recording goes on in a fresh window.</summary>
    public LatencyRecorder Take() => Interlocked.Exchange(ref current, new LatencyRecorder());
}
