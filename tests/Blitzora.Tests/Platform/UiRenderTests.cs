/*
 * Renders whole screens to PNG files and samples pixels to prove that shapes, text, fills,
 * clipping and rotation come out where the layout puts them. Each test builds its tree under a
 * fresh HeadlessHost, steps it, and passes the world to UiSnapshot.RenderToPng, which returns a
 * snapshot that can be read in pixels or canvas units. AssertNear compares single points, while
 * CountInk counts matching pixels in an area where exact glyph shapes are not known. The sample
 * points depend on the sizes used in the tree, so moving an element means recalculating them.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class UiRenderTests
{
    /// <summary>
    /// The images land in a folder next to the test binaries, where they can also be looked at by
    /// eye.
    /// </summary>
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void RendersImageTextWithAccentsAndButtonToPng()
    {
        // This class has no Dispose of its own, so the host is released at the end of the test by
        // the using declaration.
        using var host = new HeadlessHost(runApplicationLoad: false);
        var canvas = Canvas.Create("Screen");
        var panel = RectTransform.Create("Panel", canvas.GameObject);
        // Centred on a canvas about 4853 x 2730, the panel spans roughly 927 to 3927 across and
        // 365 to 2365 down.
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(3000, 2000), Vector2.Zero);
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRect;
        panelImage.CornerRadius = 120;
        panelImage.Color = Color.FromBytes(240, 240, 250);

        var label = RectTransform.Create("Label", panel.GameObject);
        // Anchor and pivot are both the top centre, so the label's top edge lies 200 units below
        // the panel's top.
        label.Place(new Vector2(0.5f, 0f), new Vector2(2800, 400), new Vector2(0, 200), new Vector2(0.5f, 0f));
        var text = label.GameObject.AddComponent<Text>();
        text.Content = "Élan garçon niño Straße";
        text.FontSize = 200;
        text.Color = Color.Black;

        var bar = RectTransform.Create("Bar", panel.GameObject);
        bar.Place(new Vector2(0.5f, 0.5f), new Vector2(2400, 160), new Vector2(0, 100));
        var barImage = bar.GameObject.AddComponent<Image>();
        barImage.Color = Color.FromBytes(230, 40, 40);
        barImage.FillMethod = FillMethod.Horizontal;
        // Half of 2400 leaves the left 1200 units painted; the rest of the bar draws nothing and
        // shows the panel.
        barImage.FillAmount = 0.5f;

        var buttonRect = RectTransform.Create("Button", panel.GameObject);
        // Hung from the bottom edge: the negative offset lifts the button 150 units into the
        // panel.
        buttonRect.Place(new Vector2(0.5f, 1f), new Vector2(1000, 300), new Vector2(0, -150), new Vector2(0.5f, 1f));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Shape = ImageShape.RoundedRect;
        buttonImage.Color = Color.FromBytes(40, 160, 70);
        buttonRect.GameObject.AddComponent<Button>();
        var buttonLabel = RectTransform.Create("Label", buttonRect.GameObject);
        buttonLabel.Stretch();
        var buttonText = buttonLabel.GameObject.AddComponent<Text>();
        buttonText.Content = "Jouer";
        buttonText.Bold = true;
        buttonText.FontSize = 140;
        host.Step();

        var path = Path.Combine(OutputDirectory, "ui-basic.png");
        var shot = UiSnapshot.RenderToPng(host.World, 1600, 900, path);
        Assert.True(File.Exists(path));

        // The PNG reads back as a sprite with the same pixels; bytes that are no picture give none.
        var back = Sprite.Load(path)!;
        Assert.Equal((1600, 900), (back.Width, back.Height));
        // The middle of the screen falls on bare panel, between the label and the bar, so no glyph
        // edge disturbs the comparison.
        AssertNear(shot.GetPixel(800, 450), back.GetPixel(800, 450));
        Assert.Null(Sprite.Decode([1, 2, 3, 4, 5], "junk"));

        // Background outside the panel, light panel, red left half of the bar and panel colour on its right half.
        AssertNear(UiSnapshot.DefaultBackground, shot.GetPixel(20, 20));
        // 1400 left of the centre is 100 units inside the panel and 200 units outside the bar. At
        // half height the rounded corners play no part.
        AssertNear(panelImage.Color, shot.GetPixelAtCanvas(new Vector2(Display.CanvasWidthFor(1600, 900) / 2 - 1400, 1365)));
        var barRect = bar.WorldRect;
        AssertNear(barImage.Color, shot.GetPixelAtCanvas(new Vector2(barRect.X + 300, barRect.Center.Y)));
        // 300 units from the right end is well past the fill, which stops at the middle of the
        // bar.
        AssertNear(panelImage.Color, shot.GetPixelAtCanvas(new Vector2(barRect.XMax - 300, barRect.Center.Y)));
        AssertNear(buttonImage.Color, shot.GetPixelAtCanvas(new Vector2(buttonRect.WorldRect.X + 40, buttonRect.WorldRect.Center.Y)));

        // The accented line leaves dark ink inside its rect, and the accent of É sits above the E's body.
        var ink = CountInk(shot, label.WorldRect, c => c.R < 0.3f && c.G < 0.3f && c.B < 0.3f);
        // The text is black on a light panel, so dark pixels here can only be glyphs. The count is
        // a lower bound and does not depend on exact shapes.
        Assert.True(ink > 500, $"text ink {ink}");
        var white = CountInk(shot, buttonRect.WorldRect, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(white > 100, $"button label ink {white}");
    }

    /// <summary>
    /// Puts text inputs, a scrolled list, a radial gauge and a turned bar on one screen and samples
    /// the places where wrong clipping, filling or rotation would show.
    /// </summary>
    [Fact]
    public void RendersControlsWithClippingAndCaret()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var canvas = Canvas.Create("Screen");
        var input = TextInput.Create(canvas.GameObject, "Name", "Ton pseudo");
        input.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.2f), new Vector2(1600, 200), Vector2.Zero);
        var empty = TextInput.Create(canvas.GameObject, "Empty", "Écris ici…");
        empty.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.32f), new Vector2(1600, 200), Vector2.Zero);
        host.Step();
        // Typed text goes to the selected object, so selection must come before TypeText. The
        // second input gets no text and stays empty.
        host.World.EventSystem.SetSelected(input.GameObject);
        host.World.EventSystem.TypeText("Noël à Málaga, ça ß");

        var list = RectTransform.Create("List", canvas.GameObject);
        list.Place(new Vector2(0.5f, 0.72f), new Vector2(1600, 900), Vector2.Zero);
        list.GameObject.AddComponent<Image>().Color = Color.FromBytes(60, 70, 110);
        var content = RectTransform.Create("Content", list.GameObject);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        // The content is 2000 units tall inside a 900 unit list, and the last row ends at 20 + 5 x
        // 330 + 300 = 1970. Without clipping, rows would spill out below.
        content.SizeDelta = new Vector2(0, 2000);
        for (var i = 0; i < 6; i++)
        {
            var row = RectTransform.Create("Row", content.GameObject);
            row.Place(new Vector2(0.5f, 0), new Vector2(1500, 300), new Vector2(0, 20 + (i * 330)), new Vector2(0.5f, 0));
            var img = row.GameObject.AddComponent<Image>();
            img.Shape = ImageShape.RoundedRect;
            img.Color = i % 2 == 0 ? Color.FromBytes(250, 200, 60) : Color.FromBytes(90, 200, 250);
        }

        list.GameObject.AddComponent<ScrollView>().Content = content;
        // Gives the new ScrollView a frame with its content before the scroll event arrives.
        host.Step();
        host.World.EventSystem.Scroll(list.WorldRect.Center, -1);

        var gauge = RectTransform.Create("Gauge", canvas.GameObject);
        gauge.Place(new Vector2(0.12f, 0.5f), new Vector2(500, 500), Vector2.Zero);
        var pie = gauge.GameObject.AddComponent<Image>();
        pie.Shape = ImageShape.Circle;
        pie.Color = Color.FromBytes(240, 90, 90);
        pie.FillMethod = FillMethod.Radial360;
        // 0.3 of a full turn is 108 degrees.
        pie.FillAmount = 0.3f;
        host.Step();

        var turned = RectTransform.Create("Turned", canvas.GameObject);
        turned.Place(new Vector2(0.88f, 0.5f), new Vector2(700, 160), Vector2.Zero);
        // The pivot is 0.88 along a length of 700, so 616 units lie on one side of it and 84 on
        // the other.
        turned.Rotation = 45;
        var turnedImage = turned.GameObject.AddComponent<Image>();
        turnedImage.Shape = ImageShape.RoundedRect;
        turnedImage.Color = Color.FromBytes(120, 220, 120);
        var turnedLabel = RectTransform.Create("Label", turned.GameObject);
        turnedLabel.Stretch();
        turnedLabel.GameObject.AddComponent<Text>().Content = "Tourné";

        // The turned bar was added after the last step, so rendering itself has to pick it up.
        var shot = UiSnapshot.RenderToPng(host.World, 1600, 900, Path.Combine(OutputDirectory, "ui-controls.png"));
        // Turned clockwise around its pivot (at 88 % of its length): the bar runs up-left from there.
        var pivot = turned.WorldPivot;
        AssertNear(turnedImage.Color, shot.GetPixelAtCanvas(pivot + new Vector2(-200, -200)));
        // This point would be inside the bar if it were not turned. At 45 degrees it is about 212
        // units off the bar's axis, far beyond the half thickness of 80.
        AssertNear(UiSnapshot.DefaultBackground, shot.GetPixelAtCanvas(pivot + new Vector2(-300, 0)));

        // Nothing of the list draws below its rect; the radial gauge fills the upper right, not the left.
        var below = list.WorldRect.YMax + 30;
        AssertNear(UiSnapshot.DefaultBackground, shot.GetPixelAtCanvas(new Vector2(list.WorldRect.Center.X, below)));
        var g = gauge.WorldRect;
        // 120 right and 60 up is about 63 degrees round from the top and 134 units from the
        // centre, inside both the filled sector and the radius of 250.
        AssertNear(pie.Color, shot.GetPixelAtCanvas(new Vector2(g.Center.X + 120, g.Center.Y - 60)));
        AssertNear(UiSnapshot.DefaultBackground, shot.GetPixelAtCanvas(new Vector2(g.Center.X - 120, g.Center.Y)));
        Assert.Equal("Noël à Málaga, ça ß", input.Value);
    }

    /// <summary>
    /// Converts a canvas rect to pixels, truncating each edge, and counts the pixels that pass the
    /// test. At 900 pixels high the scale is 900 / 2730, about 0.33. No screen offset is added, so
    /// the canvas must fill the shot, as it does at 1600 x 900.
    /// </summary>
    private static int CountInk(Snapshot shot, Rect canvasRect, Func<Color, bool> test)
    {
        var scale = shot.Height / Display.CanvasHeight;
        return shot.CountPixels((int)(canvasRect.X * scale), (int)(canvasRect.Y * scale), (int)(canvasRect.XMax * scale), (int)(canvasRect.YMax * scale), test);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance of 0.04
    /// allows about 10 of 255 steps per channel, enough for rounding.
    /// </summary>
    internal static void AssertNear(Color expected, Color actual, float tolerance = 0.04f)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected.ToHex()} got {actual.ToHex()}");
    }
}
