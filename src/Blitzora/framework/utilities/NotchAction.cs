/*
 * Selects whether NotchBehaviour activates or deactivates its target, and for which screens.
 */
namespace Kelvane.Utilities;

public enum NotchAction
{
    DoNothing = 0,
    EnableTargetOnNotch = 1,
    DisableTargetOnNotch = 2,
    EnableTargetOnNoNotch = 3,
    DisableTargetOnNoNotch = 4,
}
