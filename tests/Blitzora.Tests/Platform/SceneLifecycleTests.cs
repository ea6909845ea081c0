/*
 * Drives a headless engine world frame by frame and checks which lifecycle callbacks components
 * receive. Each test builds its own host, creates game objects, advances with Step or Run, then
 * compares what was recorded. Recorder logs its callbacks in one list, so order and absence both
 * show; Subscriber counts the ticks that Recorder raises, and Thrower fails in every Update. The
 * host comes first in each test because the objects, sequences and time used afterwards belong to
 * its world.
 */
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because Time.TimeScale is
/// static and shared.
/// </summary>
[Collection(EngineCollection.Name)]
public class SceneLifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Raised from Update, so a subscriber gets one hit for each frame in which this component
        /// is updated.
        /// </summary>
        public event Action? Ticked;

        protected internal override void Awake() => Calls.Add("Awake");

        protected internal override void OnEnable()
        {
            Calls.Add("OnEnable");
        }

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update()
        {
            Calls.Add("Update");
            Ticked?.Invoke();
        }

        protected internal override void OnDisable() => Calls.Add("OnDisable");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    /// <summary>Subscribes to a source while enabled, as views do with manager notifications.</summary>
    private sealed class Subscriber : Component
    {
        public Recorder? Source { get; set; }

        public int Hits { get; private set; }

        /// <summary>
        /// Source must be set before the component is enabled, or the dereference throws; the test
        /// therefore passes in an instance that already has it.
        /// </summary>
        protected internal override void OnEnable() => Source!.Ticked += OnTick;

        protected internal override void OnDisable() => Source!.Ticked -= OnTick;

        private void OnTick() => Hits++;
    }

    [Fact]
    public void CallbacksRunInOrderThroughEnableDisableAndDestroy()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        host.Step();
        host.Step();
        // The step that follows adds no Update, since the object is inactive.
        go.SetActive(false);
        host.Step();
        go.SetActive(true);
        // Destroying right after reactivation leaves no frame between them: a second OnEnable is
        // logged, then OnDisable and OnDestroy, with no Update. Start is not repeated either.
        go.Destroy();
        host.Step();

        Assert.Equal(
            ["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"],
            r.Calls);
    }

    [Fact]
    public void InactiveParentKeepsChildDormantUntilActivated()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var parent = new GameObject("parent");
        // Deactivated before the child exists, so the child's component is added under an inactive
        // parent and even Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("child", parent);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], r.Calls);

        // A component never awoken gets no OnDestroy.
        var dormantParent = new GameObject("dormant");
        dormantParent.SetActive(false);
        var dormant = new GameObject("x", dormantParent).AddComponent<Recorder>();
        dormantParent.Destroy();
        Assert.Empty(dormant.Calls);
    }

    [Fact]
    public void SubscriptionsMadeOnEnableAreGoneAfterDisable()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var source = new GameObject("source").AddComponent<Recorder>();
        var sub = new GameObject("sub").AddComponent(new Subscriber { Source = source });
        host.Step();
        Assert.Equal(1, sub.Hits);

        // The source keeps ticking in the next two steps, so a leftover subscription would raise
        // Hits above 1.
        sub.Enabled = false;
        host.Step();
        sub.GameObject.Destroy();
        host.Step();
        Assert.Equal(1, sub.Hits);
    }

    [Fact]
    public void SceneLoadKeepsOnlyPersistentObjects()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var kept = new GameObject("kept");
        // Only the child is marked, yet its root "kept" survives the load: persistence covers the
        // hierarchy above the marked object.
        World.DontDestroyOnLoad(new GameObject("child", kept));
        var gone = new GameObject("gone").AddComponent<Recorder>();
        host.World.LoadScene("Home");
        Assert.Same(kept, host.World.Find("kept"));
        Assert.Null(host.World.Find("gone"));
        // No frame has run, but OnDestroy still arrives, so the component was already awake before
        // its first step.
        Assert.Equal("OnDestroy", gone.Calls[^1]);
        Assert.Equal("Home", host.World.SceneName);
    }

    [Fact]
    public void AFailingComponentDoesNotStopTheFrame()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        new GameObject("bad").AddComponent<Thrower>();
        var r = new GameObject("good").AddComponent<Recorder>();
        host.Step();
        Assert.Contains("Update", r.Calls);
    }

    [Fact]
    public void SequencesRunOnGameOrRealTime()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var fired = new List<string>();
        host.World.Sequences.After(1.0, () => fired.Add("game"));
        host.World.Sequences.After(1.0, () => fired.Add("real"), realTime: true);
        var cancelled = host.World.Sequences.After(0.5, () => fired.Add("cancelled"));
        var repeat = host.World.Sequences.Every(0.25, () => fired.Add("tick"));
        cancelled.Cancel();
        Time.TimeScale = 0.5f;
        // Four steps of 0.25 s real time, each 0.125 s of game time at half scale. The repeat
        // fires at game time 0.25 (step 2) and 0.5 (step 4); the real-time call is also due in
        // step 4 and comes before that tick.
        host.Run(1.0, 0.25f);
        Assert.Equal(["tick", "real", "tick"], fired);
        repeat.Cancel();
        // Game time goes from 0.5 to 1.0, which releases "game"; the cancelled repeat adds
        // nothing.
        host.Run(1.0, 0.25f);
        Assert.Equal(["tick", "real", "tick", "game"], fired);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
