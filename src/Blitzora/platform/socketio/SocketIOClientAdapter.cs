using System.Reactive.Linq;
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Blitzora.Platform.SocketIO;

/// <summary>
/// <see cref="ISocketIOClient"/> on SocketIOClient 3.0.6 with its own reconnection off. Facts about that
/// version this is built around: <c>ConnectAsync</c> returns before the namespace is open (the outcome is
/// <c>OnConnected</c> / <c>OnError</c>, or an exception when the server is unreachable); a refused CONNECT
/// leaves the Engine.IO session open, so the owner must disconnect; a path in the address is taken as a
/// namespace, so it is moved into the options; emitting on a closed socket throws.
/// </summary>
public sealed class SocketIOClientAdapter : ISocketIOClient
{
    private const string DefaultPath = "/socket.io";

    /// <summary>
    /// How long a new attempt waits for the previous close. Closing towards a server that stopped answering
    /// hangs until TCP gives up; the next attempt must not wait for that.
    /// </summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private readonly SocketIOClient.SocketIO client;
    private readonly Lock gate = new();
    private Task emitTail = Task.CompletedTask;
    private Task lastDisconnect = Task.CompletedTask;
    private volatile bool closing;
    private bool disposed;

    public SocketIOClientAdapter(Uri uri, SocketIOClientOptions options)
    {
        var path = uri.AbsolutePath == "/" ? DefaultPath : uri.AbsolutePath.TrimEnd('/');
        var query = new List<KeyValuePair<string, string>>();
        if (!string.IsNullOrEmpty(uri.Query))
        {
            foreach (var part in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = part.IndexOf('=');
                query.Add(eq < 0
                    ? new(Uri.UnescapeDataString(part), "")
                    : new(Uri.UnescapeDataString(part[..eq]), Uri.UnescapeDataString(part[(eq + 1)..])));
            }
        }

        if (options.Query != null)
        {
            query.AddRange(options.Query);
        }

        var clientOptions = new SocketIOOptions
        {
            Path = path,
            EIO = 4,
            Transport = options.Transport == SocketIOTransport.Polling ? TransportProtocol.Polling : TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = options.ConnectionTimeout,
            // The client pastes keys and values into the address as they are.
            Query = query.Count > 0 ? query.Select(kv => new KeyValuePair<string, string>(Uri.EscapeDataString(kv.Key), Uri.EscapeDataString(kv.Value))).ToList() : null,
        };
        // The client picks ws/wss itself from http/https.
        var server = new UriBuilder(uri.GetLeftPart(UriPartial.Authority) + "/")
        {
            Scheme = uri.Scheme switch
            {
                "ws" => "http",
                "wss" => "https",
                _ => uri.Scheme,
            },
        };
        if (uri.IsDefaultPort)
        {
            server.Port = -1;
        }

        client = new SocketIOClient.SocketIO(server.Uri, clientOptions);
        client.ClientWebSocketProvider = () => new HandshakeWatchingWebSocket(new SystemNetWebSocketsClientWebSocket(4), this);
        var ownHttp = client.HttpClient;
        client.HttpClient = new HttpClient(new HandshakeWatchingHandler(this));
        ownHttp?.Dispose();
        // While closing, whatever the client reports belongs to the connection being ended.
        client.OnConnected += (_, _) =>
        {
            if (!closing)
            {
                Connected?.Invoke();
            }
        };
        client.OnDisconnected += (_, reason) =>
        {
            if (!closing)
            {
                Disconnected?.Invoke(reason ?? SocketIODisconnectReason.TransportClose);
            }
        };
        client.OnError += (_, message) =>
        {
            if (!closing)
            {
                ConnectError?.Invoke(message ?? "error");
            }
        };
        client.OnPing += (_, _) => Ping?.Invoke();
        client.OnAny((name, response) =>
        {
            if (!closing)
            {
                EventReceived?.Invoke(name, response.ToString());
            }
        });
    }

    public event Action? Connected;

    public event Action<string>? Disconnected;

    public event Action<string>? ConnectError;

    public event Action<int, int>? Heartbeat;

    public event Action? Ping;

    public event Action<string, string>? EventReceived;

    public void Connect(IReadOnlyDictionary<string, string>? auth)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            // After the previous close has gone through, so its late "disconnected" is not taken for this attempt's.
            var after = lastDisconnect;
            _ = Task.Run(() => RunConnectAfterAsync(after, auth));
        }
    }

    public void Disconnect()
    {
        lock (gate)
        {
            closing = true;
            lastDisconnect = RunDisconnectAsync();
        }
    }

    public void Emit(string name, string argument)
    {
        if (!client.Connected)
        {
            return;
        }

        lock (gate)
        {
            // One after the other, so the server sees them in the order they were sent.
            emitTail = emitTail.ContinueWith(_ => RunEmitAsync(name, argument), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            closing = true;
            Connected = null;
            Disconnected = null;
            ConnectError = null;
            Heartbeat = null;
            Ping = null;
            EventReceived = null;
            lastDisconnect = RunDisconnectAsync().ContinueWith(_ => client.Dispose(), TaskScheduler.Default);
        }
    }

    private async Task RunConnectAfterAsync(Task previousClose, IReadOnlyDictionary<string, string>? auth)
    {
        await Task.WhenAny(previousClose, Task.Delay(CloseWait)).ConfigureAwait(false);
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
        }

        closing = false;
        client.Options.Auth = auth != null ? new Dictionary<string, string>(auth) : null;
        try
        {
            await client.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!closing)
            {
                ConnectError?.Invoke(Describe(e));
            }
        }
    }

    private async Task RunDisconnectAsync()
    {
        try
        {
            await client.DisconnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning($"SocketIOClientAdapter - Disconnect() {Describe(e)}");
        }
    }

    private async Task RunEmitAsync(string name, string argument)
    {
        try
        {
            await client.EmitAsync(name, argument).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The socket closed under us: the event is lost, as any event sent while not open.
            Log.Warning($"SocketIOClientAdapter - Emit() {name} lost : {Describe(e)}");
        }
    }

    private static string Describe(Exception e) => e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message;

    private void OnEngineText(string text)
    {
        // The Engine.IO open packet: 0{"sid":..,"pingInterval":..,"pingTimeout":..}
        if (text.Length < 2 || text[0] != '0' || text[1] != '{')
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text.AsMemory(1));
            var root = doc.RootElement;
            if (root.TryGetProperty("pingInterval", out var interval) && root.TryGetProperty("pingTimeout", out var timeout)
                && interval.TryGetInt32(out var i) && timeout.TryGetInt32(out var t))
            {
                Heartbeat?.Invoke(i, t);
            }
        }
        catch (JsonException)
        {
            Log.Warning("SocketIOClientAdapter - Handshake() unreadable open packet");
        }
    }

    /// <summary>Long-polling: reads the heartbeat settings off the handshake response (the request without a sid).</summary>
    private sealed class HandshakeWatchingHandler(SocketIOClientAdapter owner) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            if (request.Method == HttpMethod.Get && response.IsSuccessStatusCode
                && request.RequestUri?.Query.Contains("sid=", StringComparison.Ordinal) == false)
            {
                await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
                owner.OnEngineText(await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false));
            }

            return response;
        }
    }

    /// <summary>WebSocket: passes everything through and reads the heartbeat settings off the open packet.</summary>
    private sealed class HandshakeWatchingWebSocket : IClientWebSocket
    {
        private readonly IClientWebSocket inner;
        private readonly IDisposable subscription;

        public HandshakeWatchingWebSocket(IClientWebSocket inner, SocketIOClientAdapter owner)
        {
            this.inner = inner;
            subscription = inner.TextObservable.Subscribe(owner.OnEngineText, _ => { }, () => { });
        }

        public IObservable<string> TextObservable => inner.TextObservable;

        public IObservable<byte[]> BytesObservable => inner.BytesObservable;

        public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => inner.ConnectAsync(uri, cancellationToken);

        public Task DisconnectAsync(CancellationToken cancellationToken) => inner.DisconnectAsync(cancellationToken);

        public Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken) =>
            inner.SendAsync(bytes, type, endOfMessage, cancellationToken);

        public void AddHeader(string key, string val) => inner.AddHeader(key, val);

        public void Dispose()
        {
            subscription.Dispose();
            inner.Dispose();
        }
    }
}
