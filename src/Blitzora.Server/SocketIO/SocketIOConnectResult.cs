namespace Blitzora.Server.SocketIO;

/// <summary>The outcome of a namespace's connection hook.</summary>
public readonly struct SocketIOConnectResult
{
    private SocketIOConnectResult(string? refusal, object? data)
    {
        RefusalMessage = refusal;
        Data = data;
    }

    /// <summary>Lets the socket in.</summary>
    public static SocketIOConnectResult Accept => default;

    /// <summary>Refuses the socket: the client receives CONNECT_ERROR {"message": message, "data": data}.</summary>
    public static SocketIOConnectResult Refuse(string message, object? data = null) => new(message, data);

    /// <summary>The refusal message; null when accepted.</summary>
    public string? RefusalMessage { get; }

    /// <summary>Optional extra details sent with a refusal.</summary>
    public object? Data { get; }

    public bool Accepted => RefusalMessage == null;
}
