using System.Numerics;

namespace Blitzora.Platform;

/// <summary>Four corners (top-left, top-right, bottom-right, bottom-left) in canvas units with texture coordinates.</summary>
public struct Quad
{
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    public static Quad FromRect(Rect dest, Rect uv) => new()
    {
        P0 = new Vector2(dest.X, dest.Y),
        P1 = new Vector2(dest.XMax, dest.Y),
        P2 = new Vector2(dest.XMax, dest.YMax),
        P3 = new Vector2(dest.X, dest.YMax),
        Uv0 = new Vector2(uv.X, uv.Y),
        Uv1 = new Vector2(uv.XMax, uv.Y),
        Uv2 = new Vector2(uv.XMax, uv.YMax),
        Uv3 = new Vector2(uv.X, uv.YMax),
    };

    public static Quad Triangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC) => new()
    {
        P0 = a,
        P1 = b,
        P2 = c,
        P3 = c,
        Uv0 = uvA,
        Uv1 = uvB,
        Uv2 = uvC,
        Uv3 = uvC,
    };
}

/// <summary>
/// What UI elements draw through. Coordinates are canvas units; colours are straight alpha. The MonoGame renderer
/// draws them; tests can pass a recording renderer so drawing logic runs without a graphics device.
/// </summary>
public interface IRenderer
{
    /// <summary>Turns the following draws (canvas to canvas, for rotated elements); null for none.</summary>
    void SetTransform(Matrix3x2? transform)
    {
    }

    /// <summary>Restricts the following draws to a canvas rectangle (null: no clipping).</summary>
    void SetClip(Rect? clip);

    /// <summary>Draws a textured quad; a null sprite draws a plain colour.</summary>
    void DrawQuad(Sprite? sprite, in Quad quad, Color color);

    /// <summary>Draws <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>, the line's top-left at <paramref name="position"/>.</summary>
    void DrawText(UiFont font, float size, string text, int start, int length, Vector2 position, Color color);
}
