using Blitzora.Platform;

namespace Kelvane.Tracker;

/// <summary>Registers the analytics tracker when the application loads, and sends what is waiting when it quits.</summary>
public sealed class TrackerSetup : Component
{
    public static readonly TimeSpan QuitFlushTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Set false by hosts (and tests) that install their own trackers.</summary>
    public static bool RegisterOnLoad { get; set; } = true;

    /// <summary>
    /// Adds the analytics tracker, sending to <paramref name="path"/> of the backend at <paramref name="baseUrl"/> with the signed-in
    /// session's <paramref name="authToken"/>; both are read at each send, as they change during the run.
    /// </summary>
    public static void RegisterFirebaseTracker(Func<string> baseUrl, string path, Func<string?> authToken)
    {
        if (!RegisterOnLoad || TrackerManager.GetTracker<FirebaseTracker>() != null || World.Current == null)
        {
            return;
        }

        var service = new BackendAnalyticsService(baseUrl, path, authToken);
        var go = new GameObject("TrackerSetup");
        World.DontDestroyOnLoad(go);
        go.AddComponent<TrackerSetup>().Service = service;
        TrackerManager.AddTracker(new FirebaseTracker(service));
    }

    internal BackendAnalyticsService? Service { get; set; }

    protected override void OnApplicationQuit() => Service?.FlushBlocking(QuitFlushTimeout);
}
