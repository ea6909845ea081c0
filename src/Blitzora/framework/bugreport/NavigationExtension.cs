/*
 * Subscribes once, at application load, to the form-opened event and gives the current form a
 * BackButtonHandler that closes it.
 */
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Kelvane.BugReport;

/// <summary>The back key closes an open report form, like any popup.</summary>
public static class NavigationExtension
{
    private static bool started;

    [OnApplicationLoad(60)]
    public static void Initialize()
    {
        if (started)
        {
            return;
        }

        started = true;
        BugReportManager.OnFormOpened += GiveBackHandler;
    }

    internal static void GiveBackHandler()
    {
        var form = BugReportManager.Instance?.CurrentForm;
        // A form that already has a handler is left alone, so repeated calls do not add a second
        // one.
        if (form == null || form.GetComponent<BackButtonHandler>() != null)
        {
            return;
        }

        form.GameObject.AddComponent<BackButtonHandler>().OnBack += form.Close;
    }
}
