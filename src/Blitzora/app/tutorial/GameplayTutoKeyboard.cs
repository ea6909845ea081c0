/*
 * Turns keys into calls on the GameplayTutoScreenView of the same object: Enter calls ShowStep2 or
 * OnClickPlay by step, digits call OnClickAnswer. It ignores keys while a popup is open.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The tutorial's keys while it has the keyboard: 1 to 4 choose an answer, Enter goes on.</summary>
public sealed class GameplayTutoKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        var view = GetComponent<GameplayTutoScreenView>();
        if (view == null || PopupView.AllPopups.Count > 0 || key != Key.Enter)
        {
            return false;
        }

        switch (view.currentStep)
        {
            case 1:
                view.ShowStep2();
                return true;
            case 3:
                view.OnClickPlay();
                return true;
            default:
                // False leaves the key unhandled, as in step 2, where the digits count.
                return false;
        }
    }

    public void OnTextInput(char character)
    {
        var view = GetComponent<GameplayTutoScreenView>();
        if (view != null && PopupView.AllPopups.Count == 0 && character is >= '1' and <= '4')
        {
            // '1' gives index 0 and '4' gives index 3.
            view.OnClickAnswer(character - '1');
        }
    }
}
