namespace Kelvane.BugReport;

/// <summary>Something that asks for the report form: a key, a gesture.</summary>
public interface IBugReportLauncher
{
    event Action? OnLaunchBugReport;
}
