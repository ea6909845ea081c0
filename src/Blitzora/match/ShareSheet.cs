using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// Hands a text to the system's share sheet. The desktop has none: the text goes to the clipboard and a notice
/// says so, which is how a desktop player passes an invitation on.
/// </summary>
public static class ShareSheet
{
    public const string CopiedPopupIdentifier = "invite_copied";

    /// <summary>Replaced where the platform has a real share sheet; returns whether the text was handed over.</summary>
    public static Func<string, string, bool>? Handler { get; set; }

    public static bool Share(string subject, string message)
    {
        if (Handler != null)
        {
            return Handler(subject, message);
        }

        Clipboard.SetText(message);
        var popup = NavigationManager.Instance?.CreatePopup<ConfirmPopupView>(CopiedPopupIdentifier);
        if (popup != null)
        {
            popup.SetTitle(subject);
            popup.SetContent("game.private.invite.copied".Localize());
            popup.Show();
        }

        return true;
    }
}
