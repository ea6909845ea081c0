/*
 * Keeps callbacks in the order they were added and runs them synchronously on the caller's thread,
 * once without an argument type and once with a value passed to each callback. Invoke fixes the
 * set of callbacks before calling the first, so a callback may change the list while it runs.
 */
namespace Blitzora.Platform;

/// <summary>A subscriber list for UI notifications (button clicks, value changes); a failing listener is logged, not rethrown.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>
    /// Removes the first equal entry only, so a listener added twice must be removed twice; an
    /// unknown listener changes nothing.
    /// </summary>
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        // Listeners may add or remove listeners; they see the list as it was.
        var snapshot = count == 1 ? null : listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            // A lone listener is read before it runs and the loop then ends, so it can remove
            // itself without an array being copied.
            var listener = snapshot != null ? snapshot[i] : listeners[0];
            // The try sits inside the loop so that one throwing listener does not stop those after
            // it.
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Log.Error($"UiEvent - Invoke() listener failed : {e}");
            }
        }
    }
}

/// <summary>A subscriber list with one argument.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        var count = listeners.Count;
        if (count == 0)
        {
            return;
        }

        // With two or more listeners, one removed during this call still runs now, and one added
        // waits for the next call.
        var snapshot = count == 1 ? null : listeners.ToArray();
        for (var i = 0; i < count; i++)
        {
            var listener = snapshot != null ? snapshot[i] : listeners[0];
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Log.Error($"UiEvent - Invoke() listener failed : {e}");
            }
        }
    }
}
