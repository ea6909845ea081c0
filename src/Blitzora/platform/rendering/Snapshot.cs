using System.Numerics;

namespace Blitzora.Platform;

/// <summary>A rendered frame in memory: straight RGBA rows from the top.</summary>
public sealed class Snapshot(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The pixel under a canvas point (with this snapshot's letterbox).</summary>
    public Color GetPixelAtCanvas(Vector2 canvasPoint)
    {
        var scale = Math.Min(Width / Display.CanvasWidthFor(Width, Height), Height / Display.CanvasHeight);
        var canvasWidth = Display.CanvasWidthFor(Width, Height);
        var ox = (Width - (canvasWidth * scale)) / 2f;
        var oy = (Height - (Display.CanvasHeight * scale)) / 2f;
        var x = Math.Clamp((int)((canvasPoint.X * scale) + ox), 0, Width - 1);
        var y = Math.Clamp((int)((canvasPoint.Y * scale) + oy), 0, Height - 1);
        return GetPixel(x, y);
    }

    /// <summary>Counts pixels in a pixel rectangle that satisfy a test (text ink, bar fill ...).</summary>
    public int CountPixels(int x0, int y0, int x1, int y1, Func<Color, bool> predicate)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (predicate(GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public void SavePng(string path) => UiSnapshot.SavePng(this, path);
}
