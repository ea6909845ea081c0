using System.Collections.Concurrent;
using Blitzora.Server.SocketIO.EngineIO;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// Socket.IO (protocol revision 5) server over Engine.IO revision 4. Namespaces are declared with
/// <see cref="Of"/>; a CONNECT to any other namespace is refused with "Invalid namespace".
/// </summary>
public sealed class SocketIOServer
{
    private readonly ConcurrentDictionary<string, SocketIONamespace> namespaces = new(StringComparer.Ordinal);
    private readonly EngineServer engine;
    private int connections;

    public SocketIOServer(SocketIOServerOptions options, ILogger<SocketIOServer> logger)
        : this(options, (ILogger)logger)
    {
    }

    internal SocketIOServer(SocketIOServerOptions options, ILogger logger)
    {
        Options = options.Clone();
        Logger = logger;
        engine = new EngineServer(Options, logger, connection =>
        {
            Interlocked.Increment(ref connections);
            return new SocketIOClientConnection(this, connection);
        });
        Root = Of("/");
    }

    public SocketIOServerOptions Options { get; }

    internal ILogger Logger { get; }

    internal EngineServer Engine => engine;

    /// <summary>The main namespace "/".</summary>
    public SocketIONamespace Root { get; }

    /// <summary>Open Engine.IO connections (with or without a namespace joined).</summary>
    public int ConnectionCount => Volatile.Read(ref connections);

    /// <summary>True once <see cref="Shutdown"/> ran: new connections are refused.</summary>
    public bool IsShuttingDown { get; private set; }

    /// <summary>Returns the namespace of that name, creating it on first use.</summary>
    public SocketIONamespace Of(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name[0] != '/')
        {
            name = "/" + name;
        }
        return namespaces.GetOrAdd(name, n => new SocketIONamespace(this, n));
    }

    internal SocketIONamespace? Find(string name) => namespaces.GetValueOrDefault(name);

    internal void OnConnectionClosed() => Interlocked.Decrement(ref connections);

    /// <summary>Handles one HTTP request to the endpoint path (handshake, polling or WebSocket).</summary>
    public Task HandleAsync(HttpContext context) => engine.HandleAsync(context);

    /// <summary>Closes every connection (each is cut within a second) and refuses new ones.</summary>
    public void Shutdown()
    {
        IsShuttingDown = true;
        Logger.LogInformation("SocketIOServer - Shutdown() closing {Count} connections", ConnectionCount);
        engine.CloseAll("server shutting down");
    }
}
