/*
 * Routes Engine.IO requests: one without a sid opens a session, one with a sid goes to the session
 * registered under that id. Opening follows a fixed order: create the session with its transport,
 * register it, prepare the open packet, attach the connection handler, then start the heartbeat. A
 * closing session takes itself out of the shared dictionary through Remove. CloseAll raises the
 * shutdown flag before it walks the dictionary, while an opening session registers before it reads
 * the flag, so at least one side closes it.
 */
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;

namespace Blitzora.Server.SocketIO.EngineIO;

/// <summary>
/// Engine.IO protocol revision 4 endpoint: checks each request, opens sessions on the transport it asks for and
/// hands later requests to their <see cref="EngineSession"/>.
/// </summary>
internal sealed class EngineServer
{
    private readonly ConcurrentDictionary<string, EngineSession> sessions = new(StringComparer.Ordinal);
    private readonly Func<EngineSession, IEngineHandler> onConnection;
    private volatile bool shuttingDown;

    public EngineServer(SocketIOServerOptions options, ILogger logger, Func<EngineSession, IEngineHandler> onConnection)
    {
        Options = options;
        Logger = logger;
        this.onConnection = onConnection;
    }

    public SocketIOServerOptions Options { get; }

    public ILogger Logger { get; }

    public int Count => sessions.Count;

    public bool IsShuttingDown => shuttingDown;

    public async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        // A missing or repeated EIO parameter also compares unequal to "4" and gets this error.
        if (query["EIO"] != "4")
        {
            await WriteErrorAsync(context, 5, "Unsupported protocol version");
            return;
        }
        var transport = query["transport"].ToString();
        var webSocket = transport == "websocket";
        if (!(webSocket && Options.AllowWebSocket) && !(transport == "polling" && Options.AllowPolling))
        {
            await WriteErrorAsync(context, 0, "Transport unknown");
            return;
        }
        // Kestrel takes an HTTP/1.0 request with upgrade headers for a WebSocket request; the WebSocket standard needs 1.1 or later.
        if (webSocket && (!context.WebSockets.IsWebSocketRequest || HttpProtocol.IsHttp10(context.Request.Protocol) || HttpProtocol.IsHttp09(context.Request.Protocol)))
        {
            await WriteErrorAsync(context, 3, "Bad request");
            return;
        }

        var sid = query["sid"].ToString();
        // A missing sid reads as an empty string, so it counts as a handshake just like "sid=".
        if (sid.Length == 0)
        {
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                await WriteErrorAsync(context, 2, "Bad handshake method");
                return;
            }
            // Only handshakes are refused during shutdown; requests for a session that is still
            // registered go on to it.
            if (shuttingDown)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            if (webSocket)
            {
                await OpenWebSocketAsync(context);
            }
            else
            {
                await OpenPollingAsync(context);
            }
            return;
        }

        if (!sessions.TryGetValue(sid, out var session))
        {
            await WriteErrorAsync(context, 1, "Session ID unknown");
            return;
        }
        if (webSocket)
        {
            await session.UpgradeAsync(context);
            return;
        }
        // Null once an upgrade has moved the session to its WebSocket, so a late poll is refused;
        // while the upgrade is still probing, polls are served.
        if (session.Polling is not { } polling)
        {
            await WriteErrorAsync(context, 3, "Bad request");
            return;
        }
        if (HttpMethods.IsGet(context.Request.Method))
        {
            await polling.PollAsync(context);
        }
        else if (HttpMethods.IsPost(context.Request.Method))
        {
            await polling.PostAsync(context);
        }
        else
        {
            await WriteErrorAsync(context, 2, "Bad request method");
        }
    }

    /// <summary>
    /// The factory takes the session because each transport needs its owner, and it runs before
    /// Create returns, which is why callers may use the transport variable it assigns.
    /// </summary>
    private EngineSession Create(string? remoteAddress, Func<EngineSession, IEngineTransport> transport)
    {
        var session = new EngineSession(this, NewId())
        {
            RemoteAddress = remoteAddress,
        };
        // Must come before registration: a request that finds the session in the dictionary reads
        // its transport, which is null until Start.
        session.Start(transport(session));
        sessions[session.Id] = session;
        return session;
    }

    // A session opened while CloseAll ran may have been missed by it.
    private void CloseIfShuttingDown(EngineSession session)
    {
        if (shuttingDown)
        {
            session.Close("server shutting down");
        }
    }

    private async Task OpenWebSocketAsync(HttpContext context)
    {
        // Accepted before the session is created, so a failed handshake leaves nothing registered.
        var ws = await context.WebSockets.AcceptWebSocketAsync();
        WebSocketTransport? transport = null;
        var session = Create(context.Connection.RemoteIpAddress?.ToString(), s => transport = new WebSocketTransport(s, ws, context, FrameQueue.Create(Options.WriteQueueLimit)));
        // Sent before Attach so that the open packet precedes whatever the connection handler
        // sends.
        session.Send(EngineFrame.Text(session.OpenPacket()));
        if (!Attach(session))
        {
            ws.Abort();
            return;
        }
        await transport!.RunAsync();
    }

    /// <summary>A new WebSocket session on a connection taken from Kestrel, the handshake already answered.</summary>
    internal Task RunTakenOverAsync(PipeReader input, DirectWebSocketWriter writer, string? remoteAddress, Action abortTransport)
    {
        RawSocketTransport? transport = null;
        var session = Create(remoteAddress, s => transport = new RawSocketTransport(s, input, writer, abortTransport));
        session.Send(EngineFrame.Text(session.OpenPacket()));
        if (!Attach(session))
        {
            abortTransport();
            return Task.CompletedTask;
        }
        return transport!.RunAsync();
    }

    private async Task OpenPollingAsync(HttpContext context)
    {
        var session = Create(context.Connection.RemoteIpAddress?.ToString(), s => new PollingTransport(s));
        // The open packet is the body of this response and does not pass through Send, so frames
        // the handler sends while attaching are not part of it.
        var body = Encoding.UTF8.GetBytes(session.OpenPacket());
        if (!Attach(session))
        {
            context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain; charset=UTF-8";
        context.Response.Headers.CacheControl = "no-store";
        context.Response.ContentLength = body.Length;
        // A client that left before the response was written is ignored here; its session stays
        // registered until the heartbeat gets no pong and closes it.
        try
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
        }
    }

    private bool Attach(EngineSession session)
    {
        try
        {
            // If the handler throws, nothing has been attached, so the aborting Close below
            // reports to the session's do-nothing handler and unregisters the id.
            session.Attach(onConnection(session));
        }
        catch (Exception e)
        {
            Logger.LogError(e, "EngineServer - Open() {Sid} connection handler failed", session.Id);
            session.Close("server error", abort: true);
            return false;
        }
        session.StartHeartbeat();
        // Checked after the heartbeat starts because Close disposes that timer. Attach still
        // returns true then, and the caller carries on with a transport that has already been told
        // to close.
        CloseIfShuttingDown(session);
        return true;
    }

    /// <summary>
    /// Removes the entry only while the id still maps to this same session object.
    /// </summary>
    internal void Remove(EngineSession session) => sessions.TryRemove(new KeyValuePair<string, EngineSession>(session.Id, session));

    /// <summary>Closes every session and refuses new ones; transports are cut within a second.</summary>
    public void CloseAll(string reason)
    {
        shuttingDown = true;
        // Values is a snapshot, so the removals made by each Close do not disturb the loop.
        foreach (var session in sessions.Values)
        {
            session.Close(reason);
        }
    }

    /// <summary>
    /// The message is placed in the JSON unescaped, so pass plain text without quotes or
    /// backslashes. Code 1 gives {"code":1,"message":"Session ID unknown"}.
    /// </summary>
    internal static async Task WriteErrorAsync(HttpContext context, int code, string message)
    {
        if (context.Response.HasStarted)
        {
            return;
        }
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{\"code\":" + code + ",\"message\":\"" + message + "\"}");
    }

    private static string NewId()
    {
        // 15 is a multiple of 3, so Base64 gives exactly 20 characters without "=" padding;
        // swapping "+" and "/" then lets the id stand in a query string without escaping.
        Span<byte> bytes = stackalloc byte[15];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
