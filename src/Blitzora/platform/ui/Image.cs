/*
 * Draws one UI rect as a plain sprite, a circle, a nine-slice or a pie. Draw settles colour, rect
 * and sprite, gets the visible part from FillClip, then picks the path by Shape and Type. Linear
 * fills cut each quad and its texture coordinates together in DrawClipped, so the sprite is
 * cropped and not squeezed. A radial fill leaves DrawSimple for DrawRadial, which builds a fan of
 * triangles round the centre.
 */
using System.Numerics;

namespace Blitzora.Platform;

/// <summary>Draws a sprite or a procedural shape, tinted, optionally cut to a fill amount (bars, gauges, timers).</summary>
public sealed class Image : Graphic
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's pressed or disabled look).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>
    /// Drawing reads the sprite through here, so an override also supplies its own aspect ratio and
    /// slice borders.
    /// </summary>
    public Sprite? DisplayedSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; }

    public ImageShape Shape { get; set; }

    /// <summary>Corner radius of <see cref="ImageShape.RoundedRect"/>, in canvas units.</summary>
    public float CornerRadius { get; set; } = 40f;

    /// <summary>Draw scale of slice borders (pixels of the sprite to canvas units).</summary>
    public float BorderScale { get; set; } = 1f;

    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>0..1 share drawn when a fill method is set.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // The clamp keeps a linear cut inside the rect and a radial sweep within one full turn.
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal/vertical: fill from the end instead of left/top. Radial: counter-clockwise.</summary>
    public bool FillReversed { get; set; }

    /// <summary>Radial start angle in degrees, 0 at the top.</summary>
    public float FillOrigin { get; set; }

    protected internal override void Draw(IRenderer renderer, float alpha)
    {
        var color = DrawColor(alpha);
        // The fill amount counts only with a fill method set; with None, an amount of 0 still
        // draws the whole image.
        if (color.A <= 0f || (FillMethod != FillMethod.None && fillAmount <= 0f))
        {
            return;
        }

        var rect = RectTransform.WorldRect;
        // Later steps divide by the width and height, in FitAspect and ToUv for example, so an
        // empty rect must stop here.
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        var sprite = DisplayedSprite;
        // The rect is fitted before FillClip runs, so a fill is measured over the fitted sprite
        // and not over the empty margins beside it.
        if (PreserveAspect && sprite != null && Shape == ImageShape.None)
        {
            rect = FitAspect(rect, sprite.Width / (float)sprite.Height);
        }

        var clip = FillClip(rect);
        switch (Shape)
        {
            case ImageShape.Circle:
                DrawSimple(renderer, Sprite.Circle, rect, clip, color);
                break;
            case ImageShape.RoundedRect:
                // The radius scales with the element and stops at half the shorter side: 40 at
                // scale 1 in a 200 by 60 rect becomes 30, which gives fully round ends.
                var radius = Math.Min(CornerRadius * RectTransform.WorldScale.Y, Math.Min(rect.Width, rect.Height) / 2f);
                DrawSliced(renderer, Sprite.Circle, rect, new Thickness(radius), clip, color);
                break;
            default:
                // A sliced sprite without borders has nothing to hold fixed, so it is stretched as
                // one quad.
                if (sprite != null && Type == ImageType.Sliced && !sprite.Border.IsZero)
                {
                    var b = sprite.Border;
                    var s = BorderScale * RectTransform.WorldScale.Y;
                    DrawSliced(renderer, sprite, rect, new Thickness(b.Left * s, b.Top * s, b.Right * s, b.Bottom * s), clip, color);
                }
                else
                {
                    DrawSimple(renderer, sprite, rect, clip, color);
                }

                break;
        }
    }

    /// <summary>
    /// Returns the largest centred rect of the given width-to-height ratio: 200 by 100 with ratio 1
    /// gives 100 by 100, moved 50 to the right.
    /// </summary>
    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2f), rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2f), rect.Width, h);
    }

    /// <summary>
    /// Returns the part of the rect that a linear fill keeps; no fill and the radial fill get the
    /// whole rect, so their quads are not cut.
    /// </summary>
    private Rect FillClip(Rect rect)
    {
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                var w = rect.Width * fillAmount;
                return FillReversed ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
            case FillMethod.Vertical:
                var h = rect.Height * fillAmount;
                // Y grows downwards, so the normal vertical fill rises from the bottom edge and
                // the reversed one hangs from the top.
                return FillReversed ? new Rect(rect.X, rect.Y, rect.Width, h) : new Rect(rect.X, rect.YMax - h, rect.Width, h);
            default:
                return rect;
        }
    }

    private void DrawSimple(IRenderer renderer, Sprite? sprite, Rect rect, Rect clip, Color color)
    {
        // A full pie equals the plain quad, so it skips the triangles.
        if (FillMethod == FillMethod.Radial360 && fillAmount < 1f)
        {
            DrawRadial(renderer, sprite, rect, color);
            return;
        }

        DrawClipped(renderer, sprite, rect, FullUv, clip, color);
    }

    /// <summary>
    /// Draws the part of dest inside clip. Slices call it with their own dest and uv but one shared
    /// clip, so a fill edge can run through the middle of a slice, and slices beyond it are
    /// dropped.
    /// </summary>
    private static void DrawClipped(IRenderer renderer, Sprite? sprite, Rect dest, Rect uv, Rect clip, Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0)
        {
            return;
        }

        var cut = dest.Intersect(clip);
        if (cut.Width <= 0 || cut.Height <= 0)
        {
            return;
        }

        if (cut != dest)
        {
            // The texture area shrinks by the same share as the quad: keeping the left 25 of 100
            // units keeps the first quarter of the uv width.
            var u0 = uv.X + ((cut.X - dest.X) / dest.Width * uv.Width);
            var v0 = uv.Y + ((cut.Y - dest.Y) / dest.Height * uv.Height);
            uv = new Rect(u0, v0, cut.Width / dest.Width * uv.Width, cut.Height / dest.Height * uv.Height);
        }

        var quad = Quad.FromRect(cut, uv);
        renderer.DrawQuad(sprite, quad, color);
    }

    /// <summary>
    /// Draws a three by three grid in which the corners take the given border size and the rest
    /// stretches. The border argument sets sizes on the canvas, while the sprite's own Border sets
    /// where the texture is divided.
    /// </summary>
    private static void DrawSliced(IRenderer renderer, Sprite sprite, Rect rect, Thickness border, Rect clip, Color color)
    {
        // Borders wider than the rect shrink together so the corners meet.
        var l = border.Left;
        var r = border.Right;
        var t = border.Top;
        var b = border.Bottom;
        if (l + r > rect.Width && l + r > 0)
        {
            // Both sides shrink by one factor, keeping their proportion: 30 and 30 in a width of
            // 40 become 20 and 20. The middle column is then empty, and DrawClipped skips it.
            var k = rect.Width / (l + r);
            l *= k;
            r *= k;
        }

        if (t + b > rect.Height && t + b > 0)
        {
            var k = rect.Height / (t + b);
            t *= k;
            b *= k;
        }

        var sb = sprite.Border;
        // Borders become shares of the texture: 16 pixels of a 64 pixel width put the first
        // dividing line at 0.25.
        float ul = sb.Left / sprite.Width, ur = 1f - (sb.Right / sprite.Width);
        float vt = sb.Top / sprite.Height, vb = 1f - (sb.Bottom / sprite.Height);
        float x0 = rect.X, x1 = rect.X + l, x2 = rect.XMax - r, x3 = rect.XMax;
        float y0 = rect.Y, y1 = rect.Y + t, y2 = rect.YMax - b, y3 = rect.YMax;
        // Positions and texture coordinates share their indices: cell n lies between entries n and
        // n + 1 of both lists.
        Span<float> xs = [x0, x1, x2, x3];
        Span<float> ys = [y0, y1, y2, y3];
        Span<float> us = [0f, ul, ur, 1f];
        Span<float> vs = [0f, vt, vb, 1f];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                var uv = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);

                // The disc's middle is solid: a rounded rect's centre is a plain fill, the cheapest kind to draw.
                var part = row == 1 && col == 1 && sprite == Sprite.Circle ? null : sprite;
                DrawClipped(renderer, part, dest, uv, clip, color);
            }
        }
    }

    /// <summary>
    /// Splits the pie at each rect corner within the sweep, because one triangle spanning a corner
    /// would cut it off. A quarter fill of a square from the top has cuts at 0, 45 and 90 degrees,
    /// so two triangles.
    /// </summary>
    private void DrawRadial(IRenderer renderer, Sprite? sprite, Rect rect, Color color)
    {
        var center = rect.Center;
        var hw = rect.Width / 2f;
        var hh = rect.Height / 2f;
        var direction = FillReversed ? -1f : 1f;

        // Screen angles grow clockwise because Y points down; 0 degrees of FillOrigin is straight up.
        var start = (FillOrigin - 90f) * MathF.PI / 180f;
        var sweep = fillAmount * MathF.Tau;
        // Six entries suffice: the start, at most four corners and the end.
        Span<float> cuts = stackalloc float[6];
        var n = 0;
        cuts[n++] = 0f;
        // The corner angles come from the half sizes, since they are diagonal only in a square.
        Span<float> cornerAngles = [MathF.Atan2(-hh, hw), MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw)];
        Span<float> corners = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            // Measures the corner from the start in the fill's direction. The remainder keeps its
            // sign in C#, so negatives gain a full turn: starting at the top of a square, the top
            // left corner goes from -45 to 315 degrees.
            var rel = (cornerAngles[i] - start) * direction;
            rel %= MathF.Tau;
            if (rel < 0)
            {
                rel += MathF.Tau;
            }

            corners[i] = rel;
        }

        corners.Sort();
        foreach (var c in corners)
        {
            // A corner exactly at the start or end is left out, as it would only add an empty
            // triangle.
            if (c > 0 && c < sweep)
            {
                cuts[n++] = c;
            }
        }

        cuts[n++] = sweep;
        var centerUv = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < n - 1; i++)
        {
            var a = EdgePoint(center, hw, hh, start + (cuts[i] * direction));
            var b = EdgePoint(center, hw, hh, start + (cuts[i + 1] * direction));
            var quad = Quad.Triangle(center, a, b, centerUv, ToUv(rect, a), ToUv(rect, b));
            renderer.DrawQuad(sprite, quad, color);
        }
    }

    /// <summary>
    /// Follows a ray from the centre to the rect's edge. It would meet a vertical side at tx and a
    /// horizontal one at ty, and the nearer is the edge. A ray almost parallel to a side gets the
    /// largest float there, which also avoids dividing by zero; straight up, ty decides and the top
    /// middle is returned.
    /// </summary>
    private static Vector2 EdgePoint(Vector2 center, float hw, float hh, float angle)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        var t = Math.Min(tx, ty);
        return new Vector2(center.X + (dx * t), center.Y + (dy * t));
    }

    /// <summary>
    /// Maps against the whole rect, so the picture stays in place while the pie opens over it.
    /// </summary>
    private static Vector2 ToUv(Rect rect, Vector2 p) => new((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
}
