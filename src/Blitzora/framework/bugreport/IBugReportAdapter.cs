namespace Kelvane.BugReport;

/// <summary>Where a finished report is recorded.</summary>
public interface IBugReportAdapter
{
    /// <summary>
    /// Records <paramref name="report"/>; <paramref name="done"/> gets true on the main thread once it is stored, so
    /// the player is told it was sent only then.
    /// </summary>
    void SendReport(BugReportContent report, Action<bool> done);
}
