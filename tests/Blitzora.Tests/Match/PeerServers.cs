/*
 * Provides Socket.IO servers on loopback for client tests, in two kinds that share the PeerServer
 * surface: a Node.js child process and the game's own server layer hosted in process. Both turn
 * what they see into PeerRecords through Add, and tests read them back as snapshots. The Node kind
 * is steered by JSON lines on standard input and answers with JSON lines on standard output, where
 * a "done" line carries the number of the command it completes. Either constructor returns only
 * once its server is listening, so Uri can be used straight away.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Blitzora.Server.SocketIO;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Blitzora.Tests.Match;

/// <summary>What a peer server saw: "connect", "refused", "event" or "disconnect".</summary>
public sealed record PeerRecord(string Type, string? Event = null, JsonElement? Args = null, JsonElement? Auth = null, JsonElement? Query = null, string? Reason = null);

/// <summary>A Socket.IO server on loopback that accepts a non-empty "authKey" and tells the test what it sees.</summary>
public abstract class PeerServer : IDisposable
{
    /// <summary>
    /// Filled from server or process-output threads while the test thread reads, so each access
    /// takes the lock on the list and readers get a copy.
    /// </summary>
    private readonly List<PeerRecord> records = [];

    public abstract Uri Uri { get; }

    public IReadOnlyList<PeerRecord> Records
    {
        get
        {
            lock (records)
            {
                return records.ToArray();
            }
        }
    }

    public IReadOnlyList<PeerRecord> Events => Records.Where(r => r.Type == "event").ToList();

    public int Count(string type) => Records.Count(r => r.Type == type);

    /// <summary>Emits each event, in order, to every connected client; arguments as a JSON array text.</summary>
    public abstract void Emit(params (string Event, string Args)[] events);

    /// <summary>Sends every client away (Socket.IO DISCONNECT).</summary>
    public abstract void DisconnectAll();

    public abstract void Dispose();

    protected void Add(PeerRecord record)
    {
        lock (records)
        {
            records.Add(record);
        }
    }
}

/// <summary>tests/node/connector-server.js on the npm socket.io package; can be killed, restarted on its port, stopped and resumed.</summary>
public sealed class NodePeerServer : PeerServer
{
    /// <summary>
    /// Linux signal numbers, handed unchanged to libc's kill.
    /// </summary>
    private const int SIGSTOP = 19;
    private const int SIGCONT = 18;

    /// <summary>
    /// The search and the trial run of node happen once per test process; a null result is
    /// remembered too.
    /// </summary>
    private static readonly Lazy<string?> directory = new(FindDirectory);
    private readonly int pingIntervalMs;
    private readonly int pingTimeoutMs;
    private readonly Lock gate = new();
    private Process? process;
    /// <summary>
    /// Zero until the first "listening" line, so the first start passes 0 and keeps the port the
    /// script reports. A later Start passes that same port, which keeps Uri valid for clients that
    /// reconnect.
    /// </summary>
    private int port;
    /// <summary>
    /// Not reset by a restart, and neither is done. After three commands and a restart the next
    /// command is number 4, so the leftover 3 in done cannot complete it.
    /// </summary>
    private int seq;
    private int done;
    private bool listening;

    public NodePeerServer(int pingIntervalMs = 25000, int pingTimeoutMs = 20000)
    {
        this.pingIntervalMs = pingIntervalMs;
        this.pingTimeoutMs = pingTimeoutMs;
        Start();
    }

    /// <summary>Node.js and the installed fixture (npm ci in tests/node) are there.</summary>
    public static bool Available => directory.Value != null;

    public override Uri Uri => new($"http://127.0.0.1:{port}/socket.io/");

    /// <summary>
    /// Goes back to 0 after Kill, which clears the process field.
    /// </summary>
    public int Pid => process?.Id ?? 0;

    /// <summary>
    /// Launches the script and blocks until it reports that it is listening. After a Kill it brings
    /// the server back on its former port.
    /// </summary>
    public void Start()
    {
        var dir = directory.Value ?? throw new InvalidOperationException("Node.js or tests/node/node_modules missing: run npm ci in tests/node");
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "connector-server.js", "--port", port.ToString(), "--ping-interval", pingIntervalMs.ToString(), "--ping-timeout", pingTimeoutMs.ToString() })
        {
            info.ArgumentList.Add(a);
        }

        // Must be cleared before the launch; a true left from the previous process would end the
        // wait at once.
        listening = false;
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        // Standard error is redirected, so it has to be read continuously or a full pipe could
        // stall the child.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                Console.Error.WriteLine("connector-server: " + e.Data);
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        process = p;
        WaitFor(() => listening, "listening");
    }

    /// <summary>Kills the process (the clients see their transport close).</summary>
    public void Kill()
    {
        var p = process;
        if (p == null)
        {
            return;
        }

        // Cleared first, so Pid and Signal treat the process as gone and a second Kill, such as
        // the one from Dispose, returns early.
        process = null;
        try
        {
            p.Kill(entireProcessTree: true);
            // Gives the process up to five seconds to go, so that a following Start can take the
            // same port.
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
    }

    /// <summary>Freezes the process: sockets stay open, nothing answers.</summary>
    public void Freeze() => Signal(SIGSTOP);

    /// <summary>
    /// Lets a frozen process run again. Commands belong after this call, since a frozen process
    /// sends no "done" line and the wait would time out.
    /// </summary>
    public void Thaw() => Signal(SIGCONT);

    /// <summary>
    /// Sends the whole batch as one command line with one acknowledgement. Names are JSON-escaped
    /// but Args goes in verbatim, so it must already be a JSON array: event "hi" with args [1] as
    /// the first command gives {"seq":1,"cmd":"emit","events":[{"event":"hi","args":[1]}]}.
    /// </summary>
    public override void Emit(params (string Event, string Args)[] events)
    {
        var body = new StringBuilder();
        body.Append("{\"seq\":").Append(++seq).Append(",\"cmd\":\"emit\",\"events\":[");
        for (var i = 0; i < events.Length; i++)
        {
            body.Append(i > 0 ? "," : "").Append("{\"event\":").Append(JsonSerializer.Serialize(events[i].Event)).Append(",\"args\":").Append(events[i].Args).Append('}');
        }

        Command(body.Append("]}").ToString());
    }

    public override void DisconnectAll() => Command("{\"seq\":" + (++seq) + ",\"cmd\":\"disconnectAll\"}");

    public override void Dispose() => Kill();

    /// <summary>
    /// The caller has already raised seq and written it into the line. Returns once the script has
    /// acknowledged that number, so a test can rely on the command having been carried out. The
    /// process must be running.
    /// </summary>
    private void Command(string line)
    {
        var expected = seq;
        process!.StandardInput.WriteLine(line);
        process.StandardInput.Flush();
        WaitFor(() => Volatile.Read(ref done) >= expected, "command " + expected);
    }

    /// <summary>
    /// Runs on the process's output callbacks, not on the test thread. A null line marks the end of
    /// the stream and is skipped like a blank one.
    /// </summary>
    private void OnLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        JsonElement r;
        try
        {
            using var doc = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed at the end of this block while
            // records keep elements of it.
            r = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Console.Error.WriteLine("connector-server (not JSON): " + line);
            return;
        }

        var type = r.GetProperty("type").GetString()!;
        switch (type)
        {
            case "listening":
                // Stored before the listening flag is raised, so Start cannot return with the port
                // still unset.
                port = r.GetProperty("port").GetInt32();
                lock (gate)
                {
                    listening = true;
                }

                break;
            case "done":
                Volatile.Write(ref done, r.GetProperty("seq").GetInt32());
                break;
            default:
                // Any other type becomes a record under its own name, and properties missing from
                // the line stay null.
                Add(new PeerRecord(
                    type,
                    r.TryGetProperty("event", out var ev) ? ev.GetString() : null,
                    r.TryGetProperty("args", out var args) ? args : null,
                    r.TryGetProperty("auth", out var auth) ? auth : null,
                    r.TryGetProperty("query", out var query) ? query : null,
                    r.TryGetProperty("reason", out var reason) ? reason.GetString() : null));
                break;
        }
    }

    /// <summary>
    /// Does nothing when no process is running. The error number is available because the import
    /// sets SetLastError.
    /// </summary>
    private void Signal(int signal)
    {
        if (process != null && kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException("kill failed: " + Marshal.GetLastPInvokeError());
        }
    }

    /// <summary>
    /// Polls every 5 ms for up to 15 seconds, then throws with the name of what was missing, so a
    /// dead script fails the test instead of hanging it.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("connector-server: no " + what);
            }

            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Climbs from the test binaries' directory towards the root. The first directory holding the
    /// script decides: if the socket.io package is missing or node does not run there, the answer
    /// is null and the climb stops.
    /// </summary>
    private static string? FindDirectory()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var node = Path.Combine(dir.FullName, "tests", "node");
            if (File.Exists(Path.Combine(node, "connector-server.js")))
            {
                if (!Directory.Exists(Path.Combine(node, "node_modules", "socket.io")))
                {
                    return null;
                }

                try
                {
                    using var probe = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
                    probe!.WaitForExit(10000);
                    return probe.ExitCode == 0 ? node : null;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return null;
                }
            }
        }

        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}

/// <summary>The game's own Socket.IO server layer, in process.</summary>
public sealed class OwnPeerServer : PeerServer
{
    private readonly WebApplication app;
    private readonly SocketIOServer server;

    public OwnPeerServer(string path = "/socket.io/")
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Services.AddSocketIOServer(new SocketIOServerOptions { Path = path });
        app = builder.Build();
        app.UseWebSockets();
        app.MapSocketIOServer();
        server = app.Services.GetRequiredService<SocketIOServer>();
        // Set before the server starts, so no client can connect without passing through it.
        server.Root.ConnectionHook = (socket, auth) =>
        {
            // Stays null unless auth is an object whose authKey is a string; {"authKey":5} is
            // therefore refused just like a missing or empty key.
            var key = auth is { ValueKind: JsonValueKind.Object } a && a.TryGetProperty("authKey", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : null;
            if (string.IsNullOrEmpty(key))
            {
                Add(new PeerRecord("refused", Auth: auth?.Clone(), Reason: "unauthorized"));
                return ValueTask.FromResult(SocketIOConnectResult.Refuse("unauthorized"));
            }

            Add(new PeerRecord("connect", Auth: auth?.Clone()));
            // The handlers are attached before the connection is accepted, so the client's first
            // event is recorded too.
            socket.OnAny(e => Add(new PeerRecord("event", e.Name, e.Arguments.Clone())));
            socket.Disconnected += (_, reason) => Add(new PeerRecord("disconnect", Reason: reason));
            return ValueTask.FromResult(SocketIOConnectResult.Accept);
        };
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Urls.First(u => u.StartsWith("http://", StringComparison.Ordinal));
        Uri = new Uri(address.TrimEnd('/') + path);
    }

    public override Uri Uri { get; }

    public override void Emit(params (string Event, string Args)[] events)
    {
        foreach (var (name, args) in events)
        {
            server.Root.EmitRawToAll(name, args);
        }
    }

    public override void DisconnectAll()
    {
        // Loops over a copy, because disconnecting can change the set of sockets during the loop.
        foreach (var socket in server.Root.Sockets.ToArray())
        {
            socket.Disconnect();
        }
    }

    public override void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
