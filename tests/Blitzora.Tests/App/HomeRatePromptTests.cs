/*
 * Checks when the rating prompt may appear and what each answer sends. The constructor feeds
 * remote settings from a dictionary the tests can edit, and replaces SendRating with a recorder.
 * Some tests ask CanRateApp directly, while others bring the prompt up through the home screen's
 * arrival or the side menu and then click through it. Game counts come from SetGames, which writes
 * to the shared user statistics.
 */
using Blitzora.Platform;
using Blitzora.Tests.Api;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;

namespace Blitzora.Tests.App;

/// <summary>The rating prompt: who is asked, once, and what each answer sends.</summary>
[Collection(EngineCollection.Name)]
public sealed class HomeRatePromptTests : IDisposable
{
    private readonly HomeFixture fixture = new();
    private readonly List<(double Rate, string Comment, string Reward)> ratings = [];
    /// <summary>
    /// Tests change this dictionary after it was handed to the source and expect the change to
    /// count. Without the version key seeded here, CanRateApp is false however many games were
    /// played.
    /// </summary>
    private readonly Dictionary<string, string> remote = new() { [AppManager.androidReadyForSaleVersionKey] = "999.0" };

    public HomeRatePromptTests()
    {
        // The instance is cleared before the source is added, since the source must go to the
        // instance that the tests will then read.
        RemoteConfigManager.SetInstanceForTests(null);
        RemoteConfigManager.Instance.AddSource(new StaticSource(remote), isPriorityHigh: true);
        AppRatePopupHandler.SendRating = (rate, comment, reward) => ratings.Add((rate, comment, reward));
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The threshold is inclusive: 2 games meet a minimum of 2. A setting that is not a number
    /// gives a minimum of 2 as well, so 1 game is refused and 2 are accepted.
    /// </summary>
    [Theory]
    [InlineData("2", 1, false)]
    [InlineData("2", 2, true)]
    [InlineData("5", 4, false)]
    [InlineData("not a number", 2, true)]
    [InlineData("not a number", 1, false)]
    public void PlayersAreAskedOnceTheyPlayedEnoughGames(string minGames, int games, bool asked)
    {
        remote[AppRatePopupHandler.RateMinGamesKey] = minGames;
        SetGames(games);
        Assert.Equal(asked, AppRatePopupHandler.CanRateApp());
    }

    [Fact]
    public void NoPromptBeforeTheFirstMissionTutorialOrOutsideTheStoreVersion()
    {
        // Ten games are plenty for the prompt, so each refusal below comes from the one condition
        // that was changed.
        SetGames(10);
        AppRatePopupHandler.IsTutorialDone = name => name != AppRatePopupHandler.FirstMissionCompletedTutorial;
        Assert.False(AppRatePopupHandler.CanRateApp());
        // With the tutorial condition met again, the missing version key is all that can refuse.
        AppRatePopupHandler.IsTutorialDone = _ => true;
        remote.Remove(AppManager.androidReadyForSaleVersionKey);
        Assert.False(AppRatePopupHandler.CanRateApp());
    }

    [Fact]
    public void YesSendsFiveStarsAndOpensTheStoreThenNoMorePrompts()
    {
        SetGames(3);
        var popup = ShowFromHomeArrival();

        // Only the buttons answer: the back key and the backdrop do nothing.
        fixture.Events.KeyDown(Key.Escape);
        fixture.Settle();
        Assert.True(popup.IsOpen);
        fixture.Events.Click(popup.YesButton.GameObject);
        fixture.Settle();
        Assert.Equal([(5d, string.Empty, "home")], ratings);
        Assert.Contains(fixture.Opened, url => url.Contains("/download?lang=", StringComparison.Ordinal));
        // The number of games has not changed, so it is the answer just given that stops further
        // prompts.
        Assert.False(AppRatePopupHandler.CanRateApp());
    }

    [Fact]
    public void NoAsksWhatToImproveAndSendsOneStarWithTheComment()
    {
        SetGames(3);
        var popup = ShowFromHomeArrival();
        fixture.Events.Click(popup.NoButton.GameObject);
        fixture.Settle();
        var input = Assert.IsType<InputPopupView>(fixture.Manager.FindPopup(AppRatePopupHandler.CommentIdentifier));
        Assert.Equal("text.rate.comment.title".Localize(), input.TitleText);
        fixture.Events.SetSelected(input.InputField.GameObject);
        fixture.Events.TypeText("More questions");
        // Saying no sends nothing yet: the single star waits for the comment popup to close.
        Assert.Empty(ratings);
        // Closing with No still sends the typed text. The result of this popup does not throw the
        // comment away.
        input.Close(PopupResult.No);
        fixture.Settle();
        Assert.Equal([(1d, "More questions", "home")], ratings);
        Assert.False(AppRatePopupHandler.CanRateApp());
    }

    [Fact]
    public void TheSideMenuEntryAsksEvenWhenTheRulesWouldNot()
    {
        // With no games played the arrival ends without a prompt, which shows that the menu entry
        // skips the rules rather than meeting them.
        SetGames(0);
        var home = fixture.ArriveHome();
        Assert.Null(fixture.Manager.FindPopup(AppRatePopupHandler.PopupIdentifier));
        var menu = fixture.OpenMenu(home);
        fixture.Events.Click(fixture.InView(menu, "RateApp"));
        fixture.Run(0.6);
        Assert.IsType<AppRatePopupView>(fixture.Manager.FindPopup(AppRatePopupHandler.PopupIdentifier));
        Assert.Single(fixture.Tracker.Named("drawer_menu_click_rate_app"));
    }

    /// <summary>
    /// Splits the games over two modes to prove that they are added up: 2 games become 1 and 1, and
    /// neither mode alone would reach a minimum of 2. An odd number leaves the extra game in
    /// Global, so 3 becomes 2 and 1.
    /// </summary>
    private static void SetGames(int games)
    {
        var stats = UserManager.Instance.Stats.StatsByGameMode;
        stats.Clear();
        stats[GameModeId.Global] = new StatsGame { nbGamesJoined = games - (games / 2) };
        stats[GameModeId.Frenzy] = new StatsGame { nbGamesJoined = games / 2 };
    }

    /// <summary>The home screen's arrival asks without forcing; its last step waits for the answer.</summary>
    private AppRatePopupView ShowFromHomeArrival()
    {
        // ArriveHome cannot be used here, because it waits for the arrival to complete and the
        // open prompt holds that back until it is answered.
        var home = fixture.ShowHome();
        Assert.True(fixture.RunUntilRefreshAsked());
        fixture.Refreshes[0].Callback(true);
        fixture.Run(0.6);
        var popup = Assert.IsType<AppRatePopupView>(fixture.Manager.FindPopup(AppRatePopupHandler.PopupIdentifier));
        Assert.False(home.IsArrivalComplete);
        Assert.False(AppManager.CanJoinPrivateGameFromDeeplink);
        return popup;
    }
}
