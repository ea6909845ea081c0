using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// Turns pointer and keyboard input into UI events. The desktop host feeds it from the mouse and keyboard; tests
/// call the same methods (or <see cref="Click(Vector2)"/>, <see cref="Drag"/>, <see cref="TypeText"/>) headlessly.
/// Positions are canvas units (see <see cref="Display.ScreenToCanvas"/>). Handlers are looked up from the hit
/// graphic's object upwards: the nearest enabled component implementing the handler interface receives the event.
/// Escape goes to the selected object first, then becomes the back key (<see cref="BackKeyPressed"/>).
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pointer travel (canvas units) after which a press becomes a drag and no longer clicks.</summary>
    public const float DragThreshold = 24f;

    private readonly World world;
    private readonly PointerEventData data = new();
    private Component? hovered;
    private Component? downHandler;
    private Component? clickHandler;
    private Component? dragHandler;
    private bool eligibleForClick;
    private Graphic? pressedGraphic;
    private Component? selectedHandler;

    internal EventSystem(World world)
    {
        this.world = world;
        Focus = new FocusNavigator(world);
    }

    /// <summary>Keyboard focus over the pressable elements: Tab, the arrows, Enter and space.</summary>
    public FocusNavigator Focus { get; }

    public static EventSystem? Current => World.Current?.EventSystem;

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool IsDragging { get; private set; }

    /// <summary>The object with keyboard focus, or null.</summary>
    public GameObject? Selected => selectedHandler is { IsDestroyed: false } ? selectedHandler.GameObject : null;

    /// <summary>Raised when Escape reaches no selected object that consumes it: the back key.</summary>
    public event Action? BackKeyPressed;

    /// <summary>Raised for every key press after UI handling (shortcuts, diagnostics).</summary>
    public event Action<Key, KeyModifiers>? KeyPressed;

    /// <summary>The top-most graphic catching the pointer at a canvas point.</summary>
    public Graphic? Raycast(Vector2 canvasPoint)
    {
        world.Ui.Build();
        return world.Ui.Raycast(canvasPoint);
    }

    public void PointerMove(Vector2 position)
    {
        data.Delta = position - PointerPosition;
        PointerPosition = position;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentGraphic = hit;
        UpdateHover(hit);
        if (!IsPointerDown)
        {
            return;
        }

        if (!IsDragging && dragHandler != null && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
        {
            IsDragging = true;
            data.IsDragging = true;
            eligibleForClick = false;
            if (dragHandler is IBeginDragHandler begin && Alive(dragHandler))
            {
                Safe(() => begin.OnBeginDrag(data), dragHandler, "OnBeginDrag");
            }
        }

        if (IsDragging && dragHandler is IDragHandler drag && Alive(dragHandler))
        {
            Safe(() => drag.OnDrag(data), dragHandler, "OnDrag");
        }
    }

    public void PointerDown(Vector2 position, PointerButton button = PointerButton.Left)
    {
        if (IsPointerDown)
        {
            PointerUp(position, data.Button);
        }

        PointerMove(position);
        IsPointerDown = true;
        IsDragging = false;
        Focus.PointerPressed();
        data.Button = button;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.IsDragging = false;
        var hit = Raycast(position);
        data.PressedGraphic = hit;
        data.CurrentGraphic = hit;
        pressedGraphic = hit;
        var start = hit?.GameObject;
        downHandler = FindHandler<IPointerDownHandler>(start);
        clickHandler = FindHandler<IPointerClickHandler>(start);
        dragHandler = FindHandler<IDragHandler>(start);
        eligibleForClick = true;

        var select = FindHandler<ISelectHandler>(start);
        if (select != selectedHandler)
        {
            SetSelected(select);
        }

        if (downHandler is IPointerDownHandler down)
        {
            Safe(() => down.OnPointerDown(data), downHandler, "OnPointerDown");
        }
    }

    public void PointerUp(Vector2 position, PointerButton button = PointerButton.Left)
    {
        if (!IsPointerDown)
        {
            return;
        }

        data.Delta = position - PointerPosition;
        PointerPosition = position;
        data.Position = position;
        data.Button = button;
        IsPointerDown = false;
        var hit = Raycast(position);
        data.CurrentGraphic = hit;

        if (downHandler is IPointerUpHandler up && Alive(downHandler))
        {
            Safe(() => up.OnPointerUp(data), downHandler, "OnPointerUp");
        }
        else if (downHandler == null && clickHandler is IPointerUpHandler up2 && Alive(clickHandler))
        {
            Safe(() => up2.OnPointerUp(data), clickHandler, "OnPointerUp");
        }

        if (eligibleForClick)
        {
            if (pressedGraphic is Text text && hit == text && text.IsActiveAndEnabled && text.TryClickLink(position))
            {
                // A link consumes the click.
            }
            else if (clickHandler is IPointerClickHandler click && Alive(clickHandler) && FindHandler<IPointerClickHandler>(hit?.GameObject) == clickHandler)
            {
                Safe(() => click.OnPointerClick(data), clickHandler, "OnPointerClick");
            }
        }

        if (IsDragging && dragHandler is IEndDragHandler end && Alive(dragHandler))
        {
            Safe(() => end.OnEndDrag(data), dragHandler, "OnEndDrag");
        }

        IsDragging = false;
        data.IsDragging = false;
        downHandler = null;
        clickHandler = null;
        dragHandler = null;
        pressedGraphic = null;
        eligibleForClick = false;
    }

    /// <summary>Mouse wheel at a canvas point; positive scrolls up.</summary>
    public void Scroll(Vector2 position, float delta)
    {
        PointerPosition = position;
        data.Position = position;
        data.ScrollDelta = delta;
        var hit = Raycast(position);
        data.CurrentGraphic = hit;
        var handler = FindHandler<IScrollHandler>(hit?.GameObject);
        if (handler is IScrollHandler scroll)
        {
            Safe(() => scroll.OnScroll(data), handler, "OnScroll");
        }

        data.ScrollDelta = 0;
    }

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var consumed = false;

        // A focused element takes Enter and space before the handler of the screen or popup around it; a field
        // with the keyboard keeps them (it submits, or types a space).
        var focusedElement = Focus.Focused;
        if (key is Key.Enter or Key.Space && focusedElement != null && focusedElement != selectedHandler)
        {
            consumed = Focus.Activate();
        }

        if (!consumed && selectedHandler is IKeyboardHandler keyboard && Alive(selectedHandler))
        {
            try
            {
                consumed = keyboard.OnKeyDown(key, modifiers);
            }
            catch (Exception e)
            {
                Log.Error($"{selectedHandler.GetType().Name} - OnKeyDown() failed : {e}");
            }
        }

        if (!consumed && key is Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down)
        {
            consumed = Focus.Navigate(key, modifiers);
        }

        if (!consumed && key == Key.Escape)
        {
            Log.Info("EventSystem - KeyDown() back key");
            try
            {
                BackKeyPressed?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"EventSystem - KeyDown() back key handler failed : {e}");
            }
        }

        KeyPressed?.Invoke(key, modifiers);
    }

    /// <summary>A typed character (already composed by the keyboard layout or the IME).</summary>
    public void TextInput(char character)
    {
        if (char.IsControl(character))
        {
            return;
        }

        if (selectedHandler is IKeyboardHandler keyboard && Alive(selectedHandler))
        {
            Safe(() => keyboard.OnTextInput(character), selectedHandler, "OnTextInput");
        }
    }

    /// <summary>Gives keyboard focus to an object (null clears it).</summary>
    public void SetSelected(GameObject? gameObject) => SetSelected(FindHandler<ISelectHandler>(gameObject));

    /// <summary>Presses and releases at a canvas point.</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    /// <summary>Clicks the centre of an object's rect.</summary>
    public void Click(GameObject target)
    {
        var rect = target.RectTransform ?? throw new ArgumentException("The object has no rect transform.", nameof(target));
        Click(rect.WorldRect.Center);
    }

    /// <summary>Presses at one point, moves in steps to another and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        PointerDown(from);
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)steps));
        }

        PointerUp(to);
    }

    public void TypeText(string text)
    {
        foreach (var c in text)
        {
            if (c == '\n')
            {
                KeyDown(Key.Enter);
            }
            else
            {
                TextInput(c);
            }
        }
    }

    internal static Component? FindHandler<T>(GameObject? start) where T : class
    {
        for (var go = start; go != null; go = go.Parent)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c is T && c.IsActiveAndEnabled)
                {
                    return c;
                }
            }
        }

        return null;
    }

    private static bool Alive(Component c) => c.IsActiveAndEnabled;

    private static void Safe(Action action, Component target, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error($"{target.GetType().Name} - {what}() failed on {target.GameObject} : {e}");
        }
    }

    private void SetSelected(Component? handler)
    {
        if (handler == selectedHandler)
        {
            return;
        }

        var old = selectedHandler;
        selectedHandler = handler;
        if (old is ISelectHandler oldSelect && !old.IsDestroyed)
        {
            Safe(oldSelect.OnDeselect, old, "OnDeselect");
        }

        if (handler is ISelectHandler select)
        {
            Safe(select.OnSelect, handler, "OnSelect");
        }
    }

    private void UpdateHover(Graphic? hit)
    {
        var now = FindHandler<IPointerEnterHandler>(hit?.GameObject) ?? FindHandler<IPointerExitHandler>(hit?.GameObject);
        if (now == hovered)
        {
            return;
        }

        var old = hovered;
        hovered = now;
        if (old is IPointerExitHandler exit && !old.IsDestroyed)
        {
            Safe(() => exit.OnPointerExit(data), old, "OnPointerExit");
        }

        if (now is IPointerEnterHandler enter)
        {
            Safe(() => enter.OnPointerEnter(data), now, "OnPointerEnter");
        }
    }
}
