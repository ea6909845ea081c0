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

    /// <summary>
    /// Keeps Mesa's CPU rasteriser to two drawing threads unless told otherwise: a frame of this game is small,
    /// and one thread per core spends more time handing tiles round than drawing them (measured: a third of
    /// the process's CPU at 30 frames a second). Hardware drivers ignore the variable.
    /// </summary>
    public static void LimitSoftwareRasterizerThreads()
    {
        if (!OperatingSystem.IsWindows() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LP_NUM_THREADS")))
        {
            Set("LP_NUM_THREADS", "2");
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
