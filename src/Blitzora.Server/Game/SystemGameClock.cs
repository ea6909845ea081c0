using System.Diagnostics;

namespace Blitzora.Server.Game;

/// <summary>Wall-clock time with thread-pool timers.</summary>
public sealed class SystemGameClock : IGameClock
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();

    public double Now => stopwatch.Elapsed.TotalSeconds;

    public IDisposable Schedule(double delaySeconds, Action action)
    {
        var entry = new TimerEntry(action);
        var due = TimeSpan.FromSeconds(Math.Max(0, delaySeconds));
        entry.Start(due);
        return entry;
    }

    private sealed class TimerEntry : IDisposable
    {
        private readonly Action action;
        private Timer? timer;
        private int state; // 0 pending, 1 fired or cancelled

        public TimerEntry(Action action) => this.action = action;

        public void Start(TimeSpan due)
        {
            var t = new Timer(static s => ((TimerEntry)s!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            timer = t;
            t.Change(due, Timeout.InfiniteTimeSpan);
        }

        private void Fire()
        {
            if (Interlocked.Exchange(ref state, 1) != 0)
            {
                return;
            }
            timer?.Dispose();
            action();
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref state, 1) == 0)
            {
                timer?.Dispose();
            }
        }
    }
}
