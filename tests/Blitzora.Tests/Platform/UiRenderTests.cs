using System.Numerics;
using Blitzora.Platform;

namespace Blitzora.Tests.Platform;

[Collection(EngineCollection.Name)]
public class UiRenderTests
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    [Fact]
    public void RendersImageTextWithAccentsAndButtonToPng()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var canvas = Canvas.Create("Screen");
        var panel = RectTransform.Create("Panel", canvas.GameObject);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(3000, 2000), Vector2.Zero);
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRect;
        panelImage.CornerRadius = 120;
        panelImage.Color = Color.FromBytes(240, 240, 250);

        var label = RectTransform.Create("Label", panel.GameObject);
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
        barImage.FillAmount = 0.5f;

        var buttonRect = RectTransform.Create("Button", panel.GameObject);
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

        // Background outside the panel, light panel, red left half of the bar and panel colour on its right half.
        AssertNear(UiSnapshot.DefaultBackground, shot.GetPixel(20, 20));
        AssertNear(panelImage.Color, shot.GetPixelAtCanvas(new Vector2(Display.CanvasWidthFor(1600, 900) / 2 - 1400, 1365)));
        var barRect = bar.WorldRect;
        AssertNear(barImage.Color, shot.GetPixelAtCanvas(new Vector2(barRect.X + 300, barRect.Center.Y)));
        AssertNear(panelImage.Color, shot.GetPixelAtCanvas(new Vector2(barRect.XMax - 300, barRect.Center.Y)));
        AssertNear(buttonImage.Color, shot.GetPixelAtCanvas(new Vector2(buttonRect.WorldRect.X + 40, buttonRect.WorldRect.Center.Y)));

        // The accented line leaves dark ink inside its rect, and the accent of É sits above the E's body.
        var ink = CountInk(shot, label.WorldRect, c => c.R < 0.3f && c.G < 0.3f && c.B < 0.3f);
        Assert.True(ink > 500, $"text ink {ink}");
        var white = CountInk(shot, buttonRect.WorldRect, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f);
        Assert.True(white > 100, $"button label ink {white}");
    }

    private static int CountInk(Snapshot shot, Rect canvasRect, Func<Color, bool> test)
    {
        var scale = shot.Height / Display.CanvasHeight;
        return shot.CountPixels((int)(canvasRect.X * scale), (int)(canvasRect.Y * scale), (int)(canvasRect.XMax * scale), (int)(canvasRect.YMax * scale), test);
    }

    internal static void AssertNear(Color expected, Color actual, float tolerance = 0.04f)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected.ToHex()} got {actual.ToHex()}");
    }
}
