/*
 * Empties a game object, looping over a snapshot of its children because detaching each one alters
 * the list before it is destroyed.
 */
using Blitzora.Platform;

namespace Kelvane.Utilities.Misc.ClassExtention;

public static class EngineExtension
{
    /// <summary>Detaches and destroys every child, first to last.</summary>
    public static void RemoveChildren(this GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var child in parent.Children.ToArray())
        {
            child.SetParent(null);
            child.Destroy();
        }
    }
}
