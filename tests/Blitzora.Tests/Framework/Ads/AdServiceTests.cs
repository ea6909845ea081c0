/*
 * Checks what AdService promises its callers, using no adapter, a scripted one, and the simulated
 * editor network. Building the service initialises the adapter; its report of having started makes
 * the service fetch both kinds of ad, and each display fetches them again, on closing or at once
 * if nothing was ready. The scripted adapter records these calls in order and lets a test decide
 * when an ad closes, while the editor adapter opens real views whose buttons are pressed.
 */
using Blitzora.Platform;
using Kelvane.SimpleAds;

namespace Blitzora.Tests.Framework.Ads;

[Collection(EngineCollection.Name)]
public sealed class AdServiceTests : IDisposable
{
    private readonly HeadlessHost host;

    public AdServiceTests()
    {
        GameStatics.ResetAll();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
        GameStatics.ResetAll();
    }

    [Fact]
    public void WithoutANetworkEverythingAnswersNoAndCallbacksRunAtOnce()
    {
        var service = new AdService.Builder(null).Build();
        var interstitialDone = false;
        bool? rewarded = null;
        service.DisplayInterstitial(() => interstitialDone = true, "default");
        service.DisplayRewarded(r => rewarded = r, "default");
        service.ShowBanner("default");

        Assert.Equal((false, false, false, "undefined"), (service.IsInitialized, service.IsInterstitialReady, service.IsRewardedReady, service.NetworkName));
        Assert.True(interstitialDone);
        // The value starts as null and this assertion rejects null as well as true, so it also
        // proves that the callback ran.
        Assert.False(rewarded);
    }

    [Fact]
    public void BeforeInitialisationNothingIsReadyAndARewardedAnswersFalseAtOnce()
    {
        // The adapter claims both kinds are ready from the beginning, so a "no" from the service
        // can only come from the missing start report. The blank name checks that whitespace
        // counts as no name.
        var adapter = new ScriptedAdapter { RewardedReady = true, InterstitialReady = true, Name = " " };
        var service = new AdService.Builder(adapter).Build();
        bool? rewarded = null;
        service.DisplayRewarded(r => rewarded = r, "default");

        Assert.False(rewarded);
        Assert.False(service.IsInterstitialReady);
        Assert.Equal("undefined", service.NetworkName);
        // The refused rewarded request did not fetch anything, because the network had not
        // reported its start.
        Assert.Equal(["init"], adapter.Calls);

        // A failed start still counts as started: both kinds are fetched.
        adapter.ReportInitialized(false);
        Assert.Equal(["init", "fetch-inter", "fetch-rewarded"], adapter.Calls);
        Assert.True(service.IsRewardedReady);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ARewardedVideoReportsWhetherTheRewardCameBeforeItClosed(bool rewardFirst, bool expected)
    {
        var adapter = new ScriptedAdapter { RewardedReady = true };
        var service = new AdService.Builder(adapter).Build();
        adapter.ReportInitialized(true);
        var answers = new List<bool>();
        service.DisplayRewarded(answers.Add, "default");
        Assert.Empty(answers);
        // The flag is set before the close report because the service gives its answer at that
        // moment; nothing reaches the caller while the video is open.
        adapter.RewardReceived = rewardFirst;
        adapter.CloseRewarded();

        Assert.Equal([expected], answers);
        Assert.Equal(["init", "fetch-inter", "fetch-rewarded", "show-rewarded:default", "fetch-inter", "fetch-rewarded"], adapter.Calls);

        // The callback is forgotten: a late report from the network reaches nobody.
        adapter.CloseRewarded();
        Assert.Single(answers);
    }

    [Fact]
    public void AnInterstitialNotReadyAnswersAtOnceAndFetchesAgain()
    {
        var adapter = new ScriptedAdapter();
        var service = new AdService.Builder(adapter).Build();
        adapter.ReportInitialized(true);
        // Drops the start-up calls, so the comparison below sees only what the display request
        // caused.
        adapter.Calls.Clear();
        var closed = 0;
        service.DisplayInterstitial(() => closed++, "default");
        Assert.Equal(1, closed);
        Assert.Equal(["fetch-inter", "fetch-rewarded"], adapter.Calls);

        adapter.InterstitialReady = true;
        service.DisplayInterstitial(() => closed++, "start");
        // Still 1: with an ad ready the callback waits for the close report, unlike the first
        // request, which was answered at once.
        Assert.Equal(1, closed);
        adapter.CloseInterstitial();
        Assert.Equal(2, closed);
        Assert.Contains("show-inter:start", adapter.Calls);
    }

    [Fact]
    public void TheSimulatedNetworkStartsOnceAndIsEmptyRightAfterADelayedFetch()
    {
        var adapter = new EditorNetworkAdapter(simulateDelay: true);
        var starts = 0;
        // Subscribed before the service is built, because building it already starts the adapter;
        // the explicit second start must leave the count at 1.
        adapter.OnInitialized += _ => starts++;
        var service = new AdService.Builder(adapter).Build();
        adapter.Initialize();
        Assert.Equal(1, starts);
        Assert.False(service.IsInterstitialReady);
        bool? rewarded = null;
        service.DisplayRewarded(r => rewarded = r, "default");
        Assert.False(rewarded);
        Assert.Null(adapter.CurrentView);

        // Goes past the simulated loading time, after which both kinds are available.
        host.Run(2.1);
        Assert.True(service.IsInterstitialReady);
        Assert.True(service.IsRewardedReady);
    }

    /// <summary>
    /// The last value picks the button: false presses cancel, true and null press close. Null marks
    /// the interstitial, whose callback carries no result, so the test records true for it.
    /// </summary>
    [Theory]
    [InlineData(EditorAdView.Interstitial, false, null)]
    [InlineData(EditorAdView.Rewarded, true, true)]
    [InlineData(EditorAdView.Rewarded, true, false)]
    public void TheSimulatedViewShowsCancelForRewardedOnlyAndReportsHowItEnded(string format, bool cancelShown, bool? close)
    {
        var adapter = new EditorNetworkAdapter(simulateDelay: false);
        var service = new AdService.Builder(adapter).Build();
        var answers = new List<bool>();
        if (format == EditorAdView.Rewarded)
        {
            service.DisplayRewarded(answers.Add, "default");
        }
        else
        {
            service.DisplayInterstitial(() => answers.Add(true), "default");
        }

        var view = adapter.CurrentView!;
        host.Step();
        Assert.Equal(cancelShown, view.IsCancelShown);
        // A rewarded ad on display is used up and must not count as ready. For the interstitial
        // row the second operand is false, so nothing is checked there.
        Assert.False(service.IsRewardedReady && format == EditorAdView.Rewarded);
        if (close == false)
        {
            view.CancelButton.OnClick.Invoke();
        }
        else
        {
            view.CloseButton.OnClick.Invoke();
        }

        host.Step();
        Assert.True(view.GameObject.IsDestroyed);
        Assert.Equal([close ?? true], answers);
        Assert.Null(adapter.CurrentView);
        // Without the simulated delay, the fetch made on closing is complete at once.
        Assert.True(service.IsInterstitialReady && service.IsRewardedReady);
    }
}
