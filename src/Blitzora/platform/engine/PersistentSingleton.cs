namespace Blitzora.Platform;

/// <summary>
/// A component that exists once per run and is kept across scene loads: the first instance to wake claims the
/// slot, a later one removes itself.
/// </summary>
public static class PersistentSingleton
{
    /// <summary>The instance in the slot while it lives; null when there is none or it was destroyed.</summary>
    public static T? Live<T>(T? slot) where T : Component => slot != null && !slot.IsDestroyed ? slot : null;

    /// <summary>
    /// Claims the slot for <paramref name="candidate"/> and keeps its object across scene loads. When another live
    /// instance holds the slot, the candidate is removed (with its whole object when <paramref name="destroyObject"/>)
    /// and the answer is false.
    /// </summary>
    public static bool TryClaim<T>(ref T? slot, T candidate, bool destroyObject = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var current = Live(slot);
        if (current != null && current != candidate)
        {
            if (destroyObject)
            {
                candidate.GameObject.Destroy();
            }
            else
            {
                candidate.DestroyComponent();
            }

            return false;
        }

        slot = candidate;
        World.DontDestroyOnLoad(candidate.GameObject);
        return true;
    }
}
