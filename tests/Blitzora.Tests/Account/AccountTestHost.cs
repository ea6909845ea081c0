using System.Collections.Concurrent;
using Blitzora.Platform;
using Blitzora.Platform.Http;
using Blitzora.Server;
using Hurrah;
using Kelvane.Api;
using Kelvane.Cache;
using Kelvane.Consent;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Blitzora.Tests.Account;

/// <summary>One real backend (SQLite in a temporary folder) shared by the tests of a class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "blitzora-account-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServer Server { get; private set; } = null!;

    public string BaseUrl => Server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDirectory);
        Server = await BlitzoraServer.StartEmbeddedAsync(dataDirectory, new Dictionary<string, string?>
        {
            // Every test signs in as a new guest from the same address.
            ["Backend:LoginPerMinute"] = "100000",
            ["Backend:LoginPerDevicePerMinute"] = "100000",
        });
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>
/// The real HTTP client, remembering the path and form of every request it starts. Once closed, answers still on
/// their way are dropped: a request a test left running must not complete inside the next test (it would show its
/// popups there, or store its answer in that test's cache).
/// </summary>
public sealed class CountingHttpClient(IHttpClient inner) : IHttpClient
{
    public IHttpClient Inner => inner;

    private readonly ConcurrentQueue<(string Path, Dictionary<string, string> Form)> sent = new();
    private volatile bool closed;

    public void Close() => closed = true;

    public IReadOnlyList<string> Paths => [.. sent.Select(s => s.Path)];

    public int Count(string path) => sent.Count(s => s.Path == path);

    /// <summary>The decoded form of the last request to the path.</summary>
    public Dictionary<string, string> LastForm(string path) => sent.Last(s => s.Path == path).Form;

    public IHttpTransfer Start(HttpTransferRequest request)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.Body is { Length: > 0 } body)
        {
            foreach (var pair in System.Text.Encoding.UTF8.GetString(body).Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var at = pair.IndexOf('=', StringComparison.Ordinal);
                var key = Uri.UnescapeDataString((at < 0 ? pair : pair[..at]).Replace('+', ' '));
                form[key] = at < 0 ? string.Empty : Uri.UnescapeDataString(pair[(at + 1)..].Replace('+', ' '));
            }
        }

        sent.Enqueue((request.Uri.AbsolutePath, form));
        var connected = request.Connected;
        var completed = request.Completed;
        request.Connected = connected == null ? null : t =>
        {
            if (!closed)
            {
                connected(t);
            }
        };
        request.Completed = completed == null ? null : t =>
        {
            if (!closed)
            {
                completed(t);
            }
        };
        return inner.Start(request);
    }
}

/// <summary>Answers the listed paths with a fixed body (what a faulty backend might send); the rest goes on.</summary>
public sealed class CannedHttpClient(IHttpClient inner) : IHttpClient
{
    public Dictionary<string, string> Bodies { get; } = [];

    public IHttpTransfer Start(HttpTransferRequest request)
    {
        if (!Bodies.TryGetValue(request.Uri.AbsolutePath, out var body))
        {
            return inner.Start(request);
        }

        var transfer = new Transfer(System.Text.Encoding.UTF8.GetBytes(body));
        request.Connected?.Invoke(transfer);
        request.Completed?.Invoke(transfer);
        return transfer;
    }

    private sealed class Transfer(byte[] data) : IHttpTransfer
    {
        public bool IsDone => true;

        public HttpTransferResult Result => HttpTransferResult.Success;

        public float DownloadProgress => 1f;

        public int StatusCode => 200;

        public string? Error => null;

        public byte[]? Data => data;

        public string? Text => System.Text.Encoding.UTF8.GetString(data);

        public bool IsDisposed { get; private set; }

        public void Abort()
        {
        }

        public void Dispose() => IsDisposed = true;
    }
}

public sealed class RecordingTracker : ITracker
{
    public List<(string Name, IDictionary<string, object?>? Parameters)> Events { get; } = [];

    public List<string> UserIds { get; } = [];

    public List<string> Errors { get; } = [];

    public Dictionary<string, object?> Properties { get; } = [];

    public IEnumerable<IDictionary<string, object?>?> Named(string name) => Events.Where(e => e.Name == name).Select(e => e.Parameters);

    public void Initialize()
    {
    }

    public void TrackUserId(string userId) => UserIds.Add(userId);

    public void TrackUserProperty(string name, object? value) => Properties[name] = value;

    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode)
    {
    }

    public void TrackEvent(string name, IDictionary<string, object?>? parameters) => Events.Add((name, parameters));

    public void TrackTimer(string name, string? label, float time)
    {
    }

    public void TrackPageview(string name, IDictionary<string, object?>? parameters)
    {
    }

    public void TrackError(string error) => Errors.Add(error);
}

/// <summary>Keeps every popup asked for; a test closes it with the result it wants.</summary>
public sealed class RecordingPresenter : IDialogPresenter
{
    public sealed record Shown(string Kind, string Identifier, string? Content, string? Code, object Dialog)
    {
        internal Action<PopupResult?, string?>? Close { get; init; }
    }

    public List<Shown> Popups { get; } = [];

    /// <summary>When set, every popup is answered inside the call with this result.</summary>
    public PopupResult? AutoAnswer { get; set; }

    public string? AutoInput { get; set; }

    public Shown Last => Popups[^1];

    public void Answer(Shown popup, PopupResult? result, string? text = null) => popup.Close?.Invoke(result, text);

    public void AnswerOk(Shown popup) => Answer(popup, PopupResult.Ok);

    public object? ShowConfirm(ConfirmDialog dialog, Action<PopupResult?>? onClosed) =>
        Add(new Shown("confirm", dialog.Identifier, dialog.Content, null, dialog) { Close = (r, _) => onClosed?.Invoke(r) });

    public object? ShowError(string identifier, string content, string code, Action? onClosed) =>
        Add(new Shown("error", identifier, content, code, identifier) { Close = (_, _) => onClosed?.Invoke() });

    public object? ShowInput(InputDialog dialog, Action<PopupResult?, string?>? onClosed) =>
        Add(new Shown("input", dialog.Identifier, dialog.Content, null, dialog) { Close = onClosed });

    public object? ShowNoCoin(string identifier, Action? onClosed) =>
        Add(new Shown("nocoin", identifier, null, null, identifier) { Close = (_, _) => onClosed?.Invoke() });

    private Shown Add(Shown popup)
    {
        Popups.Add(popup);
        if (AutoAnswer != null)
        {
            Answer(popup, AutoAnswer, AutoInput);
        }

        return popup;
    }
}

public sealed class HandTicks : ITickProvider
{
    public event Action? OnTick;

    public float TickInterval { get; set; } = 1f;

    public void StartTick() => OnTick?.Invoke();
}

public sealed class FixedRemoteValues(Dictionary<string, string> values) : IRemoteConfigSource
{
    public Dictionary<string, string> Values { get; } = values;

    public IReadOnlyDictionary<string, string>? GetValues() => Values;
}

/// <summary>
/// A headless frame loop with the account and application services reset to a first start: a new guest device id,
/// the real HTTP client pointed at the given backend (or at nothing), recording tracker, presenter and browser.
/// </summary>
public sealed class AccountTestHost : IDisposable
{
    /// <param name="dataDirectory">An installation's folder kept across hosts, its settings in "settings.json"; null: a new one each time.</param>
    public AccountTestHost(string? backendUrl = null, string? dataDirectory = null)
    {
        GameStatics.ResetAll();
        Host = dataDirectory == null
            ? new HeadlessHost(runApplicationLoad: false)
            : new HeadlessHost(runApplicationLoad: false, dataDirectory: dataDirectory, settings: new FileSettingsStore(Path.Combine(dataDirectory, "settings.json")));
        MainThreadUtil.CreateOnLoad();
        if (dataDirectory == null)
        {
            Prefs.SetString(DeviceUtilities.DeviceIdKey, Guid.NewGuid().ToString("N"));
        }

        LocalizationManager.DeviceLocale = new FixedDeviceLocale(DeviceLanguage.English, "US");
        Http.Client = Requests;
        RemoteConfig = new RemoteConfigManager(new CurrentTimeProvider(), new HandTicks());
        RemoteConfig.AddSource(Remote);
        RemoteConfigManager.SetInstanceForTests(RemoteConfig);
        TrackerManager.AddTracker(Tracker);
        AppDialogs.Presenter = Presenter;
        SystemBrowser.Launcher = uri =>
        {
            Opened.Add(uri);
            return true;
        };
        AppManager.QuitApplication = () => Quits++;

        // An address where nothing listens, so a test that forgets the backend fails fast instead of hitting another.
        ApiManager.DefaultServerUrl = backendUrl ?? "http://127.0.0.1:9";
        ApiManager.InitializeOnLoad();
    }

    public HeadlessHost Host { get; }

    public CountingHttpClient Requests { get; } = new(new CannedHttpClient(new SystemHttpClient()));

    /// <summary>Fixed answers by path, in place of the backend's.</summary>
    public Dictionary<string, string> CannedAnswers => ((CannedHttpClient)Requests.Inner).Bodies;

    public RecordingTracker Tracker { get; } = new();

    public RecordingPresenter Presenter { get; } = new();

    public FixedRemoteValues Remote { get; } = new([]);

    public RemoteConfigManager RemoteConfig { get; }

    public List<Uri> Opened { get; } = [];

    public int Quits { get; private set; }

    /// <summary>Steps frames until the condition holds (answers arrive from the network threads).</summary>
    /// <summary>The mode list as the start-up loads it, refreshed here in place of the navigation tick.</summary>
    public GameModesManager LoadGameModes()
    {
        var modes = GameModesManager.Instance;
        modes.Init();
        RunUntil(() =>
        {
            modes.RefreshData(); // nothing while a request is on its way
            return modes.GameModeById.ContainsKey(GameModeId.Frenzy);
        });
        return modes;
    }

    public void RunUntil(Func<bool> condition, double seconds = 15)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("condition not reached");
        }
    }

    /// <summary>Signs in as a new guest against the backend and waits for the answer.</summary>
    public void SignIn()
    {
        Remote.Values["FORCE_GOOGLE_AUTH"] = "false";
        bool? result = null;
        UserManager.Instance.Login(ok => result = ok);
        RunUntil(() => result != null);
        Assert.True(result);
        Remote.Values.Remove("FORCE_GOOGLE_AUTH");
    }

    /// <summary>Refreshes and waits; returns the outcome.</summary>
    public bool Refresh(params string[] filters)
    {
        bool? result = null;
        UserManager.Instance.RefreshUser(filters, ok => result = ok);
        RunUntil(() => result != null);
        return result!.Value;
    }

    public void Dispose()
    {
        Requests.Close();
        GameStatics.ResetAll();
        Host.Dispose();
    }
}
