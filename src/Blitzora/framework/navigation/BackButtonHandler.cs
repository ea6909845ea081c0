using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>
/// Receives the back key (Escape). Only the most recently enabled handler, the focused one, acts on a press.
/// </summary>
public sealed class BackButtonHandler : Component
{
    private static readonly List<BackButtonHandler> handlers = [];

    // One press acts once, even if the handler it closed hands the focus to one that updates later this frame.
    private static long handledFrame = -1;

    public static event Action? OnListChanged;

    public event Action? OnBack;

    /// <summary>The enabled handlers in the order they were enabled; the last one has the focus.</summary>
    public static IReadOnlyList<BackButtonHandler> Handlers => handlers;

    public static BackButtonHandler? Focused => handlers.Count > 0 ? handlers[^1] : null;

    /// <summary>Whether the back key went down this frame; the engine's input answers by default.</summary>
    public static Func<bool> BackKeyDown { get; set; } = static () => false;

    public bool IsFocused => Focused == this;

    /// <summary>Acts as if the back key was pressed while this handler has the focus.</summary>
    public void Back() => OnBack?.Invoke();

    internal static void ResetForTests()
    {
        handlers.Clear();
        handledFrame = -1;
        OnListChanged = null;
    }

    protected internal override void OnEnable()
    {
        handlers.Remove(this);
        handlers.Add(this);
        OnListChanged?.Invoke();
    }

    protected internal override void OnDisable()
    {
        if (handlers.Remove(this))
        {
            OnListChanged?.Invoke();
        }
    }

    protected internal override void OnDestroy() => OnBack = null;

    protected internal override void Update()
    {
        if (!IsFocused || handledFrame == Time.FrameCount || !BackKeyDown())
        {
            return;
        }

        handledFrame = Time.FrameCount;
        Back();
    }
}
