/*
 * Draws each game icon at two sizes on one off-screen sheet and checks the pixels. One sample must
 * match the icon's face colour, and enough of the middle must differ from that colour to show that
 * a mark was drawn. Distance and PixelBox are shared with the caret test of the customisation
 * screen.
 */
using System.Numerics;
using Blitzora.Platform;
using Hurrah;

namespace Blitzora.Tests.App;

/// <summary>The game's icons drawn off-screen: each concept in its colour with its mark, and no letter.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameIconRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void EveryIconIsAMedallionWithItsMarkAtEverySize()
    {
        using var fixture = new Fixture();
        var screen = Canvas.Create("Screen", 0, fixture.World).GameObject;
        var bg = RectTransform.Create("Background", screen);
        bg.Stretch();
        bg.GameObject.AddComponent<Image>().Color = PopupWidgets.PanelColor;
        // Taken from the enum, so a newly added icon is checked without touching the test.
        var kinds = Enum.GetValues<GameIcon>();
        var icons = new List<(GameIconView View, float Size)>();
        for (var i = 0; i < kinds.Length; i++)
        {
            foreach (var (size, row) in new[] { (420f, 0), (160f, 1) })
            {
                var icon = GameIcons.Create(screen, kinds[i], size);
                // One column per icon, one row per size: the third icon is placed at x 150 + 2 *
                // 460 = 1070, at y 300 for size 420 and y 900 for size 160.
                icon.GameObject.RectTransform!.Place(Vector2.Zero, new Vector2(size, size), new Vector2(150 + (i * 460), 300 + (row * 600)), Vector2.Zero);
                icons.Add((icon, size));
            }
        }

        fixture.Host.Step();
        var shot = UiSnapshot.RenderToPng(fixture.World, 1600, 900, Path.Combine(OutputDirectory, "icons-sheet.png"));
        foreach (var (view, size) in icons)
        {
            var rect = view.GameObject.RectTransform!.WorldRect;
            // Samples 12% in from the left edge, about 50 units on the large icon, to read the
            // plain face beside the mark.
            Platform.UiRenderTests.AssertNear(GameIcons.FaceOf(view.Kind), shot.GetPixelAtCanvas(new Vector2(rect.X + (rect.Width * 0.12f), rect.Center.Y - (rect.Height * 0.03f))), 0.08f);
            var (x0, y0, x1, y1) = PixelBox(rect, 0.15f);
            var face = GameIcons.FaceOf(view.Kind);
            // The 15% inset leaves the edge of the icon out of the count. More than a twelfth of
            // the box must differ from the face, so a box of 100 by 100 pixels needs at least 834.
            Assert.True(shot.CountPixels(x0, y0, x1, y1, c => Distance(c, face) > 0.2f) > (x1 - x0) * (y1 - y0) / 12, $"{view.Kind} at {size} has its mark");
        }
    }

    /// <summary>
    /// Summed over red, green and blue, so it runs from 0 to 3 for channels between 0 and 1; alpha
    /// is ignored.
    /// </summary>
    internal static float Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The pixels of a canvas rect, inset by a fraction of its side.</summary>
    internal static (int X0, int Y0, int X1, int Y1) PixelBox(Rect rect, float inset)
    {
        // The corners go through the display's current mapping and are cut to whole pixels, so the
        // picture must have been drawn at that display size. An inset of 0 gives the whole rect.
        var a = Display.CanvasToScreen(new Vector2(rect.X + (rect.Width * inset), rect.Y + (rect.Height * inset)));
        var b = Display.CanvasToScreen(new Vector2(rect.XMax - (rect.Width * inset), rect.YMax - (rect.Height * inset)));
        return ((int)a.X, (int)a.Y, (int)b.X, (int)b.Y);
    }

    /// <summary>
    /// Lets the test hold a popup fixture as an object in a using; the new Host hides the inherited
    /// one to make it reachable from here.
    /// </summary>
    private sealed class Fixture : PopupTestBase
    {
        public World World => Host.World;

        public new Blitzora.Platform.HeadlessHost Host => base.Host;
    }
}
