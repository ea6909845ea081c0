/*
 * Exercises FileManager's picture and text loads over real HTTP, covering how many run at once,
 * duplicate addresses, content types, storage and an ImageLoader that is switched off midway. The
 * server callback counts itself in, notes the path and blocks on the gate semaphore, so a test
 * decides when answers leave by releasing permits. Until then steps the headless host on the test
 * thread and polls a condition, which is how completions are observed. The counters are shared
 * between server callbacks and the test, hence Interlocked and Volatile.
 */
using System.Collections.Concurrent;
using Blitzora.Platform;
using Blitzora.Tests.Api;
using Kelvane.Cache;
using Kelvane.Utilities;

namespace Blitzora.Tests.Framework.Cache;

/// <summary>The picture and text download queue against a loopback server that holds its answers until told.</summary>
[Collection(EngineCollection.Name)]
public sealed class DownloadQueueTests : CacheTestBase, IAsyncLifetime
{
    /// <summary>
    /// Four RGBA pixels, 16 bytes for 2x2; the width and height checked later come from here.
    /// </summary>
    private static readonly byte[] Png = PngEncoder.Encode([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], 2, 2);
    /// <summary>
    /// Starts with no permits, so requests block. Permits released in advance are kept, which lets
    /// tests that don't care about timing call Release(10) first.
    /// </summary>
    private readonly SemaphoreSlim gate = new(0);
    private readonly ConcurrentBag<string> paths = [];
    private TestHttpServer server = null!;
    private int inFlight;
    private int maxInFlight;
    /// <summary>
    /// Read when the reply is built, after the gate, so a test has to set it before releasing
    /// permits.
    /// </summary>
    private string contentType = "image/png";

    public Task InitializeAsync()
    {
        MainThreadUtil.CreateOnLoad();
        server = new TestHttpServer(request =>
        {
            // The returned value is this request's own count; re-reading inFlight later could miss
            // a peak that has already dropped.
            var now = Interlocked.Increment(ref inFlight);
            InterlockedMax(now);
            paths.Add(request.Path);
            // The result is ignored: after 20 seconds a request is answered even without a permit.
            gate.Wait(TimeSpan.FromSeconds(20));
            Interlocked.Decrement(ref inFlight);
            return request.Path.StartsWith("/text", StringComparison.Ordinal)
                ? new Reply(200, "hello " + request.Path, ContentType: "text/plain")
                : new Reply(200, BodyBytes: Png, ContentType: contentType);
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Frees callbacks still blocked at the gate before the server shuts down; the static queue
        // is emptied last so nothing carries over to another test.
        gate.Release(100);
        await server.DisposeAsync();
        FileManager.ResetQueueForTests();
    }

    [Fact]
    public void TwentyRequestsRunAtMostFiveAtOnceAndJoinDuplicates()
    {
        var handlers = Enumerable.Range(0, 20).Select(_ => new RecordingHandler()).ToList();
        for (var i = 0; i < 20; i++)
        {
            FileManager.LoadImage(server.BaseUrl + "/pic/" + (i % 16) + ".png", handlers[i], 0);
        }

        // Twenty loads use i % 16, so addresses 0 to 3 are asked for twice and 16 remain. Nothing
        // has started yet, as the host has not stepped.
        Assert.Equal(16, FileManager.WaitingCount);
        Until(() => Volatile.Read(ref inFlight) == 5);
        // Half a second more of running gives a sixth request the chance to start, if the limit
        // let it.
        Host.Run(0.5);
        Assert.Equal(5, FileManager.LoadingCount);
        Assert.Equal(11, FileManager.WaitingCount);

        // One answer frees one place, which the next waiting request takes.
        gate.Release(1);
        // At least one, because the answered picture may be a shared address that completes two
        // handlers.
        Until(() => handlers.Count(h => h.Completed.Count > 0) >= 1);
        Until(() => Volatile.Read(ref inFlight) == 5);
        Assert.Equal(10, FileManager.WaitingCount);

        gate.Release(100);
        Until(() => handlers.All(h => h.Completed.Count == 1));
        Assert.Equal(16, paths.Count);
        Assert.Equal(5, Volatile.Read(ref maxInFlight));
        Assert.All(handlers, h => Assert.Equal((2, 2), (((WebImage)h.Completed[0]).Width, ((WebImage)h.Completed[0]).Height)));
        Host.Step();
        Assert.Equal((0, 0), (FileManager.WaitingCount, FileManager.LoadingCount));
    }

    /// <summary>
    /// The body is a valid PNG in each case, so the header alone decides. Errors are compared by
    /// prefix because the address that follows varies with the server.
    /// </summary>
    [Theory]
    [InlineData("image/png; charset=binary", null)]
    [InlineData("image/gif", "Image bad format content-type=image/gif, url=")]
    [InlineData("text/html", "Image bad format content-type=text/html, url=")]
    public void TheContentTypeDecides(string type, string? error)
    {
        contentType = type;
        gate.Release(10);
        var handler = new RecordingHandler();
        FileManager.LoadImage(server.BaseUrl + "/pic/a.png", handler, 0);
        Until(() => handler.Completed.Count + handler.Errors.Count == 1);
        if (error == null)
        {
            Assert.Single(handler.Completed);
        }
        else
        {
            Assert.StartsWith(error, Assert.Single(handler.Errors), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void APictureWithALifetimeIsAnsweredFromTheStoreNextTimeAndOneWithoutIsNotKept()
    {
        gate.Release(10);
        var kept = server.BaseUrl + "/pic/kept.png";
        var notKept = server.BaseUrl + "/pic/gone.png";
        var first = new RecordingHandler();
        var second = new RecordingHandler();
        FileManager.LoadImage(kept, first, 3600);
        FileManager.LoadImage(notKept, second, 0);
        Until(() => first.Completed.Count == 1 && second.Completed.Count == 1);
        Assert.True(File.Exists(FileManager.GetImagePath(kept)));
        Assert.False(File.Exists(FileManager.GetImagePath(notKept)));
        Assert.Null(FileManager.LoadTextFromCache(notKept));

        var again = new RecordingHandler();
        FileManager.LoadImage(kept, again, 3600);
        // No Until is needed: the stored picture completes inside the call, and the request count
        // stays at 2.
        Assert.Single(again.Completed);
        Assert.Equal(2, paths.Count);
    }

    [Fact]
    public void BadAddressesTextsAndALoaderDeactivatedWhileItsPictureDownloads()
    {
        var bad = new RecordingHandler();
        FileManager.LoadImage("not an address", bad, 0);
        Assert.Equal(["Bad url! url=not an address"], bad.Errors);

        var text = new RecordingHandler();
        FileManager.LoadText(server.BaseUrl + "/text/a", text, 60);

        var canvas = Canvas.Create("Scene", 0, Host.World);
        var rect = RectTransform.Create("Picture", canvas.GameObject);
        rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(400, 200), System.Numerics.Vector2.Zero);
        var loader = rect.GameObject.AddComponent<ImageLoader>();
        var loaded = 0;
        loader.OnLoaded += () => loaded++;
        loader.SetUrl(server.BaseUrl + "/pic/late.png");
        Until(() => Volatile.Read(ref inFlight) == 2);
        rect.GameObject.SetActive(false);
        gate.Release(10);
        // The loader raises nothing when inactive, so an empty queue is the sign that its download
        // has ended and that zero loads means something.
        Until(() => text.Completed.Count == 1 && FileManager.LoadingCount == 0 && FileManager.WaitingCount == 0);
        Assert.Equal("hello /text/a", text.Completed[0]);
        Assert.Equal(0, loaded);
        Assert.Equal("hello /text/a", FileManager.LoadTextFromCache(server.BaseUrl + "/text/a"));

        // Shown again: the picture comes from the store, fades in, and fits its rectangle (2x2 in 400x200).
        rect.GameObject.SetActive(true);
        Until(() => loaded == 1);
        // The smaller of 400/2 and 200/2 is 100, so both sides are scaled by 100.
        Assert.Equal((200f, 200f), (loader.GetWidth(), loader.GetHeight()));
        Host.Run(loader.FadeDuration + 0.05);
        Assert.Equal(1f, loader.Alpha);
    }

    private void Until(Func<bool> condition)
    {
        Assert.True(Host.RunUntil(condition, TimeSpan.FromSeconds(20)), "condition not reached");
    }

    private void InterlockedMax(int value)
    {
        // Raises the maximum without a lock. If 4 and 5 both see 3 and 5 wins, the exchange for 4
        // fails, it re-reads 5 and stops.
        int seen;
        while (value > (seen = Volatile.Read(ref maxInFlight)) && Interlocked.CompareExchange(ref maxInFlight, value, seen) != seen)
        {
        }
    }

    private sealed class RecordingHandler : ILoadingHandler
    {
        public List<object> Completed { get; } = [];

        public List<string?> Errors { get; } = [];

        public void OnLoadingComplete(object data) => Completed.Add(data);

        public void OnLoadingError(string? error) => Errors.Add(error);
    }
}
