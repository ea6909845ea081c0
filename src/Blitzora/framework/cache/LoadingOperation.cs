/*
 * Carries the state shared by downloads: subscribers, status and timing. A subclass calls Load
 * here first, starts its own request unless the status is already Complete, and ends through
 * DispatchComplete or DispatchError. Both go through Dispatch, which empties the subscriber list,
 * so a handler hears one outcome per subscription.
 */
using System.Globalization;
using Blitzora.Platform;

namespace Kelvane.Cache;

/// <summary>One download by address, with the subscribers waiting for it.</summary>
public class LoadingOperation(string url, int cacheTime)
{
    private List<ILoadingHandler> handlers = [];
    private float startTime;

    public string Url { get; } = url;

    public LoadingStatus Status { get; protected set; } = LoadingStatus.Waiting;

    /// <summary>Seconds the result is kept in the file store; 0 or less: not kept.</summary>
    public int CacheTime { get; } = cacheTime;

    public string CacheKey { get; } = FileManager.GetKey(url);

    public int TotalLoadingTimeMs { get; private set; }

    public IReadOnlyList<ILoadingHandler> Handlers => handlers;

    public void AddHandler(ILoadingHandler? handler)
    {
        // Null and repeated handlers are ignored, so nobody is called twice in one dispatch.
        if (handler != null && !handlers.Contains(handler))
        {
            handlers.Add(handler);
        }
    }

    public void RemoveHandler(ILoadingHandler handler) => handlers.Remove(handler);

    public bool HasHandler(ILoadingHandler handler) => handlers.Contains(handler);

    public virtual void Load()
    {
        // Set before the address check, because DispatchError measures from it.
        startTime = (float)Time.RealtimeSinceStartup;
        if (!FileManager.IsAbsolute(Url))
        {
            DispatchError(string.Format(CultureInfo.InvariantCulture, "Bad url! url={0}", Url));
            return;
        }

        if (Status == LoadingStatus.Waiting)
        {
            Status = LoadingStatus.Loading;
        }
    }

    /// <summary>After <paramref name="delay"/> seconds an operation still loading is marked as timed out (and still dispatches).</summary>
    public void StartTimeout(float delay) => World.Current?.Sequences.After(delay, () =>
    {
        // Only the status changes; handlers stay subscribed until a dispatch sets it to Complete.
        if (Status == LoadingStatus.Loading)
        {
            Status = LoadingStatus.Timeout;
        }
    }, realTime: true);

    public void DispatchComplete(object data) => Dispatch(h => h.OnLoadingComplete(data));

    public void DispatchError(string? error) => Dispatch(h => h.OnLoadingError(error));

    private void Dispatch(Action<ILoadingHandler> call)
    {
        // Seconds to whole milliseconds: 1.25 s gives 1250.
        TotalLoadingTimeMs = (int)Math.Round((Time.RealtimeSinceStartup - startTime) * 1000);
        // The list is swapped before the calls, so a handler may subscribe again without
        // disturbing the loop; it then waits for a later dispatch.
        var copy = handlers;
        handlers = [];
        foreach (var handler in copy)
        {
            try
            {
                call(handler);
            }
            catch (Exception e)
            {
                Log.Error($"LoadingOperation - Dispatch() handler failed : {e}");
            }
        }

        // Set last, so handlers still see the earlier status while they run.
        Status = LoadingStatus.Complete;
    }
}
