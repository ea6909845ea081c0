using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Blitzora.Server.SocketIO;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Blitzora.Bench.SocketIO;

/// <summary>
/// Our server with the load benchmark's behaviour (the same as bench/socketio/node-server.js): sockets go 16 to a
/// room in arrival order, and each room, every 100 ms from its first member, gets one "updatePositions" stamped with monotonic
/// nanoseconds. The rooms' ticks run on <see cref="TickLoops"/>.
/// </summary>
public static class BenchServer
{
    public const int RoomSize = 16;

    // 320 rooms of 16 at 10 ticks a second are about 51,000 sends a second, under two thirds of one core here.
    private const int DefaultRoomsPerLoop = 320;

    public static async Task RunAsync(int port)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:" + port);
        if (Environment.GetEnvironmentVariable("BENCH_INLINE") == "1")
        {
            // Runs connection code on the socket threads: right for a host whose handlers never block, which is
            // not the case of the game's host, where the REST backend shares Kestrel.
            builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        }
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSocketIOServer(new SocketIOServerOptions
        {
            // Off by default, as in the game's hosts; the runner turns it on for the rows that measure it.
            DirectWebSocket = Environment.GetEnvironmentVariable("BENCH_DIRECT_WEBSOCKET") == "1",
        });
        var app = builder.Build();
        app.UseWebSockets();
        app.MapSocketIOServer();

        var ns = app.Services.GetRequiredService<SocketIOServer>().Root;
        var rooms = new Dictionary<string, Room>(StringComparer.Ordinal);
        var joined = -1;
        ns.Connected += socket =>
        {
            var name = "r" + (Interlocked.Increment(ref joined) / RoomSize);
            socket.Join(name);
            // Each room keeps its own clock, as each match of the game does.
            Room room;
            lock (rooms)
            {
                // Not GetOrAdd: its factory may run twice, and a discarded room would keep its timer.
                if (!rooms.TryGetValue(name, out room!))
                {
                    rooms[name] = room = new Room(ns, name);
                }
                room.Members++;
            }
            socket.Disconnected += (_, _) =>
            {
                lock (rooms)
                {
                    if (--room.Members == 0)
                    {
                        rooms.Remove(name);
                        room.Dispose();
                    }
                }
            };
        };

        await app.StartAsync();
        Console.WriteLine("LISTENING " + port);
        if (Environment.GetEnvironmentVariable("BENCH_GC_STATS") == "1")
        {
            _ = ReportGcAsync();
        }
        await Task.Delay(Timeout.Infinite);
    }

    /// <summary>Allocation rate and collections every 5 s on stderr, to see what the hot path allocates.</summary>
    private static async Task ReportGcAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        var bytes = GC.GetTotalAllocatedBytes();
        while (await timer.WaitForNextTickAsync())
        {
            var now = GC.GetTotalAllocatedBytes();
            var info = GC.GetGCMemoryInfo();
            Console.Error.WriteLine($"   gc: {(now - bytes) / 5 / 1024} KB/s allocated, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, heap {info.HeapSizeBytes / 1024 / 1024} MB, committed {info.TotalCommittedBytes / 1024 / 1024} MB, server {System.Runtime.GCSettings.IsServerGC}, pause {info.PauseTimePercentage}%");
            bytes = now;
            // The last collection of each kind: a long pause with much promoted is connection state moving up a generation.
            foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
            {
                var last = GC.GetGCMemoryInfo(kind);
                if (last.Index > 0)
                {
                    var pauses = string.Join(" + ", last.PauseDurations.ToArray().Select(d => d.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture)));
                    Console.Error.WriteLine($"     last {kind}: #{last.Index} gen{last.Generation}, pause {pauses} ms, promoted {last.PromotedBytes / 1024} KB, fragmented {last.FragmentedBytes / 1024} KB");
                }
            }
        }
    }

    // BENCH_TICK_STATS=1: how long a room's whole broadcast takes on the server, from its stamp to its last send.
    private static readonly TickHistogram? TickStats = Environment.GetEnvironmentVariable("BENCH_TICK_STATS") == "1" ? new TickHistogram() : null;

    private sealed class TickHistogram
    {
        private readonly LatencyHistogram durations = new();
        private readonly long[] phases = new long[100];

        public TickHistogram() => _ = ReportAsync();

        public void Record(long nanoseconds, long stamp)
        {
            durations.Record(nanoseconds);
            Interlocked.Increment(ref phases[stamp / 1_000_000 % 100]);
        }

        private async Task ReportAsync()
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
            while (await timer.WaitForNextTickAsync())
            {
                var counts = durations.TakeSnapshot();
                var phase = phases.Select((_, i) => Interlocked.Exchange(ref phases[i], 0)).ToArray();
                var total = Math.Max(1, counts.Count);
                // How bunched the rooms' timers are: the busiest millisecond of the 100 ms period, and the busiest 10 ms.
                var busiest10 = Enumerable.Range(0, 100).Max(i => Enumerable.Range(0, 10).Sum(j => phase[(i + j) % 100]));
                Console.Error.WriteLine($"   broadcast on the server: p50 {counts.Percentile(0.5):F2} ms, p99 {counts.Percentile(0.99):F2} ms, max {counts.Percentile(1):F2} ms over {counts.Count}; "
                    + $"busiest 1 ms of the period {100.0 * phase.Max() / total:F1} %, busiest 10 ms {100.0 * busiest10 / total:F1} %");
            }
        }
    }

    private sealed class Room : IDisposable
    {
        private readonly SocketIONamespace ns;
        private readonly string name;
        private readonly ArrayBufferWriter<byte> json = new(1024);
        private readonly IDisposable schedule;
        public int Members;

        public Room(SocketIONamespace ns, string name)
        {
            this.ns = ns;
            this.name = name;
            schedule = Loops == null ? new Timer(_ => Tick(), null, 100, 100) : Loops.Schedule(Tick);
        }

        private void Tick()
        {
            lock (json)
            {
                var t = MonotonicNanoseconds();
                Positions(json, name, t);
                ns.EmitRawToRoom(name, Hurrah.GameEvents.UpdatePositions, json.WrittenSpan);
                TickStats?.Record(MonotonicNanoseconds() - t, t);
            }
        }

        public void Dispose() => schedule.Dispose();
    }

    // BENCH_ROOMS_PER_LOOP=0 gives each room its own thread-pool timer instead.
    private static readonly TickLoops? Loops = int.TryParse(Environment.GetEnvironmentVariable("BENCH_ROOMS_PER_LOOP"), out var perLoop) && perLoop <= 0
        ? null
        : new TickLoops(perLoop > 0 ? perLoop : DefaultRoomsPerLoop, TimeSpan.FromMilliseconds(100));

    /// <summary>CLOCK_MONOTONIC in nanoseconds on Linux, the clock node's process.hrtime reads too.</summary>
    public static long MonotonicNanoseconds() => (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));

    // The JSON is written as UTF-8 into a buffer the room keeps, as a game server that serialises its state each
    // tick would: the broadcast's only allocation is then the frame, encoded once for the whole room.
    private static void Positions(ArrayBufferWriter<byte> json, string room, long t)
    {
        json.ResetWrittenCount();
        Append(json, "[{\"t\":"u8);
        AppendNumber(json, t);
        Append(json, ",\"positions\":["u8);
        var tick = t / 100_000_000;
        for (var i = 0; i < RoomSize; i++)
        {
            Append(json, i > 0 ? ",{\"id\":\""u8 : "{\"id\":\""u8);
            var span = json.GetSpan(room.Length * 3);
            json.Advance(Encoding.UTF8.GetBytes(room, span));
            Append(json, "-"u8);
            AppendNumber(json, i);
            Append(json, "\",\"answer\":"u8);
            AppendNumber(json, (i + tick) % 4);
            Append(json, "}"u8);
        }
        Append(json, "]}]"u8);
    }

    private static void Append(ArrayBufferWriter<byte> json, ReadOnlySpan<byte> bytes) => json.Write(bytes);

    private static void AppendNumber(ArrayBufferWriter<byte> json, long value)
    {
        Utf8Formatter.TryFormat(value, json.GetSpan(20), out var written);
        json.Advance(written);
    }
}
