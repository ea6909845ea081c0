using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Blitzora.Bench.SocketIO;

/// <summary>
/// Side-by-side load test of our Socket.IO server and the npm socket.io server: N WebSocket clients, rooms of 16,
/// one "updatePositions" per room every 100 ms. Each server runs in its own process, measured from /proc.
/// Every delivery is measured from the time its room's tick was due, which the server stamps into it; a tick due
/// in the measured window that did not reach a client within <see cref="GraceSeconds"/> after it counts as missed.
/// Usage: socketio-load [--clients 1000,10000] [--seconds 10] [--servers dotnet,dotnet-inline,node] [--server-env K=V,...]
/// (--server-env sets environment variables of our server's process only, to try runtime settings.)
/// "dotnet-inline" is our server with Kestrel's inline scheduling, which suits a host serving only Socket.IO.
/// </summary>
public static class LoadRunner
{
    private const int BasePort = 3100;

    /// <summary>How long after the window late deliveries of its ticks still count: the histogram's last bucket.</summary>
    private const int GraceSeconds = 2;

    // In the clients' process only: socket completions run on the epoll threads (one per core) instead of one
    // epoll thread handing every receive to the thread pool. With 10,000 sockets in one process that hand-off, not
    // the server, set the measured latency (a median of 2.6 ms against 0.5 with the same server).
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    public static async Task<int> RunAsync(string[] args)
    {
        if (Environment.GetEnvironmentVariable(InlineCompletions) == null && !args.Contains("--pool-completions"))
        {
            return await RerunWithInlineCompletionsAsync(args);
        }
        var clientCounts = Option(args, "--clients", "1000,10000").Split(',').Select(int.Parse).ToArray();
        var seconds = int.Parse(Option(args, "--seconds", "10"), CultureInfo.InvariantCulture);
        var servers = Option(args, "--servers", "dotnet,dotnet-kestrel,node").Split(',');
        serverEnvironment = Option(args, "--server-env", "").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"Socket.IO load: rooms of {BenchServer.RoomSize}, one broadcast per room every 100 ms, ticks due in {seconds} s measured after a 3 s warm-up (late deliveries counted up to {GraceSeconds} s after), {Environment.ProcessorCount} cores; our server runs under the game server's runtime configuration; client socket completions {(Environment.GetEnvironmentVariable(InlineCompletions) == "1" ? "inline" : "on the thread pool")}.");
        if (serverEnvironment.Length > 0)
        {
            report.AppendLine("Environment of our server: " + string.Join(' ', serverEnvironment));
        }
        report.AppendLine();
        report.AppendLine("Lateness is measured from each tick's due time; p50 and p99 are over every delivery due, a missed one counting as later than 2 s.");
        report.AppendLine();
        report.AppendLine("| clients | server | held | deliveries/s | missed | p50 ms | p99 ms | CPU % | RSS MB | peak RSS MB |");
        report.AppendLine("|---|---|---|---|---|---|---|---|---|---|");
        var port = BasePort;
        var ratios = new StringBuilder();
        foreach (var n in clientCounts)
        {
            var results = new Dictionary<string, Result>();
            foreach (var server in servers)
            {
                Console.Error.WriteLine($"-- {server}, {n} clients");
                var result = await MeasureAsync(server, port++, n, seconds);
                results[server] = result;
                report.AppendLine(CultureInfo.InvariantCulture,
                    $"| {n} | {server} | {result.Held} | {result.DeliveriesPerSecond:F0} | {result.Missed} ({100.0 * result.Missed / Math.Max(1, result.Due):F2} %) | {Latency(result.P50Ms)} | {Latency(result.P99Ms)} | {result.CpuPercent:F0} | {result.RssMb:F0} | {result.PeakRssMb:F0} |");
            }
            if (results.TryGetValue("node", out var node))
            {
                foreach (var (name, ours) in results.Where(r => r.Key != "node"))
                {
                    // Every ratio reads "times better than node": above 1 means ahead.
                    ratios.AppendLine(CultureInfo.InvariantCulture,
                        $"| {n} | {name} | {Ratio(ours.Held, node.Held)} | {Ratio(ours.DeliveriesPerSecond, node.DeliveriesPerSecond)} | {LatencyRatio(node.P50Ms, ours.P50Ms)} | {LatencyRatio(node.P99Ms, ours.P99Ms)} | {Ratio(node.CpuPercent, ours.CpuPercent)} | {Ratio(node.RssMb, ours.RssMb)} |");
                }
            }
        }
        if (ratios.Length > 0)
        {
            report.AppendLine();
            report.AppendLine("Ratios, ours against node (above 1: ours ahead; lateness from the schedule, misses included):");
            report.AppendLine();
            report.AppendLine("| clients | server | held | deliveries/s | p50 | p99 | CPU | RSS |");
            report.AppendLine("|---|---|---|---|---|---|---|---|");
            report.Append(ratios);
        }
        Console.WriteLine(report);
        return 0;
    }

    private static string[] serverEnvironment = [];

    private static string Ratio(double a, double b) => b <= 0 ? "n/a" : (a / b).ToString("F2", CultureInfo.InvariantCulture);

    // The histogram's last bucket holds deliveries 2 s late or more and the missed ones: no figure, only a bound.
    private static bool Capped(double ms) => ms >= LatencyHistogram.LastBucketMs;

    private static string Latency(double ms) => Capped(ms) ? "≥ 2000" : ms.ToString("F2", CultureInfo.InvariantCulture);

    private static string LatencyRatio(double theirs, double ours) => (Capped(theirs), Capped(ours)) switch
    {
        (true, true) => "n/a",
        (true, false) => "> " + Ratio(LatencyHistogram.LastBucketMs, ours),
        (false, true) => "< " + Ratio(theirs, LatencyHistogram.LastBucketMs),
        _ => Ratio(theirs, ours),
    };

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private sealed record Result(int Held, double DeliveriesPerSecond, long Due, long Missed, double P50Ms, double P99Ms, double CpuPercent, double RssMb, double PeakRssMb);

    private static async Task<Result> MeasureAsync(string server, int port, int clients, int seconds)
    {
        using var process = StartServer(server, port);
        try
        {
            await WaitListeningAsync(process);
            var stats = new Stats(TimeSpan.FromSeconds(seconds));
            var uri = new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket");
            var loops = new List<Task>(clients);
            var sockets = new List<ClientWebSocket>(clients);
            using (var gate = new SemaphoreSlim(200))
            {
                var connects = new List<Task<ClientWebSocket?>>(clients);
                for (var i = 0; i < clients; i++)
                {
                    connects.Add(ConnectAsync(uri, gate, i));
                }
                foreach (var ws in await Task.WhenAll(connects))
                {
                    if (ws != null)
                    {
                        sockets.Add(ws);
                        loops.Add(ReceiveLoopAsync(ws, stats, stats.AddClient()));
                    }
                }
            }
            Console.Error.WriteLine($"   {loops.Count}/{clients} connected");
            await Task.Delay(3000);

            var cpuBefore = CpuSeconds(process.Id);
            var clientCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            stats.Start(BenchServer.MonotonicNanoseconds());
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = (CpuSeconds(process.Id) - cpuBefore) / elapsed * 100;
            var (rss, peak) = Memory(process.Id);
            // The clients share one process: when it nears its cores, latencies are the clients' as much as the server's.
            Console.Error.WriteLine($"   client process CPU {(Process.GetCurrentProcess().TotalProcessorTime - clientCpuBefore).TotalSeconds / elapsed * 100:F0} %");
            Console.Error.WriteLine("   " + string.Join(", ", File.ReadLines($"/proc/{process.Id}/status")
                .Where(l => l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal) || l.StartsWith("Threads:", StringComparison.Ordinal))
                .Select(l => string.Join(' ', l.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)))));
            await Task.Delay(TimeSpan.FromSeconds(GraceSeconds));
            // A client that never connected is neither held nor counted in the deliveries due.
            var held = sockets.Count - stats.Closed;
            // Aborting ends the loops: a cancellation token passed to every receive would register and unregister
            // on one shared source 100,000 times a second, a lock the clients would queue on.
            stats.Stopping = true;
            foreach (var ws in sockets)
            {
                ws.Abort();
            }
            await Task.WhenAll(loops);
            var (due, delivered) = stats.Finish();
            return new Result(held, delivered / (double)seconds, due, due - delivered, stats.Percentile(0.50), stats.Percentile(0.99), cpu, rss, peak);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
    }

    private static async Task<int> RerunWithInlineCompletionsAsync(string[] args)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(LoadRunner).Assembly.Location);
        }
        start.ArgumentList.Add("socketio-load");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment[InlineCompletions] = "1";
        using var child = Process.Start(start)!;
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    private static Process StartServer(string server, int port)
    {
        ProcessStartInfo start;
        if (server == "node")
        {
            var script = Path.Combine(RepositoryRoot(), "bench", "socketio", "node-server.js");
            start = new ProcessStartInfo("node");
            start.ArgumentList.Add(script);
        }
        else
        {
            // The bench server runs under the game server's runtime configuration (GC mode, thread-pool options),
            // so the figures are those of the real host, not of the benchmark tool's.
            var self = Environment.ProcessPath!;
            start = new ProcessStartInfo(Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : DotnetHost());
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blitzora.Server.runtimeconfig.json"));
            start.ArgumentList.Add(typeof(LoadRunner).Assembly.Location);
            start.ArgumentList.Add("socketio-server");
            foreach (var pair in serverEnvironment)
            {
                var eq = pair.IndexOf('=');
                start.Environment[pair[..eq]] = pair[(eq + 1)..];
            }
            // "dotnet" and "dotnet-inline" serve fresh WebSockets on their raw socket; "dotnet-kestrel" keeps the
            // server's default, every WebSocket through Kestrel.
            if (server is "dotnet" or "dotnet-inline")
            {
                start.Environment["BENCH_DIRECT_WEBSOCKET"] = "1";
            }
            if (server == "dotnet-inline")
            {
                start.Environment["BENCH_INLINE"] = "1";
            }
        }
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        start.Environment.Remove(InlineCompletions);
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;
        return Process.Start(start)!;
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        return !string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet")) ? Path.Combine(root, "dotnet") : "dotnet";
    }

    private static async Task WaitListeningAsync(Process process)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.StartsWith("LISTENING", StringComparison.Ordinal))
            {
                _ = process.StandardOutput.ReadToEndAsync();
                return;
            }
        }
        throw new InvalidOperationException("the server exited before listening");
    }

    private static async Task<ClientWebSocket?> ConnectAsync(Uri uri, SemaphoreSlim gate, int index)
    {
        await gate.WaitAsync();
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        try
        {
            await ws.ConnectAsync(uri, CancellationToken.None);
            var buffer = new byte[4096];
            var open = await ws.ReceiveAsync(buffer, CancellationToken.None);
            if (open.Count == 0 || buffer[0] != (byte)'0')
            {
                throw new InvalidOperationException("no open packet");
            }
            // Each client is its own account to the game's transport; node's server ignores the key.
            var connect = "40{\"" + Blitzora.Server.Game.SocketIOGameTransport.AuthKeyField + "\":\"bench-" + index.ToString(CultureInfo.InvariantCulture) + "\"}";
            await ws.SendAsync(Encoding.UTF8.GetBytes(connect), WebSocketMessageType.Text, true, CancellationToken.None);
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.Count >= 2 && buffer[0] == (byte)'4' && buffer[1] == (byte)'0')
                {
                    return ws;
                }
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    throw new InvalidOperationException("closed during connect");
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or InvalidOperationException or IOException)
        {
            ws.Dispose();
            return null;
        }
        finally
        {
            gate.Release();
        }
    }

    private static readonly byte[] Pong = "3"u8.ToArray();
    private static readonly byte[] Stamp = "{\"t\":"u8.ToArray();

    private static async Task ReceiveLoopAsync(ClientWebSocket ws, Stats stats, Client client)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (!stats.Stopping)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        stats.OnClosed();
                        return;
                    }
                }
                while (!r.EndOfMessage && length < buffer.Length);
                var now = BenchServer.MonotonicNanoseconds();
                var data = buffer.AsSpan(0, length);
                if (length == 1 && data[0] == (byte)'2')
                {
                    await ws.SendAsync(Pong, WebSocketMessageType.Text, true, CancellationToken.None);
                    continue;
                }
                var at = data.IndexOf(Stamp);
                if (at >= 0 && Utf8Parser.TryParse(data[(at + Stamp.Length)..], out long due, out _))
                {
                    stats.Record(client, due, now);
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (!stats.Stopping)
            {
                stats.OnClosed();
            }
        }
        finally
        {
            ws.Abort();
            ws.Dispose();
        }
    }

    /// <summary>One client's deliveries of the ticks due in the window, and one due time of its room's schedule.</summary>
    private sealed class Client
    {
        public long Anchor;
        public long Received;
    }

    /// <summary>Deliveries of the ticks due in the window, and their lateness against the due time.</summary>
    private sealed class Stats(TimeSpan window)
    {
        private readonly LatencyHistogram latencies = new();
        private readonly List<Client> clients = [];
        private readonly long windowNanoseconds = (long)window.TotalNanoseconds;
        private long start = long.MaxValue;
        private int closed;

        public volatile bool Stopping;

        public int Closed => Volatile.Read(ref closed);

        public void OnClosed() => Interlocked.Increment(ref closed);

        public Client AddClient()
        {
            var client = new Client();
            clients.Add(client);
            return client;
        }

        public void Start(long now) => Volatile.Write(ref start, now);

        public void Record(Client client, long due, long now)
        {
            // Any due time of the room, warm-up included, places its whole schedule: ticks are whole periods apart.
            if (client.Anchor == 0)
            {
                client.Anchor = due;
            }
            var from = Volatile.Read(ref start);
            if (due < from || due >= from + windowNanoseconds)
            {
                return;
            }
            client.Received++;
            latencies.Record(now - due);
        }

        /// <summary>Deliveries due in the window to every client that connected, and those that arrived; the rest
        /// count in the histogram as later than its last bucket.</summary>
        public (long Due, long Delivered) Finish()
        {
            long due = 0, delivered = 0;
            var from = Volatile.Read(ref start);
            foreach (var client in clients)
            {
                var expected = client.Anchor == 0
                    ? windowNanoseconds / BenchServer.PeriodNanoseconds
                    : CeilingPeriods(from + windowNanoseconds - client.Anchor) - CeilingPeriods(from - client.Anchor);
                due += expected;
                delivered += client.Received;
            }
            latencies.RecordLast(Math.Max(0, due - delivered));
            return (due, delivered);
        }

        private static long CeilingPeriods(long nanoseconds) => (long)Math.Ceiling(nanoseconds / (double)BenchServer.PeriodNanoseconds);

        public double Percentile(double p) => latencies.Percentile(p);
    }

    private static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // utime and stime are fields 14 and 15 of the line, 12 and 13 after the command name; clock ticks of 1/100 s.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    private static (double Rss, double Peak) Memory(int pid)
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = Kilobytes(line) / 1024.0;
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kilobytes(line) / 1024.0;
            }
        }
        return (rss, peak);
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Blitzora.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("Blitzora.slnx not found above " + AppContext.BaseDirectory);
    }
}
