namespace Blitzora.Platform;

/// <summary>Clips the drawing and the pointer hits of the object's children to its rect (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
