/*
 * Fills a canvas with a grid of 200 elements of four kinds, all with a looping tween, so that
 * frames keep having animation work to do. BuildScene makes the scene and the three benchmarks
 * advance it with Step; two of them then draw it, one into a null renderer and one off-screen. The
 * differences between the three figures separate the cost of updating, of preparing the draw and
 * of really drawing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blitzora.Platform;

namespace Blitzora.Bench;

/// <summary>
/// One frame of a busy screen: 200 animated UI elements (rounded panels pulsing, gauges filling, moving labels),
/// updated on the frame loop and drawn off-screen at 1600x900. Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark : OffscreenFrameBench
{
    /// <summary>
    /// Should stay a multiple of the 20 columns, as the row count is an integer division: 200 / 20
    /// gives 10 full rows.
    /// </summary>
    private const int Elements = 200;
    protected override int WarmupFrames => 120;

    [Benchmark(Description = "update only, 200 animated elements")]
    public void Update() => Step();

    [Benchmark(Description = "update + draw into a null renderer")]
    public void FrameWithoutGpu()
    {
        Step();
        DrawWithoutGpu();
    }

    [Benchmark(Description = "update + draw, 200 animated elements")]
    public void Frame()
    {
        Step();
        DrawOffscreen();
    }

    protected override void BuildScene(World world)
    {
        var canvas = Canvas.Create("Bench", 0, world);
        var columns = 20;
        var cell = new Vector2(Display.CanvasWidth / columns, Display.CanvasHeight / (Elements / columns));
        for (var i = 0; i < Elements; i++)
        {
            var rect = RectTransform.Create("E" + i, canvas.GameObject);
            // Element 45 lands in column 5, row 2; the 0.8 factor leaves a gap between neighbours.
            rect.Place(Vector2.Zero, cell * 0.8f, new Vector2((i % columns) * cell.X, (i / columns) * cell.Y), Vector2.Zero);
            // Gives 50 elements of each kind; as 20 columns divide by 4, a column holds a single
            // kind.
            switch (i % 4)
            {
                case 0:
                    var panel = rect.GameObject.AddComponent<Image>();
                    panel.Shape = ImageShape.RoundedRect;
                    panel.Color = Color.FromBytes(90, 200, 250);
                    // The loop must not end, or later frames would measure a still scene; Yoyo
                    // runs back and forth without a jump.
                    rect.TweenScale(1.2f, 0.8f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                    break;
                case 1:
                    var gauge = rect.GameObject.AddComponent<Image>();
                    gauge.Shape = ImageShape.Circle;
                    gauge.FillMethod = FillMethod.Radial360;
                    gauge.Color = Color.FromBytes(240, 90, 90);
                    gauge.TweenFillAmount(0f, 1.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
                    break;
                case 2:
                    var bar = rect.GameObject.AddComponent<Image>();
                    bar.FillMethod = FillMethod.Horizontal;
                    bar.Color = Color.FromBytes(250, 200, 60);
                    bar.TweenColor(Color.FromBytes(60, 200, 120), 0.6f).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    var text = rect.GameObject.AddComponent<Text>();
                    text.Content = "Élément <b>" + i + "</b>";
                    text.FontSize = 60;
                    // Read after Place, so the label moves 40 units from its own cell and not from
                    // the canvas origin.
                    var start = rect.AnchoredPosition;
                    rect.TweenAnchoredPosition(start + new Vector2(0, 40), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
                    break;
            }
        }
    }
}
