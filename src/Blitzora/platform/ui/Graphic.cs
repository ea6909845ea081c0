using System.Numerics;

namespace Blitzora.Platform;

/// <summary>A UI element that draws into its rect: the base of <see cref="Image"/> and <see cref="Text"/>.</summary>
public abstract class Graphic : Component
{
    /// <summary>The element's colour (tint for images); alpha multiplies with canvas groups.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (also when fully transparent: an invisible blocker).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint a selectable applies on top of <see cref="Color"/> for its visual state.</summary>
    public Color StateTint { get; set; } = Color.White;

    public RectTransform RectTransform => GameObject.RectTransform ?? GameObject.EnsureRect();

    /// <summary>The colour drawn: own colour, state tint and the subtree's opacity.</summary>
    protected Color DrawColor(float alpha)
    {
        var c = Color * StateTint;
        return c with { A = c.A * alpha };
    }

    /// <summary>Whether a canvas point lies on the element (its rect by default).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => RectTransform.WorldRect.Contains(canvasPoint);

    protected internal abstract void Draw(IRenderer renderer, float alpha);

    protected internal override void Awake() => GameObject.EnsureRect();
}
