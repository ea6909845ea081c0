/*
 * Drives navigation from descriptors held in NavigationRegistry: ScreenData and PopupData carry
 * the template, and the live view is stored back on them for reuse. ShowScreen checks the request,
 * hides the current screen, updates the history and then creates or reuses the view; GoBack goes
 * through the same path. CreatePopup prepares a popup and returns it without calling Show. Awake
 * claims the single instance before Start warms up views, and the tick runs only while the
 * component is enabled.
 */
using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>
/// Shows one screen at a time with a back history, creates popups above it, runs the one-second tick and
/// relays focus changes. One instance, kept across scene loads. Main thread only.
/// </summary>
public sealed class NavigationManager : Component
{
    public const string ObjectName = "NavigationManager";

    private static NavigationManager? instance;

    private readonly Stack<ScreenData> screenHistory = new();
    private ScreenData? homeScreen;
    private SequenceHandle? tickHandle;
    /// <summary>
    /// Set once ShowScreen accepts the home screen and not reset afterwards; GoBack falls back to
    /// home only when this is true.
    /// </summary>
    private bool homeScreenReached;

    public static event Action<bool>? OnApplicationFocusChanged;

    public event Action? OnTick;

    public static NavigationManager? Instance => PersistentSingleton.Live(instance);

    public static bool DebugLogsEnabled { get; set; }

    /// <summary>Ends the application when back is pressed with nowhere to go; the desktop host closes its window here.</summary>
    public static Action QuitApplication { get; set; } = static () => World.Current?.Quit();

    /// <summary>
    /// A value set here overrides the registry's home screen; setting null returns to the
    /// registry's.
    /// </summary>
    public ScreenData? HomeScreen
    {
        get => homeScreen ?? NavigationRegistry.HomeScreen;
        set => homeScreen = value;
    }

    /// <summary>
    /// The registry's own list, so edits made through this property, including the null removal in
    /// Awake, change the registry.
    /// </summary>
    public List<ScreenData> Screens => NavigationRegistry.Screens;

    public List<PopupData> Popups => NavigationRegistry.Popups;

    public ScreenData? CurrentScreen { get; private set; }

    public bool HomeScreenReached => homeScreenReached;

    /// <summary>The back history, oldest first.</summary>
    public IReadOnlyList<ScreenData> ScreenHistory => screenHistory.Reverse().ToArray();

    /// <summary>Creates the manager's persistent object unless one exists.</summary>
    public static NavigationManager Create(World? world = null)
    {
        // A second call returns the existing manager and ignores the world argument.
        if (Instance != null)
        {
            return Instance;
        }

        world ??= World.Current ?? throw new InvalidOperationException("No world is running.");
        var go = new GameObject(world, ObjectName);
        return go.AddComponent<NavigationManager>();
    }

    public void ShowScreen(string name, Dictionary<string, object?>? parameters = null) =>
        ShowScreen(Screens.Find(s => s != null && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)), parameters);

    public void ShowScreen(ScreenData? screen, Dictionary<string, object?>? parameters = null)
    {
        if (screen == null)
        {
            return;
        }

        DebugLog($"ScreenManager - ShowScreen() {screen.Name}");
        if (screen.Template == null)
        {
            return;
        }

        // Hooks run before anything changes, so one refusal leaves the current screen visible and
        // the history as it was. The first hook to refuse ends the check.
        foreach (var hook in screen.Hooks)
        {
            if (hook != null && !hook.Check(screen, parameters))
            {
                DebugLog($"ScreenManager - ShowScreen() rejected by hook ({hook.GetType().Name})");
                return;
            }
        }

        var current = CurrentScreen;
        if (current != null)
        {
            HideScreen(current);
            // Showing the current screen again, for instance with new parameters, adds no history
            // entry. Moving to home empties the history, since home is the root: with A and B
            // stacked, showing home leaves nothing to go back to.
            if (!string.Equals(current.Name, screen.Name, StringComparison.Ordinal))
            {
                if (screen == HomeScreen)
                {
                    screenHistory.Clear();
                }
                else
                {
                    screenHistory.Push(current);
                }
            }
        }

        if (screen == HomeScreen)
        {
            homeScreenReached = true;
        }

        // Set before the view is shown, so code that runs during Show already reads the new screen
        // here.
        CurrentScreen = screen;
        ShowScreenView(screen, parameters);
    }

    /// <summary>Back among screens: the history's top, else the home screen if it was reached, else quit.</summary>
    public void GoBack()
    {
        if (screenHistory.Count > 0)
        {
            ShowScreen(screenHistory.Pop());
            return;
        }

        // Reached only with an empty history. If the first screen shown isn't home and back is
        // pressed there, homeScreenReached is still false and the application quits instead of
        // opening home.
        var home = HomeScreen;
        if (home != null && CurrentScreen != home && homeScreenReached)
        {
            ShowScreen(home);
            return;
        }

        DebugLog("Exit app");
        QuitApplication();
    }

    public void SetBackScreen(string name) =>
        SetBackScreen(Screens.Find(s => s != null && string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)));

    public void SetBackScreen(ScreenData? screen)
    {
        if (screen == null)
        {
            return;
        }

        // Replaces the whole history with one entry, so the next GoBack goes to this screen
        // whatever was visited before. A null screen or unknown name leaves the history alone.
        screenHistory.Clear();
        screenHistory.Push(screen);
    }

    public PopupView? CreatePopup(string name, string identifier = "", PopupPersistenceMode persistenceMode = PopupPersistenceMode.Inherit) =>
        CreatePopup(Popups.Find(p => p != null && p.Name == name), identifier, persistenceMode);

    /// <summary>
    /// Finds the first popup whose template carries the view type T, so no name is needed; the
    /// result is null when none does.
    /// </summary>
    public T? CreatePopup<T>(string identifier = "", PopupPersistenceMode persistenceMode = PopupPersistenceMode.Inherit) where T : PopupView =>
        CreatePopup(Popups.Find(p => p?.Template != null && p.Template.Carries(typeof(T))), identifier, persistenceMode) as T;

    public PopupView? CreatePopup(PopupData? popupData, string identifier = "", PopupPersistenceMode persistenceMode = PopupPersistenceMode.Inherit)
    {
        if (popupData?.Template == null)
        {
            return null;
        }

        identifier ??= string.Empty;
        // A recyclable popup has one view, kept on its descriptor: creating it again while it is
        // open takes over that same view, with a new identifier and order. Other popups get a
        // fresh object per call.
        var view = popupData.Recyclable ? popupData.Instance : null;
        if (view != null)
        {
            view.OnRecycle();
        }
        else
        {
            var go = popupData.Template.Instantiate(GameObject.World, typeof(PopupView));
            view = go.GetComponent<PopupView>() ?? go.AddComponent<PopupView>();
            view.Name = popupData.Name;
            // Runs for new views only, after Name is set but before the identifier, hide behaviour
            // and sorting order, so creation code can't rely on those.
            view.NotifyCreated();
        }

        view.GameObject.Name = identifier.Length == 0 ? $"[Popup] {popupData.Name}" : $"[Popup] {popupData.Name} #{identifier}";
        view.Identifier = identifier;
        view.Recyclable = popupData.Recyclable;
        view.HideBehaviour = popupData.Recyclable ? HideBehaviour.Deactivate : HideBehaviour.Destroy;
        // Puts the popup above the listed ones: with orders 10 and 12 present it gets 13. An empty
        // list starts again at FirstSortingOrder, which also spares Max an empty sequence.
        view.SortingOrder = PopupView.AllPopups.Count == 0 ? PopupView.FirstSortingOrder : PopupView.AllPopups.Max(p => p.SortingOrder) + 1;
        if (persistenceMode == PopupPersistenceMode.Persistent || popupData.Persistent)
        {
            World.DontDestroyOnLoad(view.GameObject);
        }

        if (popupData.Recyclable)
        {
            popupData.Instance = view;
        }

        return view;
    }

    public PopupView? FindPopup(string identifier)
    {
        // With a repeated identifier the first match in AllPopups is returned; popups created
        // without one match the empty string.
        foreach (var popup in PopupView.AllPopups)
        {
            if (popup.Identifier == identifier)
            {
                return popup;
            }
        }

        return null;
    }

    public T? FindPopup<T>() where T : PopupView => PopupView.AllPopups.OfType<T>().FirstOrDefault();

    public List<T> FindPopups<T>() where T : PopupView => PopupView.AllPopups.OfType<T>().ToList();

    [OnApplicationLoad(-800)]
    internal static void CreateOnLoad()
    {
        // Create throws without a running world, so loading without one skips the manager here.
        if (World.Current != null)
        {
            Create(World.Current);
        }
    }

    internal static void ResetForTests()
    {
        OnApplicationFocusChanged = null;
        DebugLogsEnabled = false;
        QuitApplication = static () => World.Current?.Quit();
    }

    protected override void Awake()
    {
        // A duplicate that fails the claim must return before touching the shared lists.
        if (!PersistentSingleton.TryClaim(ref instance, this, destroyObject: true))
        {
            return;
        }

        Screens.RemoveAll(static s => s == null);
        Popups.RemoveAll(static p => p == null);
    }

    protected override void Start()
    {
        // Iterates over a copy, so code run while views are created may change the registry's list
        // without breaking the loop.
        foreach (var screen in Screens.ToArray())
        {
            if (screen != null && screen.WarmUp)
            {
                DebugLog($"Warm up {screen.Name}");
                WarmUp(screen);
            }
        }

        foreach (var popup in Popups.ToArray())
        {
            if (popup != null && popup.WarmUp)
            {
                DebugLog($"Warm up {popup.Name}");
                CreatePopup(popup)?.GameObject.SetActive(false);
            }
        }
    }

    protected override void OnEnable()
    {
        // Ticks fall on the half-second of the wall clock, so every countdown on screen changes together.
        var delay = (500 - Time.UtcNow.Millisecond) / 1000.0;
        // At 200 ms past the second the delay is 0.3 s; at 800 ms it comes out as -0.3, and adding
        // one second gives 0.7 s, the next half-second.
        if (delay < 0)
        {
            delay += 1;
        }

        tickHandle = GameObject.World.Sequences.After(delay, Tick, realTime: true, owner: this);
        tickHandle.Period = 1;
    }

    protected override void OnDisable()
    {
        // Without the cancel, enabling again would start a second repeating tick beside this one.
        tickHandle?.Cancel();
        tickHandle = null;
    }

    protected override void OnApplicationFocus(bool hasFocus) => OnApplicationFocusChanged?.Invoke(hasFocus);

    protected override void OnDestroy()
    {
        // A duplicate being destroyed must not clear the reference to the manager that holds the
        // claim.
        if (instance == this)
        {
            instance = null;
        }
    }

    private static void DebugLog(string message)
    {
        if (DebugLogsEnabled)
        {
            Log.Info(message);
        }
    }

    private static void HideScreen(ScreenData screen) => screen.Instance?.Hide();

    private void WarmUp(ScreenData screen)
    {
        // Leaves AlreadyShown false, so the first real show uses the warmed view directly, without
        // recycling or hiding it.
        if (screen.Template == null || screen.AlreadyShown || screen.Instance != null)
        {
            return;
        }

        var view = CreateScreenInstance(screen);
        view.GameObject.SetActive(false);
    }

    private void ShowScreenView(ScreenData screen, Dictionary<string, object?>? parameters)
    {
        if (screen.Template == null)
        {
            return;
        }

        var view = screen.Instance;
        if (view != null && screen.AlreadyShown)
        {
            if (screen.Recyclable)
            {
                view.OnRecycle();
            }
            else
            {
                view.Hide();
            }
        }

        screen.AlreadyShown = true;
        // Read again because the step above may have changed it: a view that is gone or being
        // destroyed is replaced, a surviving one is reused.
        view = screen.Instance;
        if (view == null || view.IsBeingDestroy)
        {
            view = CreateScreenInstance(screen);
        }

        // Parameters go in before Show, so the view has them when it appears.
        view.SetScreenParameters(parameters);
        view.Show();
    }

    private ScreenView CreateScreenInstance(ScreenData screen)
    {
        var go = screen.Template!.Instantiate(GameObject.World, typeof(ScreenView));
        go.Name = $"[Screen] {screen.Name}";
        var view = go.GetComponent<ScreenView>() ?? go.AddComponent<ScreenView>();
        view.Name = screen.Name;
        view.Recyclable = screen.Recyclable;
        view.NotifyCreated();
        screen.Instance = view;
        return view;
    }

    private void Tick() => OnTick?.Invoke();
}
