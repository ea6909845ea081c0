using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The home screen's keys while it has the keyboard: Tab and the arrows move a focus ring over the buttons,
/// Enter presses the focused one (play when none is focused).
/// </summary>
public sealed class HomeKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        var view = GetComponent<HomeScreenView>();
        if (view == null || PopupView.AllPopups.Count > 0)
        {
            return false;
        }

        switch (key)
        {
            case Key.Enter:
                view.PressFocused();
                return true;
            case Key.Tab when (modifiers & KeyModifiers.Shift) != 0:
            case Key.Left:
            case Key.Up:
                view.MoveFocus(-1);
                return true;
            case Key.Tab:
            case Key.Right:
            case Key.Down:
                view.MoveFocus(1);
                return true;
            default:
                return false;
        }
    }

    public void OnTextInput(char character)
    {
    }
}
