using System.Numerics;

namespace Blitzora.Platform;

/// <summary>
/// The window and the canvas that UI is laid out on: always <see cref="CanvasHeight"/> units high, as wide as the
/// window's aspect ratio asks (clamped to 4:3..21:9, the rest is letterboxed), so layout constants hold on every window.
/// </summary>
public static class Display
{
    public const float CanvasHeight = 2730f;
    public const float MinAspect = 4f / 3f;
    public const float MaxAspect = 21f / 9f;

    public static int ScreenWidth { get; private set; } = 1600;

    public static int ScreenHeight { get; private set; } = 900;

    public static float CanvasWidth { get; private set; } = CanvasHeight * 16f / 9f;

    /// <summary>Pixels per canvas unit.</summary>
    public static float Scale { get; private set; } = 900f / CanvasHeight;

    /// <summary>Top-left pixel of the canvas inside the window (non-zero when letterboxed).</summary>
    public static Vector2 Offset { get; private set; }

    /// <summary>Dots per inch of the screen; desktops report the conventional 96.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen free of cut-outs, in pixels; the whole window on a desktop.</summary>
    public static Rect SafeArea { get; set; } = new(0, 0, 1600, 900);

    public static Rect CanvasRect => new(0, 0, CanvasWidth, CanvasHeight);

    /// <summary>Raised after the window size changed.</summary>
    public static event Action? Resized;

    public static void SetScreenSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var safeWasFull = SafeArea == new Rect(0, 0, ScreenWidth, ScreenHeight);
        ScreenWidth = width;
        ScreenHeight = height;
        var aspect = Math.Clamp(width / (float)height, MinAspect, MaxAspect);
        CanvasWidth = CanvasHeight * aspect;
        Scale = Math.Min(width / CanvasWidth, height / CanvasHeight);
        Offset = new Vector2((width - (CanvasWidth * Scale)) / 2f, (height - (CanvasHeight * Scale)) / 2f);
        if (safeWasFull)
        {
            SafeArea = new Rect(0, 0, width, height);
        }

        RectTransform.InvalidateAll();
        Resized?.Invoke();
    }

    /// <summary>Canvas width for a window size: the aspect ratio clamped to 4:3..21:9.</summary>
    public static float CanvasWidthFor(int width, int height) => CanvasHeight * Math.Clamp(width / (float)Math.Max(1, height), MinAspect, MaxAspect);

    public static Vector2 ScreenToCanvas(Vector2 pixel) => (pixel - Offset) / Scale;

    public static Vector2 CanvasToScreen(Vector2 canvas) => (canvas * Scale) + Offset;
}
