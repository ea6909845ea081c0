/*
 * Lets a test act as one player over a real Socket.IO connection. ConnectAsync is the only way to
 * get an instance, and returns it once the server has accepted the connection. From then on the
 * client's callback appends incoming events to a list, while the test takes them out by name with
 * NextAsync. Both sides hold the same lock, as the callback may run on another thread.
 */
using System.Text.Json;
using Blitzora.Server.Tests.Game;
using SocketIOClient;

namespace Blitzora.Server.Tests.Processes;

/// <summary>A player's SocketIOClient on a game server in another process; waits are on the wall clock, bounded.</summary>
internal sealed class RemotePlayer : IAsyncDisposable
{
    private readonly SocketIOClient.SocketIO socket;
    private readonly List<(string Name, JsonElement Data)> received = [];
    /// <summary>
    /// How many events of a name NextAsync has handed out, which is also the index of the next one
    /// among those of that name. Names are counted apart, so reading "reward" does not skip an
    /// earlier "endGame".
    /// </summary>
    private readonly Dictionary<string, int> taken = [];
    private readonly object gate = new();
    private readonly TaskCompletionSource disconnected = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RemotePlayer(string socketIOAddress, string userId, string authKey)
    {
        UserId = userId;
        // The registry names the full Socket.IO address; this client takes the server's base and its default path.
        var baseAddress = socketIOAddress.EndsWith("/socket.io/", StringComparison.Ordinal) ? socketIOAddress[..^"socket.io/".Length] : socketIOAddress;
        // Reconnection is off so that a killed server shows as a lasting disconnect, and a refused
        // connection fails at once instead of being tried again.
        socket = new SocketIOClient.SocketIO(new Uri(baseAddress), new SocketIOOptions
        {
            Auth = new Dictionary<string, string> { ["authKey"] = authKey },
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        socket.OnAny((name, response) =>
        {
            // Clone detaches the element from the JSON document it was parsed from, so it can be
            // read long after this callback has returned.
            var data = response.GetValue<JsonElement>(0).Clone();
            lock (gate)
            {
                received.Add((name, data));
            }
        });
        socket.OnDisconnected += (_, _) => disconnected.TrySetResult();
    }

    public string UserId { get; }
    public Task Disconnected => disconnected.Task;

    public static async Task<RemotePlayer> ConnectAsync(string socketIOAddress, string userId, string authKey)
    {
        var player = new RemotePlayer(socketIOAddress, userId, authKey);
        // The first of the two callbacks to fire decides: null means connected, a text is the
        // error. Both are attached before connecting, so neither can be missed.
        var outcome = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        player.socket.OnConnected += (_, _) => outcome.TrySetResult(null);
        player.socket.OnError += (_, e) => outcome.TrySetResult(e);
        await player.socket.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var error = await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(error == null && player.socket.Connected, $"{userId} could not connect to {socketIOAddress}: {error}");
        return player;
    }

    public Task JoinAsync(string modeId, string? gameCode = null) => socket.EmitAsync("join", MatchHarness.JoinJson(UserId, modeId, gameCode));

    public Task EmitAsync(string eventName, string data) => socket.EmitAsync(eventName, data);

    /// <summary>The next unread event of that name.</summary>
    public async Task<JsonElement> NextAsync(string name, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            // Events that came before the call count too, so a test may wait for something that
            // has already happened. With two "joinGame" events received, the first call returns
            // the first and the next call the second.
            lock (gate)
            {
                var index = taken.GetValueOrDefault(name);
                var list = received.Where(r => r.Name == name).ToList();
                if (list.Count > index)
                {
                    taken[name] = index + 1;
                    return list[index].Data;
                }
            }
            // Waits outside the lock, so the callback can add events in the meantime.
            await Task.Delay(20);
        }
        lock (gate)
        {
            // Names the events that did arrive, including those already read, to show how far the
            // match got.
            throw new Xunit.Sdk.XunitException($"{UserId} got no \"{name}\"; got {string.Join(",", received.Select(r => r.Name).Distinct())}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (socket.Connected)
            {
                await socket.DisconnectAsync();
            }
        }
        catch (Exception)
        {
            // the server may be gone already
        }
        socket.Dispose();
    }
}
