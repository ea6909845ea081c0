using Kelvane.Navigation;

namespace Hurrah;

/// <summary>Game popups play their opening sound when any popup opens and their closing sound when it closes.</summary>
public static class PopupSounds
{
    /// <summary>Subscribes to the navigation's popup events; calling it again doesn't subscribe twice.</summary>
    public static void Subscribe()
    {
        Unsubscribe();
        PopupView.OnPopupOpened += OnOpened;
        PopupView.OnPopupClosed += OnClosed;
    }

    public static void Unsubscribe()
    {
        PopupView.OnPopupOpened -= OnOpened;
        PopupView.OnPopupClosed -= OnClosed;
    }

    private static void OnOpened(PopupView popup)
    {
        if (popup is BasePopupView game)
        {
            game.PlayOpeningSound();
        }
    }

    private static void OnClosed(PopupView popup, PopupResult result)
    {
        if (popup is BasePopupView game)
        {
            game.PlayClosingSound();
        }
    }
}
