/*
 * Turns sprites, fills and glyphs into vertices in one CPU-side array, which Flush submits as
 * indexed triangles. A frame runs Begin, then clips, transforms and draws, then End; Begin fixes
 * the scale, matrices and canvas bounds the other steps rely on. Both DrawQuad methods end in
 * Push, which applies the transform and flushes when the next quad cannot join the batch. Textures
 * made from sprites are remembered on the sprite but owned here until they are replaced or Dispose
 * runs.
 */
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Blitzora.Platform;

/// <summary>
/// Draws the UI with MonoGame: one batch of textured, coloured quads (sprites, shapes and FontStashSharp glyphs),
/// flushed when the texture or the clip changes. Canvas units map to pixels through <see cref="Display"/>.
/// Plain fills go through an untextured effect: on a software rasteriser sampling a texture costs most of a
/// pixel, and large fills (backgrounds, backdrops, panels) are most of a frame's pixels.
/// </summary>
public sealed class MonoGameRenderer : IRenderer, IFontStashRenderer2, IDisposable
{
    /// <summary>
    /// Indices are signed shorts: 4096 quads use vertices 0 to 16383, and above 8192 quads the
    /// casts in the constructor would wrap to negative.
    /// </summary>
    private const int MaxQuads = 4096;

    private readonly GraphicsDevice device;
    private readonly BasicEffect effect;
    private readonly BasicEffect plainEffect;
    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] indices = new short[MaxQuads * 6];
    /// <summary>
    /// With culling off, a quad that a transform mirrors still draws although its winding flips.
    /// </summary>
    private readonly RasterizerState clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<Texture2D> uploaded = [];
    /// <summary>
    /// Null both for a plain batch and before the first push; currentPlain tells the two apart.
    /// </summary>
    private Texture2D? current;
    private bool currentPlain;
    private int quads;
    private float pixelScale = 1f;
    private System.Numerics.Vector2 offset;
    private int targetWidth;
    private int targetHeight;
    private XnaRectangle canvasPixels;
    private bool transformed;
    private System.Numerics.Matrix3x2 transform;

    public MonoGameRenderer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        plainEffect = new BasicEffect(device) { TextureEnabled = false, VertexColorEnabled = true, LightingEnabled = false };
        // Corners run round the quad, and both triangles share the diagonal from the first to the
        // third. Quad 1 gets 4, 5, 6 and 4, 6, 7. The pattern never changes, so it is filled once.
        for (var i = 0; i < MaxQuads; i++)
        {
            indices[(i * 6) + 0] = (short)(i * 4);
            indices[(i * 6) + 1] = (short)((i * 4) + 1);
            indices[(i * 6) + 2] = (short)((i * 4) + 2);
            indices[(i * 6) + 3] = (short)(i * 4);
            indices[(i * 6) + 4] = (short)((i * 4) + 2);
            indices[(i * 6) + 5] = (short)((i * 4) + 3);
        }
    }

    public GraphicsDevice GraphicsDevice => device;

    /// <summary>Quads drawn since <see cref="Begin"/> (diagnostics).</summary>
    public int QuadCount { get; private set; }

    /// <summary>
    /// Counts flushes that reached the device since Begin; empty ones are not counted.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame on the current render target of the given pixel size.</summary>
    public void Begin(int width, int height)
    {
        targetWidth = width;
        targetHeight = height;
        pixelScale = Display.Scale;
        offset = Display.Offset;
        // Scale comes before translation: at scale 2 and offset 10, canvas x 5 lands on pixel 20,
        // where the other order would give 30.
        var world = XnaMatrix.CreateScale(pixelScale, pixelScale, 1f) * XnaMatrix.CreateTranslation(offset.X, offset.Y, 0f);
        // Bottom is the height and top is 0, so y grows downwards from the top left corner.
        var projection = XnaMatrix.CreateOrthographicOffCenter(0, width, height, 0, 0, 1);
        foreach (var e in (ReadOnlySpan<BasicEffect>)[effect, plainEffect])
        {
            e.World = world;
            e.View = XnaMatrix.Identity;
            e.Projection = projection;
        }

        device.BlendState = BlendState.AlphaBlend;
        device.DepthStencilState = DepthStencilState.None;
        device.SamplerStates[0] = SamplerState.LinearClamp;

        // Nothing draws outside the canvas: the letterbox bands stay empty and alike whatever the screen puts past its edges.
        var x0 = Math.Clamp((int)MathF.Round(offset.X), 0, width);
        var y0 = Math.Clamp((int)MathF.Round(offset.Y), 0, height);
        // The lower bound is x0, so the rectangle's width cannot turn negative.
        var x1 = Math.Clamp((int)MathF.Round(offset.X + (Display.CanvasWidth * pixelScale)), x0, width);
        var y1 = Math.Clamp((int)MathF.Round(offset.Y + (Display.CanvasHeight * pixelScale)), y0, height);
        canvasPixels = new XnaRectangle(x0, y0, x1 - x0, y1 - y0);
        // Reads canvasPixels, so it must follow that assignment.
        SetClip(null);
        QuadCount = 0;
        DrawCalls = 0;
        transformed = false;
    }

    /// <summary>Draws the world's canvases in their order.</summary>
    public void DrawWorld(World world)
    {
        world.Ui.Build();
        world.Ui.Draw(this);
    }

    /// <summary>
    /// Sends the last batch; without it, quads pushed since the previous flush would stay in the
    /// array.
    /// </summary>
    public void End() => Flush();

    /// <summary>
    /// Needs no flush, because Push bakes the transform into each vertex: quads already queued keep
    /// the old one. Null turns it off.
    /// </summary>
    public void SetTransform(System.Numerics.Matrix3x2? value)
    {
        transformed = value.HasValue;
        transform = value ?? System.Numerics.Matrix3x2.Identity;
    }

    /// <summary>
    /// The scissor applies when the device draws, so queued quads must go out under the old clip
    /// first. The rectangle is in canvas units and ignores the current transform; null means the
    /// whole canvas.
    /// </summary>
    public void SetClip(Rect? clip)
    {
        Flush();
        if (clip is not { } r)
        {
            device.ScissorRectangle = canvasPixels;
            device.RasterizerState = clipped;
            return;
        }

        // Rounds outwards so partly covered edge pixels stay: at scale 1.5 and offset 0, a span
        // from 3 to 5 becomes 4.5 to 7.5, then pixels 4 to 8.
        var x0 = (int)MathF.Floor((r.X * pixelScale) + offset.X);
        var y0 = (int)MathF.Floor((r.Y * pixelScale) + offset.Y);
        var x1 = (int)MathF.Ceiling((r.XMax * pixelScale) + offset.X);
        var y1 = (int)MathF.Ceiling((r.YMax * pixelScale) + offset.Y);
        // A clip wholly outside the canvas collapses to zero size at its edge.
        x0 = Math.Clamp(x0, canvasPixels.Left, canvasPixels.Right);
        y0 = Math.Clamp(y0, canvasPixels.Top, canvasPixels.Bottom);
        x1 = Math.Clamp(x1, x0, canvasPixels.Right);
        y1 = Math.Clamp(y1, y0, canvasPixels.Bottom);
        device.ScissorRectangle = new XnaRectangle(x0, y0, x1 - x0, y1 - y0);
        device.RasterizerState = clipped;
    }

    public void DrawQuad(Sprite? sprite, in Quad quad, Color color)
    {
        var c = Premultiply(color);
        if (sprite == null || sprite == Sprite.White)
        {
            // The vertex type requires a coordinate, but the untextured effect ignores it.
            var mid = new XnaVector2(0.5f, 0.5f);
            Push(
                null,
                new VertexPositionColorTexture(new XnaVector3(quad.P0.X, quad.P0.Y, 0), c, mid),
                new VertexPositionColorTexture(new XnaVector3(quad.P1.X, quad.P1.Y, 0), c, mid),
                new VertexPositionColorTexture(new XnaVector3(quad.P2.X, quad.P2.Y, 0), c, mid),
                new VertexPositionColorTexture(new XnaVector3(quad.P3.X, quad.P3.Y, 0), c, mid));
            return;
        }

        var texture = TextureOf(sprite);
        Push(
            texture,
            new VertexPositionColorTexture(new XnaVector3(quad.P0.X, quad.P0.Y, 0), c, new XnaVector2(quad.Uv0.X, quad.Uv0.Y)),
            new VertexPositionColorTexture(new XnaVector3(quad.P1.X, quad.P1.Y, 0), c, new XnaVector2(quad.Uv1.X, quad.Uv1.Y)),
            new VertexPositionColorTexture(new XnaVector3(quad.P2.X, quad.P2.Y, 0), c, new XnaVector2(quad.Uv2.X, quad.Uv2.Y)),
            new VertexPositionColorTexture(new XnaVector3(quad.P3.X, quad.P3.Y, 0), c, new XnaVector2(quad.Uv3.X, quad.Uv3.Y)));
    }

    public void DrawText(UiFont font, float size, string text, int start, int length, System.Numerics.Vector2 position, Color color)
    {
        if (length <= 0)
        {
            return;
        }

        // Rasterise at the on-screen pixel size, then scale the glyphs back into canvas units.
        var pixelSize = UiFont.Quantize(size * pixelScale);
        // For size 20 at scale 1.5, a quantised size of 30 gives k = 0.667, and the world matrix
        // brings the glyphs back to 30 pixels. Dividing by the quantised size keeps the canvas
        // size right whatever the rounding.
        var k = size / pixelSize;
        // Held through the draw as well as the lookup; the glyphs come back through the
        // interface's DrawQuad meanwhile.
        lock (font.Sync)
        {
            var dsf = font.GetFont(pixelSize);
            dsf.DrawText(this, new StringSegment(text, start, length), new XnaVector2(position.X, position.Y), Premultiply(color), 0f, XnaVector2.Zero, new XnaVector2(k, k), 0f, 0f, 0f, TextStyle.None, FontSystemEffect.None, 0);
        }
    }

    /// <summary>
    /// The last two corners swap places because the index pattern expects them in order round the
    /// quad.
    /// </summary>
    void IFontStashRenderer2.DrawQuad(Texture2D texture, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight, ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight) =>
        Push(texture, topLeft, topRight, bottomRight, bottomLeft);

    /// <summary>
    /// Leaves the device alone, as the caller supplied it. Sprites may still point at these
    /// textures, which is why TextureOf checks IsDisposed.
    /// </summary>
    public void Dispose()
    {
        effect.Dispose();
        plainEffect.Dispose();
        clipped.Dispose();
        foreach (var t in uploaded)
        {
            t.Dispose();
        }

        uploaded.Clear();
    }

    /// <summary>
    /// Half-transparent (1, 0.5, 0) becomes (0.5, 0.25, 0, 0.5), the form AlphaBlend expects.
    /// </summary>
    private static XnaColor Premultiply(Color c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new XnaColor(c.R * a, c.G * a, c.B * a, a);
    }

    /// <summary>
    /// Reuses the sprite's texture only while it is alive, on this device and of the sprite's
    /// current version; otherwise uploads all the pixels again.
    /// </summary>
    private Texture2D TextureOf(Sprite sprite)
    {
        if (sprite.RendererData is Texture2D t && !t.IsDisposed && t.GraphicsDevice == device && sprite.RendererVersion == sprite.Version)
        {
            return t;
        }

        // Queued quads may still use the texture about to be disposed, so they are drawn first.
        Flush();
        if (sprite.RendererData is Texture2D old && old.GraphicsDevice == device)
        {
            uploaded.Remove(old);
            old.Dispose();
        }

        // Straight alpha in the sprite, premultiplied on the card to match the blend state.
        var data = new byte[sprite.Pixels.Length];
        var src = sprite.Pixels;
        // Four bytes per pixel with alpha last. Division truncates: 200 at alpha 128 gives 100.
        for (var i = 0; i < data.Length; i += 4)
        {
            var a = src[i + 3];
            data[i] = (byte)((src[i] * a) / 255);
            data[i + 1] = (byte)((src[i + 1] * a) / 255);
            data[i + 2] = (byte)((src[i + 2] * a) / 255);
            data[i + 3] = a;
        }

        var texture = new Texture2D(device, sprite.Width, sprite.Height);
        texture.SetData(data);
        uploaded.Add(texture);
        sprite.RendererData = texture;
        sprite.RendererVersion = sprite.Version;
        return texture;
    }

    /// <summary>Adds a quad to the batch; a null texture is a plain fill.</summary>
    private void Push(Texture2D? texture, VertexPositionColorTexture a, VertexPositionColorTexture b, VertexPositionColorTexture c, VertexPositionColorTexture d)
    {
        var plainFill = texture == null;
        // Plain fills compare only the flag. Flush resets quads to 0 on every path, so a full
        // array has room again.
        if (plainFill != currentPlain || (!plainFill && texture != current) || quads >= MaxQuads)
        {
            Flush();
            current = texture;
            currentPlain = plainFill;
        }

        if (transformed)
        {
            Turn(ref a);
            Turn(ref b);
            Turn(ref c);
            Turn(ref d);
        }

        var v = quads * 4;
        vertices[v] = a;
        vertices[v + 1] = b;
        vertices[v + 2] = c;
        vertices[v + 3] = d;
        quads++;
        QuadCount++;
    }

    private void Turn(ref VertexPositionColorTexture vertex)
    {
        var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(vertex.Position.X, vertex.Position.Y), transform);
        vertex.Position = new XnaVector3(p.X, p.Y, 0);
    }

    /// <summary>
    /// Keeps current and currentPlain, so later quads with the same texture carry on without a new
    /// setup.
    /// </summary>
    private void Flush()
    {
        if (quads == 0 || (current == null && !currentPlain))
        {
            quads = 0;
            return;
        }

        var use = currentPlain ? plainEffect : effect;
        if (!currentPlain)
        {
            effect.Texture = current;
        }

        foreach (var pass in use.CurrentTechnique.Passes)
        {
            // Apply hands the matrices and texture to the device, so both must be set before it.
            pass.Apply();
            device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        }

        DrawCalls++;
        quads = 0;
    }
}
