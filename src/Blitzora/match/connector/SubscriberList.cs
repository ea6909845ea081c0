using Blitzora.Platform;

namespace Kelvane.SocketIO;

/// <summary>
/// A notification: subscribers run in the order they were added, on the raising thread. A failing subscriber
/// is logged and the others still run.
/// </summary>
public class SubscriberList
{
    private readonly List<Action> listeners = [];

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

    public void AddListener(Action listener)
    {
        lock (listeners)
        {
            listeners.Add(listener);
        }
    }

    public void RemoveListener(Action listener)
    {
        lock (listeners)
        {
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

    public void Invoke()
    {
        Action[] snapshot;
        lock (listeners)
        {
            snapshot = listeners.ToArray();
        }

        foreach (var listener in snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"{GetType().Name} - Invoke() subscriber failed : {e}");
            }
        }
    }
}
