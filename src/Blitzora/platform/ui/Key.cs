namespace Blitzora.Platform;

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

    /// <summary>Opens the bug-report form anywhere.</summary>
    F8,

    /// <summary>Presses the focused element; the typed space itself arrives through text input.</summary>
    Space,
}
