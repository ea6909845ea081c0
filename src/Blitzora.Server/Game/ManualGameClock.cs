namespace Blitzora.Server.Game;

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

    /// <summary>Seconds every action runs after it fell due, as timers on a busy machine do; 0 by default.</summary>
    public double Lag { get; set; }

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
                    now = Math.Max(now, key.Due + Lag);
                    next = entry;
                    break;
                }
                if (next == null)
                {
                    now = Math.Max(now, target);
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
