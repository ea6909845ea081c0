using System.Runtime.InteropServices;

namespace Blitzora.Platform;

/// <summary>
/// Sets environment variables where native libraries see them: .NET keeps its own copy on Unix, and SDL reads
/// the C environment when it starts.
/// </summary>
public static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            _ = setenv(name, value, 1);
        }
    }

    /// <summary>True when no X11 or Wayland display is reachable.</summary>
    public static bool HasNoDisplay =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Picks SDL's off-screen video driver when there is no display (or when forced).</summary>
    public static void UseOffscreenVideoIfNeeded(bool force = false)
    {
        if (force || HasNoDisplay)
        {
            Set("SDL_VIDEODRIVER", "offscreen");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
