/*
 * Keeps a list of two-argument callbacks and calls them in the order they were added. The list is
 * its own lock for every access, while the callbacks run outside that lock on a copy.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>A notification with two arguments; subscribers run in order, a failing one is logged.</summary>
public class SubscriberList<T1, T2>
{
    private readonly List<Action<T1, T2>> listeners = [];

    public int Count
    {
        get
        {
            lock (listeners)
            {
                return listeners.Count;
            }
        }
    }

    public void AddListener(Action<T1, T2> listener)
    {
        lock (listeners)
        {
            listeners.Add(listener);
        }
    }

    public void RemoveListener(Action<T1, T2> listener)
    {
        lock (listeners)
        {
            // Removes the first equal entry only, so a listener added twice still gets one call
            // per Invoke.
            listeners.Remove(listener);
        }
    }

    public void RemoveAllListeners()
    {
        lock (listeners)
        {
            listeners.Clear();
        }
    }

    public void Invoke(T1 first, T2 second)
    {
        Action<T1, T2>[] snapshot;
        lock (listeners)
        {
            // The copy lets a listener add or remove listeners while it runs; such changes take
            // effect from the next Invoke.
            snapshot = listeners.ToArray();
        }

        foreach (var listener in snapshot)
        {
            try
            {
                listener(first, second);
            }
            catch (Exception e)
            {
                Log.Error($"{GetType().Name} - Invoke() subscriber failed : {e}");
            }
        }
    }
}
