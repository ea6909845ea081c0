using Kelvane.Navigation;

namespace Hurrah;

/// <summary>What a standard confirmation popup shows; texts are already localized.</summary>
public sealed record ConfirmDialog(string Identifier, string? Title, string? Content, string? ButtonLabel = null, bool Skippable = true);

/// <summary>What an input popup asks for; texts are already localized.</summary>
public sealed record InputDialog(string Identifier, string? Title, string? Content)
{
    public string? Placeholder { get; init; }

    public string? Value { get; init; }

    public int Lines { get; init; } = 1;

    public int MaxChars { get; init; } = 255;

    public bool Alphanumeric { get; init; }

    public int MinChars { get; init; }

    public string? MinCharsError { get; init; }
}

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
