using System.Text.Json;

namespace Blitzora.Server.SocketIO;

/// <summary>
/// Settings of the Socket.IO server, bound from the configuration section "SocketIO".
/// </summary>
public sealed class SocketIOServerOptions
{
    /// <summary>Request path of the endpoint; clients use it as their "path" option.</summary>
    public string Path { get; set; } = "/socket.io/";

    /// <summary>Milliseconds between two server pings.</summary>
    public int PingIntervalMs { get; set; } = 25000;

    /// <summary>Milliseconds the client has to answer a ping before the connection is dropped.</summary>
    public int PingTimeoutMs { get; set; } = 20000;

    /// <summary>Largest accepted message (WebSocket frame or polling request body), in bytes.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>Total bytes of the binary attachments of one packet; more closes the connection.</summary>
    public long MaxAttachmentBytes { get; set; } = 10_000_000;

    /// <summary>Milliseconds a new connection may stay without joining any namespace.</summary>
    public int ConnectTimeoutMs { get; set; } = 45000;

    /// <summary>Milliseconds allowed for the polling-to-WebSocket upgrade to complete.</summary>
    public int UpgradeTimeoutMs { get; set; } = 10000;

    /// <summary>Frames that may wait in one connection's writer queue; a client that lets it overflow is dropped.</summary>
    public int WriteQueueLimit { get; set; } = 4096;

    /// <summary>Allows the HTTP long-polling transport.</summary>
    public bool AllowPolling { get; set; } = true;

    /// <summary>Allows the WebSocket transport (and the upgrade to it).</summary>
    public bool AllowWebSocket { get; set; } = true;

    /// <summary>
    /// Serves a connection that opens with a WebSocket handshake on its raw socket, past Kestrel's HTTP layer: one
    /// system call per frame sent and no thread hand-off. Off unless set: the connection middleware that does it is
    /// installed only when this is on at registration (AddSocketIOServer); TLS connections and upgrades from polling
    /// always go through Kestrel.
    /// </summary>
    public bool DirectWebSocket { get; set; }

    /// <summary>How <c>Emit</c> and <c>Ack</c> serialise their arguments: public properties and fields, names as declared.</summary>
    public JsonSerializerOptions JsonOptions { get; set; } = new(JsonSerializerDefaults.General) { IncludeFields = true };

    internal SocketIOServerOptions Clone() => (SocketIOServerOptions)MemberwiseClone();
}
