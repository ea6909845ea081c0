/*
 * Checks the end-of-match panel and its reward popup: the look for each rank, the way to the
 * reward button, the video bonus, replay and home. Start builds a match with the panel in it and
 * wires the reward message to the panel as the game would. Tests then either send final scores and
 * a reward through the rig and run the clock through the rank display, or set a reward by hand and
 * open the popup directly. FakeRewardedAds decides how a video ends, and canned answers play the
 * server's part.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Localization;

namespace Blitzora.Tests.Match;

/// <summary>A rewarded video on demand: ready or not, and earned or not when it closes.</summary>
internal sealed class FakeRewardedAds : IRewardedVideoAds
{
    public bool IsRewardedReady { get; set; } = true;

    public bool Earned { get; set; } = true;

    public List<string> Placements { get; } = [];

    /// <summary>
    /// Calls back at once, before returning, and reports success only if a video was ready and also
    /// watched to its end.
    /// </summary>
    public void DisplayRewarded(Action<bool> callback, string placementName)
    {
        Placements.Add(placementName);
        callback(IsRewardedReady && Earned);
    }
}

/// <summary>The end-of-match panel and the reward popup after a scripted match, on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class EndPanelTests : IDisposable
{
    private readonly FakeRewardedAds ads = new();
    /// <summary>
    /// Set by Start, which a test must call before it uses the rig or the panel.
    /// </summary>
    private MatchRig rig = null!;
    private GameEndUI end = null!;

    /// <summary>
    /// Restores the static ad source first. The rig is still null if the test failed before Start
    /// created it.
    /// </summary>
    public void Dispose()
    {
        QuizRewardPopup.Ads = static () => AppManager.Ads as IRewardedVideoAds;
        rig?.Dispose();
    }

    /// <summary>
    /// Joins the local player with the given others. The language is fixed to id 2, English,
    /// because one test compares a popup's text word for word. The ad source is a lambda over the
    /// shared fake, so a test can change the fake's flags afterwards.
    /// </summary>
    private void Start(GameModeId mode, params string[] others)
    {
        rig = new MatchRig(mode);
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(2);
        QuizRewardPopup.Ads = () => ads;
        var canvas = Canvas.Create("Game", 0, rig.Host.World);
        var holder = RectTransform.Create("EndPanel", canvas.GameObject);
        holder.Stretch();
        end = GameEndUI.Create(holder.GameObject);
        // Attached before the connection and the join, so a reward sent by a test fills the panel
        // and shows it in one step.
        rig.Game.OnRewardReceived.AddListener(r =>
        {
            end.SetReward(r.amount, r.videoReward, r.mode);
            end.Show();
        });
        rig.Connect();
        rig.Joined(others);
    }

    private void FinalScores(params Score_SC[] scores) =>
        rig.Server("endQuestion", new EndQuestion_SC { scores = scores, nextQuota = 0, positions = [] });

    private void Reward(int amount = 10, int video = 20) =>
        rig.Server("reward", new Reward_SC { mode = "COIN", amount = amount, videoReward = video });

    /// <summary>The panel without scores, straight to its reward popup.</summary>
    private void OpenPopup()
    {
        end.Show();
        end.ShowRewardsPopup();
    }

    private static Score_SC S(string id, int rank) => LeaderboardTests.S(id, rank);

    /// <summary>
    /// The cases pin down the precedence: first place always wins, and last place comes before the
    /// named second place, so rank 2 of 2 is a loss while rank 2 of 3 is not. A player missing from
    /// the scores is treated as last, so 4 players give rank 4.
    /// </summary>
    public static TheoryData<int, int, string, string?, string, string> Ranks => new()
    {
        // players, my rank (0: absent from the scores), rank key, its parameter, subtitle key, mood
        { 3, 1, "gameEndUi.rank.1", null, "gameEndUi.win.subtitle", GameEndUI.AnimationWinner },
        { 3, 2, "gameEndUi.rank.2", null, "gameEndUi.intermediate.subtitle", GameEndUI.AnimationOther },
        { 2, 2, "gameEndUi.rank.lose", "2", "gameEndUi.lose.subtitle", GameEndUI.AnimationLast },
        { 8, 5, "gameEndUi.rank.intermediate", "5", "gameEndUi.intermediate.subtitle", GameEndUI.AnimationOther },
        { 4, 0, "gameEndUi.rank.lose", "4", "gameEndUi.lose.subtitle", GameEndUI.AnimationLast },
    };

    /// <summary>
    /// Follows the panel through its stages: hidden rank, rank with its colours and cover, reward
    /// button, popup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ranks))]
    public void TheRankIsShownWithItsLookThenGivesWayToTheRewardButton(int players, int myRank, string rankKey, string? parameter, string subtitleKey, string mood)
    {
        var others = Enumerable.Range(1, players - (myRank == 0 ? 0 : 1)).Select(i => "p" + i).ToArray();
        Start(GameModeId.Frenzy, others);
        var scores = new List<Score_SC>();
        var next = 1;
        for (var r = 1; r <= players; r++)
        {
            // The index advances only when another player is placed: for 3 players and my rank 2
            // the order is p1, me, p2.
            scores.Add(r == myRank ? S(MatchRig.Me, r) : S(others[next++ - 1], r));
        }

        FinalScores([.. scores]);
        rig.Server("endGame", new EndGame_SC { winnerUserId = myRank == 1 ? MatchRig.Me : "p1" });
        Reward();

        Assert.True(end.IsShown);
        Assert.False(end.IsRankShown);
        rig.Run(end.ShowDelay + 0.1);
        Assert.True(end.IsRankShown);
        var rank = myRank == 0 ? players : myRank;
        Assert.Equal(rank, end.Rank);
        Assert.Equal(rankKey, end.RankText.Key);
        // Compares with null when the text has no parameter, as for the first two rank keys.
        Assert.Equal(parameter, end.RankText.CountParameters() > 0 ? end.RankText.GetParameter(0)!.Value : null);
        Assert.Equal(subtitleKey, end.SubtitleText.Key);
        Assert.Equal(mood, end.DisplayAnimation);
        // Mirrors the order of the cases: first, then last, then the rest. Only the two ends get a
        // head cover.
        var (background, text, cover) = rank == 1 ? (GameEndUI.FirstPosition, Color.White, Avatar.headerCoverPath_Crown)
            : rank == players ? (GameEndUI.LastPosition, Color.Black, Avatar.headerCoverPath_Donkey)
            : (GameEndUI.IntermediatePosition, Color.Black, null);
        Assert.Equal((background, text, cover), (end.Background, end.TextColor, end.DisplayAvatar!.HeadCoverPath));
        Assert.False(end.IsRewardButtonShown);

        // The clock already stands 0.1 s past the show delay, so running the full display time
        // passes its end.
        rig.Run(GameEndUI.RankDisplayTime);
        Assert.False(end.IsRankShown);
        Assert.False(end.IsCloseShown);
        Assert.True(end.IsRewardButtonShown);
        Assert.False(end.IsSpectatorShown);

        rig.Host.World.EventSystem.Click(end.RewardButton.GameObject);
        rig.Run(0.5);
        Assert.True(end.QuizRewardPopup.IsShown);
        Assert.False(end.IsRewardButtonShown);
    }

    /// <summary>
    /// A reward without final scores still shows the panel, but there is no rank to display, and
    /// the reward button, which follows the rank, does not appear either.
    /// </summary>
    [Fact]
    public void WithoutScoresTheRankStaysHidden()
    {
        Start(GameModeId.Frenzy, "p1");
        Reward();
        rig.Run(end.ShowDelay + GameEndUI.RankDisplayTime + 1);

        Assert.True(end.IsShown);
        Assert.False(end.IsRankShown);
        Assert.False(end.IsRewardButtonShown);
    }

    /// <summary>
    /// No endGame is sent here, so the match goes on for the others, and the eliminated player gets
    /// the spectator control beside the reward button.
    /// </summary>
    [Fact]
    public void KnockedOutEarlyInChaosThePlayerWatchesAsASpectator()
    {
        Start(GameModeId.Chaos, "p1", "p2");
        FinalScores(S("p1", 1), S("p2", 2), new Score_SC { userId = MatchRig.Me, rank = 3, status = Player.EliminatedStatus });
        Reward(5, 5);
        rig.Run(end.ShowDelay + 0.1);
        Assert.Equal("gameEndUi.rank.lose", end.RankText.Key);

        // The close button skips the rest of the rank display.
        rig.Host.World.EventSystem.Click(end.CloseButton.GameObject);
        // A single frame is enough, which shows that the click ended the display and not the
        // clock.
        rig.Step();
        Assert.False(end.IsRankShown);
        Assert.True(end.IsRewardButtonShown);
        Assert.True(end.IsSpectatorShown);
    }

    /// <summary>
    /// The multiplier is the total with the video over the amount without it: (10 + 20) / 10 = 3.0
    /// and (10 + 5) / 10 = 1.5. An amount of 0 gives no button, as do a video reward of 0 and a
    /// video that is not ready.
    /// </summary>
    [Theory]
    [InlineData(10, 20, true, true, "3.0")]
    [InlineData(10, 5, true, true, "1.5")]
    [InlineData(10, 0, true, false, null)]
    [InlineData(10, 20, false, false, null)]
    [InlineData(0, 20, true, false, null)]
    public void TheVideoButtonShowsTheMultiplierOnlyWhenAVideoCanPay(int amount, int video, bool ready, bool visible, string? multiplier)
    {
        Start(GameModeId.Frenzy, "p1");
        ads.IsRewardedReady = ready;
        end.SetReward(amount, video, "COIN");
        OpenPopup();
        var popup = end.QuizRewardPopup;

        Assert.Equal("+" + amount, popup.CoinsLabel);
        Assert.Equal(visible, popup.IsDoubleRewardVisible);
        // The show event is tracked only when the button is really visible.
        Assert.Equal(visible ? 1 : 0, rig.Tracker.Named("endgame_double_reward_show_button").Count());
        if (visible)
        {
            Assert.Equal(QuizRewardPopup.VideoButtonKey, popup.DoubleRewardText.Key);
            Assert.Equal([multiplier, video.ToString(System.Globalization.CultureInfo.InvariantCulture)], popup.DoubleRewardText.GetParameters()!.Select(p => p.Value));
        }
    }

    /// <summary>
    /// Uses the regular lookup instead of the fake: with no ad object the cast yields null, which
    /// must hide the button and not fail.
    /// </summary>
    [Fact]
    public void WithoutAnAdNetworkThereIsNoVideoButton()
    {
        Start(GameModeId.Frenzy, "p1");
        QuizRewardPopup.Ads = static () => AppManager.Ads as IRewardedVideoAds;
        AppManager.Ads = null;
        end.SetReward(10, 20, "COIN");
        OpenPopup();

        Assert.False(end.QuizRewardPopup.IsDoubleRewardVisible);
    }

    /// <summary>
    /// Goes through the whole bonus: click, video, request to the server, popup, credit and
    /// tracking.
    /// </summary>
    [Fact]
    public void AWatchedVideoGrantsTheBonusOnce()
    {
        Start(GameModeId.Frenzy, "p1");
        // The coin count comes as a string in the answer and must be read as a number.
        rig.App.CannedAnswers["/user/adReward"] = """{"success":true,"bonus":{"coin":"20"}}""";
        var coins = UserManager.Instance.Credits.NbCoin;
        end.SetReward(10, 20, "COIN");
        var popup = end.QuizRewardPopup;
        OpenPopup();
        rig.Run(0.5);

        rig.Host.World.EventSystem.Click(popup.DoubleRewardButton.GameObject);
        // The request is answered asynchronously, so the test runs until the confirmation popup is
        // there.
        rig.App.RunUntil(() => rig.Popups.Popups.Any(p => p.Identifier == "ad_reward"));

        Assert.Equal([QuizRewardPopup.VideoPlacement], ads.Placements);
        var form = rig.App.Requests.LastForm("/user/adReward");
        Assert.Equal(("AfterGame", "max", "20", "video", "g1"), (form["placement"], form["provider"], form["reward"], form["type"], form["gameId"]));
        Assert.Equal("Thanks for watching! You get 20 extra coins.", rig.Popups.Last.Content);
        Assert.Equal(coins + 20, UserManager.Instance.Credits.NbCoin);
        Assert.False(popup.IsDoubleRewardVisible);
        var complete = rig.TrackedOnce("endgame_double_reward_complete")!;
        Assert.Equal((20, "Frenzy"), (complete["amount"], complete["mode"]));
        Assert.Single(rig.Tracker.Named("endgame_double_reward_click"));

        // Gone after one use, even when shown again.
        popup.Show();
        Assert.False(popup.IsDoubleRewardVisible);
    }

    /// <summary>
    /// Each way of failing must leave the coins as they were, show an error, and remove the button.
    /// An unwatched video ends as "failed"; an empty bonus, a zero bonus or a refusal after a
    /// watched one ends as "api_error".
    /// </summary>
    [Theory]
    [InlineData(false, null, "double_reward_failed", "failed")]
    [InlineData(true, """{"success":true,"bonus":{}}""", "double_reward_error", "api_error")]
    [InlineData(true, """{"success":true,"bonus":{"coin":"0"}}""", "double_reward_error", "api_error")]
    [InlineData(true, """{"success":false,"error":"no_offer"}""", "double_reward_error", "api_error")]
    public void AVideoNotWatchedOrARefusedGrantAddsNothing(bool earned, string? answer, string error, string action)
    {
        Start(GameModeId.Frenzy, "p1");
        ads.Earned = earned;
        if (answer != null)
        {
            rig.App.CannedAnswers["/user/adReward"] = answer;
        }

        var coins = UserManager.Instance.Credits.NbCoin;
        end.SetReward(10, 20, "COIN");
        OpenPopup();
        end.QuizRewardPopup.ClickDoubleRewardButton();
        rig.App.RunUntil(() => rig.Popups.Popups.Any(p => p.Kind == "error"));

        Assert.Equal(error, rig.Popups.Last.Identifier);
        Assert.Equal(coins, UserManager.Instance.Credits.NbCoin);
        Assert.Single(rig.Tracker.Named("endgame_double_reward_" + action));
        Assert.False(end.QuizRewardPopup.IsDoubleRewardVisible);
        // An unwatched video must not even ask the server for the bonus.
        Assert.Equal(earned ? 1 : 0, rig.App.Requests.Count("/user/adReward"));
    }

    /// <summary>
    /// Frenzy is affordable with 5 and not with 0, Chaos needs exactly 20, and Private cannot be
    /// replayed from here at any balance.
    /// </summary>
    [Theory]
    [InlineData(GameModeId.Frenzy, 5, true)]
    [InlineData(GameModeId.Frenzy, 0, false)]
    [InlineData(GameModeId.Chaos, 19, false)]
    [InlineData(GameModeId.Chaos, 20, true)]
    [InlineData(GameModeId.Private, 50, false)]
    public void PlayAgainNeedsAPublicModeAndItsPrice(GameModeId mode, int credits, bool enabled)
    {
        Start(mode, "p1");
        // Both balances get the same value, so the outcome does not depend on which of them the
        // price is taken from.
        UserManager.Instance.Credits.NbToken = credits;
        UserManager.Instance.Credits.NbCoin = credits;
        end.SetReward(10, 0, "COIN");
        OpenPopup();
        rig.Run(0.5);

        Assert.Equal(enabled, end.QuizRewardPopup.ReplayButton.Interactable);
        // Called directly, past the button's disabled state, to show that the handler itself
        // refuses as well.
        end.QuizRewardPopup.ClickPlayAgainButton();
        if (enabled)
        {
            var shown = Assert.Single(rig.Screens.Shown);
            // The mode goes to the game screen as its numeric id in text form.
            Assert.Equal((GameManager.GameScreenName, ((int)mode).ToString(System.Globalization.CultureInfo.InvariantCulture)), (shown.Name, shown.Parameters![GameScreen.ModeIdParameter]));
        }
        else
        {
            Assert.Empty(rig.Screens.Shown);
        }
    }

    /// <summary>
    /// The home button closes the popup and shows exactly one screen, the home screen.
    /// </summary>
    [Fact]
    public void HomeLeavesForTheHomeScreen()
    {
        Start(GameModeId.Frenzy, "p1");
        end.SetReward(10, 0, "COIN");
        OpenPopup();
        rig.Run(0.5);

        rig.Host.World.EventSystem.Click(end.QuizRewardPopup.HomeButton.GameObject);
        rig.Run(0.5);

        Assert.Equal(GameManager.HomeScreenName, Assert.Single(rig.Screens.Shown).Name);
        Assert.False(end.QuizRewardPopup.IsShown);
    }
}
