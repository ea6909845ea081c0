using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blitzora.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace Blitzora.Bench;

/// <summary>
/// One frame of a busy screen: 200 animated UI elements (rounded panels pulsing, gauges filling, moving labels),
/// updated on the frame loop and drawn off-screen at 1600x900. Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Elements = 200;
    private ManualClock clock = null!;
    private World world = null!;
    private OffscreenContext context = null!;
    private RenderTarget2D target = null!;

    [GlobalSetup]
    public void Setup()
    {
        context = OffscreenGraphics.CreateContext();
        target = new RenderTarget2D(context.GraphicsDevice, 1600, 900, false, SurfaceFormat.Color, DepthFormat.None);
        Display.SetScreenSize(1600, 900);
        clock = new ManualClock();
        world = new World(clock);
        Audio.Reset(new SilentAudioBackend());
        BuildScene();

        // Warm up: lay out texts, fill glyph atlases, upload textures.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        target.Dispose();
        context.Dispose();
    }

    [Benchmark(Description = "update only, 200 animated elements")]
    public void Update()
    {
        clock.Advance(1.0 / 60.0);
        world.Step();
    }

    /// <summary>The UI walk and every element's draw, into a renderer that drops the quads: the CPU share of a frame.</summary>
    [Benchmark(Description = "update + draw into a null renderer")]
    public void FrameWithoutGpu()
    {
        clock.Advance(1.0 / 60.0);
        world.Step();
        world.Ui.Build();
        world.Ui.Draw(NullRenderer.Instance);
    }

    public (int Quads, int DrawCalls) LastFrameStats() => (context.Renderer.QuadCount, context.Renderer.DrawCalls);

    [Benchmark(Description = "update + draw, 200 animated elements")]
    public void Frame()
    {
        clock.Advance(1.0 / 60.0);
        world.Step();
        var device = context.GraphicsDevice;
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        context.Renderer.Begin(1600, 900);
        context.Renderer.DrawWorld(world);
        context.Renderer.End();
        device.SetRenderTarget(null);
    }

    internal sealed class NullRenderer : IRenderer
    {
        public static readonly NullRenderer Instance = new();

        public void SetClip(Rect? clip)
        {
        }

        public void DrawQuad(Sprite? sprite, in Quad quad, Color color)
        {
        }

        public void DrawText(UiFont font, float size, string text, int start, int length, Vector2 position, Color color)
        {
        }
    }

    private void BuildScene()
    {
        var canvas = Canvas.Create("Bench", 0, world);
        var columns = 20;
        var cell = new Vector2(Display.CanvasWidth / columns, Display.CanvasHeight / (Elements / columns));
        for (var i = 0; i < Elements; i++)
        {
            var rect = RectTransform.Create("E" + i, canvas.GameObject);
            rect.Place(Vector2.Zero, cell * 0.8f, new Vector2((i % columns) * cell.X, (i / columns) * cell.Y), Vector2.Zero);
            switch (i % 4)
            {
                case 0:
                    var panel = rect.GameObject.AddComponent<Image>();
                    panel.Shape = ImageShape.RoundedRect;
                    panel.Color = Color.FromBytes(90, 200, 250);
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
                    var start = rect.AnchoredPosition;
                    rect.TweenAnchoredPosition(start + new Vector2(0, 40), 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutQuad);
                    break;
            }
        }
    }
}
