using System.Collections.Concurrent;

namespace Blitzora.Platform.SocketIO;

/// <summary>
/// One connection to a Socket.IO server kept alive by its own loop: every attempt, automatic ones too, goes
/// through <see cref="SocketManagerState.Opening"/> and ends either open or with exactly one error raised
/// while still opening; retries wait with a doubling, jittered back-off until stopped. A heartbeat watchdog
/// catches a server that stopped answering without closing the socket.
/// Driven by <see cref="Update"/> on the main thread: the connection notifications are raised there. Packet
/// events (<see cref="EventReceived"/>) are raised on the client's thread as they arrive.
/// </summary>
public sealed class SocketManager : IDisposable
{
    /// <summary>Socket.IO's defaults, used until the handshake tells otherwise.</summary>
    public static readonly TimeSpan DefaultPingInterval = TimeSpan.FromMilliseconds(25000);

    public static readonly TimeSpan DefaultPingTimeout = TimeSpan.FromMilliseconds(20000);

    private readonly ISocketIOClientFactory factory;
    private readonly IClock clock;
    private readonly Random random;
    private readonly ConcurrentQueue<Signal> inbox = new();
    private ISocketIOClient? client;
    private volatile SocketManagerState state = SocketManagerState.Initial;
    private int failures;
    private int retries;
    private double deadline;
    private double lastPing;
    private TimeSpan heartbeatWindow = DefaultPingInterval + DefaultPingTimeout;

    public SocketManager(Uri uri, SocketManagerOptions options, ISocketIOClientFactory? factory = null, IClock? clock = null, Random? random = null)
    {
        Uri = uri;
        Options = options;
        this.factory = factory ?? SocketIOClientAdapterFactory.Instance;
        this.clock = clock ?? Time.Clock;
        this.random = random ?? new Random();
    }

    /// <summary>Raised when the namespace is open (main thread).</summary>
    public event Action? Connected;

    /// <summary>Raised when an open connection ends, with the reason (main thread).</summary>
    public event Action<string>? Disconnected;

    /// <summary>Raised for a failed attempt while the state is still Opening, and for any later client error (main thread).</summary>
    public event Action<SocketIOError>? Error;

    /// <summary>A server event: name and JSON array text of its arguments (client thread).</summary>
    public event Action<string, string>? EventReceived;

    public Uri Uri { get; }

    public SocketManagerOptions Options { get; }

    public SocketManagerState State => state;

    /// <summary>Connection attempts started so far, automatic ones included.</summary>
    public int Attempts { get; private set; }

    /// <summary>Seconds until the next automatic attempt while reconnecting, else 0.</summary>
    public double SecondsUntilRetry => state == SocketManagerState.Reconnecting ? Math.Max(0, deadline - clock.Elapsed) : 0;

    /// <summary>Starts an attempt now, unless one is running or the connection is open.</summary>
    public void Open()
    {
        if (state is SocketManagerState.Opening or SocketManagerState.Open)
        {
            return;
        }

        failures = 0;
        retries = 0;
        StartAttempt();
    }

    /// <summary>Ends the connection or the attempt and stops every retry. Raises nothing.</summary>
    public void Close()
    {
        if (state == SocketManagerState.Closed)
        {
            return;
        }

        state = SocketManagerState.Closed;
        client?.Disconnect();
    }

    /// <summary>Orderly end of an open connection: no retry follows, <see cref="Disconnected"/> is raised now.</summary>
    public void DisconnectSocket()
    {
        if (state != SocketManagerState.Open)
        {
            return;
        }

        state = SocketManagerState.Closed;
        client?.Disconnect();
        Disconnected?.Invoke(SocketIODisconnectReason.ClientDisconnect);
    }

    /// <summary>Switches automatic reconnection off; a retry that is only waiting is dropped at once.</summary>
    public void DisableReconnection()
    {
        Options.Reconnection = false;
        if (state == SocketManagerState.Reconnecting)
        {
            state = SocketManagerState.Closed;
        }
    }

    /// <summary>Sends one event with one string argument; false (and nothing sent) unless open.</summary>
    public bool Emit(string name, string argument)
    {
        if (state != SocketManagerState.Open || client == null)
        {
            return false;
        }

        client.Emit(name, argument);
        return true;
    }

    /// <summary>Runs what the client reported since the last frame, then the timers. Main thread.</summary>
    public void Update()
    {
        while (inbox.TryDequeue(out var signal))
        {
            Handle(signal);
        }

        var now = clock.Elapsed;
        switch (state)
        {
            case SocketManagerState.Opening when now >= deadline:
                client?.Disconnect();
                FailAttempt(new SocketIOError(SocketIOError.TimeoutCode, $"no connection within {Options.Timeout.TotalSeconds:0.#} s"));
                break;
            case SocketManagerState.Reconnecting when now >= deadline:
                StartAttempt();
                break;
            case SocketManagerState.Open when now - lastPing > heartbeatWindow.TotalSeconds:
                // A stopped server keeps the socket open; its missing pings are the only sign.
                client?.Disconnect();
                Lose(SocketIODisconnectReason.PingTimeout);
                break;
        }
    }

    public void Dispose()
    {
        Close();
        Connected = null;
        Disconnected = null;
        Error = null;
        EventReceived = null;
        client?.Dispose();
        client = null;
    }

    private void StartAttempt()
    {
        if (client == null)
        {
            client = factory.Create(Uri, new SocketIOClientOptions
            {
                Transport = Options.Transport,
                ConnectionTimeout = Options.Timeout,
                Query = Options.AdditionalQueryParams,
            });
            client.Connected += () => inbox.Enqueue(new Signal(SignalKind.Connected));
            client.Disconnected += reason => inbox.Enqueue(new Signal(SignalKind.Disconnected, reason));
            client.ConnectError += message => inbox.Enqueue(new Signal(SignalKind.ConnectError, message));
            client.Heartbeat += (interval, timeout) => inbox.Enqueue(new Signal(SignalKind.Heartbeat, null, interval + timeout));
            client.Ping += () => inbox.Enqueue(new Signal(SignalKind.Ping));
            client.EventReceived += OnClientEvent;
        }

        // Whatever is still queued was reported before this attempt began.
        inbox.Clear();
        state = SocketManagerState.Opening;
        Attempts++;
        deadline = clock.Elapsed + Options.Timeout.TotalSeconds;
        heartbeatWindow = DefaultPingInterval + DefaultPingTimeout;
        client.Connect(Options.Auth?.Invoke());
    }

    private void OnClientEvent(string name, string arguments)
    {
        // Packets of an abandoned connection must not reach the game.
        if (state is SocketManagerState.Open or SocketManagerState.Opening)
        {
            EventReceived?.Invoke(name, arguments);
        }
    }

    private void Handle(Signal signal)
    {
        switch (signal.Kind)
        {
            case SignalKind.Connected:
                if (state != SocketManagerState.Opening)
                {
                    // An attempt we gave up on (time-out, cancel) got through after all.
                    client?.Disconnect();
                    return;
                }

                state = SocketManagerState.Open;
                failures = 0;
                retries = 0;
                lastPing = clock.Elapsed;
                Connected?.Invoke();
                break;
            case SignalKind.ConnectError:
                if (state == SocketManagerState.Opening)
                {
                    // A refused CONNECT leaves the transport up; end it before the next try.
                    client?.Disconnect();
                    FailAttempt(new SocketIOError(SocketIOError.ConnectErrorCode, signal.Text ?? ""));
                }
                else if (state == SocketManagerState.Open)
                {
                    Error?.Invoke(new SocketIOError("error", signal.Text ?? ""));
                }
                else
                {
                    Log.Info($"SocketManager - Update() late error of an abandoned attempt : {signal.Text}");
                }

                break;
            case SignalKind.Disconnected:
                if (state == SocketManagerState.Open)
                {
                    Lose(signal.Text ?? SocketIODisconnectReason.TransportClose);
                }
                else if (state == SocketManagerState.Opening)
                {
                    client?.Disconnect();
                    FailAttempt(new SocketIOError(SocketIOError.ConnectErrorCode, signal.Text ?? SocketIODisconnectReason.TransportClose));
                }

                break;
            case SignalKind.Heartbeat:
                heartbeatWindow = TimeSpan.FromMilliseconds(signal.Number);
                lastPing = clock.Elapsed;
                break;
            case SignalKind.Ping:
                lastPing = clock.Elapsed;
                break;
        }
    }

    private void FailAttempt(SocketIOError error)
    {
        // Raised while still Opening: that is how listeners tell a failed attempt from other errors.
        Error?.Invoke(error);
        if (state != SocketManagerState.Opening)
        {
            return; // a listener cancelled or closed
        }

        failures++;
        if (!Options.Reconnection || failures > Options.ReconnectionAttempts)
        {
            state = SocketManagerState.Closed;
            return;
        }

        ScheduleRetry();
    }

    private void Lose(string reason)
    {
        // A server that sent us away on purpose (kicked, replaced by another connection of the same user)
        // would only do it again: Socket.IO clients do not come back after that.
        var retry = Options.Reconnection && reason != SocketIODisconnectReason.ServerDisconnect
            && reason != SocketIODisconnectReason.ClientDisconnect;
        state = retry ? SocketManagerState.Reconnecting : SocketManagerState.Closed;
        if (retry)
        {
            ScheduleRetry();
        }

        Disconnected?.Invoke(reason);
    }

    private void ScheduleRetry()
    {
        state = SocketManagerState.Reconnecting;
        deadline = clock.Elapsed + RetryDelay(retries++).TotalSeconds;
    }

    /// <summary>The wait before retry number <paramref name="retry"/> (from 0).</summary>
    internal TimeSpan RetryDelay(int retry)
    {
        var baseSeconds = Math.Min(Options.ReconnectionDelay.TotalSeconds * Math.Pow(2, Math.Min(retry, 30)), Options.ReconnectionDelayMax.TotalSeconds);
        var spread = Options.RandomizationFactor * (random.NextDouble() * 2 - 1);
        return TimeSpan.FromSeconds(Math.Max(0, baseSeconds * (1 + spread)));
    }

    private enum SignalKind
    {
        Connected,
        Disconnected,
        ConnectError,
        Heartbeat,
        Ping,
    }

    private readonly record struct Signal(SignalKind Kind, string? Text = null, int Number = 0);
}
