/*
 * Actions from any thread collect in a shared list under a lock, and the component's Update moves
 * them to a private batch and runs that. The static flag mirrors whether the shared list is empty,
 * so frames without work skip the lock. CreateOnLoad makes the component when a world exists; work
 * queued before the first Update waits in the static list.
 */
using Blitzora.Platform;

namespace Kelvane.Utilities;

/// <summary>Runs work queued from any thread on the main thread, once per frame, in queue order.</summary>
public sealed class MainThreadUtil : Component
{
    private static readonly List<Action> sharedMainThreadQueue = [];
    /// <summary>
    /// Written only while the queue's lock is held but read without it. A stale true in Update
    /// merely delays the work to a later frame.
    /// </summary>
    private static volatile bool localMainThreadQueueEmpty = true;
    private static MainThreadUtil? instance;
    private readonly List<Action> mainThreadQueue = [];

    public static MainThreadUtil? Instance => PersistentSingleton.Live(instance);

    public static void RunOnMainThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action, nameof(action));
        lock (sharedMainThreadQueue)
        {
            sharedMainThreadQueue.Add(action);
            localMainThreadQueueEmpty = false;
        }
    }

    [OnApplicationLoad(-1000)]
    internal static void CreateOnLoad()
    {
        var world = World.Current;
        if (world == null)
        {
            return;
        }

        var go = new GameObject(world, "MainThreadUtil");
        go.AddComponent<MainThreadUtil>();
    }

    protected override void Awake()
    {
        PersistentSingleton.TryClaim(ref instance, this);
    }

    protected override void Update()
    {
        if (localMainThreadQueueEmpty)
        {
            return;
        }

        mainThreadQueue.Clear();
        lock (sharedMainThreadQueue)
        {
            // Copying out lets the actions run without the lock. An action that queues another
            // neither deadlocks nor alters the list being looped over; the new one runs in a later
            // Update.
            mainThreadQueue.AddRange(sharedMainThreadQueue);
            sharedMainThreadQueue.Clear();
            localMainThreadQueueEmpty = true;
        }

        foreach (var action in mainThreadQueue)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // Keep running the rest of the batch: one failing callback must not swallow the others.
                Log.Error($"MainThreadUtil - Update() queued action failed : {e}");
            }
        }

        mainThreadQueue.Clear();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Drops queued work; for tests that start a fresh host.</summary>
    internal static void ClearForTests()
    {
        lock (sharedMainThreadQueue)
        {
            sharedMainThreadQueue.Clear();
            localMainThreadQueueEmpty = true;
        }
    }
}
