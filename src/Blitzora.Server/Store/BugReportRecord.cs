namespace Blitzora.Server.Store;

/// <summary>One player's bug report as stored.</summary>
public sealed record BugReportRecord(string Id, long UserId, long CreatedMs, string Comment, string Email, string Screenshot, string Device, string Log);
