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

/// <summary>A notification with three arguments.</summary>
public class SubscriberList<T1, T2, T3>
{
    private readonly List<Action<T1, T2, T3>> listeners = [];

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

    public void AddListener(Action<T1, T2, T3> listener)
    {
        lock (listeners)
        {
            listeners.Add(listener);
        }
    }

    public void RemoveListener(Action<T1, T2, T3> listener)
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

    public void Invoke(T1 first, T2 second, T3 third)
    {
        Action<T1, T2, T3>[] snapshot;
        lock (listeners)
        {
            snapshot = listeners.ToArray();
        }

        foreach (var listener in snapshot)
        {
            try
            {
                listener(first, second, third);
            }
            catch (Exception e)
            {
                Log.Error($"{GetType().Name} - Invoke() subscriber failed : {e}");
            }
        }
    }
}

/// <summary>The stages of a match on the client.</summary>
public enum MatchState
{
    /// <summary>From the set-up to "joinGame".</summary>
    Connecting = 0,

    /// <summary>In the room, before the start.</summary>
    Waiting = 1,

    Playing = 2,

    /// <summary>"endGame" or a fatal error came, the reward not yet.</summary>
    Ended = 3,

    /// <summary>The reward came before the end.</summary>
    Rewarded = 4,

    /// <summary>Both the end and the reward came; the client closes the connection.</summary>
    Finished = 5,
}

/// <summary>What the match needs of one entry of the game-mode list: what it costs and where its server is.</summary>
public sealed record GameModeInfo(GameModeId Id, CreditCurrency Currency, int Price, string? Host);

/// <summary>The game-mode list as the match reads it; the list fetched from the backend provides it.</summary>
public interface IGameModeLookup
{
    /// <summary>False when the mode is not in the current list.</summary>
    bool TryGetGameMode(GameModeId id, out GameModeInfo? mode);
}

/// <summary>The ranking panel shown between questions.</summary>
public interface IMatchLeaderboard
{
    /// <summary>Shows the current scores of the match.</summary>
    void Show();
}
