using Blitzora.Server.SocketIO;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Blitzora.Server.Tests.SocketIO;

/// <summary>A Socket.IO server on 127.0.0.1 with a free port, for one test.</summary>
public sealed class TestHost : IAsyncDisposable
{
    private TestHost(WebApplication app)
    {
        App = app;
        Server = app.Services.GetRequiredService<SocketIOServer>();
        var address = app.Urls.First(u => u.StartsWith("http://", StringComparison.Ordinal));
        BaseUri = new Uri(address.TrimEnd('/') + "/");
    }

    public WebApplication App { get; }

    public SocketIOServer Server { get; }

    /// <summary>Warnings and errors the server logged (hosts from <see cref="StartAsync"/> only).</summary>
    public LogSink Logs { get; private init; } = new();

    /// <summary>http://127.0.0.1:port/</summary>
    public Uri BaseUri { get; }

    public Uri WsUri(string query, string path = "socket.io/") =>
        new("ws://" + BaseUri.Authority + "/" + path + "?" + query);

    public Uri HttpUri(string query, string path = "socket.io/") => new(BaseUri, path + "?" + query);

    /// <summary>
    /// The conformance host: namespaces "/" and "/custom", echo events, bare Engine.IO echo at /engine.io/; fresh
    /// WebSockets on their raw socket when <paramref name="direct"/>.
    /// </summary>
    public static async Task<TestHost> StartConformanceAsync(bool direct = false)
    {
        var app = ConformanceHost.Build(["--Logging:LogLevel:Default=Warning", "--SocketIO:DirectWebSocket=" + (direct ? "true" : "false")], "http://127.0.0.1:0");
        await app.StartAsync();
        return new TestHost(app);
    }

    /// <summary>A host with the given settings (defaults: the conformance timings); <paramref name="configure"/> declares namespaces and hooks.</summary>
    public static async Task<TestHost> StartAsync(Action<SocketIOServer> configure, Action<SocketIOServerOptions>? options = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var logs = new LogSink();
        builder.Logging.AddProvider(logs);
        var settings = ConformanceHost.ConformanceOptions();
        options?.Invoke(settings);
        builder.Services.AddSocketIOServer(settings);
        var app = builder.Build();
        app.UseWebSockets();
        app.MapSocketIOServer();
        configure(app.Services.GetRequiredService<SocketIOServer>());
        await app.StartAsync();
        return new TestHost(app) { Logs = logs };
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

/// <summary>Keeps every log line, for tests that check what the server reported.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose()
    {
    }

    private sealed class Logger(LogSink sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (sink.lines)
            {
                sink.lines.Add(formatter(state, exception));
            }
        }
    }
}
