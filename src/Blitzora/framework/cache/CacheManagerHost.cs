using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>
/// The persistent "CacheManager" scene object: writes every namespace's pending changes when a scene has
/// loaded, when the application goes to the background and when it quits, and runs automatic-save timers.
/// </summary>
public sealed class CacheManagerHost : Component
{
    public const string ObjectName = "CacheManager";

    /// <summary>How long quitting waits for the writers, so the last flush reaches the disk.</summary>
    private static readonly TimeSpan QuitWriteTimeout = TimeSpan.FromSeconds(5);

    private static CacheManagerHost? instance;
    private World? world;

    public static CacheManagerHost? Instance => PersistentSingleton.Live(instance);

    /// <summary>Runs the action after the given seconds of game time, unless this host is gone by then.</summary>
    public SequenceHandle Schedule(double seconds, Action action) => GameObject.World.Sequences.After(seconds, action, owner: this);

    [OnApplicationLoad(-900)]
    internal static void CreateOnLoad()
    {
        var current = World.Current;
        if (current == null || Instance != null)
        {
            return;
        }

        var go = new GameObject(current, ObjectName);
        go.AddComponent<CacheManagerHost>();
    }

    protected override void Awake()
    {
        if (!PersistentSingleton.TryClaim(ref instance, this))
        {
            return;
        }

        world = GameObject.World;
        world.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            CacheManager.FlushAll();
        }
    }

    protected override void OnApplicationQuit()
    {
        CacheManager.FlushAll();
        if (!CacheManager.WaitForWriters(QuitWriteTimeout))
        {
            Log.Warning("CacheManagerHost - OnApplicationQuit() cache writers still running at exit");
        }
    }

    protected override void OnDestroy()
    {
        if (world != null)
        {
            world.SceneLoaded -= OnSceneLoaded;
            world = null;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    private static void OnSceneLoaded(string sceneName) => CacheManager.FlushAll();
}
