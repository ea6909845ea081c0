namespace Hurrah;

/// <summary>Values of "status" in the answer of <see cref="ApiRoutes.Status"/>; any other value lets start-up go on.</summary>
public static class BackendStatus
{
    public const string Ok = "OK";
    public const string Maintenance = "MAINTENANCE";
    public const string VersionOutdated = "VERSION_OUTDATED";
}
