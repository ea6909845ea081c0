/*
 * RunAsync reads the arguments, sends the chosen layouts one after another through RunLayoutAsync
 * and prints their figures side by side. RunLayoutAsync starts the servers, waits until they
 * answer, logs the players in and runs one LoadClient per player while a timer samples memory. The
 * clients stamp arrivals with one shared Stopwatch clock, which lets ScheduleLateness compare
 * times across the members of a room. StartServer picks the servers' own reports out of their
 * output. Processes, database and folders are removed in a finally block, in that order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Hurrah;

namespace Blitzora.Bench;

/// <summary>
/// Load run of the match server: N players sign in over REST and play whole Frenzy matches at once, over raw
/// Socket.IO WebSocket connections. Reports the servers' CPU and memory, the store's write latency and how late
/// each "nextQuestion" arrived against the room's schedule: the match start its "startChrono" announced (the
/// earliest any member of the room heard of), then the first-question delay, each question's own length and the
/// delay between questions; a room that runs late stays late. For comparison it also reports the lateness against
/// the previous event's arrival plus the gap, which forgives whatever lateness came before.
/// Layouts: "single" is one process on SQLite (the default); "split" is one backend and two game servers, each its
/// own process, on a throwaway PostgreSQL cluster (initdb/pg_ctl of the distribution); "both" runs the two in turn.
/// Run: dotnet run -c Release --project bench/Blitzora.Bench -- match-load [players] [--fast] [--layout=single|split|both]
/// [--timer-reports] (the game servers' room-timer report of every 2 s: timer lateness, sends queued, collections)
/// [--server-env=NAME=VALUE] (environment of the server processes, e.g. DOTNET_GCgen0size)
/// </summary>
public static class MatchLoad
{
    /// <summary>
    /// Seconds at full scale. CommonArguments hands them to the servers times the scale, and the
    /// clients reckon due times from the same values, so both sides must use the same scale: with
    /// --fast, AnswerTime is 2.5.
    /// </summary>
    private const double StartDelay = 3, DispQuestionTime = 8, AnswerTime = 10, NextQuestionDelay = 13, Countdown = 5, FirstQuestionDelay = 3;

    /// <summary>
    /// One layout's results. CPU is summed over its server processes, and the memory is the sum of
    /// their separate peaks, which need not fall at the same moment.
    /// </summary>
    private sealed record Figures(string Layout, int Players, int Finished, int Rooms, double WallSeconds, double CpuSeconds,
        double PeakMemoryMiB, Lateness Schedule, Lateness Gap, string StoreWrites, string Load, string ServerReports, string BenchGc);

    /// <summary>Percentiles of lateness in milliseconds, and how many deliveries they cover.</summary>
    private sealed record Lateness(double P50, double P99, double Max, int Deliveries)
    {
        public static Lateness Of(IEnumerable<double> seconds)
        {
            // An early arrival counts as 0, so it can't offset a late one.
            var sorted = seconds.Select(v => Math.Max(0, v)).Order().ToArray();
            // Nearest rank, turned from seconds into milliseconds: for 5 values, P(0.5) takes
            // index ceil(2.5) - 1 = 2 and P(0.99) index 4. With no values the result is NaN.
            double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] * 1000;
            return new Lateness(P(0.5), P(0.99), P(1), sorted.Length);
        }

        public override string ToString() => $"{P50:F1} / {P99:F1} / {Max:F1} ms";
    }

    public static async Task<int> RunAsync(string[] args)
    {
        // The first argument that is a positive whole number counts; anything else maps to 0 and
        // is passed over, and without one 1,000 players are used.
        var players = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1000);
        var fast = args.Contains("--fast");
        // "--layout=both" gives "both". A name that fits no layout runs nothing and ends in exit
        // code 2 below.
        var layout = args.FirstOrDefault(a => a.StartsWith("--layout=", StringComparison.Ordinal))?["--layout=".Length..] ?? "single";
        var scale = fast ? 0.25 : 1.0;
        // Further server settings pass through as given, e.g. --SocketIO:DirectWebSocket=true.
        var extra = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('=')).ToList();
        // Splitting into at most two parts keeps later "=" signs in the value: "A=b=c" gives A and
        // "b=c". This must be set before StartServer reads it.
        serverEnvironment = args.Where(a => a.StartsWith("--server-env=", StringComparison.Ordinal))
            .Select(a => a["--server-env=".Length..].Split('=', 2)).Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToList();
        var results = new List<Figures>();
        if (layout is "single" or "both")
        {
            results.Add(await RunLayoutAsync(false, players, scale, extra));
        }
        if (layout is "split" or "both")
        {
            // Runs after the single layout has been torn down, so the two don't compete for the
            // processor.
            results.Add(await RunLayoutAsync(true, players, scale, extra));
        }
        if (results.Count == 0)
        {
            Console.Error.WriteLine("match-load: --layout is single, split or both");
            return 2;
        }
        Print(results, args.Contains("--timer-reports"));
        // One unfinished player in one layout is enough for exit code 1.
        return results.All(r => r.Finished == r.Players) ? 0 : 1;
    }

    private static void Print(List<Figures> results, bool showTimers)
    {
        // A row is a name padded to 26 characters and then one 34-character column per layout.
        string Row(string name, Func<Figures, string> value) => $"{name,-26}" + string.Concat(results.Select(r => $"{value(r),-34}"));
        Console.WriteLine();
        Console.WriteLine(Row("layout", r => r.Layout));
        Console.WriteLine(Row("players finished", r => $"{r.Finished} / {r.Players} in {r.Rooms} rooms"));
        Console.WriteLine(Row("wall time", r => $"{r.WallSeconds:F1} s"));
        // CPU is summed over processes and threads, so this can pass 100 %: 90 s of CPU in 60 s of
        // wall time prints 150.0 %.
        Console.WriteLine(Row("server CPU", r => $"{r.CpuSeconds:F1} s ({100 * r.CpuSeconds / r.WallSeconds:F1} % of a core)"));
        Console.WriteLine(Row("CPU per 1,000 players", r => $"{r.CpuSeconds * 1000 / Math.Max(1, r.Players):F1} s"));
        Console.WriteLine(Row("peak memory (sum)", r => $"{r.PeakMemoryMiB:F0} MiB working set"));
        Console.WriteLine(Row("nextQuestion late p50", r => $"{r.Schedule.P50:F1} ms"));
        Console.WriteLine(Row("nextQuestion late p99", r => $"{r.Schedule.P99:F1} ms"));
        Console.WriteLine(Row("nextQuestion late max", r => $"{r.Schedule.Max:F1} ms over {r.Schedule.Deliveries}"));
        Console.WriteLine(Row("  (vs previous event+gap)", r => r.Gap.ToString()));
        Console.WriteLine(Row("store writes", r => r.StoreWrites));
        Console.WriteLine(Row("load average (start/end)", r => r.Load));
        Console.WriteLine(Row("clients' own GC", r => r.BenchGc));
        foreach (var r in results.Where(r => r.ServerReports.Length > 0 && showTimers))
        {
            Console.WriteLine($"room timers every 2 s, {r.Layout}:\n{r.ServerReports}");
        }
    }

    /// <summary>A server process whose CPU, peak memory and store reports are followed.</summary>
    private sealed class Watched(Process process, string name)
    {
        public Process Process { get; } = process;
        public string Name { get; } = name;
        /// <summary>
        /// Largest working set seen so far, in bytes; raised by the sampler during the run and once
        /// more at its end.
        /// </summary>
        public long PeakMemory { get; set; }
        /// <summary>
        /// Newest store report, overwriting the one before; null until the first arrives.
        /// </summary>
        public string? LastReport { get; set; }
        /// <summary>The room timers' reports, one per interval.</summary>
        public List<string> TimerReports { get; } = [];
    }

    /// <summary>"--server-env=NAME=VALUE" arguments: environment of the server processes only, e.g. runtime GC settings.</summary>
    private static List<(string Name, string Value)> serverEnvironment = [];

    /// <summary>
    /// Starts one server and follows its output. Handlers are attached before reading begins, so no
    /// line is missed, and both streams are read to keep a full pipe from blocking the server.
    /// </summary>
    private static Watched StartServer(string name, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (key, value) in serverEnvironment)
        {
            psi.Environment[key] = value;
        }
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }
        var watched = new Watched(Process.Start(psi)!, name);
        watched.Process.OutputDataReceived += (_, e) =>
        {
            if (Environment.GetEnvironmentVariable("MATCH_LOAD_SERVER_LOG") == "1" && e.Data != null)
            {
                Console.Error.WriteLine($"{name}: " + e.Data);
            }
            // The text after the marker is kept. A null line, which marks the end of the stream,
            // gives -1 and is skipped.
            var at = e.Data?.IndexOf("StoreWriteReporter - Report() ", StringComparison.Ordinal) ?? -1;
            if (at >= 0)
            {
                watched.LastReport = e.Data![(at + "StoreWriteReporter - Report() ".Length)..];
            }
            at = e.Data?.IndexOf("RoomTimerReporter - Report() ", StringComparison.Ordinal) ?? -1;
            if (at >= 0)
            {
                lock (watched.TimerReports)
                {
                    watched.TimerReports.Add(e.Data![(at + "RoomTimerReporter - Report() ".Length)..]);
                }
            }
        };
        // Standard error is passed on without a switch, whereas standard output is echoed only
        // when MATCH_LOAD_SERVER_LOG is 1.
        watched.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"{name}: " + e.Data); };
        watched.Process.BeginOutputReadLine();
        watched.Process.BeginErrorReadLine();
        return watched;
    }

    private static List<string> CommonArguments(int port, string data, double scale, IEnumerable<string> extra)
    {
        // The dll comes first because "dotnet" takes the program to run as its first argument.
        // Logging is cut to warnings except for the two reporters, whose lines StartServer looks
        // for, and the limits are raised so that a mass login from one machine isn't refused.
        var list = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Blitzora.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--DataDirectory", data,
            "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Blitzora.Server.Store.StoreWriteReporter=Information",
            "--Logging:LogLevel:Blitzora.Server.Game.RoomTimerReporter=Information",
            "--Store:WriteReportSeconds=2", "--Game:TimerReportSeconds=2", "--Backend:LoginPerMinute=1000000", "--Game:MaxConnectedPlayers=20000",
            // Every simulated player comes from this one address.
            "--Game:MaxConnectionsPerAddress=1000000", "--Backend:LoginPerDevicePerMinute=1000000",
            "--Game:BotsDelay=30", "--SocketIO:PingIntervalMs=25000",
        };
        // On a .NET command line the last value of a key wins, so these override the settings
        // above but not the timings below, which the clients rely on.
        list.AddRange(extra);
        foreach (var (key, value) in new (string, double)[]
        {
            ("StartDelay", StartDelay), ("DispQuestionTime", DispQuestionTime), ("AnswerTime", AnswerTime),
            ("NextQuestionDelay", NextQuestionDelay), ("CountdownDuration", Countdown), ("FirstQuestionDelay", FirstQuestionDelay),
        })
        {
            // The invariant culture writes 2.5 with a point on any machine.
            list.Add($"--Game:{key}={(value * scale).ToString(CultureInfo.InvariantCulture)}");
        }
        return list;
    }

    /// <summary>
    /// Runs one layout from server start to clean-up. A time-out of the clients still yields
    /// figures, whereas servers that don't come up throw; both ways pass through the finally block.
    /// </summary>
    private static async Task<Figures> RunLayoutAsync(bool split, int players, double scale, List<string> extra)
    {
        var layoutName = split ? "split (PostgreSQL, 1+2 processes)" : "single (SQLite, 1 process)";
        // Prefix of all data folders of this run; the clean-up finds them by it, so further
        // folders should start with it as well.
        var data = Path.Combine(Path.GetTempPath(), "blitzora-load-" + Guid.NewGuid().ToString("N"));
        var servers = new List<Watched>();
        BenchPostgreSql? database = null;
        try
        {
            var backendPort = FreePort();
            var gamePorts = new List<int>();
            if (split)
            {
                database = await BenchPostgreSql.StartAsync();
                var store = "--Store:PostgreSql=" + database.ConnectionString;
                servers.Add(StartServer("backend", CommonArguments(backendPort, data, scale, extra).Append("--Role=backend").Append(store)));
                for (var i = 0; i < 2; i++)
                {
                    var port = FreePort();
                    gamePorts.Add(port);
                    // The game servers share the store but have a data folder and a public address
                    // of their own.
                    servers.Add(StartServer("game" + (i + 1), CommonArguments(port, data + "-game" + i, scale, extra)
                        .Concat(["--Role=game", store, $"--Game:PublicUrl=http://127.0.0.1:{port}"])));
                }
            }
            else
            {
                servers.Add(StartServer("server", CommonArguments(backendPort, data, scale, extra)));
                // In the single layout one process plays both roles, so the players connect to the
                // backend's port.
                gamePorts.Add(backendPort);
            }
            var baseUri = new Uri($"http://127.0.0.1:{backendPort}/");
            // Requests beyond 64 at a time wait for a connection, and that wait counts towards the
            // 60 seconds.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };
            foreach (var port in gamePorts)
            {
                using var probe = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
                // Opens a Socket.IO handshake by polling, which shows that the game endpoint
                // answers and not just the web server.
                await WaitForServerAsync(probe, "socket.io/?EIO=4&transport=polling");
            }
            await WaitForServerAsync(http, "status");
            if (split)
            {
                // A game server that answers may still be unknown to the backend, which would then
                // have no host to give to players.
                await WaitForGameServersAsync(http, gamePorts.Count);
            }
            var loadAtStart = LoadAverage();
            Console.WriteLine($"match-load: {layoutName}, {players} players, timings x{scale}, servers {string.Join(", ", servers.Select(s => $"{s.Name} pid {s.Process.Id}"))}, load {loadAtStart}");

            var logins = await Task.WhenAll(Enumerable.Range(0, players).Select(i => LoginAsync(http, "load-device-" + i)));
            // Each player goes where "/game/modes" sends it, as the game does.
            var hosts = await Task.WhenAll(logins.Select(l => FrenzyHostAsync(http, l.AuthKey)));
            // Taken after the logins, so start-up and sign-in are left out of the CPU, wall time
            // and collection figures.
            var cpuStart = servers.Select(s => s.Process.TotalProcessorTime).ToArray();
            var benchPause = GC.GetTotalPauseDuration();
            var benchCollections = GC.CollectionCount(0);
            var wall = Stopwatch.StartNew();
            using var sampler = new Timer(_ =>
            {
                foreach (var s in servers)
                {
                    try
                    {
                        // Process caches its figures; without Refresh the working set would stay
                        // at the first reading. A process that has exited throws and keeps its
                        // last peak.
                        s.Process.Refresh();
                        s.PeakMemory = Math.Max(s.PeakMemory, s.Process.WorkingSet64);
                    }
                    catch (InvalidOperationException)
                    {
                    }
                }
            }, null, 0, 500);

            var gapLateness = new ConcurrentBag<double>();
            // Task.WhenAll returns results in the order of its tasks, so hosts[i] belongs to
            // logins[i].
            var clients = logins.Select((l, i) => new LoadClient(hosts[i], l.UserId, l.AuthKey, scale, gapLateness)).ToList();
            var runs = clients.Select(c => c.RunAsync()).ToList();
            var all = Task.WhenAll(runs);
            // Allows for eight full questions plus margins: (30 + 8 * 34 + 40) + 60 = 402 s, or
            // 342 * 0.25 + 60 = 145.5 s with --fast. The last 60 s are not scaled.
            var limit = TimeSpan.FromSeconds((30 + 8 * (StartDelay + DispQuestionTime + AnswerTime + NextQuestionDelay) + 40) * scale + 60);
            // On a time-out the run goes on to its figures; the clients still playing count as
            // unfinished.
            if (await Task.WhenAny(all, Task.Delay(limit)) != all)
            {
                Console.WriteLine($"match-load: time-out, {runs.Count(r => r.IsCompleted)} of {players} clients finished");
            }
            wall.Stop();
            var cpu = servers.Select((s, i) =>
            {
                s.Process.Refresh();
                s.PeakMemory = Math.Max(s.PeakMemory, s.Process.WorkingSet64);
                // Pairs servers with cpuStart by index, so the list must not change between the
                // two readings.
                return (s.Process.TotalProcessorTime - cpuStart[i]).TotalSeconds;
            }).Sum();
            // One more store report, so it covers the end of the run.
            await Task.Delay(TimeSpan.FromSeconds(2.5));

            var finished = clients.Count(c => c.Finished);
            var rooms = clients.Where(c => c.GameId != null).Select(c => c.GameId).Distinct().Count();
            var writes = string.Join("; ", servers.Where(s => s.LastReport != null).Select(s => $"{s.Name} {ShortReport(s.LastReport!)}"));
            // The time shown comes from the report's place in the list and fits only while
            // Game:TimerReportSeconds is 2.
            var timers = string.Join("\n", servers.SelectMany(s => s.TimerReports.Select((r, i) => $"  {s.Name} {2 * (i + 1),4} s: {r}")));
            return new Figures(layoutName, players, finished, rooms, wall.Elapsed.TotalSeconds, cpu,
                servers.Sum(s => s.PeakMemory) / (1024.0 * 1024), Lateness.Of(ScheduleLateness(clients, scale)), Lateness.Of(gapLateness),
                writes, $"{loadAtStart} / {LoadAverage()}", timers,
                $"{GC.CollectionCount(0) - benchCollections} collections, {(GC.GetTotalPauseDuration() - benchPause).TotalMilliseconds:F0} ms paused");
        }
        finally
        {
            // Servers go first because they hold database connections and open files; then the
            // cluster is stopped and the folders are deleted. A process that is already gone
            // throws InvalidOperationException, which must not stop the rest of the clean-up.
            foreach (var s in servers)
            {
                try
                {
                    s.Process.Kill(entireProcessTree: true);
                    await s.Process.WaitForExitAsync();
                }
                catch (InvalidOperationException)
                {
                }
            }
            if (database != null)
            {
                await database.DisposeAsync();
            }
            foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), Path.GetFileName(data) + "*"))
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    /// <summary>
    /// Each "nextQuestion" against its room's schedule: the match start, the first-question delay, then each
    /// question's length and the delay between two. The server's start is not on the wire; nothing reaches a client
    /// before it is sent, so it is at the latest the earliest "startChrono" arrival of the room plus its countdown,
    /// and at the latest any delivery of the room moved back along the plan: the earliest of those is taken. What
    /// this misses is a delay common to every delivery of the room, bounded by its earliest "startChrono" delivery.
    /// </summary>
    private static IEnumerable<double> ScheduleLateness(List<LoadClient> clients, double scale)
    {
        // Clients that got no game or no "startChrono" are left out, as they have no start to
        // measure from.
        foreach (var room in clients.Where(c => c.GameId != null && c.MatchStartAt != null).GroupBy(c => c.GameId))
        {
            var plans = room.Select(c => (Client: c, Offsets: Offsets(c, scale))).ToList();
            // Example: "startChrono" puts the start at 100.5, but a question with offset 3 arrived
            // at 103.2, so the start was 100.2 at the latest. A member who got that question at
            // 103.4 was then 0.2 s late. Without questions, double.MaxValue leaves the
            // "startChrono" value in place.
            var start = Math.Min(room.Min(c => c.MatchStartAt!.Value),
                plans.SelectMany(p => p.Client.Questions.Select((q, k) => q.At - p.Offsets[k])).DefaultIfEmpty(double.MaxValue).Min());
            foreach (var (client, offsets) in plans)
            {
                for (var k = 0; k < client.Questions.Count; k++)
                {
                    // Not below zero apart from rounding, since start is the minimum over these
                    // same differences.
                    yield return client.Questions[k].At - (start + offsets[k]);
                }
            }
        }
    }

    /// <summary>When each of the client's questions was due after the match start.</summary>
    private static double[] Offsets(LoadClient client, double scale)
    {
        // At full scale the first question is due at 3; if it lasts 20 s, the second is due at 3 +
        // 20 + 13 = 36. Lengths come from the messages, so questions may differ.
        var offsets = new double[client.Questions.Count];
        var due = FirstQuestionDelay * scale;
        for (var k = 0; k < offsets.Length; k++)
        {
            offsets[k] = due;
            due += client.Questions[k].Length + NextQuestionDelay * scale;
        }
        return offsets;
    }

    /// <summary>The machine's 1-minute load average, as uptime shows it.</summary>
    private static string LoadAverage()
    {
        try
        {
            // Where /proc is absent the read fails with an IOException and "?" is shown.
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>"writes=N p50=.. p99=.. max=.. engine=.." as "N, p99 ..".</summary>
    private static string ShortReport(string report)
    {
        // Words without exactly one "=" are dropped. "writes=1200 p50=0.4 p99=2.1" becomes "1200
        // p99 2.1", and a missing key prints as nothing.
        var parts = report.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        return $"{parts.GetValueOrDefault("writes")} p99 {parts.GetValueOrDefault("p99")}";
    }

    private static async Task WaitForGameServersAsync(HttpClient http, int count)
    {
        // Uses an account of its own, so the players' accounts are untouched by the probing.
        var (_, key) = await LoginAsync(http, "load-probe");
        for (var i = 0; i < 300; i++)
        {
            var seen = new HashSet<string>();
            for (var j = 0; j < 20; j++)
            {
                // An answer names one host, so 20 requests a round give the different game servers
                // a chance to show up. The set drops repeats, and an empty name is not counted.
                seen.Add(await FrenzyHostAsync(http, key));
            }
            if (seen.Count(h => h.Length > 0) >= count)
            {
                return;
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the game servers did not register");
    }

    /// <summary>
    /// Asks which server hosts mode "1", the same mode the clients join with. A null host becomes
    /// an empty text, which WaitForGameServersAsync takes as not registered yet.
    /// </summary>
    private static async Task<string> FrenzyHostAsync(HttpClient http, string authKey)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "game/modes") { Content = new FormUrlEncodedContent([]) };
        request.Headers.TryAddWithoutValidation("Authkey", authKey);
        using var response = await http.SendAsync(request);
        var json = await response.Content.ReadFromJsonAsync();
        return json.GetProperty("1").GetProperty("host").GetString() ?? "";
    }

    /// <summary>
    /// The system picks the port; the listener is closed again so that the server process can bind
    /// it.
    /// </summary>
    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task WaitForServerAsync(HttpClient http, string path)
    {
        // Up to 300 tries with 100 ms between them, about 30 s when the connection is refused at
        // once. Refusals and error statuses both mean "try again".
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync(path);
                if (r.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("the server did not start");
    }

    /// <summary>
    /// Signs in as a guest under the given device name; the returned key goes into the "Authkey"
    /// header and the Socket.IO connect packet.
    /// </summary>
    private static async Task<(string UserId, string AuthKey)> LoginAsync(HttpClient http, string device)
    {
        using var content = new FormUrlEncodedContent([new("mode", "guest"), new("id", device)]);
        using var response = await http.PostAsync("user/login", content);
        var json = await response.Content.ReadFromJsonAsync();
        return (json.GetProperty("userId").GetString()!, json.GetProperty("authKey").GetString()!);
    }

    /// <summary>
    /// Clone makes the element independent of the parsed document, so callers needn't keep or
    /// dispose the document.
    /// </summary>
    private static async Task<JsonElement> ReadFromJsonAsync(this HttpContent content) =>
        JsonDocument.Parse(await content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>One player over a bare WebSocket: Engine.IO 4 / Socket.IO 5 text frames only.</summary>
    private sealed class LoadClient(string host, string userId, string authKey, double scale, ConcurrentBag<double> lateness)
    {
        private readonly ClientWebSocket ws = new();
        /// <summary>
        /// ClientWebSocket allows one send at a time, and a delayed answer can coincide with a ping
        /// reply from the receive loop.
        /// </summary>
        private readonly SemaphoreSlim sendLock = new(1, 1);
        private readonly Random random = new(userId.GetHashCode(StringComparison.Ordinal));
        /// <summary>
        /// When the next question is due, judged by the last event alone. "startChrono" and
        /// "endQuestion" set it and "nextQuestion" uses it up; null means there is nothing to
        /// measure against.
        /// </summary>
        private double? expectedAt;

        public string? GameId { get; private set; }
        public bool Finished { get; private set; }

        /// <summary>When the match was due to start, as this client's "startChrono" told it.</summary>
        public double? MatchStartAt { get; private set; }

        /// <summary>Each "nextQuestion": its arrival and the question's length (up to its answer window's end).</summary>
        public List<(double At, double Length)> Questions { get; } = [];

        /// <summary>
        /// Seconds on a monotonic clock with an arbitrary zero, so only differences between two
        /// readings mean anything.
        /// </summary>
        private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        /// <summary>
        /// Plays one match. The server's "0" packet is answered with "40" and the key, its "40"
        /// with the join event, and its "2" pings with "3", as an unanswered ping would get the
        /// connection dropped. Messages starting with "42" are events and drive the rest. Expected
        /// failures are printed and leave Finished as it stands, so one broken client doesn't stop
        /// the others.
        /// </summary>
        public async Task RunAsync()
        {
            try
            {
                await ws.ConnectAsync(new Uri($"ws://{new Uri(host).Authority}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
                // Both events are awaited, in whichever order they come; leaving after the first
                // would miss the other.
                var gotEnd = false;
                var gotReward = false;
                while (ws.State == WebSocketState.Open && !(gotEnd && gotReward))
                {
                    // Ten thousand clients share this process: what it allocates per message, its own collections
                    // stall, and that would count as the server's lateness. Only the events read are decoded.
                    if (!await ReceiveAsync())
                    {
                        break;
                    }
                    // The time, buffer and length are overwritten by the next receive, so they are
                    // used only within this turn of the loop.
                    var at = receivedAt;
                    var bytes = message.AsSpan(0, length);
                    switch ((char)bytes[0])
                    {
                        case '0':
                            await SendAsync("40" + JsonSerializer.Serialize(new Dictionary<string, string> { ["authKey"] = authKey }));
                            continue;
                        case '2':
                            await SendAsync("3");
                            continue;
                    }
                    if (bytes.StartsWith("40"u8))
                    {
                        await EmitAsync(GameEvents.Join, MatchJson.Encode(new JoinData_CS
                        {
                            id = userId,
                            modeId = "1",
                            playerData = new PlayerData_CS { id = userId, pseudo = "load", avatar = "10|", evol = 1, version = "bench", platform = "Android", rating = 0f },
                            rejoin = false,
                            remoteConfigs = "{}",
                            gameCode = null,
                        }));
                        continue;
                    }
                    if (!bytes.StartsWith("42[\""u8))
                    {
                        continue;
                    }
                    // Four bytes skip 42[" so that the name runs up to the next quote. A name not
                    // in KnownEvents comes back empty and is skipped before any JSON is parsed.
                    var nameEnd = bytes[4..].IndexOf((byte)'"');
                    var name = nameEnd < 0 ? "" : EventName(bytes.Slice(4, nameEnd));
                    if (name.Length == 0)
                    {
                        continue;
                    }
                    // Only these five events have data that is read; for the other three the
                    // arrival is enough. Skipping two bytes drops "42" and leaves a JSON array.
                    // The document reads straight from the message buffer, so it must be disposed
                    // before the next receive, which the end of the loop body ensures.
                    using var doc = name is GameEvents.JoinGame or GameEvents.StartChrono or GameEvents.NextQuestion or GameEvents.JoinError or GameEvents.OnError
                        ? JsonDocument.Parse(message.AsMemory(2, length - 2))
                        : null;
                    var data = doc != null && doc.RootElement.GetArrayLength() > 1 ? doc.RootElement[1] : default;
                    switch (name)
                    {
                        case GameEvents.JoinGame:
                            GameId = data.GetProperty("gameId").GetString();
                            break;
                        case GameEvents.StartChrono:
                            // The first announcement is kept as this client's match start, while
                            // expectedAt follows the latest one.
                            MatchStartAt ??= at + data.GetProperty("duration").GetDouble();
                            expectedAt = at + data.GetProperty("duration").GetDouble() + FirstQuestionDelay * scale;
                            break;
                        case GameEvents.NextQuestion:
                            if (expectedAt is { } e)
                            {
                                lateness.Add(Math.Max(0, at - e));
                            }
                            expectedAt = null;
                            // With a start delay of 1, a jingle of 2, a question of 8 and an
                            // answer time of 10, answers open after 11 s, the length is 21 s, and
                            // the answer is sent between 13 and 20 s after arrival.
                            var opens = data.GetProperty("startDelay").GetDouble() + data.GetProperty("dispJingleTime").GetDouble() + data.GetProperty("dispQuestionTime").GetDouble();
                            var answerTime = data.GetProperty("answerTime").GetDouble();
                            Questions.Add((at, opens + answerTime));
                            // Not awaited, because the loop has to go on receiving events and
                            // answering pings until the answer is due.
                            _ = AnswerLaterAsync(opens + (0.2 + random.NextDouble() * 0.7) * answerTime);
                            break;
                        case GameEvents.EndQuestion:
                            expectedAt = at + NextQuestionDelay * scale;
                            break;
                        case GameEvents.EndGame:
                            gotEnd = true;
                            break;
                        case GameEvents.Reward:
                            gotReward = true;
                            break;
                        case GameEvents.JoinError or GameEvents.OnError:
                            // Returning here leaves Finished false, so a refused player shows up
                            // in the exit code.
                            Console.Error.WriteLine($"{userId}: {name} {data}");
                            return;
                    }
                }
                // The loop also ends when the server closes, so both flags are checked again.
                // Finished is set before closing, so a failed close doesn't undo it.
                Finished = gotEnd && gotReward;
                await ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", CancellationToken.None);
            }
            catch (Exception ex) when (ex is WebSocketException or IOException or JsonException or InvalidOperationException)
            {
                Console.Error.WriteLine($"{userId}: {ex.Message}");
            }
        }

        private async Task AnswerLaterAsync(double seconds)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            // The upper bound of Next is exclusive, so the position is 1 to 4.
            await EmitAsync(GameEvents.Move, MatchJson.Encode(new Move_CS { pos = random.Next(1, 5), time = 1, jumps = 1 }));
        }

        /// <summary>
        /// The data is JSON text already and is encoded again as a string, so the server receives
        /// an array of two strings.
        /// </summary>
        private Task EmitAsync(string name, string data) => SendAsync("42" + JsonSerializer.Serialize(new[] { name, data }));

        private async Task SendAsync(string text)
        {
            await sendLock.WaitAsync();
            try
            {
                // Checked under the lock, since the socket may have closed during the wait. A
                // failed send is dropped here; the receive loop notices the broken connection and
                // ends the run.
                if (ws.State == WebSocketState.Open)
                {
                    await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
                }
            }
            catch (WebSocketException)
            {
            }
            finally
            {
                sendLock.Release();
            }
        }

        /// <summary>
        /// Reused for all messages of this client and only ever grown; just the first length bytes
        /// belong to the current message.
        /// </summary>
        private byte[] message = new byte[4096];
        private int length;
        private double receivedAt;

        /// <summary>The next message into <see cref="message"/>, stamped as its last part came; false at the close.</summary>
        private async Task<bool> ReceiveAsync()
        {
            length = 0;
            while (true)
            {
                // A full buffer means the message goes on: 10,000 bytes take it from 4,096 to
                // 8,192 and then 16,384. It also ensures there is room for the next part.
                if (length == message.Length)
                {
                    Array.Resize(ref message, message.Length * 2);
                }
                // Parts are appended at the current length, so a message sent in fragments ends up
                // in one piece.
                var result = await ws.ReceiveAsync(message.AsMemory(length), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return false;
                }
                length += result.Count;
                if (result.EndOfMessage)
                {
                    receivedAt = Now;
                    // An empty message also gives false and ends the client's loop, which lets
                    // RunAsync read the first byte unchecked.
                    return length > 0;
                }
            }
        }

        /// <summary>The event names the client tells apart, without making a string for each message.</summary>
        private static string EventName(ReadOnlySpan<byte> name)
        {
            // Compares raw bytes and returns the shared string, so nothing is allocated per
            // message.
            foreach (var known in KnownEvents)
            {
                if (name.SequenceEqual(known.Utf8))
                {
                    return known.Name;
                }
            }
            return "";
        }

        /// <summary>
        /// Encoded once for all clients. An event added to the switch in RunAsync must be listed
        /// here too, or EventName returns an empty name and the event is skipped.
        /// </summary>
        private static readonly (string Name, byte[] Utf8)[] KnownEvents =
            new[] { GameEvents.JoinGame, GameEvents.StartChrono, GameEvents.NextQuestion, GameEvents.EndQuestion, GameEvents.EndGame, GameEvents.Reward, GameEvents.JoinError, GameEvents.OnError }
                .Select(n => (n, Encoding.UTF8.GetBytes(n))).ToArray();
    }
}
