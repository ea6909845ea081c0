using Blitzora.Platform;
using Hurrah;
using Kelvane.Api;
using Kelvane.SimpleAds;
using Kelvane.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>
/// The house ads with the real backend and game server: the interstitial before a match and its 30-second rule, and
/// the reward popup's video bonus granted by the server once, never for a cancelled video.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AdEndToEndTests : IAsyncLifetime
{
    private ShortMatchServer server = null!;

    public async Task InitializeAsync()
    {
        server = await ShortMatchServer.StartAsync(1, answerTime: 1);

        // Short spots, so the real-time run doesn't wait five seconds per ad.
        File.WriteAllText(Path.Combine(server.DataDirectory, "houseads.json"), """
            {"ads": [{"id": "chaos", "formats": ["interstitial", "rewarded"], "titleKey": "ads.house.chaos.title", "bodyKey": "ads.house.chaos.body", "seconds": 1, "picture": "/ads/pictures/chaos.png"}]}
            """);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void InterstitialBeforeAMatchOnceIn30SecondsAndTheVideoBonusGrantedOnce()
    {
        using var rig = new ScreenTestRig(backendUrl: server.BaseUrl, scripted: false);
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        try
        {
            rig.SignIn();
            var modes = rig.App.LoadGameModes();
            HouseAdNetworkAdapter house = null!;
            AppManager.AdNetworkFactory = () => house = (HouseAdNetworkAdapter)AppManager.DefaultAdNetwork()!;
            AppManager.InitializeAds();
            var ads = AppManager.Ads!;
            ShortMatchServer.RunRealTime(rig.Host, () => ads.IsInterstitialReady && ads.IsRewardedReady, 10);
            Assert.Equal("house", ads.NetworkName);

            // First match ever: no interstitial ("N").
            var screen = rig.Show(GameModeId.Frenzy);
            Assert.Equal("N", screen.AdStatus);
            var first = PlayToTheEnd(rig, screen);
            var coins = RefreshCoins(rig);

            // The video watched to its end: the server grants the offer once and the counter shows it.
            var popup = OpenRewardPopup(rig, screen);
            popup.ClickDoubleRewardButton();
            var view = house.CurrentView!;
            Assert.True(view.IsRewarded);
            ShortMatchServer.RunRealTime(rig.Host, () => view.HasEnded, 5);
            view.CloseButton.OnClick.Invoke();
            ShortMatchServer.RunRealTime(rig.Host, () => UserManager.Instance.Credits.NbCoin == coins + popup.VideoRewardAmount, 10);
            Assert.False(popup.IsDoubleRewardVisible);
            Assert.Equal(coins + popup.VideoRewardAmount, RefreshCoins(rig));
            Assert.Contains(rig.App.Tracker.Events, e => e.Name == "endgame_double_reward_complete");

            IApiResponse? again = null;
            var state = ResponseState.Success;
            ApiManager.GiveAdReward(QuizRewardPopup.RewardPlacement, QuizRewardPopup.RewardNetwork, popup.VideoRewardAmount, first, r => state = (again = r).State);
            ShortMatchServer.RunRealTime(rig.Host, () => again != null, 10);
            Assert.Equal(ResponseState.Error, state);
            coins = RefreshCoins(rig);

            // Second match: a game has been played, an interstitial is ready, none shown yet: it runs first.
            screen = rig.Show(GameModeId.Frenzy);
            var interstitial = house.CurrentView!;
            Assert.False(interstitial.IsRewarded);
            Assert.False(GameManager.HasInstance && GameManager.Instance.HasJoinGame);
            ShortMatchServer.RunRealTime(rig.Host, () => interstitial.HasEnded, 5);
            interstitial.CloseButton.OnClick.Invoke();
            rig.Step();
            Assert.Equal("Y", screen.AdStatus);
            PlayToTheEnd(rig, screen);
            coins = RefreshCoins(rig);

            // A cancelled video: the failure popup, and nothing asked of the server.
            popup = OpenRewardPopup(rig, screen);
            popup.ClickDoubleRewardButton();
            house.CurrentView!.CancelButton.OnClick.Invoke();
            rig.Step();
            Assert.Contains(rig.App.Tracker.Events, e => e.Name == "endgame_double_reward_failed");
            Assert.Equal(coins, RefreshCoins(rig));

            // Third match straight after: within 30 seconds of the last interstitial ("C").
            screen = rig.Show(GameModeId.Frenzy);
            Assert.Equal("C", screen.AdStatus);
            Assert.Null(house.CurrentView);
            var skipped = rig.App.Tracker.Events.Last(e => e.Name == "start_game_no_ad");
            Assert.Equal("C", skipped.Parameters!["adStatus"]);
            Assert.InRange(Convert.ToDouble(skipped.Parameters["duration"], System.Globalization.CultureInfo.InvariantCulture), 0, 30);
            screen.Exit();
            rig.Step();
        }
        finally
        {
            if (GameManager.HasInstance)
            {
                GameManager.Instance.Dispose();
            }
        }
    }

    private static string PlayToTheEnd(ScreenTestRig rig, GameScreenView screen)
    {
        var game = GameManager.Instance;
        ShortMatchServer.RunRealTime(rig.Host, () => game.IsGameEnded && game.IsRewardGiven, 60);
        Assert.True(screen.EndPanel.QuizRewardPopup.VideoRewardAmount > 0);
        return game.GameId!;
    }

    private static QuizRewardPopup OpenRewardPopup(ScreenTestRig rig, GameScreenView screen)
    {
        screen.EndPanel.ShowRewardsPopup();
        rig.Step();
        var popup = screen.EndPanel.QuizRewardPopup;
        Assert.True(popup.IsDoubleRewardVisible);
        return popup;
    }

    private static int RefreshCoins(ScreenTestRig rig)
    {
        bool? done = null;
        UserManager.Instance.RefreshUser(["credits", "stats"], ok => done = ok);
        ShortMatchServer.RunRealTime(rig.Host, () => done != null, 10);
        Assert.True(done);
        return UserManager.Instance.Credits.NbCoin;
    }
}
