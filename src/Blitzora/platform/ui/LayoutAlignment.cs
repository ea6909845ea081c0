/*
 * LayoutGroup turns these into cross-axis anchors 0, 0.5 and 1.
 */
namespace Blitzora.Platform;

public enum LayoutAlignment
{
    Start,
    Center,
    End,
}
