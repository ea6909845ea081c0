namespace Blitzora.Platform;

/// <summary>The source of real time for the frame loop; tests drive a <see cref="ManualClock"/>.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock started.</summary>
    double Elapsed { get; }

    /// <summary>Wall-clock time, used where the game aligns on the calendar (one-second ticks, timestamps).</summary>
    DateTime UtcNow { get; }
}
