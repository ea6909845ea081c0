using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Blitzora.Bench.SocketIO;

/// <summary>
/// Side-by-side load test of our Socket.IO server and the npm socket.io server: N WebSocket clients, rooms of 16,
/// one "updatePositions" per room every 100 ms. Each server runs in its own process, measured from /proc.
/// Usage: socketio-load [--clients 1000,10000] [--seconds 10] [--servers dotnet,dotnet-inline,node] [--server-env K=V,...]
/// (--server-env sets environment variables of our server's process only, to try runtime settings.)
/// "dotnet-inline" is our server with Kestrel's inline scheduling, which suits a host serving only Socket.IO.
/// </summary>
public static class LoadRunner
{
    private const int BasePort = 3100;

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
        report.AppendLine(CultureInfo.InvariantCulture, $"Socket.IO load: rooms of {BenchServer.RoomSize}, one broadcast per room every 100 ms, {seconds} s measured after a 3 s warm-up, {Environment.ProcessorCount} cores; our server runs under the game server's runtime configuration; client socket completions {(Environment.GetEnvironmentVariable(InlineCompletions) == "1" ? "inline" : "on the thread pool")}.");
        if (serverEnvironment.Length > 0)
        {
            report.AppendLine("Environment of our server: " + string.Join(' ', serverEnvironment));
        }
        report.AppendLine();
        report.AppendLine("| clients | server | held | deliveries/s | p50 ms | p99 ms | CPU % | RSS MB | peak RSS MB |");
        report.AppendLine("|---|---|---|---|---|---|---|---|---|");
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
                    $"| {n} | {server} | {result.Held} | {result.DeliveriesPerSecond:F0} | {result.P50Ms:F2} | {result.P99Ms:F2} | {result.CpuPercent:F0} | {result.RssMb:F0} | {result.PeakRssMb:F0} |");
            }
            if (results.TryGetValue("node", out var node))
            {
                foreach (var (name, ours) in results.Where(r => r.Key != "node"))
                {
                    // Every ratio reads "times better than node": above 1 means ahead.
                    ratios.AppendLine(CultureInfo.InvariantCulture,
                        $"| {n} | {name} | {Ratio(ours.Held, node.Held)} | {Ratio(ours.DeliveriesPerSecond, node.DeliveriesPerSecond)} | {Ratio(node.P50Ms, ours.P50Ms)} | {Ratio(node.P99Ms, ours.P99Ms)} | {Ratio(node.CpuPercent, ours.CpuPercent)} | {Ratio(node.RssMb, ours.RssMb)} |");
                }
            }
        }
        if (ratios.Length > 0)
        {
            report.AppendLine();
            report.AppendLine("Ratios, ours against node (above 1: ours ahead):");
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

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    private sealed record Result(int Held, double DeliveriesPerSecond, double P50Ms, double P99Ms, double CpuPercent, double RssMb, double PeakRssMb);

    private static async Task<Result> MeasureAsync(string server, int port, int clients, int seconds)
    {
        using var process = StartServer(server, port);
        try
        {
            await WaitListeningAsync(process);
            var stats = new Stats();
            var uri = new Uri($"ws://127.0.0.1:{port}/socket.io/?EIO=4&transport=websocket");
            var loops = new List<Task>(clients);
            var sockets = new List<ClientWebSocket>(clients);
            using (var gate = new SemaphoreSlim(200))
            {
                var connects = new List<Task<ClientWebSocket?>>(clients);
                for (var i = 0; i < clients; i++)
                {
                    connects.Add(ConnectAsync(uri, gate));
                }
                foreach (var ws in await Task.WhenAll(connects))
                {
                    if (ws != null)
                    {
                        sockets.Add(ws);
                        loops.Add(ReceiveLoopAsync(ws, stats));
                    }
                }
            }
            Console.Error.WriteLine($"   {loops.Count}/{clients} connected");
            await Task.Delay(3000);

            var cpuBefore = CpuSeconds(process.Id);
            var clientCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            stats.Recording = true;
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            stats.Recording = false;
            var elapsed = clock.Elapsed.TotalSeconds;
            var cpu = (CpuSeconds(process.Id) - cpuBefore) / elapsed * 100;
            var (rss, peak) = Memory(process.Id);
            // The clients share one process: when it nears its cores, latencies are the clients' as much as the server's.
            Console.Error.WriteLine($"   client process CPU {(Process.GetCurrentProcess().TotalProcessorTime - clientCpuBefore).TotalSeconds / elapsed * 100:F0} %");
            Console.Error.WriteLine("   " + string.Join(", ", File.ReadLines($"/proc/{process.Id}/status")
                .Where(l => l.StartsWith("RssAnon:", StringComparison.Ordinal) || l.StartsWith("RssFile:", StringComparison.Ordinal) || l.StartsWith("Threads:", StringComparison.Ordinal))
                .Select(l => string.Join(' ', l.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries)))));
            var held = clients - stats.Closed;
            // Aborting ends the loops: a cancellation token passed to every receive would register and unregister
            // on one shared source 100,000 times a second, a lock the clients would queue on.
            stats.Stopping = true;
            foreach (var ws in sockets)
            {
                ws.Abort();
            }
            await Task.WhenAll(loops);
            return new Result(held, stats.Delivered / elapsed, stats.Percentile(0.50), stats.Percentile(0.99), cpu, rss, peak);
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

    private static async Task<ClientWebSocket?> ConnectAsync(Uri uri, SemaphoreSlim gate)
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
            await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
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

    private static async Task ReceiveLoopAsync(ClientWebSocket ws, Stats stats)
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
                if (at >= 0 && Utf8Parser.TryParse(data[(at + Stamp.Length)..], out long t, out _))
                {
                    stats.Record(now - t);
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

    /// <summary>Deliveries and their latencies while recording.</summary>
    private sealed class Stats
    {
        private readonly LatencyHistogram latencies = new();
        private long delivered;
        private int closed;

        public volatile bool Recording;

        public volatile bool Stopping;

        public long Delivered => Interlocked.Read(ref delivered);

        public int Closed => Volatile.Read(ref closed);

        public void OnClosed() => Interlocked.Increment(ref closed);

        public void Record(long latencyNanoseconds)
        {
            if (!Recording)
            {
                return;
            }
            Interlocked.Increment(ref delivered);
            latencies.Record(latencyNanoseconds);
        }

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
