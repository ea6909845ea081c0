namespace Kelvane.Tracker;

public static class BugReportEventTracker
{
    public static void HandleFormOpened() => TrackerManager.TrackEvent("bug_report_open_form");

    public static void HandleFormSubmitted() => TrackerManager.TrackEvent("bug_report_submit_form");

    public static void HandleFormClosed() => TrackerManager.TrackEvent("bug_report_close_form");
}
