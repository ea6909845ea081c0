using System.Diagnostics;
using System.Globalization;
using System.Text;
using Blitzora.Server.Game;
using Blitzora.Server.SocketIO;
using Blitzora.Server.Store;
using Hurrah;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Blitzora.Bench.SocketIO;

/// <summary>
/// The load benchmark's server on the game's own machinery (the same behaviour as bench/socketio/node-server.js):
/// sockets are accepted by <see cref="SocketIOGameTransport"/> and go 16 to a room in arrival order; each room's tick k
/// is due k periods of 100 ms after its first member arrived, runs on the game's clock under the game lock
/// (<see cref="GameContext.Schedule"/>), and sends one "updatePositions" to every member through the transport,
/// stamped with the tick's due time in monotonic nanoseconds.
/// </summary>
public static class BenchServer
{
    public const int RoomSize = 16;
    public const long PeriodNanoseconds = 100_000_000;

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
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            // Off by default, as in the game's hosts; the runner turns it on for the rows that measure it.
            ["SocketIO:DirectWebSocket"] = Environment.GetEnvironmentVariable("BENCH_DIRECT_WEBSOCKET") == "1" ? "true" : "false",
            // Every client comes from one address, each with its own account.
            ["Game:MaxConnections"] = "100000",
            ["Game:MaxConnectionsPerAddress"] = "100000",
        });
        builder.Services.AddSocketIOServer(builder.Configuration);
        builder.Services.AddSingleton<IMatchStore, BenchMatchStore>();
        builder.Services.AddGameServer(builder.Configuration);
        var app = builder.Build();
        app.UseWebSockets();
        app.MapSocketIOServer();
        app.MapGameServer();

        var ctx = app.Services.GetRequiredService<GameContext>();
        var rooms = new List<Room>();
        var joined = 0;
        // Raised after the transport's hook has accepted the socket and told the game server of it.
        app.Services.GetRequiredService<SocketIOServer>().Root.Connected += socket =>
        {
            lock (ctx.Gate)
            {
                var index = joined++ / RoomSize;
                if (index == rooms.Count)
                {
                    rooms.Add(new Room(ctx, "r" + index.ToString(CultureInfo.InvariantCulture)));
                }
                var room = rooms[index];
                room.Add(socket.Id);
                socket.Disconnected += (s, _) =>
                {
                    lock (ctx.Gate)
                    {
                        room.Remove(s.Id);
                    }
                };
            }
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

    // BENCH_TICK_STATS=1: on the server, how late each tick's timer fires against its due time, how long it then
    // waits for the game lock, and how long its sends take to hand over to the transport.
    private static readonly TickHistogram? TickStats = Environment.GetEnvironmentVariable("BENCH_TICK_STATS") == "1" ? new TickHistogram() : null;

    private sealed class TickHistogram
    {
        private readonly LatencyHistogram fires = new();
        private readonly LatencyHistogram locks = new();
        private readonly LatencyHistogram sends = new();
        private long skipped;

        public TickHistogram() => _ = ReportAsync();

        public void Record(long fireLate, long lockWait, long sending, long ticksSkipped)
        {
            fires.Record(fireLate);
            locks.Record(lockWait);
            sends.Record(sending);
            Interlocked.Add(ref skipped, ticksSkipped);
        }

        private async Task ReportAsync()
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
            while (await timer.WaitForNextTickAsync())
            {
                var f = fires.TakeSnapshot();
                var l = locks.TakeSnapshot();
                var d = sends.TakeSnapshot();
                Console.Error.WriteLine($"   ticks on the server: {f.Count} run, {Interlocked.Exchange(ref skipped, 0)} skipped; timer late p50 {f.Percentile(0.5):F2} ms, p99 {f.Percentile(0.99):F2} ms, max {f.Percentile(1):F2} ms; "
                    + $"lock wait p50 {l.Percentile(0.5):F3} ms, p99 {l.Percentile(0.99):F3} ms, max {l.Percentile(1):F2} ms; sends p50 {d.Percentile(0.5):F3} ms, p99 {d.Percentile(0.99):F3} ms");
            }
        }
    }

    /// <summary>One room: its members' connection ids and its ticks, every member running under the game lock.</summary>
    private sealed class Room(GameContext ctx, string name)
    {
        private readonly List<string> members = [];
        private readonly StringBuilder json = new(1024);
        private long origin;
        private long tick;
        private IDisposable? timer;
        private long fired;

        public void Add(string connectionId)
        {
            if (members.Count == 0)
            {
                origin = MonotonicNanoseconds();
                ScheduleTick(1);
            }
            members.Add(connectionId);
        }

        public void Remove(string connectionId)
        {
            members.Remove(connectionId);
            if (members.Count == 0)
            {
                timer?.Dispose();
                timer = null;
            }
        }

        // Rounded up to the clock's whole milliseconds, so that a tick never runs before it is due.
        private void ScheduleTick(long k)
        {
            tick = k;
            var wait = origin + (k * PeriodNanoseconds) - MonotonicNanoseconds();
            var delay = Math.Max(0, (wait + 999_999) / 1_000_000) / 1000.0;
            timer = TickStats == null ? ctx.Schedule(delay, Tick) : ScheduleTimed(delay);
        }

        // What GameContext.Schedule does (the game's clock, then the game lock), with the time the timer fired.
        private IDisposable ScheduleTimed(double delay) => ctx.Clock.Schedule(delay, () =>
        {
            var at = MonotonicNanoseconds();
            lock (ctx.Gate)
            {
                fired = at;
                Tick();
            }
        });

        private void Tick()
        {
            if (members.Count == 0)
            {
                return;
            }
            var due = origin + (tick * PeriodNanoseconds);
            var start = MonotonicNanoseconds();
            var text = Positions(json, name, due, tick);
            foreach (var member in members)
            {
                ctx.Send(member, GameEvents.UpdatePositions, text);
            }
            var now = MonotonicNanoseconds();
            // A room that fell more than a period behind goes on with the latest tick due: the ones between never run.
            var next = Math.Max(tick + 1, (now - origin) / PeriodNanoseconds);
            TickStats?.Record(fired - due, start - fired, now - start, next - tick - 1);
            ScheduleTick(next);
        }
    }

    /// <summary>CLOCK_MONOTONIC in nanoseconds on Linux, the clock node's process.hrtime reads too.</summary>
    public static long MonotonicNanoseconds() => (long)(Stopwatch.GetTimestamp() * (1_000_000_000.0 / Stopwatch.Frequency));

    // The shape of the game's positions record (the ids of the five zones, waiting area first), with the stamp the
    // clients measure from; the room encodes it once per tick, as the game's rooms do.
    private static string Positions(StringBuilder json, string room, long due, long tick)
    {
        json.Clear();
        json.Append("{\"t\":").Append(due).Append(",\"positions\":[");
        for (var zone = 0; zone < 5; zone++)
        {
            json.Append(zone > 0 ? ",[" : "[");
            var first = true;
            for (var i = 0; i < RoomSize; i++)
            {
                if ((i + tick) % 5 == zone)
                {
                    json.Append(first ? "\"" : ",\"").Append(room).Append('-').Append(i).Append('"');
                    first = false;
                }
            }
            json.Append(']');
        }
        return json.Append("]}").ToString();
    }

    /// <summary>Every auth key is its own account; the fan-out never reaches a match, so nothing else is asked.</summary>
    private sealed class BenchMatchStore : IMatchStore
    {
        public Task<string?> AuthenticateAsync(string authKey, CancellationToken cancellationToken = default) => Task.FromResult<string?>(authKey);

        public Task<PlayerIdentity?> GetPlayerAsync(string userId, CancellationToken cancellationToken = default) => throw new NotSupportedException();

        public Task<EntryCheck> CheckEntryAsync(string userId, string modeId, CancellationToken cancellationToken = default) => throw new NotSupportedException();

        public Task<EntryCheck> ChargeEntryAsync(string userId, string modeId, string matchId, CancellationToken cancellationToken = default) => throw new NotSupportedException();

        public Task RecordMatchResultAsync(PlayerMatchResult result, CancellationToken cancellationToken = default) => throw new NotSupportedException();
    }
}
