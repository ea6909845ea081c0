namespace Kelvane.BugReport;

/// <summary>One report as it is recorded: the player's texts, the screenshot's address and the recent log.</summary>
public sealed record BugReportContent(string Comment, string Email, string? ScreenshotUrl, IReadOnlyList<string> LogLines);
