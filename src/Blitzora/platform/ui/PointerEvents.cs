using System.Numerics;

namespace Blitzora.Platform;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>Keys the UI reacts to; the desktop host maps the keyboard onto them.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Tab,
    PageUp,
    PageDown,

    /// <summary>Letters for shortcuts (select all, copy, paste, cut); typed text arrives through text input.</summary>
    A,
    C,
    V,
    X,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>The pointer event being dispatched; one instance is reused, so read it during the call.</summary>
public sealed class PointerEventData
{
    /// <summary>Current pointer position in canvas units.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer event, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement: positive scrolls up (content moves down).</summary>
    public float ScrollDelta { get; internal set; }

    public PointerButton Button { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The graphic hit when the pointer went down.</summary>
    public Graphic? PressedGraphic { get; internal set; }

    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentGraphic { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Pointer went down and up on the same handler without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

/// <summary>Receives keyboard focus (text inputs).</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();
}

/// <summary>Keys and typed text for the selected object; return true from <see cref="OnKeyDown"/> to consume the key.</summary>
public interface IKeyboardHandler
{
    bool OnKeyDown(Key key, KeyModifiers modifiers);

    void OnTextInput(char character);
}
