using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>
/// Receives the back key (Escape). Only the most recently enabled handler, the focused one, acts on a press,
/// in its next frame.
/// </summary>
public sealed class BackButtonHandler : Component
{
    private static readonly List<BackButtonHandler> handlers = [];
    private static EventSystem? listened;

    // Frame of the pending press, or -1. A press acts once, even if the handler it closed hands the focus to one
    // that updates later in the same frame, and a press nobody took in time doesn't act later.
    private static long pressedFrame = -1;

    public static event Action? OnListChanged;

    public event Action? OnBack;

    /// <summary>The enabled handlers in the order they were enabled; the last one has the focus.</summary>
    public static IReadOnlyList<BackButtonHandler> Handlers => handlers;

    public static BackButtonHandler? Focused => handlers.Count > 0 ? handlers[^1] : null;

    public bool IsFocused => Focused == this;

    /// <summary>Acts as if the back key was pressed while this handler has the focus.</summary>
    public void Back() => OnBack?.Invoke();

    internal static void ResetForTests()
    {
        handlers.Clear();
        pressedFrame = -1;
        OnListChanged = null;
        if (listened != null)
        {
            listened.BackKeyPressed -= OnBackKeyPressed;
            listened = null;
        }
    }

    protected override void OnEnable()
    {
        Listen(GameObject.World.EventSystem);
        handlers.Remove(this);
        handlers.Add(this);
        OnListChanged?.Invoke();
    }

    protected override void OnDisable()
    {
        if (handlers.Remove(this))
        {
            OnListChanged?.Invoke();
        }
    }

    protected override void OnDestroy() => OnBack = null;

    protected override void Update()
    {
        if (pressedFrame < 0 || !IsFocused)
        {
            return;
        }

        var stale = Time.FrameCount > pressedFrame + 1;
        pressedFrame = -1;
        if (!stale)
        {
            Back();
        }
    }

    private static void Listen(EventSystem eventSystem)
    {
        if (listened == eventSystem)
        {
            return;
        }

        if (listened != null)
        {
            listened.BackKeyPressed -= OnBackKeyPressed;
        }

        listened = eventSystem;
        eventSystem.BackKeyPressed += OnBackKeyPressed;
    }

    private static void OnBackKeyPressed()
    {
        if (handlers.Count > 0)
        {
            pressedFrame = Time.FrameCount;
        }
    }
}
