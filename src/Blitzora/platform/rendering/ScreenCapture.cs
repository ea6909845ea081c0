namespace Blitzora.Platform;

/// <summary>
/// The process-wide screen reader. By default the current world is drawn again off-screen at the window's size;
/// a host that owns a window may install a reader of its back buffer instead.
/// </summary>
public static class ScreenCapture
{
    private static IScreenCapture? current;

    public static IScreenCapture Current
    {
        get => current ??= new OffscreenScreenCapture();
        set => current = value;
    }
}
