using System.Collections.Concurrent;
using Blitzora.Platform;
using Blitzora.Server;
using Blitzora.Tests.Account;
using Blitzora.Tests.Framework.Navigation;
using Hurrah;
using Kelvane.Consent;
using Kelvane.Navigation;
using Kelvane.Utilities;

namespace Blitzora.Tests.App;

/// <summary>Three real backends: a healthy one, one in maintenance and one that finds every client outdated.</summary>
public sealed class StartupBackends : IAsyncLifetime
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "blitzora-startup-" + Guid.NewGuid().ToString("N"));

    public EmbeddedServer Ok { get; private set; } = null!;

    public EmbeddedServer Maintenance { get; private set; } = null!;

    public EmbeddedServer Outdated { get; private set; } = null!;

    public static string Url(EmbeddedServer server) => server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        var started = await Task.WhenAll(
            Start("ok", []),
            Start("maintenance", new() { ["Backend:Status"] = "MAINTENANCE" }),
            Start("outdated", new() { ["Backend:MinClientVersion"] = "999.0" }));
        (Ok, Maintenance, Outdated) = (started[0], started[1], started[2]);
    }

    public async Task DisposeAsync()
    {
        foreach (var server in new[] { Ok, Maintenance, Outdated })
        {
            if (server != null)
            {
                await server.DisposeAsync();
            }
        }

        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private Task<EmbeddedServer> Start(string name, Dictionary<string, string?> settings)
    {
        var directory = Path.Combine(root, name);
        Directory.CreateDirectory(directory);
        settings["Backend:LoginPerMinute"] = "100000";
        settings["Backend:LoginPerDevicePerMinute"] = "100000";
        return BlitzoraServer.StartEmbeddedAsync(directory, settings);
    }
}

/// <summary>
/// The account test host plus what the start-up scene needs: the navigation manager, the server address the
/// desktop would report, and the log lines (the queue logs every step it starts).
/// </summary>
public sealed class StartupTestHost : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();

    public StartupTestHost(string backendUrl, bool realPopups, bool consentGiven)
    {
        GameStatics.ResetAll();
        Account = new AccountTestHost(backendUrl);
        NavigationManager.QuitApplication = () => { };
        Navigation = NavigationManager.Create(Account.Host.World);
        if (realPopups)
        {
            StandardPopups.Register();
        }

        if (consentGiven)
        {
            Prefs.SetInt(ConsentManager.CONSENT_GIVEN_KEY, 1);
        }

        Log.LineWritten += OnLine;
        ServerEndpoint.BaseAddress = new Uri(backendUrl);
    }

    public AccountTestHost Account { get; }

    public NavigationManager Navigation { get; }

    public HeadlessHost Host => Account.Host;

    public LoadingScreenView View { get; private set; } = null!;

    public IReadOnlyList<string> Lines => [.. lines];

    /// <summary>The steps the queue started, in order.</summary>
    public IReadOnlyList<string> StepsStarted =>
        [.. Lines.Where(l => l.Contains("LoadingQueue - LoadNextItem() ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("LoadNextItem() ", StringComparison.Ordinal) + "LoadNextItem() ".Length)..])];

    public string? CurrentStep => View.Queue?.GetCurrentItem();

    /// <summary>Builds the start-up scene as the desktop does and lets the screen loader show the loading screen.</summary>
    public LoadingScreenView Start()
    {
        LoadingScreenView.StartScene(Host.World);
        Host.Step();
        View = Assert.IsType<LoadingScreenView>(LoadingScreenView.Descriptor.Instance);
        return View;
    }

    /// <summary>Sends every later request to the address, as if the backend had moved there.</summary>
    public static void PointAt(string url)
    {
        ApiManager.DefaultServerUrl = url;
        AppSettings.ServerUrl = url;
    }

    /// <summary>
    /// Steps until the condition holds; frames of a tenth of a millisecond, so waiting on the network moves the
    /// manual clock only a little (the freeze report counts that time).
    /// </summary>
    public void RunUntil(Func<bool> condition, double seconds = 30)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds), 1e-4f))
        {
            throw new TimeoutException("condition not reached");
        }
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Account.Dispose();
        GameStatics.ResetAll();
    }

    private void OnLine(LogLevel level, string line) => lines.Enqueue(line);
}
