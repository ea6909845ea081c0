/*
 * Hosts two echo endpoints for protocol tests. RunAsync builds the app on port 3000 and runs it;
 * Build wires a Socket.IO server, whose root and "/custom" namespaces get the same handlers from
 * Configure, and beside it a plain Engine.IO server that gives each connection an EchoHandler.
 * Both engines are closed when the app begins to stop.
 */
using Blitzora.Server.SocketIO.EngineIO;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// Behaves like the reference fixtures of the public Socket.IO and Engine.IO protocol test suites, so that
/// those suites can be run against this layer: Socket.IO at /socket.io/, a bare echoing Engine.IO at /engine.io/.
/// </summary>
public static class ConformanceHost
{
    public static SocketIOServerOptions ConformanceOptions() => new()
    {
        PingIntervalMs = 300,
        PingTimeoutMs = 200,
        MaxPayload = 1_000_000,
        ConnectTimeoutMs = 1000,
    };

    public static async Task RunAsync(string[] args)
    {
        var app = Build(args, "http://0.0.0.0:3000");
        await app.RunAsync();
    }

    /// <summary>Builds the host; <paramref name="urls"/> is used unless the arguments give --urls.</summary>
    public static WebApplication Build(string[] args, string urls)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        if (builder.Configuration["urls"] == null)
        {
            builder.WebHost.UseUrls(urls);
        }
        // Configuration is bound over the fixture values before the options are registered, so a
        // setting that isn't given keeps its fixture value.
        var options = ConformanceOptions();
        // The fixture's timings, with any setting given as --SocketIO:Name=value on top (e.g. DirectWebSocket).
        builder.Configuration.GetSection("SocketIO").Bind(options);
        builder.Services.AddSocketIOServer(options);

        var app = builder.Build();
        app.UseWebSockets();

        var server = app.Services.GetRequiredService<SocketIOServer>();
        Configure(server.Root);
        Configure(server.Of("/custom"));
        // Map rejects a path that ends in a slash, hence the trim.
        app.Map(options.Path.TrimEnd('/'), branch => branch.Run(server.HandleAsync));

        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.SocketIO.EngineEcho");
        var echo = new EngineServer(options.Clone(), logger, connection => new EchoHandler(connection));
        app.Map("/engine.io", branch => branch.Run(echo.HandleAsync));
        // The takeover is optional; when it is registered, both engines must be added to it under
        // their own paths.
        if (app.Services.GetService<WebSocketTakeover>() is { } takeover)
        {
            takeover.Add(options.Path, server.Engine);
            takeover.Add("/engine.io/", echo);
        }

        // Runs at the start of shutdown, so open sessions are closed while the host is still
        // stopping.
        app.Lifetime.ApplicationStopping.Register(() =>
        {
            server.Shutdown();
            echo.CloseAll("server shutting down");
        });
        return app;
    }

    private static void Configure(SocketIONamespace ns)
    {
        // Handlers are attached before Accept is returned, so they are in place when the
        // connection is accepted.
        ns.ConnectionHook = (socket, auth) =>
        {
            // Sends arguments and binary attachments back together, under a new event name and
            // without asking for an acknowledgement.
            socket.On("message", e => socket.Send(SocketIOEncoder.EventWithAttachments(ns.Name, "message-back", e.Arguments, e.Attachments, SocketIOPacket.NoAck)));
            socket.On("message-with-ack", e => e.AckRaw(e.Arguments.GetRawText(), e.Attachments));
            return ValueTask.FromResult(SocketIOConnectResult.Accept);
        };
        ns.Connected += socket =>
        {
            if (socket.Auth is { } auth)
            {
                socket.Emit("auth", auth);
            }
            else
            {
                // The raw text is the whole argument array: a client that sent no auth still gets
                // an "auth" event, with one empty object.
                socket.EmitRaw("auth", "[{}]");
            }
        };
    }

    private sealed class EchoHandler(EngineSession connection) : IEngineHandler
    {
        public ValueTask OnMessageAsync(ReadOnlyMemory<byte> data, bool binary)
        {
            if (binary)
            {
                connection.Send(EngineFrame.BinaryMessage(data.ToArray()));
            }
            else
            {
                // Engine.IO marks a text message with a leading '4', which has to be put back in
                // front of the payload: "hi" returns as "4hi". Binary data above is echoed without
                // it.
                var packet = new byte[data.Length + 1];
                packet[0] = (byte)'4';
                data.Span.CopyTo(packet.AsSpan(1));
                connection.Send(new EngineFrame(packet, false));
            }
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Nothing to release: the handler holds no state beyond its connection.
        /// </summary>
        public void OnClosed(string reason)
        {
        }
    }
}
