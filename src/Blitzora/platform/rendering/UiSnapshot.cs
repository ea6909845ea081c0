using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Blitzora.Platform;

/// <summary>
/// Renders a world's UI off-screen into a RenderTarget2D of any size (SDL off-screen driver, no DISPLAY needed).
/// For tests of screens and popups: build the tree, then <c>UiSnapshot.RenderToPng(world, 1600, 900, path)</c>
/// and check pixels of the returned <see cref="Snapshot"/>. Put such tests in the "Engine" collection: the
/// display size is process-wide while a frame renders.
/// </summary>
public static class UiSnapshot
{
    public static readonly Color DefaultBackground = Color.FromBytes(20, 24, 38);

    /// <summary>Renders every canvas of the world at a window size.</summary>
    public static Snapshot Render(World world, int width, int height, Color? background = null) => RenderCore(world, width, height, background, null);

    public static Snapshot RenderToPng(World world, int width, int height, string path, Color? background = null) => RenderCore(world, width, height, background, path);

    /// <summary>Renders the world that holds <paramref name="root"/> (every canvas of it, so popups above show too).</summary>
    public static Snapshot RenderToPng(GameObject root, int width, int height, string path, Color? background = null) => RenderCore(root.World, width, height, background, path);

    internal static void SavePng(Snapshot snapshot, string path) => OffscreenGraphics.Invoke((device, _) =>
    {
        using var texture = new Texture2D(device, snapshot.Width, snapshot.Height);
        texture.SetData(snapshot.Rgba);
        WritePng(texture, snapshot.Width, snapshot.Height, path);
        return true;
    });

    private static Snapshot RenderCore(World world, int width, int height, Color? background, string? path)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var oldWidth = Display.ScreenWidth;
        var oldHeight = Display.ScreenHeight;
        Display.SetScreenSize(width, height);
        try
        {
            // Layout (text measuring) runs here, rendering on the graphics thread while this one waits.
            world.Ui.Build();
            var bg = background ?? DefaultBackground;
            return OffscreenGraphics.Invoke((device, renderer) =>
            {
                using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
                device.SetRenderTarget(target);
                device.Clear(new XnaColor(bg.R, bg.G, bg.B, 1f));
                renderer.Begin(width, height);
                renderer.DrawWorld(world);
                renderer.End();
                device.SetRenderTarget(null);
                var pixels = new byte[width * height * 4];
                target.GetData(pixels);
                if (path != null)
                {
                    WritePng(target, width, height, path);
                }

                return new Snapshot(width, height, pixels);
            });
        }
        finally
        {
            Display.SetScreenSize(oldWidth, oldHeight);
        }
    }

    private static void WritePng(Texture2D texture, int width, int height, string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        using var stream = File.Create(path);
        texture.SaveAsPng(stream, width, height);
    }
}
