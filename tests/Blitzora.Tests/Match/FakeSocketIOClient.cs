/*
 * Stands in for both the Socket.IO client and its factory, so the code under test receives this
 * very object and the test keeps hold of it. Calls from the client's side are only recorded, in
 * Attempts, Emits and the counters. Nothing answers by itself: the test calls Accept, Refuse, Drop
 * or Send to raise the events a server would cause. IsConnected links the two sides, since Accept
 * sets it and Emit depends on it.
 */
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>A scripted Socket.IO client: the test plays the server's side by raising its events.</summary>
public sealed class FakeSocketIOClient(IClock clock) : ISocketIOClient, ISocketIOClientFactory
{
    public event Action? Connected;

    public event Action<string>? Disconnected;

    public event Action<string>? ConnectError;

    public event Action<int, int>? Heartbeat;

    public event Action? Ping;

    public event Action<string, string>? EventReceived;

    public List<(double At, IReadOnlyDictionary<string, string>? Auth)> Attempts { get; } = [];

    public List<(string Name, string Argument)> Emits { get; } = [];

    public int Disconnects { get; private set; }

    public int Created { get; private set; }

    public Uri? Uri { get; private set; }

    public SocketIOClientOptions? Options { get; private set; }

    public bool IsConnected { get; private set; }

    public ISocketIOClient Create(Uri uri, SocketIOClientOptions options)
    {
        Created++;
        Uri = uri;
        Options = options;
        return this;
    }

    /// <summary>
    /// Records the attempt with its clock time and leaves IsConnected false until Accept is called.
    /// </summary>
    public void Connect(IReadOnlyDictionary<string, string>? auth) => Attempts.Add((clock.Elapsed, auth));

    public void Disconnect()
    {
        Disconnects++;
        IsConnected = false;
    }

    public void Emit(string name, string argument)
    {
        // What is emitted while closed is dropped, so Emits lists just what went over an open
        // connection.
        if (IsConnected)
        {
            Emits.Add((name, argument));
        }
    }

    public void Dispose()
    {
    }

    // The server's side.
    public void Accept()
    {
        // Set before the event is raised, so that a handler emitting from Connected is recorded.
        IsConnected = true;
        Connected?.Invoke();
    }

    public void Refuse(string message) => ConnectError?.Invoke(message);

    public void Drop(string reason = SocketIODisconnectReason.TransportClose)
    {
        IsConnected = false;
        Disconnected?.Invoke(reason);
    }

    public void Announce(int pingIntervalMs, int pingTimeoutMs) => Heartbeat?.Invoke(pingIntervalMs, pingTimeoutMs);

    public void ServerPing() => Ping?.Invoke();

    public void Send(string name, string argumentsJson) => EventReceived?.Invoke(name, argumentsJson);
}
