/*
 * Turns each dialog request into a popup view: create it by identifier, fill it, attach the
 * callback, then show it and return it. When creation yields null, the same request goes to the
 * fallback presenter, if a usable one exists. Callbacks are attached before Show so that no result
 * can be missed.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Shows the account and application dialogs as the standard popup views. Without a navigation manager (or
/// without the popup's descriptor) it hands the dialog to the presenter it replaced.
/// </summary>
public sealed class NavigationDialogPresenter(IDialogPresenter? fallback = null) : IDialogPresenter
{
    /// <summary>
    /// Returns the popup, whatever the fallback returns, or null when neither can show the dialog.
    /// </summary>
    public object? ShowConfirm(ConfirmDialog dialog, Action<PopupResult?>? onClosed)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var popup = Create<ConfirmPopupView>(dialog.Identifier);
        if (popup == null)
        {
            return Fallback("ShowConfirm", dialog.Identifier)?.ShowConfirm(dialog, onClosed);
        }

        popup.SetTitle(dialog.Title);
        popup.SetContent(dialog.Content);
        popup.SetButtonLabel(dialog.ButtonLabel);
        popup.SetIsSkippable(dialog.Skippable);
        if (onClosed != null)
        {
            popup.OnResult += result => onClosed(result);
        }

        popup.Show();
        return popup;
    }

    public object? ShowError(string identifier, string content, string code, Action? onClosed)
    {
        var popup = Create<ErrorPopupView>(identifier);
        if (popup == null)
        {
            return Fallback("ShowError", identifier)?.ShowError(identifier, content, code, onClosed);
        }

        popup.SetContent(content);
        popup.SetCode(code);
        // The callback is optional, and this dialog reports only that it closed, without a result.
        if (onClosed != null)
        {
            popup.OnClosed += onClosed;
        }

        popup.Show();
        return popup;
    }

    public object? ShowInput(InputDialog dialog, Action<PopupResult?, string?>? onClosed)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        var popup = Create<InputPopupView>(dialog.Identifier);
        if (popup == null)
        {
            return Fallback("ShowInput", dialog.Identifier)?.ShowInput(dialog, onClosed);
        }

        popup.SetTitle(dialog.Title);
        popup.SetContent(dialog.Content);
        popup.SetPlaceholder(dialog.Placeholder);
        popup.SetLinesNb(dialog.Lines);
        popup.SetMaxChar(dialog.MaxChars);
        popup.SetContentType(dialog.Alphanumeric ? InputContentType.Alphanumeric : InputContentType.Standard);
        popup.SetInputValue(dialog.Value);
        // A minimum of 0 or less installs no checker, so blank input is not rejected here. With 3,
        // "ab" fails and "abc" passes; blank text fails at any positive minimum.
        if (dialog.MinChars > 0)
        {
            popup.SetCheckers([new MinSizeChecker { MinSize = dialog.MinChars, Error = dialog.MinCharsError ?? string.Empty }]);
        }

        if (onClosed != null)
        {
            // The popup's data is untyped; anything other than a string reaches the callback as
            // null.
            popup.OnResultWithData += (result, data) => onClosed(result, data as string);
        }

        popup.Show();
        return popup;
    }

    public object? ShowNoCoin(string identifier, Action? onClosed)
    {
        var popup = Create<NoCoinPopupView>(identifier);
        if (popup == null)
        {
            return Fallback("ShowNoCoin", identifier)?.ShowNoCoin(identifier, onClosed);
        }

        if (onClosed != null)
        {
            popup.OnClosed += onClosed;
        }

        popup.Show();
        return popup;
    }

    /// <summary>
    /// Gives null without a navigation manager; a null identifier is looked up as an empty string.
    /// </summary>
    private static T? Create<T>(string? identifier) where T : PopupView =>
        NavigationManager.Instance?.CreatePopup<T>(identifier ?? string.Empty);

    private IDialogPresenter? Fallback(string operation, string? identifier)
    {
        Log.Warning($"NavigationDialogPresenter - {operation}() no popup view for '{identifier}'");
        // Another NavigationDialogPresenter would query the same NavigationManager.Instance and
        // fail alike, so it is skipped and the caller gets null.
        return fallback is NavigationDialogPresenter ? null : fallback;
    }
}
