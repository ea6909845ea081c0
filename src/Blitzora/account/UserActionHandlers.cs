/*
 * Connects backend commands to dialogs, app pages and links. Initialize registers each handler
 * with UserActionManager, which parses the command and passes the remaining parts as Parameters.
 * Handlers that need a parameter return quietly when there is none.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The commands the backend can attach to an answer.</summary>
public static class UserActionHandlers
{
    public static void Initialize()
    {
        var manager = UserActionManager.Instance;
        manager.RegisterActionHandler("text", HandleTextAction);
        manager.RegisterActionHandler("path", HandlePathAction);
        manager.RegisterActionHandler("url", HandleUrlAction);
        // Does nothing, but being registered keeps "refresh" from being logged as an unknown
        // command.
        manager.RegisterActionHandler("refresh", static _ => { });
    }

    public static void HandleTextAction(ActionData data)
    {
        if (data.Parameters.Count == 0)
        {
            return;
        }

        var text = data.Parameters[0];
        Log.Info("UserActionHandlers - HandleTextAction() " + text);
        // Everything after the text is joined back into a follow-up command:
        // "text|Hello|path|support" shows "Hello", then runs "path|support" if the player presses
        // Ok.
        var next = data.Parameters.Count > 1 ? string.Join(UserActionManager.ActionSeparator, data.Parameters.Skip(1)) : null;
        AppDialogs.Presenter.ShowConfirm(new ConfirmDialog("user_action_text", null, text), result =>
        {
            if (next != null && result == PopupResult.Ok)
            {
                // Not forced, so the follow-up waits in the queue if the manager has been
                // deactivated while the dialog was open.
                UserActionManager.Instance.SetAction(next, false);
            }
        });
    }

    public static void HandlePathAction(ActionData data)
    {
        if (data.Parameters.Count == 0)
        {
            return;
        }

        var anchor = data.Parameters.Count > 1 ? data.Parameters[1] : null;
        // An unknown page name falls through and opens nothing.
        switch (data.Parameters[0])
        {
            case "appStore":
                AppManager.GotoAppStore();
                break;
            case "support":
                AppManager.OpenSupportPage(anchor);
                break;
            case "terms":
                AppManager.OpenTermsPage(anchor);
                break;
            case "privacy":
                AppManager.OpenPrivacyPage(anchor);
                break;
            case "rules":
                AppManager.OpenRulesPage(anchor);
                break;
        }
    }

    public static void HandleUrlAction(ActionData data)
    {
        if (data.Parameters.Count == 0)
        {
            return;
        }

        // In-app is the default; once a second parameter is present, only an exact "Y" keeps it,
        // so "N" or "y" turns it off.
        var inApp = data.Parameters.Count < 2 || data.Parameters[1] == "Y";
        AppManager.OpenURL(AppManager.InsertUrlParams(data.Parameters[0]), inApp);
    }
}
