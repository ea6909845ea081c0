/*
 * Exercises the way from the mode popup to a match: price check, rules, private room creation,
 * code entry and invitation links. Each test gets its own ModesTestHost, sends clicks, keys or
 * direct calls, lets the interface settle and then looks at two results: the open popups in
 * PopupView.AllPopups and the visits recorded by a substitute match screen. Credits and popups are
 * reached through static members, so the class runs in the engine collection. Private rooms come
 * from the shared backend, where a second connection opens one when a test needs a valid code.
 */
using System.Globalization;
using Blitzora.Platform;
using Blitzora.Server.Store;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.SocketIO;
using Kelvane.Utilities;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.Match;

/// <summary>The mode popup, the private-room popups and the invitation link, against the real backend and game server.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModesPopupTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private readonly ModesTestHost host = new(backend.BaseUrl, withPopups: true);

    /// <summary>
    /// Looked up on each use, so the tests write to the credits of the current UserManager
    /// instance.
    /// </summary>
    private static UserCredits Credits => UserManager.Instance.Credits;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rows sit on the edge of each price: 20 coins open Chaos and 19 do not, with or without
    /// the list loaded. One currency does not stand in for the other: 500 coins do not buy Frenzy,
    /// and 3 tokens do not make up for the missing coin in Chaos. Private asks for its token before
    /// the join popup appears, not after.
    /// </summary>
    public static TheoryData<string, bool, int, int, string> PlayCases() => new()
    {
        // action, mode listed, tokens, coins, outcome
        { "frenzy", true, 1, 0, "game:1" },
        { "frenzy", true, 0, 500, "popup:more_token" },
        { "frenzy", false, 1, 0, "game:1" },
        { "frenzy", false, 0, 0, "popup:more_token" },
        { "chaos", true, 0, 20, "game:2" },
        { "chaos", true, 3, 19, "popup:no_coin" },
        { "chaos", false, 0, 20, "game:2" },
        { "chaos", false, 3, 19, "popup:no_coin" },
        { "private", true, 1, 0, "popup:joinCreateGame" },
        { "private", true, 0, 100, "popup:more_token" },
        { "private", false, 1, 0, "popup:joinCreateGame" },
    };

    /// <summary>
    /// Clicks the card's play button and compares the result with the outcome text, whose prefix
    /// says whether a match or a popup is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayCases))]
    public void PlayingChecksTheEntryPriceThenClosesTheSelection(string action, bool listed, int tokens, int coins, string outcome)
    {
        // Registered before the click, so the navigation has a match screen to open.
        var shown = RegisterGameScreen();
        host.SignIn();
        if (listed)
        {
            host.LoadModes();
            Assert.Equal(3, host.Modes.GameModeById.Count);
        }

        (Credits.NbToken, Credits.NbCoin) = (tokens, coins);
        var popup = OpenModePopup();
        var card = popup.Cards[action switch { "frenzy" => GameModeId.Frenzy, "chaos" => GameModeId.Chaos, _ => GameModeId.Private }];

        host.Events.Click(card.PlayButton.GameObject);
        host.Settle();

        // The selection closes in both cases, even when the player could not pay.
        Assert.False(popup.IsOpen);
        if (outcome.StartsWith("game:", StringComparison.Ordinal))
        {
            var parameters = Assert.Single(shown);
            // The range cuts off the prefix: "game:2" leaves "2", which is the mode id handed to
            // the screen as text.
            Assert.Equal(outcome[5..], parameters[GameScreen.ModeIdParameter]);
            Assert.Empty(PopupView.AllPopups);
        }
        else
        {
            Assert.Empty(shown);
            var open = Assert.Single(PopupView.AllPopups);
            // "popup:no_coin" leaves "no_coin" after six characters. The type is checked as well,
            // because an identifier alone does not show which view was built.
            Assert.Equal(outcome[6..], open.Identifier);
            Assert.IsType(outcome switch
            {
                "popup:more_token" => typeof(MoreTokenPopupView),
                "popup:no_coin" => typeof(NoCoinPopupView),
                _ => typeof(JoinCreateGamePopupView),
            }, open);
        }

        // Nothing is charged before the match starts.
        Assert.Equal((tokens, coins), (Credits.NbToken, Credits.NbCoin));
    }

    /// <summary>
    /// Goes from the token popup back to the selection by a click, then on to the match by
    /// keyboard. With nothing chosen beforehand, Enter plays Frenzy, mode 1.
    /// </summary>
    [Fact]
    public void TheTokenPopupLeadsBackToTheSelectionAndOnToTheMatch()
    {
        var shown = RegisterGameScreen();
        host.SignIn();
        (Credits.NbToken, Credits.NbCoin) = (2, 0);
        var tokens = host.Navigation.CreatePopup<MoreTokenPopupView>("more_token")!;
        tokens.Show();
        host.Settle();
        host.Events.Click(tokens.PlayButton.GameObject);
        host.Settle();
        var popup = Assert.IsType<GameModePopupView>(Assert.Single(PopupView.AllPopups));
        // The popup must carry the identifier that the token popup declares for it, not just have
        // the right type.
        Assert.Equal(MoreTokenPopupView.GameModePopupIdentifier, popup.Identifier);

        // Enter plays the selected mode: the match screen opens for it.
        host.Events.KeyDown(Key.Enter);
        host.Settle();
        Assert.False(popup.IsOpen);
        var visit = Assert.Single(shown);
        Assert.Equal("1", visit[GameScreen.ModeIdParameter]);
        Assert.DoesNotContain(host.Warnings, w => w.Contains("no screen named", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keys 1 and 2 match the mode ids they start. Five tokens and 50 coins cover either price, so
    /// a failure points to the key handling and not to the credits.
    /// </summary>
    [Theory]
    [InlineData("1", "1")]
    [InlineData("2", "2")]
    public void OnAKeyboardTheCardNumbersPlayTheirModes(string key, string modeId)
    {
        var shown = RegisterGameScreen();
        (Credits.NbToken, Credits.NbCoin) = (5, 50);
        var popup = OpenModePopup();

        host.Events.TypeText(key);
        host.Settle();

        Assert.False(popup.IsOpen);
        Assert.Equal(modeId, Assert.Single(shown)[GameScreen.ModeIdParameter]);
    }

    /// <summary>
    /// Complements the test where Enter is pressed straight away: once Tab has moved the focus to a
    /// play button, Enter must start that card's mode.
    /// </summary>
    [Theory]
    [InlineData(GameModeId.Frenzy, "1")]
    [InlineData(GameModeId.Chaos, "2")]
    public void EnterPlaysTheModeWhoseButtonHasTheFocus(GameModeId mode, string modeId)
    {
        var shown = RegisterGameScreen();
        (Credits.NbToken, Credits.NbCoin) = (5, 50);
        var popup = OpenModePopup();
        var target = popup.Cards[mode].PlayButton;

        // The limit of 30 presses ends the loop if the button cannot be reached by Tab; the
        // assertion after it then reports the failure.
        for (var i = 0; i < 30 && host.Events.Focus.Focused != target; i++)
        {
            host.Events.KeyDown(Key.Tab);
        }

        Assert.Same(target, host.Events.Focus.Focused);
        host.Events.KeyDown(Key.Enter);
        host.Settle();

        Assert.False(popup.IsOpen);
        Assert.Equal(modeId, Assert.Single(shown)[GameScreen.ModeIdParameter]);
    }

    /// <summary>
    /// The rules open as a second popup. The selection must stay open beneath them, which the
    /// higher sorting order confirms.
    /// </summary>
    [Theory]
    [InlineData(GameModeId.Frenzy, "rules_frenzyMode", "mode.frenzy.help.title", "mode.frenzy.help.desc")]
    [InlineData(GameModeId.Chaos, "rules_chaosMode", "mode.chaos.help.title", "mode.chaos.help.desc")]
    [InlineData(GameModeId.Private, "rules_withFriendsMode", "mode.friends.help.title", "mode.friends.help.desc")]
    public void EachRulesButtonOpensItsRulesAboveTheSelection(GameModeId mode, string identifier, string titleKey, string textKey)
    {
        var popup = OpenModePopup();
        host.Events.Click(popup.Cards[mode].RulesButton.GameObject);
        host.Settle();

        var rules = Assert.IsType<ConfirmPopupView>(host.Navigation.FindPopup(identifier));
        Assert.Equal((titleKey.Localize(), textKey.Localize()), (rules.TitleText, rules.ContentText));
        Assert.True(popup.IsOpen);
        Assert.True(rules.SortingOrder > popup.SortingOrder);
    }

    /// <summary>
    /// Opens the popup before and after the list is loaded and compares the labels.
    /// </summary>
    [Fact]
    public void PriceLabelsFollowTheListAndAFreeModeHidesItsLabel()
    {
        host.SignIn();
        // Without the list, the Chaos label shows 1 token. This popup is closed before the next
        // one opens, so the later lookups deal with a new popup built from the loaded prices.
        var unlisted = OpenModePopup();
        Assert.Equal(("1", CreditCurrency.Token), (unlisted.Cards[GameModeId.Chaos].Price.PriceText, unlisted.Cards[GameModeId.Chaos].Price.ShownCurrency));
        unlisted.Close();
        host.Settle();

        // Prices of 2 and 35 differ from the label shown before loading, so a label that failed to
        // update would be noticed.
        host.Account.CannedAnswers["/game/modes"] = """
            {"success":true,
             "1":{"id":"1","status":"open","name":"Frenzy","currency":"Token","price":2,"host":"http://a/"},
             "2":{"id":"2","status":"open","name":"Chaos","currency":"Coin","price":35,"host":"http://a/"},
             "3":{"id":"3","status":"open","name":"Private","currency":"FREE","price":0,"host":"http://a/"}}
            """;
        host.LoadModes();
        var popup = OpenModePopup();

        var frenzy = popup.Cards[GameModeId.Frenzy].Price;
        var chaos = popup.Cards[GameModeId.Chaos].Price;
        Assert.Equal(("2", GameModePriceDisplayer.TokenTextColor), (frenzy.PriceText, frenzy.PriceColor));
        Assert.Equal(("35", GameModePriceDisplayer.CoinTextColor, CreditCurrency.Coin), (chaos.PriceText, chaos.PriceColor, chaos.ShownCurrency));
        // A price of 0 is shown by hiding the label, not by printing a zero.
        Assert.False(popup.Cards[GameModeId.Private].Price.GameObject.ActiveSelf);

        // A free room needs no token.
        (Credits.NbToken, Credits.NbCoin) = (0, 0);
        // With no tokens and no coins the join popup must still open, so the check has to use the
        // listed price of 0.
        popup.PlayPrivateGame();
        host.Settle();
        Assert.IsType<JoinCreateGamePopupView>(Assert.Single(PopupView.AllPopups));
    }

    /// <summary>
    /// The match screen learns from its parameters that it should open a room: mode 3, the creator
    /// flag set, and no code entry.
    /// </summary>
    [Fact]
    public void CreatingARoomShowsTheMatchScreenWithoutACode()
    {
        var shown = RegisterGameScreen();
        var popup = OpenJoinCreate();

        host.Events.Click(popup.CreateButton.GameObject);
        host.Settle();

        var parameters = Assert.Single(shown);
        Assert.Equal("3", parameters[GameScreen.ModeIdParameter]);
        Assert.Equal(true, parameters[GameScreen.IsCreatorParameter]);
        // The key itself must be missing; a null value under it would fail here.
        Assert.False(parameters.ContainsKey(GameScreen.GameCodeParameter));
        Assert.Empty(PopupView.AllPopups);
    }

    /// <summary>
    /// Follows a code from typing to refusal: filtering, the length limits, the request, and the
    /// error popup that replaces the join popup.
    /// </summary>
    [Fact]
    public void ATypedCodeIsCheckedInUpperCaseAndARefusedOneShowsTheBackendsReason()
    {
        var shown = RegisterGameScreen();
        host.SignIn();
        var popup = OpenJoinCreate();
        host.Events.Click(popup.JoinButton.GameObject);
        host.Settle();

        var input = Assert.IsType<InputPopupView>(host.Navigation.FindPopup(JoinCreateGamePopupView.EnterGameCodeIdentifier));
        Assert.Equal("popup.input.game_code".Localize(4), input.ContentText);
        host.Events.TypeText("zq-9");
        // The dash is dropped, leaving three characters. That is below the minimum of 4, so the
        // error shows and OK stays disabled.
        Assert.Equal("zq9", input.InputValue);
        Assert.Equal("gameCode.minSizeChecker".Localize(4), input.ErrorMessage);
        Assert.False(input.OkButton.Interactable);
        host.Events.TypeText("x!kw12345678");
        // Without the exclamation mark the input would be zq9xkw12345678, 14 characters, and it is
        // cut to the first 10.
        Assert.Equal("zq9xkw1234", input.InputValue);
        Assert.Null(input.ErrorMessage);

        host.Events.KeyDown(Key.Enter);
        host.RunUntil(() => !popup.IsOpen);
        host.Settle();

        // The field keeps the letters as typed; the upper case appears in the request.
        Assert.Equal("ZQ9XKW1234", host.Account.Requests.LastForm("/game/checkPrivateCode")["privateId"]);
        Assert.Empty(shown);
        // Just the error popup may remain, so both the code input and the join popup have closed.
        var error = Assert.IsType<ErrorPopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal("errors.GAME_NOT_FOUND".Localize(), error.ContentText);
        Assert.Contains("GAME_NOT_FOUND", host.Account.Tracker.Errors);
    }

    /// <summary>
    /// Uses a code from a room that is really open, so the backend's check succeeds and the match
    /// screen opens with that code and without the creator flag.
    /// </summary>
    [Fact]
    public void AnOpenRoomsCodeLeadsToTheMatchScreenWithThatCode()
    {
        var shown = RegisterGameScreen();
        host.SignIn();
        var code = OpenPrivateRoom();
        var popup = OpenJoinCreate();

        popup.TryToJoin(code);
        // While the check runs, the loader is shown and the create button is disabled, so no
        // second action can start from it.
        Assert.True(popup.IsChecking);
        Assert.True(LoaderView.Instance!.IsShown);
        Assert.False(popup.CreateButton.Interactable);
        // This call arrives during the check and must be ignored; the request count of 1 and the
        // code passed on confirm it below.
        popup.TryToJoin("OTHER1");
        host.RunUntil(() => shown.Count > 0);
        host.Settle();

        Assert.False(LoaderView.Instance.IsShown);
        var parameters = Assert.Single(shown);
        Assert.Equal(("3", false, code), (parameters[GameScreen.ModeIdParameter], parameters[GameScreen.IsCreatorParameter], parameters[GameScreen.GameCodeParameter]));
        Assert.Equal(1, host.Account.Requests.Count("/game/checkPrivateCode"));
        Assert.Empty(PopupView.AllPopups);
    }

    /// <summary>
    /// The request is left to finish after the popup has closed. Its answer must then open neither
    /// a match nor an error popup.
    /// </summary>
    [Fact]
    public void ClosingThePopupWhileTheCodeIsCheckedDropsTheAnswer()
    {
        var shown = RegisterGameScreen();
        host.SignIn();
        var popup = OpenJoinCreate();
        popup.TryToJoin("ABCDEF");
        popup.Close();
        // The loader goes away with the popup at once, before the answer is in.
        Assert.False(LoaderView.Instance!.IsShown);
        // Waiting for the check to end matters: looking earlier would pass simply because no
        // answer had come yet.
        host.RunUntil(() => !popup.IsChecking);
        host.Settle();

        Assert.Empty(shown);
        Assert.Empty(PopupView.AllPopups);
    }

    /// <summary>
    /// A code is found after /go/join/ in an app link, a web link or a bare path. A trailing slash
    /// and a query are cut off, and the letters keep their case. Without the slash after join, or
    /// with nothing behind it, there is no code.
    /// </summary>
    [Theory]
    [InlineData("blitzora://go/join/k7PQ2", "k7PQ2")]
    [InlineData("https://play.blitzora.example/go/join/ABCD23", "ABCD23")]
    [InlineData("https://play.blitzora.example/go/join/ABCD23/?utm_source=chat", "ABCD23")]
    [InlineData("/go/join/XY12", "XY12")]
    [InlineData("/go/join/", null)]
    [InlineData("blitzora://go/join/", null)]
    [InlineData("https://play.blitzora.example/go/join/", null)]
    [InlineData("https://play.blitzora.example/go/joinABCD", null)]
    [InlineData("blitzora://home", null)]
    [InlineData("", null)]
    public void InvitationLinksGiveTheirRoomCode(string link, string? code)
    {
        Assert.Equal(code != null, JoinPrivateGameDeeplinkChecker.TryGetGameCode(link, out var found));
        // On failure the out value is an empty string, not null.
        Assert.Equal(code ?? string.Empty, found);
    }

    /// <summary>
    /// An invitation that arrives early is held back and acted on once joining is allowed.
    /// </summary>
    [Fact]
    public void APendingInvitationOpensTheJoinFlowOnceLinksAreAllowed()
    {
        host.SignIn();
        var checker = JoinPrivateGameDeeplinkChecker.CreateOnLoad();
        // A second call must return the existing checker; two of them could both react to the same
        // link.
        Assert.Same(checker, JoinPrivateGameDeeplinkChecker.CreateOnLoad());
        AppManager.OnDeepLinkActivated("blitzora://go/join/wxyz");
        host.Settle();
        Assert.Empty(PopupView.AllPopups);
        // The link stays stored while it waits, which is what lets it be picked up later.
        Assert.Equal("blitzora://go/join/wxyz", AppManager.LastDeepLink);

        // Setting the flag is enough: the checker notices it as frames run, without the link being
        // sent again.
        AppManager.CanJoinPrivateGameFromDeeplink = true;
        host.Settle();

        var join = Assert.IsType<JoinCreateGamePopupView>(host.Navigation.FindPopup(ModePopups.JoinCreateGame));
        var input = Assert.IsType<InputPopupView>(host.Navigation.FindPopup(JoinCreateGamePopupView.EnterGameCodeIdentifier));
        // The code is filled in as it came and can be confirmed, but the player still has to press
        // OK.
        Assert.Equal("wxyz", input.InputValue);
        Assert.True(input.OkButton.Interactable);
        // The link is cleared once used, so it does not open the popups again.
        Assert.Equal(string.Empty, AppManager.LastDeepLink);

        // A link without a code leaves everything as it is.
        input.Close();
        join.Close();
        host.Settle();
        AppManager.OnDeepLinkActivated("blitzora://go/join/");
        host.Settle();
        Assert.Empty(PopupView.AllPopups);
    }

    /// <summary>
    /// Creates the popup through the navigation, as the game does, and waits for it to settle so
    /// that clicks and keys reach it.
    /// </summary>
    private GameModePopupView OpenModePopup()
    {
        var popup = Assert.IsType<GameModePopupView>(host.Navigation.CreatePopup(ModePopups.GameMode, "game_mode"));
        popup.Show();
        host.Settle();
        return popup;
    }

    /// <summary>
    /// Same steps for the join popup, which uses its registered name as its identifier too.
    /// </summary>
    private JoinCreateGamePopupView OpenJoinCreate()
    {
        var popup = Assert.IsType<JoinCreateGamePopupView>(host.Navigation.CreatePopup(ModePopups.JoinCreateGame, ModePopups.JoinCreateGame));
        popup.Show();
        host.Settle();
        return popup;
    }

    /// <summary>Stands in for the match screen, keeping the parameters of every visit.</summary>
    private static List<IReadOnlyDictionary<string, object?>> RegisterGameScreen()
    {
        var shown = new List<IReadOnlyDictionary<string, object?>>();
        // The template hands this same list to the view it builds, so visits show up in the list
        // the test already holds.
        NavigationRegistry.RegisterScreen(new ScreenData
        {
            Name = GameScreen.ScreenName,
            Template = ViewTemplate.Create<RecordingScreen>("TestGame", (_, view) => view.Shown = shown),
        });
        return shown;
    }

    /// <summary>A second player opens a private room on the real game server; returns its code.</summary>
    private string OpenPrivateRoom()
    {
        // The random guest name gives each call its own account. The method is synchronous, so it
        // blocks on the login.
        var login = backend.Server.Services.GetRequiredService<BlitzoraStore>().LoginGuestAsync("host-" + Guid.NewGuid().ToString("N"), null, "en", "FR").GetAwaiter().GetResult();
        var userId = login.UserId.ToString(CultureInfo.InvariantCulture);
        // The provider is static and shared by all connectors, so it must hold the host's key
        // before this one connects and is cleared in the finally block even if the room fails to
        // open.
        SocketIOConnector.AuthKeyProvider = () => login.AuthKey;
        try
        {
            var connector = new GameObject(host.Host.World, "RoomHost").AddComponent<SocketIOConnector>();
            connector.Uri = new Uri(backend.Server.BaseAddress, "socket.io/").ToString();
            connector.AutoConnect = true;

            // The host's connection keeps real time: the test's frames run the manual clock far ahead of it.
            connector.Clock = new SystemClock();
            JoinGame_SC? joined = null;
            // Both listeners are attached before Init starts the connection, so neither the
            // connect event nor the answer can be missed.
            connector.AddEventListener<JoinGame_SC>("joinGame", r => joined = (JoinGame_SC)r!);
            connector.OnConnect.AddListener(() => connector.EmitEvent("join", new JoinData_CS
            {
                id = userId,
                modeId = "3",
                playerData = new PlayerData_CS { id = userId, pseudo = "Host", avatar = "40|", evol = 0, version = "0.1.0", platform = "Android", rating = 0 },
                rejoin = false,
                remoteConfigs = "{}",
                gameCode = null,
            }));
            connector.Init(null);
            // Frames must run for the connector to work, so the wait goes through the host.
            // Nothing here disconnects it afterwards, which leaves the room open while the calling
            // test uses its code.
            host.RunUntil(() => joined != null, 20);
            Assert.False(string.IsNullOrEmpty(joined!.gameCode));
            return joined.gameCode!;
        }
        finally
        {
            SocketIOConnector.AuthKeyProvider = null;
        }
    }

    /// <summary>
    /// Records entries into the screen and shows nothing of its own, so the tests need no running
    /// match.
    /// </summary>
    private sealed class RecordingScreen : ScreenView
    {
        public List<IReadOnlyDictionary<string, object?>> Shown { get; set; } = [];

        protected override void OnEnter()
        {
            base.OnEnter();
            // Adds one entry per visit, so a test that finds exactly one knows the screen was
            // entered once. The base call comes first.
            Shown.Add(Parameters!);
        }
    }
}
