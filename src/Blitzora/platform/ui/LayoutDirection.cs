namespace Blitzora.Platform;

public enum LayoutDirection
{
    /// <summary>Children top to bottom.</summary>
    Vertical,

    /// <summary>Children left to right.</summary>
    Horizontal,
}
