using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

/// <summary>
/// Window shapes a screen must lay out at (4:3, 16:9 and 21:9 fill the window; narrower and wider ones are
/// letterboxed), and the checks a picture at each of them passes: no text outside the canvas or its clip, nothing
/// drawn in the bands, bands alike on both sides. Texts wholly outside the canvas or their clip are not shown and
/// pass; the screens' tests check that what must show is on the canvas.
/// </summary>
internal static class LayoutAudit
{
    /// <summary>What the bands are filled with before drawing, so anything drawn there shows.</summary>
    public static readonly Color BandColor = Color.FromBytes(255, 0, 255);

    public static readonly (int Width, int Height)[] Sizes = [(1200, 900), (1600, 900), (2100, 900), (800, 900), (3000, 900)];

    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots", "sizes");

    public static TheoryData<int, int> SizeData()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in Sizes)
        {
            data.Add(w, h);
        }

        return data;
    }

    /// <summary>Resizes the window as a user does; the returned scope puts it back to 1600x900.</summary>
    public static IDisposable Resize(int width, int height)
    {
        Display.SetScreenSize(width, height);
        return new Restore();
    }

    /// <summary>Renders the world at its current window size to snapshots/sizes/NAME-WxH.png and checks it.</summary>
    public static Snapshot RenderAndCheck(World world, string name)
    {
        var width = Display.ScreenWidth;
        var height = Display.ScreenHeight;
        var shot = UiSnapshot.RenderToPng(world, width, height, Path.Combine(OutputDirectory, $"{name}-{width}x{height}.png"), BandColor);
        var faults = new List<string>();
        TextFaults(world, faults);
        BandFaults(shot, faults);
        Assert.True(faults.Count == 0, $"{name} at {width}x{height}:\n" + string.Join("\n", faults));
        return shot;
    }

    /// <summary>Two rects that must not share any area.</summary>
    public static void AssertApart(Rect a, Rect b, string what)
    {
        var overlap = a.Intersect(b);
        Assert.True(overlap.Width <= 1 || overlap.Height <= 1, $"{what} overlap at {Display.ScreenWidth}x{Display.ScreenHeight}: {a} and {b}");
    }

    /// <summary>A rect wholly on the canvas.</summary>
    public static void AssertOnCanvas(Rect r, string what) =>
        Assert.True(Inside(r, Display.CanvasRect), $"{what} {r} off the canvas {Display.CanvasRect} at {Display.ScreenWidth}x{Display.ScreenHeight}");

    private static void TextFaults(World world, List<string> faults)
    {
        world.Ui.Build();
        var drawn = new List<(Graphic Graphic, float Alpha, Rect? Clip)>();
        world.Ui.GetDrawn(drawn);
        foreach (var (graphic, alpha, clip) in drawn)
        {
            if (graphic is not Text text || alpha * text.Color.A < 0.05f || string.IsNullOrWhiteSpace(text.PlainText) || text.MaxVisibleCharacters == 0)
            {
                continue;
            }

            var ink = text.InkRect;
            if (clip is { } c)
            {
                // Scrolled content is cut by its viewport by design; what shows of it must still be on the canvas.
                var shown = ink.Intersect(c);
                if (shown.Width <= 0 || shown.Height <= 0)
                {
                    continue;
                }

                if (InScrollView(text.GameObject))
                {
                    ink = shown;
                }
                else if (!Inside(ink, c))
                {
                    faults.Add($"text \"{Short(text)}\" of {PathOf(text.GameObject)} at {ink} is cut by its clip {c}");
                    continue;
                }
            }

            // Wholly off the canvas is a text on its way in or out (a slide); partly off is a cut one.
            var onCanvas = ink.Intersect(Display.CanvasRect);
            if (onCanvas.Width > 1 && onCanvas.Height > 1 && !Inside(ink, Display.CanvasRect))
            {
                faults.Add($"text \"{Short(text)}\" of {PathOf(text.GameObject)} at {ink} runs off the canvas {Display.CanvasRect}");
            }
        }
    }

    private static void BandFaults(Snapshot shot, List<string> faults)
    {
        // Where the canvas lies on the window, to the pixel.
        var x0 = (int)MathF.Round(Display.Offset.X);
        var y0 = (int)MathF.Round(Display.Offset.Y);
        var x1 = (int)MathF.Round(Display.Offset.X + (Display.CanvasWidth * Display.Scale));
        var y1 = (int)MathF.Round(Display.Offset.Y + (Display.CanvasHeight * Display.Scale));
        if (Math.Abs(x0 - (shot.Width - x1)) > 1 || Math.Abs(y0 - (shot.Height - y1)) > 1)
        {
            faults.Add($"uneven bands: left {x0}, right {shot.Width - x1}, top {y0}, bottom {shot.Height - y1}");
        }

        var leaks = 0;
        for (var y = 0; y < shot.Height; y++)
        {
            for (var x = 0; x < shot.Width; x++)
            {
                var inCanvas = x >= x0 && x < x1 && y >= y0 && y < y1;
                if (!inCanvas && !IsBand(shot.GetPixel(x, y)))
                {
                    leaks++;
                }
            }
        }

        if (leaks > 0)
        {
            faults.Add($"{leaks} pixels drawn in the bands");
        }
    }

    private static bool InScrollView(GameObject go)
    {
        for (var g = go.Parent; g != null; g = g.Parent)
        {
            if (g.GetComponent<ScrollView>() != null)
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsBand(Color c) => Math.Abs(c.R - BandColor.R) < 0.02f && Math.Abs(c.G - BandColor.G) < 0.02f && Math.Abs(c.B - BandColor.B) < 0.02f;

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1 && inner.Y >= outer.Y - 1 && inner.XMax <= outer.XMax + 1 && inner.YMax <= outer.YMax + 1;

    private static string Short(Text text) => text.PlainText.Length > 40 ? text.PlainText[..40] + "…" : text.PlainText;

    private static string PathOf(GameObject go) => go.Parent == null ? go.Name : PathOf(go.Parent) + "/" + go.Name;

    private sealed class Restore : IDisposable
    {
        public void Dispose() => Display.SetScreenSize(1600, 900);
    }
}
