using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blitzora.Platform;
using Microsoft.Xna.Framework.Graphics;

namespace Blitzora.Bench;

/// <summary>
/// A world of the frame benchmarks, stepped at 60 fps on a manual clock and drawn off-screen at 1600x900: the set-up,
/// the warm-up and the three measured kinds of frame (update only, update and the CPU side of the draw, a whole frame).
/// </summary>
public abstract class OffscreenFrameBench
{
    private ManualClock clock = null!;
    private World world = null!;
    private OffscreenContext context = null!;
    private RenderTarget2D target = null!;

    /// <summary>Frames run before measuring, enough for every state to be entered and every texture uploaded.</summary>
    protected abstract int WarmupFrames { get; }

    [GlobalSetup]
    public void Setup()
    {
        context = OffscreenGraphics.CreateContext();
        target = new RenderTarget2D(context.GraphicsDevice, 1600, 900, false, SurfaceFormat.Color, DepthFormat.None);
        Display.SetScreenSize(1600, 900);
        clock = new ManualClock();
        world = new World(clock);
        Audio.Reset(new SilentAudioBackend());
        BuildScene(world);

        for (var i = 0; i < WarmupFrames; i++)
        {
            Step();
            DrawOffscreen();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        target.Dispose();
        context.Dispose();
    }

    public (int Quads, int DrawCalls) LastFrameStats() => (context.Renderer.QuadCount, context.Renderer.DrawCalls);

    protected abstract void BuildScene(World world);

    /// <summary>What the benchmark changes in its scene before each step; nothing by default.</summary>
    protected virtual void BeforeStep()
    {
    }

    protected void Step()
    {
        BeforeStep();
        clock.Advance(1.0 / 60.0);
        world.Step();
    }

    /// <summary>The UI walk and every element's draw into a renderer that drops the quads: the CPU share of a frame.</summary>
    protected void DrawWithoutGpu()
    {
        world.Ui.Build();
        world.Ui.Draw(NullRenderer.Instance);
    }

    protected void DrawOffscreen()
    {
        var device = context.GraphicsDevice;
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Black);
        context.Renderer.Begin(1600, 900);
        context.Renderer.DrawWorld(world);
        context.Renderer.End();
        device.SetRenderTarget(null);
    }

    private sealed class NullRenderer : IRenderer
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
}
