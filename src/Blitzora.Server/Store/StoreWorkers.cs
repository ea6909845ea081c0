using System.Collections.Concurrent;

namespace Blitzora.Server.Store;

/// <summary>
/// A few threads of the store's own that run its blocking database calls. On the thread pool, a burst of players
/// joining at once held every worker on network round trips to the database, and the game's timers and the
/// heartbeat waited seconds for a thread.
/// </summary>
internal sealed class StoreWorkers : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread[] threads;

    public StoreWorkers(int count, string name)
    {
        threads = Enumerable.Range(0, count).Select(i => new Thread(Loop) { IsBackground = true, Name = $"{name} {i}" }).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }
    }

    public Task<T> Run<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Add(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    private void Loop()
    {
        foreach (var item in queue.GetConsumingEnumerable())
        {
            item();
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        foreach (var thread in threads)
        {
            thread.Join(TimeSpan.FromSeconds(10));
        }
        queue.Dispose();
    }
}
