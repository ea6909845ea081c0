/*
 * Runs the house-ad adapter through AdService against an embedded backend that keeps its data in a
 * temporary folder. The adapter gets its inventory from the backend, the service reports
 * readiness, and a display request opens a view whose countdown decides when it may be closed and
 * whether a reward is given. Loading involves real requests, so tests wait on a condition with
 * RunUntil, then advance the clock by fixed amounts for the countdown. Parsing of malformed
 * inventories is also checked directly.
 */
using Blitzora.Server;
using Blitzora.Tests.Api;
using Kelvane.SimpleAds;
using Kelvane.Tracker;

namespace Blitzora.Tests.Framework.Ads;

/// <summary>The desktop's house-ad network against the real backend, and its view's countdown.</summary>
[Collection(EngineCollection.Name)]
public sealed class HouseAdTests : IAsyncLifetime
{
    /// <summary>
    /// A new GUID for each instance gives each test its own folder, so an inventory written by one
    /// is not served to another.
    /// </summary>
    private readonly string serverData = Path.Combine(Path.GetTempPath(), "blitzora-houseads-" + Guid.NewGuid().ToString("N"));
    private ApiTestHost host = null!;
    private EmbeddedServer server = null!;

    /// <summary>
    /// The trailing slash is removed because paths that begin with a slash are appended to it.
    /// </summary>
    private string BaseUrl => server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        GameStatics.ResetAll();
        host = new ApiTestHost();
        Directory.CreateDirectory(serverData);
        server = await BlitzoraServer.StartEmbeddedAsync(serverData);
    }

    public async Task DisposeAsync()
    {
        // The client side goes first, then the server, and the folder only after the server has
        // stopped using it. A folder that still cannot be deleted is left behind and does not fail
        // the test.
        host.Dispose();
        await server.DisposeAsync();
        GameStatics.ResetAll();
        try
        {
            Directory.Delete(serverData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Raw inventory text with the number of spots that survive. Bad JSON, a wrong root or wrong
    /// elements give an empty list and no exception; in the last row "a" is complete and stays
    /// although "b" beside it is dropped.
    /// </summary>
    public static TheoryData<string, int> Inventories => new()
    {
        { "", 0 },
        { "not json", 0 },
        { "[]", 0 },
        { """{"ads": 3}""", 0 },
        { """{"ads": [1, "x", null]}""", 0 },
        // Missing keys, no known format, a length out of range, a colour that is not one: each spot left out alone.
        { """{"ads": [{"id": "a", "formats": ["rewarded"], "titleKey": "t", "seconds": 5}]}""", 0 },
        { """{"ads": [{"id": "a", "formats": ["banner"], "titleKey": "t", "bodyKey": "b", "seconds": 5}]}""", 0 },
        { """{"ads": [{"id": "a", "formats": ["rewarded"], "titleKey": "t", "bodyKey": "b", "seconds": 0}]}""", 0 },
        { """{"ads": [{"id": "a", "formats": ["rewarded"], "titleKey": "t", "bodyKey": "b", "seconds": 600}]}""", 0 },
        { """{"ads": [{"id": "a", "formats": ["rewarded"], "titleKey": "t", "bodyKey": "b", "seconds": 5, "color": "red"}]}""", 0 },
        { """{"ads": [{"id": "a", "formats": ["rewarded"], "titleKey": "t", "bodyKey": "b", "seconds": 5}, {"id": "b"}]}""", 1 },
    };

    [Theory]
    [MemberData(nameof(Inventories))]
    public void AMalformedInventoryKeepsOnlyTheWellFormedSpots(string json, int expected) =>
        Assert.Equal(expected, HouseAdInventory.Parse(json).Count);

    [Fact]
    public void TheBuiltInInventoryComesFromTheBackendAndAnInterstitialRunsItsCountdown()
    {
        var tracker = new RecordingTracker();
        TrackerManager.AddTracker(tracker);
        var adapter = new HouseAdNetworkAdapter(() => BaseUrl);
        var service = new AdService.Builder(adapter).Build();
        // Both kinds become ready only after the inventory has come back from the backend, so this
        // waits for the state and not for a fixed time.
        host.RunUntil(() => service.IsInterstitialReady && service.IsRewardedReady);
        Assert.Equal(["chaos", "private", "frenzy"], adapter.Spots.Select(s => s.Id));
        Assert.Equal("house", service.NetworkName);

        var closed = false;
        service.DisplayInterstitial(() => closed = true, "default");
        var view = adapter.CurrentView!;
        Assert.False(view.IsRewarded);
        Assert.False(view.IsCloseShown);
        Assert.Equal("5", view.CountdownText);
        Assert.Contains(tracker.Events, e => e.Name == "ad_impression" && (string?)e.Parameters!["UnitId"] == "house-chaos");

        // Nothing closes it before its end.
        view.Close();
        // The remaining time is rounded up: 2.5 of 5 seconds are left, shown as "3". The next 2.6
        // bring the total to 5.1, just past the end.
        host.Run(2.5);
        Assert.Equal("3", view.CountdownText);
        Assert.False(closed);
        host.Run(2.6);
        Assert.True(view.IsCloseShown);
        view.CloseButton.OnClick.Invoke();
        Assert.True(closed);
        Assert.True(service.IsInterstitialReady);
    }

    [Fact]
    public void ASpotsPictureComesThroughTheDownloadQueueIntoTheFileStore()
    {
        var adapter = new HouseAdNetworkAdapter(() => BaseUrl);
        var service = new AdService.Builder(adapter).Build();
        host.RunUntil(() => service.IsInterstitialReady);
        service.DisplayInterstitial(null, "default");
        var view = adapter.CurrentView!;
        host.RunUntil(() => view.Picture.Sprite != null);
        Assert.Equal(256, view.Picture.Sprite!.Width);
        // The stored file is found by the picture's full address, so the base address has to be
        // the one the adapter used.
        Assert.True(File.Exists(Kelvane.Cache.FileManager.GetImagePath(BaseUrl + "/ads/pictures/chaos.png")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARewardedSpotRewardsOnlyWhenWatchedToItsEnd(bool watch)
    {
        var adapter = new HouseAdNetworkAdapter(() => BaseUrl);
        var service = new AdService.Builder(adapter).Build();
        host.RunUntil(() => service.IsRewardedReady);
        var answers = new List<bool>();
        service.DisplayRewarded(answers.Add, "default");
        var view = adapter.CurrentView!;
        Assert.True(view.IsCancelShown);
        // Stops in the middle of the spot; the watched case adds 3.1 for a total of 5.1 seconds,
        // and the other leaves here.
        host.Run(2);
        if (watch)
        {
            host.Run(3.1);
            Assert.False(view.IsCancelShown);
            // Once the spot has ended a cancel does nothing; the answer comes only when the close
            // button is pressed.
            view.Cancel();
            Assert.Empty(answers);
            view.CloseButton.OnClick.Invoke();
        }
        else
        {
            // The back key is a cancel.
            Kelvane.Navigation.BackButtonHandler.Focused!.Back();
        }

        Assert.Equal([watch], answers);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"ads": [{"id": "x"}]}""")]
    [InlineData(null)]
    public void AnInventoryThatIsMissingOrMalformedMeansNoAds(string? inventory)
    {
        var url = BaseUrl;
        if (inventory != null)
        {
            // The server is already running, but the adapter does not exist yet, so the file is in
            // place before the inventory is asked for.
            File.WriteAllText(Path.Combine(serverData, "houseads.json"), inventory);
        }
        else
        {
            url = TestHttpServer.UnreachableUrl();
        }

        var adapter = new HouseAdNetworkAdapter(() => url);
        var service = new AdService.Builder(adapter).Build();
        // The adapter reports its start even when the inventory is unusable or the server cannot
        // be reached, so callers are not left waiting; the half second lets a late result still
        // arrive.
        host.RunUntil(() => service.IsInitialized);
        host.Run(0.5);
        bool? rewarded = null;
        var closed = false;
        service.DisplayRewarded(r => rewarded = r, "default");
        service.DisplayInterstitial(() => closed = true, "default");

        Assert.False(rewarded);
        Assert.True(closed);
        Assert.Null(adapter.CurrentView);
        Assert.Empty(adapter.Spots);
    }
}
