namespace Kelvane.BugReport;

/// <summary>What the player typed in the report form.</summary>
public sealed record BugReportFormData(string Email, string Comment);
