using System.Runtime.InteropServices;
using Blitzora.Platform;
using Hurrah;
using Kelvane.Utilities;

namespace Blitzora.Desktop;

/// <summary>
/// The desktop side of <see cref="SingleInstance"/>: a launch while the game runs hands its link over and ends;
/// the running game comes forward and handles the link as if it had been opened with it.
/// </summary>
public static class DesktopSingleInstance
{
    private const string Library = "libSDL2-2.0.so.0";
    private const uint WindowMinimized = 0x40;

    private static IntPtr window;

    /// <summary>
    /// Null with an exit code when another game took the link, or when one runs but does not answer; otherwise the
    /// instance to keep until the game ends (null when there is none to have, as in --screenshot runs).
    /// </summary>
    public static SingleInstance? Claim(LaunchOptions options, out int? exitCode)
    {
        exitCode = null;

        // Screenshot runs render on their own; they neither take nor hand over links.
        if (options.ScreenshotPath != null)
        {
            return null;
        }

        var path = SingleInstance.DefaultSocketPath(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), DataPaths.PersistentDataPath);
        switch (SingleInstance.Start(path, options.DeepLink, OnMessage, out var instance))
        {
            case SingleInstance.Outcome.HandedOver:
                Console.WriteLine(options.DeepLink == null ? "Blitzora is already running: brought it forward." : "Blitzora is already running: handed it " + options.DeepLink);
                exitCode = 0;
                return null;
            case SingleInstance.Outcome.NoAnswer:
                Console.Error.WriteLine($"Blitzora is already running but did not answer on {path}; close it and try again.");
                exitCode = 1;
                return null;
            default:
                return instance;
        }
    }

    /// <summary>The window to bring forward when another launch hands over.</summary>
    public static void Attach(Microsoft.Xna.Framework.GameWindow gameWindow) => window = gameWindow.Handle;

    private static void OnMessage(string link)
    {
        MainThreadUtil.RunOnMainThread(() =>
        {
            Raise();
            if (link.Length > 0)
            {
                PlatformDeepLinks.Raise(link);
            }
        });
    }

    private static void Raise()
    {
        if (window == IntPtr.Zero || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            if ((SDL_GetWindowFlags(window) & WindowMinimized) != 0)
            {
                SDL_RestoreWindow(window);
            }

            SDL_RaiseWindow(window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"DesktopSingleInstance - Raise() {e.Message}");
        }
    }

    // Blittable arguments only, so the plain import needs no unsafe code.
    [DllImport(Library)]
    private static extern uint SDL_GetWindowFlags(IntPtr window);

    [DllImport(Library)]
    private static extern void SDL_RestoreWindow(IntPtr window);

    [DllImport(Library)]
    private static extern void SDL_RaiseWindow(IntPtr window);
}
