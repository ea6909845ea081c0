namespace Blitzora.Server.Game;

/// <summary>
/// How late the rooms' timers run, for the operator's report: from the time a timer was due to the time its callback
/// started, to the time it held the game lock, and how long it held it.
/// </summary>
internal sealed class RoomTimerStats
{
    public LatencyWindow Fired { get; } = new();
    public LatencyWindow Ran { get; } = new();
    public LatencyWindow Held { get; } = new();
}
