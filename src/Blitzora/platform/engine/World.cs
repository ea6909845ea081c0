/*
 * Owns the root objects and drives their components frame by frame. RefreshEnabled and DisableNow
 * decide which components are in the update list, and Step walks that list between reading the
 * clock and raising FrameEnded. Disabled components leave an empty slot that is only removed at
 * the end of a frame, so loops over the list can run while callbacks change it. Component
 * callbacks go through Invoke, which logs exceptions. Creating a world resets the static Time
 * values and makes it the current one.
 */
namespace Blitzora.Platform;

/// <summary>
/// The running scene graph and its frame loop. One world is current at a time; the desktop host and
/// the headless test host both drive it through <see cref="Step"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<GameObject> roots = [];
    /// <summary>
    /// A null entry marks a component disabled since the last Compact; loops must skip it.
    /// </summary>
    private readonly List<Component?> updatables = [];
    /// <summary>
    /// Components enabled but not yet started. The same one may be listed twice after a disable and
    /// re-enable, which RunPendingStarts tolerates.
    /// </summary>
    private readonly List<Component> pendingStart = [];
    private readonly IClock clock;
    private bool compactNeeded;
    private double lastElapsed;

    public World(IClock? clock = null)
    {
        this.clock = clock ?? new SystemClock();
        Sequences = new Sequencer();
        Time.Reset(this.clock);
        // Taken at construction so the first Step measures from here and not from the clock's own
        // zero.
        lastElapsed = this.clock.Elapsed;
        Current = this;
    }

    public static World? Current { get; private set; }

    public IClock Clock => clock;

    public string SceneName { get; private set; } = "Boot";

    public IReadOnlyList<GameObject> Roots => roots;

    public Sequencer Sequences { get; }

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Raised before the old scene's objects are destroyed; persistent objects flush here.</summary>
    public event Action<string>? SceneUnloading;

    public event Action<string>? SceneLoaded;

    /// <summary>Raised after components heard of a window focus change (true: gained).</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised at the end of each frame, after LateUpdate; the drawing layer hooks in here.</summary>
    public event Action? FrameEnded;

    internal List<GameObject> RootList => roots;

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        // LoadScene checks the flag on roots only, so marking a child would have no effect; climb
        // to the top first.
        var root = gameObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        root.Persistent = true;
    }

    /// <summary>Runs one frame: time, pending starts, updates, timed sequences, late updates.</summary>
    public void Step()
    {
        var elapsed = clock.Elapsed;
        // After a 2 second stall this yields a third of a second, and the rest is dropped from
        // DeltaTime and TimeSinceStart. RealtimeSinceStartup still takes the full value.
        var real = (float)Math.Min(elapsed - lastElapsed, Time.MaximumDeltaTime);
        lastElapsed = elapsed;
        Time.Clock = clock;
        Time.UnscaledDeltaTime = real;
        Time.DeltaTime = real * Time.TimeScale;
        Time.RealtimeSinceStartup = elapsed;
        Time.TimeSinceStart += Time.DeltaTime;
        Time.FrameCount++;

        RunPendingStarts();

        // The count is fixed before the loop, so a component enabled by an Update call gets its
        // first Update next frame.
        var count = updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (c != null && c.EnabledCalled)
            {
                Invoke(c, static x => x.Update(), "Update");
            }
        }

        // Runs between the two passes, so LateUpdate sees the results of this frame's sequences
        // and tweens.
        Sequences.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        tweens?.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        Audio.Advance(Time.UnscaledDeltaTime);

        // Counted again, so components enabled since the first pass take part in LateUpdate this
        // frame.
        count = updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (c != null && c.EnabledCalled)
            {
                Invoke(c, static x => x.LateUpdate(), "LateUpdate");
            }
        }

        Compact();
        FrameEnded?.Invoke();
    }

    /// <summary>Destroys every non-persistent root object and announces the new scene.</summary>
    public void LoadScene(string name, Action? build = null)
    {
        Log.Info($"World - LoadScene() {name}");
        SceneUnloading?.Invoke(SceneName);
        // Walks a copy, because roots may be removed from the list while they are being destroyed.
        foreach (var root in roots.ToArray())
        {
            if (!root.Persistent)
            {
                root.Destroy();
            }
        }

        // Changed after the old objects are destroyed and before build runs, so SceneUnloading
        // listeners see the old name and build sees the new one.
        SceneName = name;
        build?.Invoke();
        SceneLoaded?.Invoke(name);
    }

    public GameObject? Find(string name)
    {
        // Roots are compared first, so a root with this name wins over a child of an earlier root.
        foreach (var root in roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        foreach (var root in roots)
        {
            var found = root.FindChild(name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        // Set before the callbacks so that they read the new state, and so that a repeated call
        // with the same value does nothing.
        HasFocus = hasFocus;
        Log.Info($"World - SetFocus() {hasFocus}");
        Broadcast(c => c.OnApplicationFocus(hasFocus), "OnApplicationFocus");
        try
        {
            FocusChanged?.Invoke(hasFocus);
        }
        catch (Exception e)
        {
            Log.Error($"World - SetFocus() listener failed : {e}");
        }
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
    }

    public void Quit() => Broadcast(static c => c.OnApplicationQuit(), "OnApplicationQuit");

    public void Dispose()
    {
        // Persistent roots are destroyed too, unlike in LoadScene.
        foreach (var root in roots.ToArray())
        {
            root.Destroy();
        }

        Sequences.CancelAll();
        tweens?.Release();
        // A newer world may have taken over as current; disposing the older one must not clear it.
        if (Current == this)
        {
            Current = null;
        }
    }

    internal void AddRoot(GameObject gameObject, int index = -1)
    {
        // The default of -1 and indexes past the end append; an index equal to the count inserts
        // at the end.
        if (index < 0 || index > roots.Count)
        {
            roots.Add(gameObject);
        }
        else
        {
            roots.Insert(index, gameObject);
        }
    }

    internal void RemoveRoot(GameObject gameObject) => roots.Remove(gameObject);

    internal int RootIndex(GameObject gameObject) => roots.IndexOf(gameObject);

    /// <summary>Brings a component's callbacks in line with its enabled flag and its object's activity.</summary>
    internal void RefreshEnabled(Component c)
    {
        var shouldRun = c.IsActiveAndEnabled;
        if (shouldRun && !c.Awoken)
        {
            // Set before the call, so a nested refresh from within Awake cannot run Awake twice.
            c.Awoken = true;
            Invoke(c, static x => x.Awake(), "Awake");
            // Awake may have disabled the component or its object, in which case OnEnable must not
            // follow.
            shouldRun = c.IsActiveAndEnabled;
        }

        if (shouldRun && !c.EnabledCalled)
        {
            // The flag and the list entry are in place before OnEnable runs, so a nested refresh
            // does not enable twice and a nested disable finds the entry to clear.
            c.EnabledCalled = true;
            updatables.Add(c);
            if (!c.Started)
            {
                pendingStart.Add(c);
            }

            Invoke(c, static x => x.OnEnable(), "OnEnable");
        }
        else if (!shouldRun && c.EnabledCalled)
        {
            DisableNow(c);
        }
    }

    internal void DisableNow(Component c)
    {
        c.EnabledCalled = false;
        var index = updatables.IndexOf(c);
        if (index >= 0)
        {
            // Removing the entry would shift later ones and make a running loop skip a component,
            // so the slot is only emptied.
            updatables[index] = null;
            compactNeeded = true;
        }

        Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Invoke(Component c, Action<Component> callback, string what)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            // One faulty component must not stop the frame for everyone else.
            Log.Error($"{c.GetType().Name} - {what}() failed on {c.GameObject} : {e}");
        }
    }

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }

        // Starts may add components; those start next frame.
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var c in batch)
        {
            // Skips the second entry of a component listed twice, and those destroyed while
            // waiting.
            if (c.Started || c.IsDestroyed)
            {
                continue;
            }

            if (!c.EnabledCalled)
            {
                // Disabled before its first frame: start when enabled again.
                continue;
            }

            c.Started = true;
            Invoke(c, static x => x.Start(), "Start");
        }
    }

    private void Compact()
    {
        if (!compactNeeded)
        {
            return;
        }

        updatables.RemoveAll(static c => c == null);
        compactNeeded = false;
    }

    private void Broadcast(Action<Component> callback, string what)
    {
        // Components enabled by one of these callbacks are past the fixed count and do not receive
        // this broadcast.
        var count = updatables.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updatables[i];
            if (c != null && c.EnabledCalled)
            {
                Invoke(c, callback, what);
            }
        }
    }
}
