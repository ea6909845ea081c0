/*
 * Keeps the time as one UTC tick count so that threads can read and change it atomically through
 * Interlocked.
 */
namespace Blitzora.Server.Domain;

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock(DateTimeOffset start) : IClock
{
    private long ticks = start.UtcTicks;

    public ManualClock() : this(DateTimeOffset.UtcNow)
    {
    }

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    /// <summary>
    /// Adds to the current time, so a negative span moves the clock back.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);

    public void Set(DateTimeOffset now) => Interlocked.Exchange(ref ticks, now.UtcTicks);
}
