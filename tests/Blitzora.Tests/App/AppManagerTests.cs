/*
 * Exercises the static AppManager: loading the configuration, error popups, building and opening
 * addresses, version checks, first-use tracking, deep links and the forced restart after an
 * account switch. Each test works through an AccountTestHost that points at a backend shared by
 * the class, then reads the outcome from what the host recorded, such as popups, requests, tracked
 * events, opened addresses and quits. With the host's presenter a popup stays open until the test
 * calls AnswerOk, and that call is what runs the close callback. Static values such as Debug and
 * the Facebook page are saved and restored by the tests that change them.
 */
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Cache;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;
using Kelvane.Utilities;
using ProfileData = Hurrah.ApiData.User.ProfileData;

namespace Blitzora.Tests.App;

[Collection(EngineCollection.Name)]
public sealed class AppManagerTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one has its own host, while the class
    /// fixture keeps one backend for them all.
    /// </summary>
    private readonly AccountTestHost host = new(backend.BaseUrl);

    public void Dispose() => host.Dispose();

    [Fact]
    public void TwoConfigurationCallsShareOneRequest()
    {
        var first = 0;
        var second = 0;

        AppManager.GetConfig(() => first++);
        AppManager.GetConfig(() => second++);
        Assert.True(AppManager.IsRefreshingConfig);
        host.RunUntil(() => first + second == 2);
        // Runs on a little after both answers so that a late second request or a repeated callback
        // would show up in the counts below.
        host.Host.Run(0.2);

        // The wait above only looks at the sum, which one callback firing twice would also reach;
        // the pair shows that each caller was answered once.
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(1, host.Requests.Count("/config"));
        Assert.False(AppManager.IsRefreshingConfig);

        // The record went into the settings: its addresses name this backend.
        Assert.Equal(backend.BaseUrl, AppSettings.ServerUrl!.TrimEnd('/'));
        Assert.Equal("terms", AppSettings.TermsUrlPath);
        Assert.Equal("help", AppSettings.RulesUrlPath);
        Assert.Equal(["FR", "BE", "CH", "LU", "MC", "SN", "CI", "CM", "MA", "TN", "DZ"], AppSettings.CountriesByLanguage!["fr"]);
        Assert.Equal(["PT", "BR", "AO", "MZ"], AppSettings.CountriesByLanguage["pt"]);
        Assert.False(string.IsNullOrEmpty(AppSettings.GamePrivateUrl));
        var form = host.Requests.LastForm("/config");
        // Form values are text, so the boolean is expected as "True" with a capital letter.
        Assert.Equal(("True", "phone", "en_US"), (form["isMobile"], form["format"], form["locale"]));
    }

    [Fact]
    public void AFailedConfigurationShowsTheErrorAndAnswersEveryoneWhenClosed()
    {
        // Points the request at a local port where no server is expected to answer, which makes it
        // fail.
        ApiManager.DefaultServerUrl = "http://127.0.0.1:9";
        var answered = 0;
        // A known value set beforehand lets the last assertion show that a failed load leaves the
        // existing settings alone.
        AppSettings.TermsUrlPath = "terms";

        AppManager.GetConfig(() => answered++);
        AppManager.GetConfig(() => answered++);
        host.RunUntil(() => host.Presenter.Popups.Count == 1, 30);

        var popup = host.Presenter.Last;
        Assert.Equal("error", popup.Kind);
        // Both callers are still waiting although the refresh flag has already dropped: the
        // failure is over for AppManager, but its callbacks are held until the popup is closed.
        Assert.Equal(0, answered);
        Assert.False(AppManager.IsRefreshingConfig);
        Assert.NotEmpty(host.Tracker.Errors);
        host.Presenter.AnswerOk(popup);
        Assert.Equal(2, answered);
        Assert.Equal("terms", AppSettings.TermsUrlPath);
    }

    /// <summary>
    /// An empty or null error becomes the identifier "generic". An error with its own text uses
    /// that text, while one without, like gameModeUnknown_x, keeps its identifier and falls back to
    /// the generic text.
    /// </summary>
    [Theory]
    [InlineData("", "generic", "errors.GENERIC")]
    [InlineData(null, "generic", "errors.GENERIC")]
    [InlineData("TOKENS_FULL", "TOKENS_FULL", "errors.TOKENS_FULL")]
    [InlineData("gameModeUnknown_x", "gameModeUnknown_x", "errors.GENERIC")]
    public void TheErrorPopupShowsTheErrorsTextOrTheGenericOne(string? error, string identifier, string textKey)
    {
        var closed = 0;

        var shown = AppManager.DisplayErrorPopup(error, () => closed++, trackError: true);

        var popup = host.Presenter.Last;
        Assert.Same(popup, shown);
        Assert.Equal(("error", identifier, textKey.Localize()), (popup.Kind, popup.Identifier, popup.Content));
        // The popup shows an empty code when the tracker has none for this error, and the log line
        // must carry the same code as the popup.
        Assert.Equal(TrackerManager.GetErrorCode(error) ?? string.Empty, popup.Code);
        Assert.Contains(Log.RecentLines(), l => l.Contains("ApplicationManager - DisplayErrorPopup() error=" + error + " hashCode=" + popup.Code, StringComparison.Ordinal));
        // Even with trackError set, an empty or null error sends no event.
        Assert.Equal(string.IsNullOrEmpty(error) ? 0 : 1, host.Tracker.Named("Popup/Error").Count());
        host.Presenter.AnswerOk(popup);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void TheErrorTextFollowsTheCurrentLanguage()
    {
        LocalizationManager.Instance.SetCurrentLanguage(1);

        AppManager.DisplayErrorPopup("TOKENS_FULL", null, false);

        Assert.Equal(LocalizationManager.Instance.Localize("errors.TOKENS_FULL"), host.Presenter.Last.Content);
        // Comparing with the key itself rules out a lookup that merely echoes the key, which the
        // equality above would not notice.
        Assert.NotEqual("errors.TOKENS_FULL", host.Presenter.Last.Content);
        Assert.Empty(host.Tracker.Errors);
    }

    /// <summary>
    /// $LANG is a prefix of $LANGID. Replacing the short one first would turn id=$LANGID into
    /// id=enID, so the longer name has to be filled before it. The cases also show that language 2
    /// is "en" and language 1 is "fr".
    /// </summary>
    [Theory]
    [InlineData(2, "https://x.example/p?lang=en&id=2&a=1")]
    [InlineData(1, "https://x.example/p?lang=fr&id=1&a=1")]
    public void UrlPlaceholdersAreFilledLongestFirst(int languageId, string expected)
    {
        LocalizationManager.Instance.SetCurrentLanguage(languageId);

        Assert.Equal(expected, AppManager.InsertUrlParams("https://x.example/p?lang=$LANG&id=$LANGID&a=$APPID"));
        Assert.Equal(string.Empty, AppManager.InsertUrlParams(string.Empty));
    }

    [Fact]
    public void UrlPlaceholdersCarryTheSignedInUserButTheKeyOnlyToTheGameServer()
    {
        host.SignIn();
        var user = UserManager.Instance;
        // The trailing slash is trimmed because the test joins its own path on, and a double slash
        // would break the exact comparison.
        var server = AppSettings.EffectiveServerUrl.TrimEnd('/');

        // The auth token is filled in only for an address on the game server. For the other host
        // the placeholder is still removed, leaving "k=" empty, while the user id is passed to
        // both.
        Assert.Equal($"{server}/{user.UserId}?k={user.AuthToken}", AppManager.InsertUrlParams(server + "/$USERID?k=$TOKEN"));
        Assert.Equal($"https://x.example/{user.UserId}?k=", AppManager.InsertUrlParams("https://x.example/$USERID?k=$TOKEN"));
    }

    /// <summary>
    /// A blank anchor counts as no anchor: the address gets no fragment and the tracked event says
    /// "none".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("faq", "#faq")]
    public void PagesOpenOnTheServerWithTheirQuery(string anchor, string fragment)
    {
        host.SignIn();
        // The address ends in a slash here and has none in the shortcut test below; both must give
        // exactly one slash before the page path.
        AppSettings.ServerUrl = "https://play.blitzora.example/";
        // Language and country match lang=en and locale=en_GB in the expected address, which is
        // compared as a whole and so fixes the order of the parameters too.
        UserManager.Instance.Profile.SetData(new ProfileData { Language = "en", Country = "GB" });

        AppManager.OpenPage("terms", anchor, true);

        Assert.True(WebviewManager.IsOpen); // the page stays behind the web view's overlay until closed
        var opened = Assert.Single(host.Opened).AbsoluteUri;
        Assert.Equal(
            $"https://play.blitzora.example/terms?lang=en&userId={UserManager.Instance.UserId}&locale=en_GB&publisher=kelvane{fragment}",
            opened);
        var sent = Assert.Single(host.Tracker.Named("Page/terms/Open"));
        Assert.Equal(fragment.Length == 0 ? "none" : "faq", sent!["anchor"]);
        Assert.Contains(Log.RecentLines(), l => l.Contains("ApplicationManager - OpenPage() - useWebview=True, url=" + opened, StringComparison.Ordinal));
    }

    [Fact]
    public void PageShortcutsUseTheConfiguredPaths()
    {
        AppSettings.ServerUrl = "https://play.blitzora.example";
        AppSettings.RulesUrlPath = "pages/rules of play";

        AppManager.OpenRulesPage();
        AppManager.GotoAppStore();

        // GetLeftPart drops the query, so only the path is compared. The space in the configured
        // path is escaped as %20 while its slash stays a separator.
        Assert.Equal("https://play.blitzora.example/pages/rules%20of%20play", host.Opened[0].GetLeftPart(UriPartial.Path));
        Assert.Equal(AppSettings.GetStoreUrl(), host.Opened[1].AbsoluteUri);
        Assert.Contains(Log.RecentLines(), l => l.Contains("AppManager - GotoAppStore() - url=" + AppSettings.GetStoreUrl(), StringComparison.Ordinal));
    }

    /// <summary>
    /// Debug builds are ready without a remote value, and others are not. A remote version equal to
    /// or above the running one means ready, a lower one means not ready, and text that cannot be
    /// parsed counts as ready and is logged.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(false, "+0", true)]
    [InlineData(false, "same", true)]
    [InlineData(false, "short", true)]
    [InlineData(false, "-1", false)]
    [InlineData(false, "not a version", true)]
    public void ReadyForSaleComparesTheRemoteVersion(bool debug, string? remote, bool expected)
    {
        // Debug is static, so the finally block restores it even when an assertion throws.
        var previous = AppSettings.Debug;
        AppSettings.Debug = debug;
        try
        {
            AppManager.TryParseVersion(DeviceUtilities.ApplicationVersion, out var running);
            // Values are derived from the running version so that the cases survive a version
            // bump. From 1.0.0, "+0" gives 1.0.1, "short" gives 1.0 and "-1" gives 0.99.
            var value = remote switch
            {
                null => null,
                "+0" => new Version(running.Major, running.Minor, running.Build + 1).ToString(),
                "same" => running.ToString(),
                "short" => $"{running.Major}.{running.Minor}", // "1.0" is "1.0.0"
                "-1" => running.Major > 0 ? $"{running.Major - 1}.99" : "0.0.0.0",
                _ => remote,
            };
            // A null case leaves the key unset, which is different from storing an empty version.
            if (value != null)
            {
                host.Remote.Values[AppManager.androidReadyForSaleVersionKey] = value;
            }

            // With a running version of 1.2.3, the short form 1.2 would be older and the expected
            // result would no longer hold.
            if (remote == "short" && (running.Build != 0 || running.Revision != 0))
            {
                return; // only meaningful for an x.y.0 version
            }

            Assert.Equal(expected, AppManager.IsAppReadyForSale());
            if (remote == "not a version")
            {
                Assert.Contains(Log.RecentLines(), l => l.Contains("AppManager - new Version() failed.. remoteConfigValue=not a version", StringComparison.Ordinal));
            }
        }
        finally
        {
            AppSettings.Debug = previous;
        }
    }

    [Fact]
    public void TheFirstLaunchIsKnownOnce()
    {
        // The first call reports a first launch and leaves 1 in the preferences; the second call,
        // in the same run, must already report false.
        AppManager.TrackFirstLaunch();
        Assert.True(AppManager.IsFirstLaunch);
        Assert.Equal(1, Prefs.GetInt(AppManager.FirstLaunchKey));

        AppManager.TrackFirstLaunch();
        Assert.False(AppManager.IsFirstLaunch);
    }

    [Fact]
    public void TheFirstGameOfAModeIsTrackedOncePerRunAndOnlyWithoutGames()
    {
        // Only chaos has joined games, so its event is held back. Frenzy and private have no entry
        // at all, which counts as no games played.
        UserManager.Instance.Stats.SetData(new Dictionary<string, ApiData.User.StatsGameData>
        {
            ["chaos"] = new() { NbGamesJoined = "4" },
        }, 0);

        AppManager.TrackFirstGameFrenzy();
        AppManager.TrackFirstGameFrenzy();
        AppManager.TrackFirstGameChaos();
        AppManager.TrackFirstGamePrivate();

        // Frenzy was called twice but appears once, and the list also fixes the order of the
        // events.
        Assert.Equal(["first_game_frenzy", "first_game_private"], host.Tracker.Events.Select(e => e.Name));
    }

    [Fact]
    public void ADeepLinkIsKeptUntilTheHomeAllowsJoiningThenHandledOnce()
    {
        var handled = new List<string>();
        var changes = new List<string>();
        AppManager.OnDeeplinkChanged += changes.Add;

        // What the private-game checker does: act on a join link once joining is allowed, then consume it.
        void Check()
        {
            var link = AppManager.LastDeepLink;
            // The join code is whatever follows the prefix: a path of /go/join/K7Q2 yields K7Q2.
            // Once the link is consumed it is no longer an absolute address, so a later check does
            // nothing.
            if (AppManager.CanJoinPrivateGameFromDeeplink && Uri.TryCreate(link, UriKind.Absolute, out var uri)
                && uri.AbsolutePath.StartsWith("/go/join/", StringComparison.Ordinal))
            {
                handled.Add(uri.AbsolutePath["/go/join/".Length..]);
                AppManager.ConsumeDeeplink();
            }
        }

        // Check listens to both events because the link and the permission to join can come in
        // either order. Consuming the link raises OnDeeplinkChanged again from inside Check, so
        // Check has to tolerate being re-entered.
        AppManager.OnDeeplinkChanged += _ => Check();
        AppManager.OnCanJoinPrivateGameChanged += _ => Check();

        // Joining is not allowed yet, so the link must be stored with its parameters but not acted
        // on.
        AppManager.OnDeepLinkActivated("blitzora://play/go/join/K7Q2?from=friend&x=a%20b");
        Assert.Empty(handled);
        Assert.Equal("blitzora://play/go/join/K7Q2?from=friend&x=a%20b", AppManager.LastDeepLink);
        Assert.Equal("friend", AppManager.LastDeepLinkParamsByName["from"]);
        Assert.Equal("a%20b", AppManager.LastDeepLinkParamsByName["x"]); // kept as sent
        Assert.Contains(Log.RecentLines(), l => l.Contains("AppManager - OnDeepLinkActivated() deepLink=blitzora://play/go/join/K7Q2", StringComparison.Ordinal));

        // Permission is switched on twice: the first time handles and consumes the link, the
        // second finds nothing left, so K7Q2 is handled once.
        AppManager.CanJoinPrivateGameFromDeeplink = true;
        AppManager.CanJoinPrivateGameFromDeeplink = false;
        AppManager.CanJoinPrivateGameFromDeeplink = true;

        Assert.Equal(["K7Q2"], handled);
        Assert.Equal(string.Empty, AppManager.LastDeepLink);
        Assert.Empty(AppManager.LastDeepLinkParamsByName);
        Assert.Equal(["blitzora://play/go/join/K7Q2?from=friend&x=a%20b", string.Empty], changes);
    }

    [Fact]
    public void ALinkThatIsNotAnAddressIsKeptWithoutParameters()
    {
        var changes = new List<string>();
        AppManager.OnDeeplinkChanged += changes.Add;

        // The text has a query-like tail but no scheme. It does not parse as an absolute address,
        // so listeners still hear of it, but no parameter "a" is extracted.
        AppManager.OnDeepLinkActivated("no scheme ?a=1");

        Assert.Equal(["no scheme ?a=1"], changes);
        Assert.Empty(AppManager.LastDeepLinkParamsByName);
    }

    [Fact]
    public void AnAccountSwitchWipesEverythingAndOnlyLetsThePlayerQuit()
    {
        var cache = CacheManager.GetCache(CacheManager.DefaultNamespace, true);
        cache.SetData("something", "kept", CacheLifeTime.Infinite);
        Prefs.SetInt("anything", 3);

        AppManager.RestartAfterAccountSwitch();

        // The cache is fetched again by its namespace after the wipe, so the check covers what
        // later callers would get.
        Assert.Null(CacheManager.GetCache(CacheManager.DefaultNamespace, true).GetData("something"));
        Assert.False(Prefs.HasKey("anything"));
        var popup = host.Presenter.Last;
        var dialog = Assert.IsType<ConfirmDialog>(popup.Dialog);
        Assert.False(dialog.Skippable);
        Assert.Equal(string.Empty, dialog.Identifier);
        Assert.Equal("bestAccountFoundPopup.restart.content".Localize(), dialog.Content);
        Assert.Equal("bestAccountFoundPopup.restart.buttonLabel".Localize(), dialog.ButtonLabel);

        // Confirming asks the app to quit and also puts up a second popup that cannot be skipped,
        // so the player stays blocked if the app is still running.
        host.Presenter.AnswerOk(popup);
        Assert.Equal(1, host.Quits);
        Assert.Equal(2, host.Presenter.Popups.Count);
        Assert.False(((ConfirmDialog)host.Presenter.Last.Dialog).Skippable);
    }

    [Fact]
    public void ThePopupThatAnswersAtOnceDoesNotRecurse()
    {
        // Before the views exist the default presenter answers inside the call.
        AppDialogs.ResetForTests();

        // Each answer asks for a quit and shows the popup again. With an instant answer, a direct
        // repeat would call itself without end, so the repeat waits for a later frame: one quit
        // during the call, then one more for each of the two steps, three in all.
        AppManager.ShowBestAccountFoundRestartAppPopup();
        Assert.Equal(1, host.Quits);
        host.Host.Step();
        host.Host.Step();

        Assert.Equal(3, host.Quits);
    }

    [Fact]
    public void TheConfigurationsFacebookPageReplacesTheBuiltInOne()
    {
        var before = FacebookManager.FacebookPageUrl;
        try
        {
            AppManager.HandleBoot(new ApiData.Config { FacebookPage = "https://facebook.example/blitzora" }, null);
            Assert.Equal("https://facebook.example/blitzora", FacebookManager.FacebookPageUrl);

            // An empty page in the configuration must not erase the address set by the previous
            // call.
            AppManager.HandleBoot(new ApiData.Config { FacebookPage = "" }, null);
            Assert.Equal("https://facebook.example/blitzora", FacebookManager.FacebookPageUrl);
        }
        finally
        {
            FacebookManager.FacebookPageUrl = before;
        }
    }
}
