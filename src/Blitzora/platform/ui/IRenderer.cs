using System.Numerics;

namespace Blitzora.Platform;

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
