/*
 * Names the visual states Selectable chooses between, one at a time.
 */
namespace Blitzora.Platform;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
