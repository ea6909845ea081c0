using Blitzora.Platform;
using Hurrah;

namespace Kelvane.Tracker;

/// <summary>Registers the analytics tracker when the application loads, and sends what is waiting when it quits.</summary>
public sealed class TrackerSetup : Component
{
    public static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Set false by hosts (and tests) that install their own trackers.</summary>
    public static bool RegisterOnLoad { get; set; } = true;

    [OnApplicationLoad(40)]
    public static void RegisterFirebaseTracker()
    {
        if (!RegisterOnLoad || TrackerManager.GetTracker<FirebaseTracker>() != null || World.Current == null)
        {
            return;
        }

        var service = new BackendAnalyticsService(() => ApiManager.BaseUrl, () => ApiManager.Session?.AuthToken);
        var go = new GameObject("TrackerSetup");
        World.DontDestroyOnLoad(go);
        go.AddComponent<TrackerSetup>().Service = service;
        TrackerManager.AddTracker(new FirebaseTracker(service));
    }

    internal BackendAnalyticsService? Service { get; set; }

    protected internal override void OnApplicationQuit() => Service?.FlushBlocking(QuitFlushTimeout);
}
