using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The game screen's keys while answers are shown: 1 to 4 answer, the arrows move a focus ring over the answers,
/// Enter picks the focused one. Otherwise the engine's focus moves over the buttons (leave, emotes, end panel).
/// </summary>
public sealed class GameKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public int Focused { get; private set; } = -1;

    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        var view = GetComponent<GameScreenView>();
        if (view == null || PopupView.AllPopups.Count > 0)
        {
            return false;
        }

        // Between questions and at the end the keys move the focus over the screen's buttons instead.
        if (!view.Answers.AnswerUIs.Any(a => a.IsShown))
        {
            return false;
        }

        switch (key)
        {
            case Key.Left:
            case Key.Up:
                MoveFocus(view, -1);
                return true;
            case Key.Right:
            case Key.Down:
            case Key.Tab:
                MoveFocus(view, 1);
                return true;
            case Key.Enter when Focused >= 0:
                view.PressAnswer(Focused + 1);
                return true;
            default:
                return false;
        }
    }

    public void OnTextInput(char character)
    {
        var view = GetComponent<GameScreenView>();
        if (view != null && PopupView.AllPopups.Count == 0 && character is >= '1' and <= '4')
        {
            SetFocus(view, character - '1');
            view.PressAnswer(character - '0');
        }
    }

    private void MoveFocus(GameScreenView view, int step)
    {
        var count = view.Answers.AnswerUIs.Count;
        SetFocus(view, Focused < 0 ? (step > 0 ? 0 : count - 1) : (Focused + step + count) % count);
    }

    private void SetFocus(GameScreenView view, int index)
    {
        Focused = index;
        for (var i = 0; i < view.Answers.AnswerUIs.Count; i++)
        {
            view.Answers.AnswerUIs[i].SetFocused(i == index);
        }
    }
}
