using Blitzora.Platform;

namespace Hurrah;

/// <summary>Takes the keyboard for its popup: Enter runs the popup's main action when it is the topmost one.</summary>
public sealed class PopupKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        if (key != Key.Enter)
        {
            return false;
        }

        var view = GetComponent<BasePopupView>();
        if (view == null || view.IsHiding || view.IsClosing || !BasePopupView.IsTopmost(view))
        {
            return false;
        }

        view.Submit();
        return true;
    }

    public void OnTextInput(char character)
    {
        var view = GetComponent<BasePopupView>();
        if (view != null && !view.IsHiding && BasePopupView.IsTopmost(view))
        {
            view.OnTextTyped(character);
        }
    }
}
