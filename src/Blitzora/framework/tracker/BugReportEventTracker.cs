/*
 * Reports the opening, submitting and closing of the bug-report form as tracker events.
 * StartTracking, marked to run at application load, subscribes the handlers to BugReportManager;
 * the started flag stops a second call from doubling the events.
 */
using Blitzora.Platform;
using Kelvane.BugReport;

namespace Kelvane.Tracker;

public static class BugReportEventTracker
{
    private static bool started;

    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        if (!started)
        {
            started = true;
            BugReportManager.OnFormOpened += HandleFormOpened;
            BugReportManager.OnFormSubmitted += HandleFormSubmitted;
            BugReportManager.OnFormClosed += HandleFormClosed;
        }
    }

    public static void HandleFormOpened() => TrackerManager.TrackEvent("bug_report_open_form");

    public static void HandleFormSubmitted() => TrackerManager.TrackEvent("bug_report_submit_form");

    public static void HandleFormClosed() => TrackerManager.TrackEvent("bug_report_close_form");
}
