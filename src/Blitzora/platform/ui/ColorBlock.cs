/*
 * Immutable set of tints, one per state; changing a colour means copying with `with`.
 */
namespace Blitzora.Platform;

/// <summary>Colours of a <see cref="SelectableTransition.ColorTint"/> transition.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>
    /// Must be asked for by name: `default(ColorBlock)` skips these values.
    /// </summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
