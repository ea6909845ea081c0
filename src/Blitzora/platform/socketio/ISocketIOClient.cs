namespace Blitzora.Platform.SocketIO;

/// <summary>
/// One Socket.IO connection to the default namespace, without reconnection of its own: the owner
/// (<see cref="SocketManager"/>) decides when to try again. Events are raised on the client's own threads;
/// packet events of one connection arrive one at a time, in order.
/// </summary>
public interface ISocketIOClient : IDisposable
{
    /// <summary>The namespace accepted the connection.</summary>
    event Action Connected;

    /// <summary>An open connection ended; the argument is one of <see cref="SocketIODisconnectReason"/>.</summary>
    event Action<string> Disconnected;

    /// <summary>A connection attempt failed (refused, unreachable, transport closed before CONNECT): the message.</summary>
    event Action<string> ConnectError;

    /// <summary>The Engine.IO handshake announced its heartbeat: ping interval and ping time-out in milliseconds.</summary>
    event Action<int, int> Heartbeat;

    /// <summary>The server pinged.</summary>
    event Action Ping;

    /// <summary>A named event: its name and the JSON array text of its arguments as received.</summary>
    event Action<string, string> EventReceived;

    /// <summary>
    /// Starts one connection attempt and returns at once; the outcome comes as an event. <paramref name="auth"/>
    /// is the CONNECT packet's auth object (null: none), given per attempt so a renewed key is used.
    /// </summary>
    void Connect(IReadOnlyDictionary<string, string>? auth);

    /// <summary>Ends the connection or the attempt in progress. No <see cref="Disconnected"/> follows for it.</summary>
    void Disconnect();

    /// <summary>Sends one event with one string argument; dropped when not connected.</summary>
    void Emit(string name, string argument);
}
