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
/// Load run of the match server: N players sign in over REST and play whole Frenzy matches at once against one
/// server process, over raw Socket.IO WebSocket connections. Reports the server's CPU and memory and how late each
/// "nextQuestion" arrived against the timeline the client could expect (previous "endQuestion", or "startChrono",
/// plus the configured delays).
/// Run: dotnet run -c Release --project bench/Blitzora.Bench -- match-load [players] [--fast]
/// </summary>
public static class MatchLoad
{
    private const double StartDelay = 3, DispQuestionTime = 8, AnswerTime = 10, NextQuestionDelay = 13, Countdown = 5, FirstQuestionDelay = 3;

    public static async Task<int> RunAsync(string[] args)
    {
        var players = args.Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault(n => n > 0, 1000);
        var fast = args.Contains("--fast");
        var scale = fast ? 0.25 : 1.0;
        var port = FreePort();
        var data = Path.Combine(Path.GetTempPath(), "blitzora-load-" + Guid.NewGuid().ToString("N"));
        var serverArgs = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Blitzora.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--DataDirectory", data,
            "--Logging:LogLevel:Default=Warning", "--Backend:LoginPerMinute=1000000", "--Game:MaxConnectedPlayers=20000",
            // Every simulated player comes from this one address.
            "--Game:MaxConnectionsPerAddress=1000000", "--Backend:LoginPerDevicePerMinute=1000000",
            "--Game:BotsDelay=30", "--SocketIO:PingIntervalMs=25000",
        };
        // Further server settings pass through as given, e.g. --SocketIO:DirectWebSocket=true.
        serverArgs.AddRange(args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains(':') && a.Contains('=')));
        foreach (var (key, value) in new (string, double)[]
        {
            ("StartDelay", StartDelay), ("DispQuestionTime", DispQuestionTime), ("AnswerTime", AnswerTime),
            ("NextQuestionDelay", NextQuestionDelay), ("CountdownDuration", Countdown), ("FirstQuestionDelay", FirstQuestionDelay),
        })
        {
            serverArgs.Add($"--Game:{key}={(value * scale).ToString(CultureInfo.InvariantCulture)}");
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        serverArgs.ForEach(psi.ArgumentList.Add);
        using var server = Process.Start(psi)!;
        server.OutputDataReceived += (_, _) => { };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var baseUri = new Uri($"http://127.0.0.1:{port}/");
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            await WaitForServerAsync(http);
            Console.WriteLine($"match-load: {players} players, timings x{scale}, server pid {server.Id} on port {port}");

            var logins = await Task.WhenAll(Enumerable.Range(0, players).Select(i => LoginAsync(http, "load-device-" + i)));
            var cpuStart = server.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            long peakMemory = 0;
            using var sampler = new Timer(_ =>
            {
                try
                {
                    server.Refresh();
                    peakMemory = Math.Max(peakMemory, server.WorkingSet64);
                }
                catch (InvalidOperationException)
                {
                }
            }, null, 0, 500);

            var lateness = new ConcurrentBag<double>();
            var clients = logins.Select(l => new LoadClient(baseUri, l.UserId, l.AuthKey, scale, lateness)).ToList();
            var runs = clients.Select(c => c.RunAsync()).ToList();
            var all = Task.WhenAll(runs);
            var limit = TimeSpan.FromSeconds((30 + 8 * (StartDelay + DispQuestionTime + AnswerTime + NextQuestionDelay) + 40) * scale + 60);
            if (await Task.WhenAny(all, Task.Delay(limit)) != all)
            {
                Console.WriteLine($"match-load: time-out, {runs.Count(r => r.IsCompleted)} of {players} clients finished");
            }
            wall.Stop();
            server.Refresh();
            var cpu = server.TotalProcessorTime - cpuStart;
            peakMemory = Math.Max(peakMemory, server.WorkingSet64);

            var finished = clients.Count(c => c.Finished);
            var rooms = clients.Where(c => c.GameId != null).Select(c => c.GameId).Distinct().Count();
            var sorted = lateness.Order().ToArray();
            double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] * 1000;
            Console.WriteLine($"players finished      {finished} / {players} in {rooms} rooms");
            Console.WriteLine($"wall time             {wall.Elapsed.TotalSeconds:F1} s");
            Console.WriteLine($"server CPU            {cpu.TotalSeconds:F1} s ({100 * cpu.TotalSeconds / wall.Elapsed.TotalSeconds:F1} % of one core on average)");
            Console.WriteLine($"server peak memory    {peakMemory / (1024.0 * 1024):F0} MiB working set");
            Console.WriteLine($"nextQuestion late by  p50 {P(0.5):F1} ms, p99 {P(0.99):F1} ms, max {P(1):F1} ms over {sorted.Length} deliveries");
            return finished == players ? 0 : 1;
        }
        finally
        {
            try
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
            }
            catch (InvalidOperationException)
            {
            }
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static async Task WaitForServerAsync(HttpClient http)
    {
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync("socket.io/?EIO=4&transport=polling");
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

    private static async Task<(string UserId, string AuthKey)> LoginAsync(HttpClient http, string device)
    {
        using var content = new FormUrlEncodedContent([new("mode", "guest"), new("id", device)]);
        using var response = await http.PostAsync("user/login", content);
        var json = await response.Content.ReadFromJsonAsync();
        return (json.GetProperty("userId").GetString()!, json.GetProperty("authKey").GetString()!);
    }

    private static async Task<JsonElement> ReadFromJsonAsync(this HttpContent content) =>
        JsonDocument.Parse(await content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>One player over a bare WebSocket: Engine.IO 4 / Socket.IO 5 text frames only.</summary>
    private sealed class LoadClient(Uri baseUri, string userId, string authKey, double scale, ConcurrentBag<double> lateness)
    {
        private readonly ClientWebSocket ws = new();
        private readonly SemaphoreSlim sendLock = new(1, 1);
        private readonly Random random = new(userId.GetHashCode(StringComparison.Ordinal));
        private double? expectedAt;

        public string? GameId { get; private set; }
        public bool Finished { get; private set; }

        private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        public async Task RunAsync()
        {
            try
            {
                await ws.ConnectAsync(new Uri($"ws://{baseUri.Authority}/socket.io/?EIO=4&transport=websocket"), CancellationToken.None);
                var buffer = new byte[64 * 1024];
                var gotEnd = false;
                var gotReward = false;
                while (ws.State == WebSocketState.Open && !(gotEnd && gotReward))
                {
                    var text = await ReceiveAsync(buffer);
                    if (text == null)
                    {
                        break;
                    }
                    var at = Now;
                    switch (text[0])
                    {
                        case '0':
                            await SendAsync("40" + JsonSerializer.Serialize(new Dictionary<string, string> { ["authKey"] = authKey }));
                            continue;
                        case '2':
                            await SendAsync("3");
                            continue;
                    }
                    if (text.StartsWith("40", StringComparison.Ordinal))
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
                    if (!text.StartsWith("42", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    using var doc = JsonDocument.Parse(text.AsMemory(2));
                    var name = doc.RootElement[0].GetString();
                    var data = doc.RootElement.GetArrayLength() > 1 ? doc.RootElement[1] : default;
                    switch (name)
                    {
                        case GameEvents.JoinGame:
                            GameId = data.GetProperty("gameId").GetString();
                            break;
                        case GameEvents.StartChrono:
                            expectedAt = at + data.GetProperty("duration").GetDouble() + FirstQuestionDelay * scale;
                            break;
                        case GameEvents.NextQuestion:
                            if (expectedAt is { } e)
                            {
                                lateness.Add(Math.Max(0, at - e));
                            }
                            expectedAt = null;
                            var opens = data.GetProperty("startDelay").GetDouble() + data.GetProperty("dispJingleTime").GetDouble() + data.GetProperty("dispQuestionTime").GetDouble();
                            var answerTime = data.GetProperty("answerTime").GetDouble();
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
                            Console.Error.WriteLine($"{userId}: {name} {data}");
                            return;
                    }
                }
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
            await EmitAsync(GameEvents.Move, MatchJson.Encode(new Move_CS { pos = random.Next(1, 5), time = 1, jumps = 1 }));
        }

        private Task EmitAsync(string name, string data) => SendAsync("42" + JsonSerializer.Serialize(new[] { name, data }));

        private async Task SendAsync(string text)
        {
            await sendLock.WaitAsync();
            try
            {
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

        private async Task<string?> ReceiveAsync(byte[] buffer)
        {
            using var message = new MemoryStream();
            while (true)
            {
                var result = await ws.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return null;
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage)
                {
                    return Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                }
            }
        }
    }
}
