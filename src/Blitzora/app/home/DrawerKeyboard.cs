/*
 * Turns Down, Up, Tab and Enter into MoveFocus and Submit calls on the drawer menu, and returns
 * false for a key it leaves alone, as it does for any key while the menu is hiding or not topmost.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The side menu's keys: up and down move through the entries, Enter picks one (through the popup).</summary>
public sealed class DrawerKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public DrawerMenuPopupView? Menu { get; set; }

    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        if (Menu == null || Menu.IsHiding || !BasePopupView.IsTopmost(Menu))
        {
            return false;
        }

        switch (key)
        {
            case Key.Down:
            // With Shift held this guard fails, so Tab falls through to the case shared with Up
            // and steps back.
            case Key.Tab when (modifiers & KeyModifiers.Shift) == 0:
                Menu.MoveFocus(1);
                return true;
            case Key.Up:
            case Key.Tab:
                Menu.MoveFocus(-1);
                return true;
            case Key.Enter when Menu.FocusedEntry != null:
                Menu.Submit();
                return true;
            default:
                return false;
        }
    }

    public void OnTextInput(char character)
    {
    }
}
