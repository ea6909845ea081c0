using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Blitzora.Platform;

/// <summary>
/// Mouse button presses and releases, and the window being minimised or restored, straight from SDL's event queue.
/// Polling the mouse state once per frame misses a press and release that both land between two frames (touchpad
/// taps, synthetic clicks), and MonoGame reports no minimising; an event watch sees each.
/// </summary>
internal static unsafe partial class SdlEventWatch
{
    private const string Library = "libSDL2-2.0.so.0";
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint WindowEvent = 0x200;
    private const byte WindowShown = 1;
    private const byte WindowHidden = 2;
    private const byte WindowMinimized = 7;
    private const byte WindowRestored = 9;
    private static readonly ConcurrentQueue<ButtonEvent> events = new();
    private static readonly ConcurrentQueue<bool> foreground = new();
    private static bool installed;

    public static bool IsInstalled => installed;

    public static bool TryInstall()
    {
        if (installed)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            SDL_AddEventWatch(&Watch, IntPtr.Zero);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"SdlEventWatch - TryInstall() polling the mouse instead : {e.Message}");
        }

        return installed;
    }

    public static bool TryDequeue(out ButtonEvent e) => events.TryDequeue(out e);

    /// <summary>True when the window came back (restored, shown), false when it went away (minimised, hidden).</summary>
    public static bool TryDequeueForeground(out bool inForeground) => foreground.TryDequeue(out inForeground);

    [UnmanagedCallersOnly]
    private static int Watch(IntPtr userData, IntPtr sdlEvent)
    {
        var type = *(uint*)sdlEvent;
        if (type == MouseButtonDown || type == MouseButtonUp)
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
            var bytes = (byte*)sdlEvent;
            var button = bytes[16];
            var x = *(int*)(bytes + 20);
            var y = *(int*)(bytes + 24);
            events.Enqueue(new ButtonEvent(type == MouseButtonDown, button, x, y));
        }
        else if (type == WindowEvent)
        {
            // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event id.
            var id = ((byte*)sdlEvent)[12];
            if (id is WindowMinimized or WindowHidden)
            {
                foreground.Enqueue(false);
            }
            else if (id is WindowRestored or WindowShown)
            {
                foreground.Enqueue(true);
            }
        }

        return 1;
    }

    [LibraryImport(Library)]
    private static partial void SDL_AddEventWatch(delegate* unmanaged<IntPtr, IntPtr, int> filter, IntPtr userData);

    /// <summary>SDL button numbers: 1 left, 2 middle, 3 right.</summary>
    internal readonly record struct ButtonEvent(bool Down, byte Button, int X, int Y);
}
