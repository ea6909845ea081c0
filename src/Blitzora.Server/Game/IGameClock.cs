namespace Blitzora.Server.Game;

/// <summary>Time source of the match rules: a monotonic clock in seconds that can run actions later.</summary>
public interface IGameClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Now { get; }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delaySeconds"/> from now. Dispose to cancel.</summary>
    IDisposable Schedule(double delaySeconds, Action action);
}
