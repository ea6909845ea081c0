namespace Blitzora.Platform;

public enum ImageShape
{
    /// <summary>The sprite, or a plain rectangle without one.</summary>
    None,
    RoundedRect,
    Circle,
}
