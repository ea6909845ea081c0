/*
 * Answers a request for a picture or text from the store when it can, and otherwise turns it into
 * an operation that waits for a download slot. Load checks the address, tries the store, joins an
 * unfinished operation for the same address, and only then queues a new one and enables the
 * updater. The updater calls Pump each frame, which drops finished operations and moves waiting
 * ones into free slots. Two static lists hold this state without a lock; each is null while it has
 * nothing in it.
 */
using System.Globalization;
using Kelvane.Utilities;
using StbImageSharp;
using PlatformLog = Blitzora.Platform.Log;

namespace Kelvane.Cache;

/// <summary>
/// The download side of the file store: requests are queued, joined by address, started five at a time and
/// answered from the store when it holds the address.
/// </summary>
public static partial class FileManager
{
    public const int MaxConcurrentOperations = 5;
    public const float LoadingTimeout = 2;

    private static List<LoadingOperation>? waitingOperations;
    private static List<LoadingOperation>? loadingOperations;

    public static bool DEBUG { get; set; }

    public static int WaitingCount => waitingOperations?.Count ?? 0;

    public static int LoadingCount => loadingOperations?.Count ?? 0;

    /// <summary>The scene object that runs the queue every frame, created on first use.</summary>
    public static FileManagerUpdater GetInstance() => FileManagerUpdater.GetOrCreate();

    public static void LoadImage(string url, ILoadingHandler? handler, int cacheTime) =>
        Load(url, handler, cacheTime, image: true);

    public static void LoadText(string url, ILoadingHandler? handler, int cacheTime) =>
        Load(url, handler, cacheTime, image: false);

    /// <summary>
    /// Takes the handler off the operations in both lists; this method itself removes no operation
    /// from either list.
    /// </summary>
    public static void Unsubscribe(ILoadingHandler handler)
    {
        foreach (var operation in (loadingOperations ?? []).Concat(waitingOperations ?? []))
        {
            operation.RemoveHandler(handler);
        }
    }

    /// <summary>
    /// Null, relative addresses and other schemes such as ftp give false, so Load refuses them.
    /// </summary>
    public static bool IsAbsolute(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    internal static void DebugLog(string message)
    {
        if (DEBUG)
        {
            PlatformLog.Info(string.Format(CultureInfo.InvariantCulture, "[FileManager] {0}", message));
        }
    }

    internal static void DebugLogWarning(string message)
    {
        if (DEBUG)
        {
            PlatformLog.Warning(string.Format(CultureInfo.InvariantCulture, "[FileManager] {0}", message));
        }
    }

    /// <summary>One pass of the queue; the updater calls it every frame while work is queued.</summary>
    internal static bool Pump()
    {
        if (waitingOperations == null && loadingOperations == null)
        {
            return false;
        }

        if (loadingOperations != null)
        {
            // Done before the slots are counted, so an operation that has finished since the last
            // pass frees its place in this one.
            loadingOperations.RemoveAll(o => o.Status == LoadingStatus.Complete);
            if (loadingOperations.Count == 0)
            {
                loadingOperations = null;
            }
        }

        if (waitingOperations != null)
        {
            // With three operations loading and four waiting, two slots are free: the two oldest
            // requests start and two stay.
            var free = MaxConcurrentOperations - LoadingCount;
            if (free > 0)
            {
                // The batch is copied and taken off the waiting list before any operation starts,
                // so a request queued meanwhile can append to that list without disturbing the
                // loop.
                var starting = waitingOperations.Take(free).ToList();
                waitingOperations.RemoveRange(0, starting.Count);
                foreach (var operation in starting)
                {
                    if (LoadingTimeout > 0)
                    {
                        operation.StartTimeout(LoadingTimeout);
                    }

                    (loadingOperations ??= []).Add(operation);
                    operation.Load();
                }

                if (waitingOperations.Count == 0)
                {
                    waitingOperations = null;
                }
            }
        }

        // Still true when this pass emptied both lists; the next pass then returns false and the
        // updater disables itself.
        return true;
    }

    /// <summary>
    /// Forgets the operations without telling their handlers or stopping those already started.
    /// </summary>
    internal static void ResetQueueForTests()
    {
        waitingOperations = null;
        loadingOperations = null;
        DEBUG = false;
    }

    /// <summary>
    /// The handler may be called before this returns, on a bad address or a store hit.
    /// </summary>
    private static void Load(string url, ILoadingHandler? handler, int cacheTime, bool image)
    {
        if (!IsAbsolute(url))
        {
            handler?.OnLoadingError(string.Format(CultureInfo.InvariantCulture, "Bad url! url={0}", url));
            return;
        }

        if (image)
        {
            // A stored picture that cannot be read or decoded comes back as null, so the request
            // goes on to a download.
            var cached = LoadImageFromCache(url, DecodeImage);
            if (cached != null)
            {
                DebugLog(string.Format(CultureInfo.InvariantCulture, "Image was found in cache Url={0}", url));
                handler?.OnLoadingComplete(cached);
                return;
            }
        }
        else if (LoadTextFromCache(url) is { } text)
        {
            DebugLog(string.Format(CultureInfo.InvariantCulture, "Text was found in cache Url={0}", url));
            handler?.OnLoadingComplete(text);
            return;
        }

        // Finished operations stay listed until the next pass, so they are skipped here. A picture
        // and a text request for one address do not join. When requests do join, the first one's
        // cacheTime stands and the later one is dropped.
        var existing = (waitingOperations ?? []).Concat(loadingOperations ?? [])
            .FirstOrDefault(o => o.Url == url && o.Status != LoadingStatus.Complete && o is ImageLoadingOperation == image);
        if (existing != null)
        {
            existing.AddHandler(handler);
            return;
        }

        LoadingOperation operation = image ? new ImageLoadingOperation(url, cacheTime) : new TextLoadingOperation(url, cacheTime);
        operation.AddHandler(handler);
        (waitingOperations ??= []).Add(operation);
        // The updater switches itself off when the queue is empty, so a new operation has to
        // switch it on again.
        GetInstance().Enabled = true;
    }

    /// <summary>
    /// Asks for RGBA whatever channels the file has. An exception on unreadable bytes is caught and
    /// logged by LoadImageFromCache.
    /// </summary>
    private static WebImage? DecodeImage(byte[] bytes)
    {
        var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        return new WebImage(decoded.Width, decoded.Height, decoded.Data);
    }
}
