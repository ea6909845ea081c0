/*
 * Keeps a list of callbacks behind a lock and calls them in the order they were added, logging one
 * that throws so that the rest still run.
 */
using Blitzora.Platform;

namespace Kelvane.SocketIO;

/// <summary>A notification with one argument.</summary>
public class SubscriberList<T>
{
    private readonly List<Action<T>> listeners = [];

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

    public void AddListener(Action<T> listener)
    {
        lock (listeners)
        {
            listeners.Add(listener);
        }
    }

    public void RemoveListener(Action<T> listener)
    {
        lock (listeners)
        {
            // Takes out the first match only, so a callback added twice stays subscribed once.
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

    public void Invoke(T argument)
    {
        Action<T>[] snapshot;
        // Callbacks run from a copy and outside the lock, so a listener may add or remove
        // listeners meanwhile; such changes count from the next Invoke.
        lock (listeners)
        {
            snapshot = listeners.ToArray();
        }

        foreach (var listener in snapshot)
        {
            try
            {
                listener(argument);
            }
            catch (Exception e)
            {
                Log.Error($"{GetType().Name} - Invoke() subscriber failed : {e}");
            }
        }
    }
}
