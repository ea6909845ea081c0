using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The customisation screen's keys while the pseudonym field does not have them: Left and Right move the hue,
/// Enter saves. Escape goes home through the screen's back action.
/// </summary>
public sealed class CharacterCustomizationKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        var view = GetComponent<CharacterCustomizationScreenView>();
        if (view == null || PopupView.AllPopups.Count > 0)
        {
            return false;
        }

        var step = (modifiers & KeyModifiers.Shift) != 0 ? 6 : 1;
        switch (key)
        {
            case Key.Left:
                view.NudgeHue(-step);
                return true;
            case Key.Right:
                view.NudgeHue(step);
                return true;
            case Key.Enter:
                view.OnDone();
                return true;
            default:
                return false;
        }
    }

    public void OnTextInput(char character)
    {
    }
}
