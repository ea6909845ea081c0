#pragma warning disable CA1707, IDE1006 // DEBUG keeps the framework's own name.

using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Hurrah;
using Kelvane.Utilities;

namespace Kelvane.SocketIO;

/// <summary>
/// One Socket.IO connection of the game: opens it with fixed options and keeps it up, decodes each server
/// event into the record type its listeners registered and hands it to them on the main thread, and sends
/// client events as one JSON-text string argument. Emitting while not open drops the event.
/// </summary>
public sealed class SocketIOConnector : Component
{
    /// <summary>Logs every send, receive and notification; shared by all connectors.</summary>
    public static bool DEBUG;

    /// <summary>
    /// The signed-in user's auth key, read at every connection attempt and sent as {"authKey": key} in the
    /// CONNECT packet; the game server refuses a connection without it. Set by the account layer.
    /// </summary>
    public static Func<string?>? AuthKeyProvider;

    public OnConnectEvent OnConnect = new();
    public OnConnectfailedEvent OnConnectFailed = new();
    public OnDisconnectEvent OnDisconnect = new();
    public OnErrorEvent OnError = new();

    /// <summary>Runs <see cref="Init"/> without extra query parameters when the component starts.</summary>
    public bool AutoInit;

    /// <summary>Open as soon as the manager is created; the match relies on it (nothing else opens).</summary>
    public bool AutoConnect;

    public string Uri = "http://127.0.0.1:5000/socket.io/";
    public SocketIOTransport ConnectWith = SocketIOTransport.WebSocket;

    /// <summary>Connection time-out, seconds.</summary>
    public int Timeout = 10;

    public bool QueryParamsOnlyForHandshake = true;

    private readonly Lock listenersGate = new();
    private Dictionary<string, EventHandler>? eventListeners = [];
    private SocketManager? manager;

    /// <summary>The client behind the manager; tests put a fake here before <see cref="Init"/>.</summary>
    public ISocketIOClientFactory ClientFactory { get; set; } = SocketIOClientAdapterFactory.Instance;

    /// <summary>Time source of time-outs, back-off and heartbeat; the frame clock unless set before <see cref="Init"/>.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Jitter source of the back-off; set before <see cref="Init"/> for repeatable runs.</summary>
    public Random? Random { get; set; }

    /// <summary>The connection manager, absent until the first <see cref="Init"/>.</summary>
    public SocketManager? Manager => manager;

    /// <summary>Creates and configures the manager, or reopens a closed one; otherwise does nothing.</summary>
    public void Init(Dictionary<string, string>? AdditionalQueryParams)
    {
        if (manager == null)
        {
            var factory = ClientFactory;
            if (!System.Uri.TryCreate(Uri, UriKind.Absolute, out var address)
                || address.Scheme is not ("http" or "https" or "ws" or "wss"))
            {
                // Every attempt fails like one to an unreachable server, so the owner's attempt count still runs out.
                Log.Error($"Connector - Init() invalid address {Uri}");
                address = new System.Uri("http://invalid.invalid/");
                factory = new UnusableAddressClient();
            }

            var options = new SocketManagerOptions
            {
                Transport = ConnectWith,
                Reconnection = true,
                ReconnectionAttempts = int.MaxValue,
                AutoConnect = AutoConnect,
                Timeout = TimeSpan.FromSeconds(Math.Max(1, Timeout)),
                AdditionalQueryParams = AdditionalQueryParams,
                QueryParamsOnlyForHandshake = QueryParamsOnlyForHandshake,
                Auth = BuildAuth,
            };
            manager = new SocketManager(address, options, factory, Clock ?? Time.Clock, Random);
            SetupManager();
            if (AutoConnect)
            {
                manager.Open();
            }
        }
        else if (manager.State == SocketManagerState.Closed)
        {
            SetupManager();

            // Disconnect() switched reconnection off for the connection it ended, not for this one.
            manager.Options.Reconnection = true;
            manager.Open();
        }
    }

    /// <summary>Opens the manager if there is one.</summary>
    public void OpenConnection() => manager?.Open();

    /// <summary>Orderly disconnection without automatic reconnection; only while open.</summary>
    public void Disconnect()
    {
        if (manager == null || manager.State != SocketManagerState.Open)
        {
            return;
        }

        manager.Options.Reconnection = false;
        manager.DisconnectSocket();
    }

    /// <summary>Aborts an opening or reconnecting manager.</summary>
    public void CancelConnection()
    {
        if (manager?.State is SocketManagerState.Reconnecting or SocketManagerState.Opening)
        {
            manager.Close();
        }
    }

    public void DisableAutoReconnection() => manager?.DisableReconnection();

    public bool IsConnected() => manager?.State == SocketManagerState.Open;

    /// <summary>Sends event <paramref name="name"/> with the JSON text of <paramref name="data"/> ("null" when absent).</summary>
    public void EmitEvent<T>(string name, T? data)
        where T : class, IMatchRecord<T>
    {
        if (!IsConnected())
        {
            return;
        }

        string json;
        try
        {
            json = MatchJson.Encode(data);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"Connector - SendEvent() name={name} cannot encode {typeof(T).Name} : {e.Message}");
            return;
        }

        Emit(name, json);
    }

    /// <summary>Sends event <paramref name="name"/> without a record: its one argument is the text "null".</summary>
    public void EmitEvent(string name)
    {
        if (IsConnected())
        {
            Emit(name, MatchJson.Null);
        }
    }

    /// <summary>
    /// Subscribes <paramref name="callback"/> to server event <paramref name="name"/>. The first registration of
    /// a name fixes the record type its data is decoded into.
    /// </summary>
    public void AddEventListener<T>(string name, Action<object?> callback)
        where T : class, IMatchRecord<T> =>
        AddEventListener(name, typeof(T), static data => MatchJson.Decode<T>(data), callback);

    /// <summary>
    /// Subscribes <paramref name="callback"/> to a server event whose content is ignored: any JSON value is
    /// accepted and handed over as a <see cref="JsonElement"/>, JSON null as null.
    /// </summary>
    public void AddEventListener(string name, Action<object?> callback) =>
        AddEventListener(name, typeof(object), static data => data.ValueKind == JsonValueKind.Null ? null : data.Clone(), callback);

    /// <summary>Removes one occurrence of <paramref name="callback"/>, if subscribed.</summary>
    public void RemoveEventListener<T>(string name, Action<object?> callback)
        where T : class, IMatchRecord<T> =>
        RemoveEventListener(name, callback);

    /// <inheritdoc cref="RemoveEventListener{T}(string, Action{object?})"/>
    public void RemoveEventListener(string name, Action<object?> callback)
    {
        lock (listenersGate)
        {
            if (eventListeners != null && eventListeners.TryGetValue(name, out var handler))
            {
                handler.Remove(callback);
            }
        }
    }

    protected override void Start()
    {
        if (AutoInit)
        {
            Init(null);
        }
    }

    protected override void Update() => manager?.Update();

    protected override void OnDestroy()
    {
        OnConnect.RemoveAllListeners();
        OnConnectFailed.RemoveAllListeners();
        OnDisconnect.RemoveAllListeners();
        OnError.RemoveAllListeners();
        lock (listenersGate)
        {
            eventListeners = null;
        }

        if (manager == null)
        {
            return;
        }

        UnsubscribeManager();
        Disconnect();
        if (manager.State is SocketManagerState.Reconnecting or SocketManagerState.Opening)
        {
            manager.Close();
        }

        manager.Dispose();
    }

    private void Emit(string name, string json)
    {
        if (DEBUG)
        {
            Log.Info($"Connector - SendEvent() name={name} data={json}");
        }

        manager!.Emit(name, json);
    }

    private void AddEventListener(string name, Type type, Func<JsonElement, object?> decode, Action<object?> callback)
    {
        lock (listenersGate)
        {
            if (eventListeners == null)
            {
                return;
            }

            if (!eventListeners.TryGetValue(name, out var handler))
            {
                handler = new EventHandler(name, type, decode);
                eventListeners.Add(name, handler);
            }

            handler.Add(callback);
        }
    }

    private IReadOnlyDictionary<string, string>? BuildAuth()
    {
        var key = AuthKeyProvider?.Invoke();
        return string.IsNullOrEmpty(key) ? null : new Dictionary<string, string> { ["authKey"] = key };
    }

    private void SetupManager()
    {
        UnsubscribeManager();
        manager!.Connected += HandleConnect;
        manager.Disconnected += HandleDisconnect;
        manager.EventReceived += HandleEvent;
        manager.Error += HandleError;
    }

    private void UnsubscribeManager()
    {
        manager!.Connected -= HandleConnect;
        manager.Disconnected -= HandleDisconnect;
        manager.EventReceived -= HandleEvent;
        manager.Error -= HandleError;
    }

    private void HandleConnect()
    {
        if (DEBUG)
        {
            Log.Info("Connector - HandleConnect()");
        }

        OnConnect.Invoke();
    }

    private void HandleDisconnect(string reason)
    {
        if (DEBUG)
        {
            Log.Info("Connector - HandleDisconnect()");
        }

        OnDisconnect.Invoke();
    }

    private void HandleError(SocketIOError error)
    {
        if (DEBUG)
        {
            Log.Warning($"Connector - HandleError() code={error.Code} message={error.Message}");
        }

        if (manager?.State == SocketManagerState.Opening)
        {
            OnConnectFailed.Invoke(error.Message);
        }
        else
        {
            OnError.Invoke(error);
        }
    }

    /// <summary>Runs where the client delivers the packet: decodes here, dispatches on the main thread.</summary>
    internal void HandleEvent(string name, string arguments)
    {
        EventHandler? handler;
        lock (listenersGate)
        {
            if (eventListeners == null || !eventListeners.TryGetValue(name, out handler))
            {
                return;
            }
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(arguments);
        }
        catch (JsonException e)
        {
            Log.Warning($"Connector - HandleEvent() - {name} dropped, unreadable payload : {e.Message}");
            return;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() < 1)
            {
                Log.Warning($"Connector - HandleEvent() - {name} dropped, no data");
                return;
            }

            var data = root[0];
            if (DEBUG)
            {
                Log.Info("Connector - HandleEvent() - " + name + " - payload=" + data.GetRawText());
            }

            handler.InvokeAll(data);
        }
    }

    /// <summary>Stands in for the client when the address cannot be used: every attempt is refused.</summary>
    private sealed class UnusableAddressClient : ISocketIOClient, ISocketIOClientFactory
    {
        public event Action? Connected
        {
            add { }
            remove { }
        }

        public event Action<string>? Disconnected
        {
            add { }
            remove { }
        }

        public event Action<string>? ConnectError;

        public event Action<int, int>? Heartbeat
        {
            add { }
            remove { }
        }

        public event Action? Ping
        {
            add { }
            remove { }
        }

        public event Action<string, string>? EventReceived
        {
            add { }
            remove { }
        }

        public ISocketIOClient Create(System.Uri uri, SocketIOClientOptions options) => this;

        public void Connect(IReadOnlyDictionary<string, string>? auth) => ConnectError?.Invoke("invalid address");

        public void Disconnect()
        {
        }

        public void Emit(string name, string argument)
        {
        }

        public void Dispose()
        {
        }
    }

    /// <summary>The listeners of one event name and the record type its data decodes into.</summary>
    public sealed class EventHandler
    {
        private readonly List<Action<object?>> callbacks = [];
        private readonly Func<JsonElement, object?> decode;

        internal EventHandler(string name, Type type, Func<JsonElement, object?> decode)
        {
            Name = name;
            Type = type;
            this.decode = decode;
        }

        public string Name { get; }

        public Type Type { get; }

        public int Count
        {
            get
            {
                lock (callbacks)
                {
                    return callbacks.Count;
                }
            }
        }

        /// <summary>Decodes <paramref name="jsonData"/> once and posts one dispatch to every current callback.</summary>
        public void InvokeAll(string jsonData)
        {
            try
            {
                using var document = JsonDocument.Parse(jsonData);
                InvokeAll(document.RootElement);
            }
            catch (JsonException e)
            {
                Log.Warning($"Connector - InvokeAll() - {Name} dropped, unreadable data : {e.Message}");
            }
        }

        internal void InvokeAll(JsonElement data)
        {
            Action<object?>[] snapshot;
            lock (callbacks)
            {
                if (callbacks.Count == 0)
                {
                    return;
                }

                // Callbacks may subscribe or unsubscribe while running; this packet goes to those present now.
                snapshot = callbacks.ToArray();
            }

            object? record;
            try
            {
                record = decode(data);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warning($"Connector - InvokeAll() - {Name} dropped, data is not a {Type.Name} : {e.Message}");
                return;
            }

            if (record == null && Type != typeof(object))
            {
                Log.Warning($"Connector - InvokeAll() - {Name} dropped, null data for {Type.Name}");
                return;
            }

            MainThreadUtil.RunOnMainThread(() =>
            {
                foreach (var callback in snapshot)
                {
                    try
                    {
                        callback?.Invoke(record);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"Connector - InvokeAll() - {Name} callback failed : {e}");
                    }
                }
            });
        }

        internal void Add(Action<object?> callback)
        {
            lock (callbacks)
            {
                callbacks.Add(callback);
            }
        }

        internal void Remove(Action<object?> callback)
        {
            lock (callbacks)
            {
                callbacks.Remove(callback);
            }
        }
    }
}
