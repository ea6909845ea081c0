using System.Diagnostics;

namespace Blitzora.Server.Game;

/// <summary>Time source of the match rules: a monotonic clock in seconds that can run actions later.</summary>
public interface IGameClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Now { get; }

    /// <summary>Runs <paramref name="action"/> once, <paramref name="delaySeconds"/> from now. Dispose to cancel.</summary>
    IDisposable Schedule(double delaySeconds, Action action);
}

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

/// <summary>A clock that moves only when told to; due actions run in time order on the caller's thread.</summary>
public sealed class ManualGameClock : IGameClock
{
    private readonly object gate = new();
    private readonly PriorityQueue<Entry, (double Due, long Seq)> queue = new();
    private long sequence;
    private double now;

    public double Now
    {
        get
        {
            lock (gate)
            {
                return now;
            }
        }
    }

    public IDisposable Schedule(double delaySeconds, Action action)
    {
        lock (gate)
        {
            var entry = new Entry(action);
            queue.Enqueue(entry, (now + Math.Max(0, delaySeconds), sequence++));
            return entry;
        }
    }

    /// <summary>Moves the clock forward, running every action that falls due on the way.</summary>
    public void Advance(double seconds)
    {
        double target;
        lock (gate)
        {
            target = now + Math.Max(0, seconds);
        }
        while (true)
        {
            Entry? next = null;
            lock (gate)
            {
                while (queue.TryPeek(out var entry, out var key) && key.Due <= target)
                {
                    queue.Dequeue();
                    if (entry.Cancelled)
                    {
                        continue;
                    }
                    now = Math.Max(now, key.Due);
                    next = entry;
                    break;
                }
                if (next == null)
                {
                    now = target;
                    return;
                }
            }
            next.Run();
        }
    }

    /// <summary>Runs the actions due now (those scheduled with no delay).</summary>
    public void RunDue() => Advance(0);

    /// <summary>Clock time of the next action still waiting, or null when none is.</summary>
    public double? NextDue
    {
        get
        {
            lock (gate)
            {
                while (queue.TryPeek(out var entry, out var key))
                {
                    if (!entry.Cancelled)
                    {
                        return key.Due;
                    }
                    queue.Dequeue();
                }
                return null;
            }
        }
    }

    /// <summary>Number of actions still waiting.</summary>
    public int Pending
    {
        get
        {
            lock (gate)
            {
                return queue.UnorderedItems.Count(e => !e.Element.Cancelled);
            }
        }
    }

    private sealed class Entry(Action action) : IDisposable
    {
        private int cancelled;

        public bool Cancelled => Volatile.Read(ref cancelled) != 0;

        public void Run()
        {
            if (Interlocked.Exchange(ref cancelled, 1) == 0)
            {
                action();
            }
        }

        public void Dispose() => Interlocked.Exchange(ref cancelled, 1);
    }
}
