/*
 * Checks the geometry behind the UI: canvas size for different screens, anchors, pivots and scale,
 * text wrapping, stacking layouts and inherited opacity. Most tests set the screen size, build a
 * small RectTransform tree and compare WorldRect with values worked out by hand. Layout groups
 * need a host step or a direct Rebuild before their children are in place. Tests of what is drawn
 * call Ui.Build and then Ui.Draw with a RecordingRenderer, which keeps texts and colours in place
 * of pixels.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class UiLayoutTests : IDisposable
{
    private readonly HeadlessHost host = new(runApplicationLoad: false);

    public void Dispose()
    {
        // The screen size is static and outlives this host, so the common size is put back for
        // whichever test runs next.
        Display.SetScreenSize(1600, 900);
        host.Dispose();
    }

    /// <summary>
    /// The aspect ratio is held between 4:3 and 21:9, and what is left of the screen is split
    /// evenly as an offset. A 900 x 900 screen uses 900 x 675, leaving 225 pixels, or 112.5 above
    /// and below. A 2800 x 900 screen uses 2100 x 900, leaving 700, or 350 on each side.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 2730 * 16f / 9f, 0f, 0f)]
    [InlineData(1920, 1080, 2730 * 16f / 9f, 0f, 0f)]
    [InlineData(1024, 768, 2730 * 4f / 3f, 0f, 0f)]
    [InlineData(900, 900, 2730 * 4f / 3f, 0f, 112.5f)]
    [InlineData(2800, 900, 2730 * 21f / 9f, 350f, 0f)]
    public void CanvasIs2730HighWithWidthFromTheAspectRatio(int width, int height, float canvasWidth, float offsetX, float offsetY)
    {
        Display.SetScreenSize(width, height);
        Assert.Equal(2730f, Display.CanvasHeight);
        Assert.Equal(canvasWidth, Display.CanvasWidth, 1);
        Assert.Equal(offsetX, Display.Offset.X, 1);
        Assert.Equal(offsetY, Display.Offset.Y, 1);
        // The lower right corner of the used area, inside the offsets, must map to the far corner
        // of the canvas.
        var corner = Display.ScreenToCanvas(new Vector2(width - offsetX, height - offsetY));
        Assert.Equal(canvasWidth, corner.X, 1);
        Assert.Equal(2730f, corner.Y, 1);
    }

    /// <summary>
    /// At 1200 x 900 the canvas is 3640 wide, so the rect is 3640 - 1800 = 1840 and the limit does
    /// not apply. At 1600 it would be about 3053 and at 2100 it would be 4570; both are cut to
    /// 2600.
    /// </summary>
    [Theory]
    [InlineData(1200, 3640 - 1800)]
    [InlineData(1600, 2600)]
    [InlineData(2100, 2600)]
    public void AStretchedRectStopsAtItsMaxWidthAndKeepsToItsPivot(int width, float expected)
    {
        Display.SetScreenSize(width, 900);
        var canvas = Canvas.Create("Screen");
        var bubble = RectTransform.Create("Bubble", canvas.GameObject);
        bubble.AnchorMin = new Vector2(0, 0.5f);
        bubble.AnchorMax = new Vector2(1, 0.5f);
        bubble.Pivot = new Vector2(0.5f, 0.5f);
        bubble.SizeDelta = new Vector2(-1800, 400);
        bubble.MaxWidth = 2600;
        Assert.Equal(expected, bubble.WorldRect.Width, 1);
        // The cut is taken around the pivot at 0.5, so the rect stays centred.
        Assert.Equal(Display.CanvasWidth / 2, bubble.WorldRect.Center.X, 1);
    }

    [Fact]
    public void AnchorsPivotSizeAndScaleGiveTheWorldRect()
    {
        Display.SetScreenSize(1600, 900);
        var canvas = Canvas.Create("Screen");
        var w = Display.CanvasWidth;

        var stretched = RectTransform.Create("Stretched", canvas.GameObject);
        // The insets are left, top, right and bottom: 100 + 300 come off the width and 200 + 400
        // off the height.
        stretched.Stretch(100, 200, 300, 400);
        Assert.Equal(new Rect(100, 200, w - 400, 2730 - 600), stretched.WorldRect);

        var topRight = RectTransform.Create("TopRight", stretched.GameObject);
        // When no pivot is passed, Place uses the anchor as pivot. The right edge therefore lies
        // 10 units inside the parent's right edge at w - 300, and Y grows downwards: 200 + 20 =
        // 220.
        topRight.Place(new Vector2(1, 0), new Vector2(50, 60), new Vector2(-10, 20));
        Assert.Equal(new Rect(w - 300 - 10 - 50, 220, 50, 60), topRight.WorldRect);

        var centered = RectTransform.Create("Centered", canvas.GameObject);
        centered.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        // Scaling works around the centre pivot, so 200 x 100 becomes 400 x 200 and the middle
        // stays put.
        centered.Scale = new Vector2(2, 2);
        Assert.Equal(new Rect((w / 2) - 200, 1365 - 100, 400, 200), centered.WorldRect);

        // Children of a scaled parent scale with it.
        var child = RectTransform.Create("Child", centered.GameObject);
        child.Place(Vector2.Zero, new Vector2(10, 10), new Vector2(10, 10), Vector2.Zero);
        Assert.Equal(new Rect((w / 2) - 200 + 20, 1365 - 100 + 20, 20, 20), child.WorldRect);

        // Moving under another parent moves the rect.
        child.GameObject.SetParent(topRight.GameObject);
        // The new parent is not scaled, so the offset counts as 10 again, not 20.
        Assert.Equal(topRight.WorldRect.X + 10, child.WorldRect.X);
    }

    [Fact]
    public void TextWrapsAlignsAndRevealsCharacters()
    {
        Display.SetScreenSize(1600, 900);
        var canvas = Canvas.Create("Screen");
        var rect = RectTransform.Create("Label", canvas.GameObject);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 1000), Vector2.Zero);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = 80;
        text.Content = "Les élèves répondent très vite à la question";
        Assert.True(text.LineCount >= 3, $"lines {text.LineCount}");
        Assert.True(text.PreferredWidth <= 700);
        // Spaces count as characters too, and wrapping neither adds nor drops any.
        Assert.Equal(text.Content.Length, text.CharacterCount);

        text.WordWrap = false;
        Assert.Equal(1, text.LineCount);
        Assert.True(text.PreferredWidth > 700);

        text.WordWrap = true;
        text.Content = "Bonjour\nle monde";
        Assert.Equal(2, text.LineCount);

        var recorder = new RecordingRenderer();
        // The limit affects drawing, so it is checked through the recorder: the first three
        // characters of "Bonjour" come out.
        text.MaxVisibleCharacters = 3;
        host.Step();
        // Draw works on what Build has prepared, so the order matters.
        host.World.Ui.Build();
        host.World.Ui.Draw(recorder);
        Assert.Equal("Bon", string.Concat(recorder.Texts));

        // With AutoSize on, FontSize is the upper limit. Size 600 cannot fit the 700 x 1000 rect,
        // so UsedFontSize must drop until the text fits, with half a unit of tolerance on the
        // height.
        text.AutoSize = true;
        text.MinFontSize = 10;
        text.FontSize = 600;
        Assert.True(text.UsedFontSize < 600);
        Assert.True(text.PreferredHeight <= 1000.5f);
    }

    [Fact]
    public void LayoutGroupStacksActiveChildrenAndFitsItsContent()
    {
        Display.SetScreenSize(1600, 900);
        var canvas = Canvas.Create("Screen");
        var list = RectTransform.Create("List", canvas.GameObject);
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 0);
        list.SizeDelta = Vector2.Zero;
        var layout = list.GameObject.AddComponent<LayoutGroup>();
        layout.Spacing = 10;
        layout.Padding = new Thickness(30, 20, 30, 0);
        layout.FitContent = true;
        var rows = new List<RectTransform>();
        foreach (var height in new[] { 100f, 200f, 50f, 300f })
        {
            var row = RectTransform.Create("Row", list.GameObject);
            row.SizeDelta = new Vector2(0, height);
            rows.Add(row);
        }

        // The inactive row must take up neither its 50 units nor a gap. Row 1 starts at 20 + 100 +
        // 10 = 130, row 3 at 130 + 200 + 10 = 340, and the list ends at 340 + 300 = 640 with no
        // bottom padding.
        rows[2].GameObject.SetActive(false);
        host.Step();

        // The rows have a width of 0 themselves; the group stretches them to the canvas width less
        // 30 on either side.
        Assert.Equal(new Rect(30, 20, Display.CanvasWidth - 60, 100), rows[0].WorldRect);
        Assert.Equal(130f, rows[1].WorldRect.Y);
        Assert.Equal(340f, rows[3].WorldRect.Y);
        Assert.Equal(640f, list.WorldRect.Height);

        var bar = RectTransform.Create("Bar", canvas.GameObject);
        bar.Place(Vector2.Zero, new Vector2(0, 200), Vector2.Zero, Vector2.Zero);
        var row2 = bar.GameObject.AddComponent<LayoutGroup>();
        row2.Direction = LayoutDirection.Horizontal;
        // Cells keep their own height of 80 instead of being stretched across the bar.
        row2.StretchChildren = false;
        row2.Alignment = LayoutAlignment.Start;
        row2.Spacing = 10;
        row2.Padding = new Thickness(30, 20, 30, 0);
        row2.FitContent = true;
        var cells = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var cell = RectTransform.Create("Cell", bar.GameObject);
            cell.SizeDelta = new Vector2(400, 80);
            cells.Add(cell);
        }

        // Rebuild places the children at once, without a host step.
        row2.Rebuild();
        Assert.Equal(new Rect(30 + 400 + 10, 20, 400, 80), cells[1].WorldRect);
        // Fitting works along the layout direction: 30 + 3 x 400 + 2 x 10 + 30 = 1280.
        Assert.Equal(30 + 400 + 10 + 400 + 10 + 400 + 30, bar.WorldRect.Width, 1);
    }

    [Fact]
    public void GroupOpacityMultipliesDownTheSubtree()
    {
        var canvas = Canvas.Create("Screen");
        var outer = RectTransform.Create("Outer", canvas.GameObject);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = RectTransform.Create("Inner", outer.GameObject);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.GameObject.AddComponent<Image>();
        // The image's own alpha multiplies with both groups, including the one on the same object:
        // 0.8 x 0.5 x 0.5 = 0.2.
        image.Color = new Color(1, 0, 0, 0.8f);
        var recorder = new RecordingRenderer();
        host.World.Ui.Build();
        host.World.Ui.Draw(recorder);
        // Single also proves that exactly one quad is drawn, so the groups and the canvas add
        // none.
        Assert.Equal(0.2f, recorder.Colors.Single().A, 4);
    }

    /// <summary>
    /// Stands in for a real renderer and records calls in draw order. Clipping is ignored, so it
    /// cannot show whether something was cut off.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public List<string> Texts { get; } = [];

        public List<Color> Colors { get; } = [];

        public void SetClip(Rect? clip)
        {
        }

        public void DrawQuad(Sprite? sprite, in Quad quad, Color color) => Colors.Add(color);

        /// <summary>
        /// Keeps the slice that is really drawn, not the whole string, which is what makes hidden
        /// characters visible to a test.
        /// </summary>
        public void DrawText(UiFont font, float size, string text, int start, int length, Vector2 position, Color color) => Texts.Add(text.Substring(start, length));
    }
}
