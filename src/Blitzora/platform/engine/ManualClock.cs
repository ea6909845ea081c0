/*
 * Stands still until Advance adds seconds; UtcNow is computed from Elapsed, so both move together,
 * and negative steps throw.
 */
namespace Blitzora.Platform;

public sealed class ManualClock(DateTime? start = null) : IClock
{
    private readonly DateTime origin = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public double Elapsed { get; private set; }

    public DateTime UtcNow => origin.AddSeconds(Elapsed);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Elapsed += seconds;
    }
}
