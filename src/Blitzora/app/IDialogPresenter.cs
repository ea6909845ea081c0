using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Shows the standard popups. Account and application services talk to this rather than to the views, so
/// their rules run headless; the game installs the presenter that builds the real popup views.
/// </summary>
public interface IDialogPresenter
{
    /// <summary>Returns the popup shown, if any; <paramref name="onClosed"/> runs once with its result.</summary>
    object? ShowConfirm(ConfirmDialog dialog, Action<PopupResult?>? onClosed);

    object? ShowError(string identifier, string content, string code, Action? onClosed);

    object? ShowInput(InputDialog dialog, Action<PopupResult?, string?>? onClosed);

    object? ShowNoCoin(string identifier, Action? onClosed);
}
