/*
 * Holds a textured four-cornered shape, built from a rectangle or a triangle; each P corner pairs
 * with the Uv of the same number.
 */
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

    /// <summary>
    /// Pairs corners in the same order, so a uv with negative width would mirror the texture.
    /// </summary>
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

    /// <summary>
    /// Repeats c and uvC in the fourth corner, collapsing one edge to zero length.
    /// </summary>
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
