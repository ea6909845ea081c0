/*
 * Holds four edge widths as an immutable value compared by content, with shortcuts for a uniform
 * and a zero border.
 */
namespace Blitzora.Platform;

/// <summary>Slice borders of a sprite in pixels.</summary>
public readonly record struct Thickness(float Left, float Top, float Right, float Bottom)
{
    public static readonly Thickness Zero = new(0, 0, 0, 0);

    public Thickness(float all)
        : this(all, all, all, all)
    {
    }

    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}
