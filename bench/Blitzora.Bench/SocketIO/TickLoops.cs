namespace Blitzora.Bench.SocketIO;

/// <summary>
/// Runs periodic room ticks on a few dedicated threads, each taking its rooms one after the other, instead of one
/// thread-pool timer per room. Rooms broadcasting from many threads at once slow each other's deliveries (on the
/// server and in whatever receives them); one loop per few hundred rooms keeps the sends mostly sequential while
/// still spreading a large load over cores. A new loop starts when every loop has its share of rooms.
/// </summary>
public sealed class TickLoops
{
    private readonly Lock gate = new();
    private readonly List<Loop> loops = [];
    private readonly int roomsPerLoop;
    private readonly long periodNanoseconds;

    public TickLoops(int roomsPerLoop, TimeSpan period)
    {
        this.roomsPerLoop = Math.Max(1, roomsPerLoop);
        periodNanoseconds = (long)period.TotalNanoseconds;
    }

    /// <summary>Runs <paramref name="tick"/> every period from one period from now, until the result is disposed.</summary>
    public IDisposable Schedule(Action tick)
    {
        Loop? loop;
        lock (gate)
        {
            loop = loops.MinBy(l => l.Rooms);
            if (loop == null || loop.Rooms >= roomsPerLoop)
            {
                loop = new Loop(periodNanoseconds, loops.Count);
                loops.Add(loop);
            }
        }
        return loop.Add(tick);
    }

    private sealed class Loop
    {
        private readonly PriorityQueue<Entry, long> due = new();
        private readonly Lock gate = new();
        private readonly AutoResetEvent wake = new(false);
        private readonly long period;
        private int rooms;

        public Loop(long period, int index)
        {
            this.period = period;
            new Thread(Run) { IsBackground = true, Name = "tick loop " + index }.Start();
        }

        public int Rooms => Volatile.Read(ref rooms);

        public IDisposable Add(Action tick)
        {
            var entry = new Entry(this, tick);
            Interlocked.Increment(ref rooms);
            lock (gate)
            {
                due.Enqueue(entry, BenchServer.MonotonicNanoseconds() + period);
            }
            wake.Set();
            return entry;
        }

        private void Run()
        {
            while (true)
            {
                Entry? entry = null;
                long at = 0;
                var wait = period;
                lock (gate)
                {
                    if (due.TryPeek(out var next, out var nextAt))
                    {
                        wait = nextAt - BenchServer.MonotonicNanoseconds();
                        if (wait <= 0)
                        {
                            entry = due.Dequeue();
                            at = nextAt;
                        }
                    }
                }
                if (entry == null)
                {
                    // Rounded up: a wait of under a millisecond would otherwise be zero, a busy spin.
                    wake.WaitOne((int)Math.Min(1000, (wait + 999_999) / 1_000_000));
                    continue;
                }
                if (entry.Cancelled)
                {
                    continue;
                }
                try
                {
                    entry.Tick();
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine("tick failed: " + e);
                }
                // Each send wakes a receiver, and Linux tends to queue a woken thread on the waker's core, expecting
                // the waker to sleep soon; a loop that went straight on to its next room would keep those receivers
                // waiting behind it. (At 1,000 clients this halves the slowest deliveries.)
                Thread.Yield();
                lock (gate)
                {
                    // A loop that fell behind skips the missed ticks instead of sending them in a burst.
                    due.Enqueue(entry, Math.Max(at + period, BenchServer.MonotonicNanoseconds()));
                }
            }
        }

        private sealed class Entry(Loop loop, Action tick) : IDisposable
        {
            private int cancelled;

            public bool Cancelled => Volatile.Read(ref cancelled) != 0;

            public void Tick() => tick();

            public void Dispose()
            {
                if (Interlocked.Exchange(ref cancelled, 1) == 0)
                {
                    Interlocked.Decrement(ref loop.rooms);
                }
            }
        }
    }
}
