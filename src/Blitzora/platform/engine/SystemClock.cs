/*
 * Measures elapsed seconds from a stopwatch started at construction, apart from the wall clock.
 */
using System.Diagnostics;

namespace Blitzora.Platform;

public sealed class SystemClock : IClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Elapsed => stopwatch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}
