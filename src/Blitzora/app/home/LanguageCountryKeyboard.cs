using Blitzora.Platform;

namespace Hurrah;

/// <summary>The chooser's keys: up and down pick the row, left and right change its value, Enter applies.</summary>
public sealed class LanguageCountryKeyboard : Component, ISelectHandler, IKeyboardHandler
{
    public LanguageCountryPopupView? Chooser { get; set; }

    public void OnSelect()
    {
    }

    public void OnDeselect()
    {
    }

    public bool OnKeyDown(Key key, KeyModifiers modifiers)
    {
        var chooser = Chooser;
        if (chooser == null || chooser.IsHiding || !BasePopupView.IsTopmost(chooser))
        {
            return false;
        }

        if (key == Key.Enter)
        {
            chooser.Apply();
            return true;
        }

        return chooser.OnArrow(key);
    }

    public void OnTextInput(char character)
    {
    }
}
