/*
 * Gives each navigation test a headless world with its own manager, helpers that register
 * descriptors, and views that write their lifecycle calls into one shared list. The constructor
 * clears static state before building anything, and Dispose clears it again after the host is
 * gone. Derived classes register through AddScreen and AddPopup, act on Manager, then read Shown,
 * History, Calls and Quits.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Blitzora.Tests.Framework.Navigation;

/// <summary>A world with a fresh navigation manager, empty registries and recording views.</summary>
public abstract class NavigationTestBase : IDisposable
{
    protected NavigationTestBase()
    {
        Reset();
        Host = new HeadlessHost(runApplicationLoad: false);
        // Turns a quit request into a count, so that going back past the last screen can be
        // asserted without ending the test process.
        NavigationManager.QuitApplication = () => Quits++;
        Manager = NavigationManager.Create(Host.World);
    }

    protected HeadlessHost Host { get; }

    protected NavigationManager Manager { get; }

    protected List<string> Calls { get; } = [];

    protected int Quits { get; private set; }

    public void Dispose()
    {
        // Runs while the host still exists, so a derived class can clean up against a live world.
        OnDispose();
        Host.Dispose();
        // Comes after the host's disposal, so whatever teardown leaves in the statics is cleared
        // too.
        Reset();
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose()
    {
    }

    protected ScreenData AddScreen(string name, bool recyclable = false, bool home = false, bool warmUp = false, params NavigationHook[] hooks)
    {
        var screen = new ScreenData
        {
            Name = name,
            Recyclable = recyclable,
            WarmUp = warmUp,
            Hooks = hooks,
            Template = ViewTemplate.Create<RecordingScreen>(name + "Template", (go, view) =>
            {
                // The build callback runs before OnCreated, so even the "created" entry lands in
                // the shared list. Tests may clear that list but the views hold this same object.
                view.Calls = Calls;
                go.AddComponent<BackButtonHandler>();
            }),
        };
        return NavigationRegistry.RegisterScreen(screen, home);
    }

    protected PopupData AddPopup(string name, bool recyclable = false, bool persistent = false, bool warmUp = false)
    {
        var popup = new PopupData
        {
            Name = name,
            Recyclable = recyclable,
            Persistent = persistent,
            WarmUp = warmUp,
            Template = ViewTemplate.Create<RecordingPopup>(name + "Template", (go, view) =>
            {
                view.Calls = Calls;
                view.DefaultResult = PopupResult.No;
                go.AddComponent<BackButtonHandler>();
            }),
        };
        return NavigationRegistry.RegisterPopup(popup);
    }

    protected string? Shown => Manager.CurrentScreen?.Name;

    /// <summary>
    /// Oldest first: after A, B and C it is [A, B].
    /// </summary>
    protected string[] History => Manager.ScreenHistory.Select(s => s.Name).ToArray();

    private static void Reset() => GameStatics.ResetAll();
}

public class RecordingScreen : ScreenView
{
    public List<string> Calls { get; set; } = [];

    public int Ticks { get; private set; }

    protected override void OnCreated()
    {
        base.OnCreated();
        Calls.Add("created " + Name);
    }

    protected override void OnEnter()
    {
        // The base runs first in these overrides, so an entry means that the base work has
        // finished.
        base.OnEnter();
        Calls.Add("enter " + Name);
    }

    protected override void OnExit()
    {
        base.OnExit();
        Calls.Add("exit " + Name);
    }

    protected internal override void OnRecycle() => Calls.Add("recycle " + Name);

    protected override void OnTick() => Ticks++;
}

public class RecordingPopup : PopupView
{
    public List<string> Calls { get; set; } = [];

    public string? Text { get; set; }

    protected internal override void OnRecycle() => Calls.Add("recycle " + Name);

    /// <summary>
    /// Supplies the second argument of OnResultWithData when the popup closes; null unless a test
    /// sets Text.
    /// </summary>
    public override object? GetResultData() => Text;
}

/// <summary>
/// Adds nothing to PopupView; a second distinct type is what lookups by type need.
/// </summary>
public sealed class OtherPopup : PopupView
{
}
