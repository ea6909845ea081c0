using Blitzora.Platform;
using Blitzora.Platform.Http;
using Hurrah;
using Kelvane.Api;
using Kelvane.Cache;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Blitzora.Tests.Api;

/// <summary>Counts ticks by hand, so remote-config tests decide when a second has passed.</summary>
public sealed class ManualTickProvider : ITickProvider
{
    public event Action? OnTick;

    public float TickInterval { get; set; } = 1f;

    public int Starts { get; private set; }

    public void StartTick()
    {
        Starts++;
        OnTick?.Invoke();
    }

    public void Tick() => OnTick?.Invoke();
}

/// <summary>Remembers every report it is given.</summary>
public sealed class RecordingTracker : ITracker
{
    public List<string> Log { get; } = [];

    public List<(string Name, IDictionary<string, object?>? Parameters)> Events { get; } = [];

    public List<string> Errors { get; } = [];

    public void Initialize() => Log.Add("init");

    public void TrackUserId(string userId) => Log.Add("user:" + userId);

    public void TrackUserProperty(string name, object? value) => Log.Add($"prop:{name}={value}");

    public void TrackRevenue(double value, string? category, string? productName, string? currencyCode) => Log.Add($"revenue:{value}");

    public void TrackEvent(string name, IDictionary<string, object?>? parameters)
    {
        Events.Add((name, parameters));
        Log.Add("event:" + name);
    }

    public void TrackTimer(string name, string? label, float time) => Log.Add($"timer:{name}:{time:0.00}");

    public void TrackPageview(string name, IDictionary<string, object?>? parameters) => Log.Add("page:" + name);

    public void TrackError(string error)
    {
        Errors.Add(error);
        Log.Add("error:" + error);
    }
}

/// <summary>
/// A headless frame loop with the request pipeline's process-wide state reset: a main-thread dispatcher,
/// the real HTTP client, fresh defaults, a recording tracker and a remote-config manager on a hand tick.
/// </summary>
public sealed class ApiTestHost : IDisposable
{
    public ApiTestHost(bool withApiManager = true)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost(runApplicationLoad: false);
        MainThreadUtil.CreateOnLoad();
        TrackerManager.AddTracker(Tracker);
        Ticks = new ManualTickProvider();
        RemoteConfig = new RemoteConfigManager(new CurrentTimeProvider(), Ticks);
        RemoteConfigManager.SetInstanceForTests(RemoteConfig);
        if (withApiManager)
        {
            ApiManager.InitializeOnLoad();
        }
    }

    public HeadlessHost Host { get; }

    public RecordingTracker Tracker { get; } = new();

    public ManualTickProvider Ticks { get; }

    public RemoteConfigManager RemoteConfig { get; }

    public double Now => Host.Clock.Elapsed;

    /// <summary>Steps frames until the condition holds; fails the test when real time runs out.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("condition not reached");
        }
    }

    /// <summary>Steps the given manual time, waiting a little real time between frames for the network.</summary>
    public void Run(double seconds) => Host.Run(seconds);

    public void Dispose()
    {
        GameStatics.ResetAll();
        Host.Dispose();
    }
}
