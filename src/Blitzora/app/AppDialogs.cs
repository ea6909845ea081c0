/*
 * Gives callers one place to ask for a popup, whatever draws it. Reading the presenter before one
 * is set creates a fallback that shows nothing: it logs a warning, runs the callback and returns
 * null. Assigning null brings that fallback back on the next read.
 */
using Kelvane.Navigation;

namespace Hurrah;

public static class AppDialogs
{
    private static IDialogPresenter? presenter;

    /// <summary>Before the views exist (early start-up, tools) popups are logged and answered at once.</summary>
    public static IDialogPresenter Presenter
    {
        get => presenter ??= new LoggingPresenter();
        set => presenter = value;
    }

    internal static void ResetForTests() => presenter = null;

    private sealed class LoggingPresenter : IDialogPresenter
    {
        public object? ShowConfirm(ConfirmDialog dialog, Action<PopupResult?>? onClosed)
        {
            Blitzora.Platform.Log.Warning($"AppDialogs - ShowConfirm() no views yet, answering '{dialog.Identifier}' with Ok");
            // The callback runs before the caller gets the return value, so code that keeps the
            // returned object, as HandleOutdatedVersion does, still sees null inside its callback.
            onClosed?.Invoke(PopupResult.Ok);
            return null;
        }

        public object? ShowError(string identifier, string content, string code, Action? onClosed)
        {
            Blitzora.Platform.Log.Warning($"AppDialogs - ShowError() no views yet: {identifier} ({code}) {content}");
            onClosed?.Invoke();
            return null;
        }

        public object? ShowInput(InputDialog dialog, Action<PopupResult?, string?>? onClosed)
        {
            Blitzora.Platform.Log.Warning($"AppDialogs - ShowInput() no views yet, cancelling '{dialog.Identifier}'");
            // A null result and null text mark the cancel, unlike ShowConfirm's Ok.
            onClosed?.Invoke(null, null);
            return null;
        }

        public object? ShowNoCoin(string identifier, Action? onClosed)
        {
            Blitzora.Platform.Log.Warning($"AppDialogs - ShowNoCoin() no views yet: {identifier}");
            onClosed?.Invoke();
            return null;
        }
    }
}
