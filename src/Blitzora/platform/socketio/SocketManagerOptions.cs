namespace Blitzora.Platform.SocketIO;

public sealed class SocketManagerOptions
{
    public SocketIOTransport Transport { get; set; } = SocketIOTransport.WebSocket;

    public bool Reconnection { get; set; } = true;

    /// <summary>Failed attempts in a row after which the manager gives up; int.MaxValue is without limit.</summary>
    public int ReconnectionAttempts { get; set; } = int.MaxValue;

    /// <summary>Wait before the first retry; it doubles at each failure up to <see cref="ReconnectionDelayMax"/>.</summary>
    public TimeSpan ReconnectionDelay { get; set; } = TimeSpan.FromSeconds(1);

    public TimeSpan ReconnectionDelayMax { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Each wait is spread by up to this fraction either way, so a room of clients does not retry in step.</summary>
    public double RandomizationFactor { get; set; } = 0.5;

    public bool AutoConnect { get; set; } = true;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    public IReadOnlyDictionary<string, string>? AdditionalQueryParams { get; set; }

    public bool QueryParamsOnlyForHandshake { get; set; } = true;

    /// <summary>The CONNECT auth object, read at every attempt (so a renewed key is picked up).</summary>
    public Func<IReadOnlyDictionary<string, string>?>? Auth { get; set; }
}
