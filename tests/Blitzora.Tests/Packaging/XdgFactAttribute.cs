namespace Blitzora.Tests.Packaging;

/// <summary>A test that needs xdg-utils (xdg-mime, xdg-open): skipped, and saying so, where they are not installed.</summary>
public sealed class XdgFactAttribute : FactAttribute
{
    public XdgFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !OnPath("xdg-mime") || !OnPath("xdg-open"))
        {
            Skip = "xdg-utils (xdg-mime, xdg-open) is not installed: the install script cannot be checked on this machine (.ci/run installs it).";
        }
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));
}
