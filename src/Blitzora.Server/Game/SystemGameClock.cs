using System.Diagnostics;

namespace Blitzora.Server.Game;

/// <summary>
/// Wall-clock time. Timers run in time order on one thread of their own: every room's timer takes the one game
/// lock anyway, and on thread-pool timers a few hundred rooms falling due together queued behind the sockets' work
/// and then behind each other on that lock. Actions due at once (a store call, its settlement) go to the thread
/// pool, so nothing slow ever runs on the timer thread.
/// </summary>
public sealed class SystemGameClock : IGameClock, IDisposable
{
    private readonly Stopwatch stopwatch = Stopwatch.StartNew();
    private readonly PriorityQueue<TimerEntry, (long Due, long Sequence)> queue = new();
    private readonly object gate = new();
    private readonly Thread thread;
    private long sequence;
    private bool stopped;

    public SystemGameClock()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "Room timers" };
        thread.Start();
    }

    public double Now => stopwatch.Elapsed.TotalSeconds;

    public IDisposable Schedule(double delaySeconds, Action action)
    {
        var entry = new TimerEntry(action);
        if (delaySeconds <= 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static e => e.Fire(), entry, preferLocal: false);
            return entry;
        }
        var due = stopwatch.ElapsedTicks + (long)(delaySeconds * Stopwatch.Frequency);
        lock (gate)
        {
            queue.Enqueue(entry, (due, sequence++));
            // Only a new earliest timer shortens the thread's wait.
            if (queue.Peek() == entry)
            {
                Monitor.Pulse(gate);
            }
        }
        return entry;
    }

    private void Run()
    {
        var due = new List<TimerEntry>();
        while (true)
        {
            lock (gate)
            {
                while (true)
                {
                    if (stopped)
                    {
                        return;
                    }
                    var now = stopwatch.ElapsedTicks;
                    while (queue.TryPeek(out var entry, out var key) && key.Due <= now)
                    {
                        queue.Dequeue();
                        due.Add(entry);
                    }
                    if (due.Count > 0)
                    {
                        break;
                    }
                    if (queue.TryPeek(out _, out var next))
                    {
                        // Rounded up: waking early only to sleep again costs a turn of the loop.
                        var ms = (int)Math.Min(int.MaxValue, ((next.Due - now) * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency);
                        Monitor.Wait(gate, Math.Max(1, ms));
                    }
                    else
                    {
                        Monitor.Wait(gate);
                    }
                }
            }
            foreach (var entry in due)
            {
                entry.Fire();
            }
            due.Clear();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.Pulse(gate);
        }
    }

    private sealed class TimerEntry(Action action) : IDisposable
    {
        private int state; // 0 pending, 1 fired or cancelled

        public void Fire()
        {
            if (Interlocked.Exchange(ref state, 1) == 0)
            {
                action();
            }
        }

        // A cancelled entry stays queued until it falls due, then does nothing.
        public void Dispose() => Interlocked.Exchange(ref state, 1);
    }
}
