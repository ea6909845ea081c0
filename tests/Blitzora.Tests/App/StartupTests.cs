/*
 * Drives the game's start-up sequence against local test backends and checks which step runs, what
 * the player sees and where the sequence stops. The larger tests build a StartupTestHost, start
 * the loading screen, pump frames with RunUntil or Run, answer popups and then assert on steps,
 * requests and the current screen. Smaller tests call AppManager, LoadingScreenView or the caches
 * directly. Server address, preferences, user, navigation and launch options are static state, so
 * the classes share one engine collection and set or reset what they touch. Addresses and stored
 * state must be in place before the step that reads them runs.
 */
using Blitzora.Platform;
using Blitzora.Server.Store;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Api;
using Kelvane.Cache;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Utilities;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.App;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps the static engine state to
/// one test at a time. The backends are a class fixture: they are created once and shared by the
/// tests here, while each test makes its own host.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StartupTests(StartupBackends backends) : IClassFixture<StartupBackends>
{
    /// <summary>
    /// The order matters: it is compared item by item with the steps the host saw start, so adding,
    /// removing or moving a start-up step means changing this list, and Weights at the same index.
    /// </summary>
    private static readonly string[] Steps =
    [
        "TrackFirstLaunch", "RequestAdvertisingIdentifier", "CheckEnvironmentChanges", "AppManager.Initialize", "HandleCguPopup",
        "InitializeFirebase", "InitializeRemoteConfig", "InitializeAppsFlyer", "GetConfig", "GetStatus", "Login", "InitializeAds",
        "RefreshUser", "InitGameMode",
    ];

    /// <summary>
    /// One weight per entry of Steps, adding up to 78. Progress after a step is the running sum
    /// over 78: the first step gives 1/78, about 0.013, the fourth 5/78, about 0.064, and the last
    /// exactly 1.
    /// </summary>
    private static readonly int[] Weights = [1, 1, 1, 2, 1, 10, 10, 10, 10, 10, 1, 1, 10, 10];

    private string OkUrl => StartupBackends.Url(backends.Ok);

    /// <summary>
    /// Consent is not given and popups are real, so start-up has to stop at HandleCguPopup until
    /// the confirm button is clicked. The rest of the run then shows the step order, the progress
    /// values and a single request to each of the login, user and status routes.
    /// </summary>
    [Fact]
    public void AFirstRunHoldsOnTheTermsThenSignsInAsAGuestAndEndsSignedIn()
    {
        using var host = new StartupTestHost(OkUrl, realPopups: true, consentGiven: false);
        // The address is taken away before Start and given back only after the progress listener
        // is attached, so that the listener is there for the first report of 1/78.
        ServerEndpoint.BaseAddress = null;
        var view = host.Start();
        var progress = new List<float>();
        view.Queue!.OnLoadingProgress += progress.Add;
        ServerEndpoint.BaseAddress = new Uri(OkUrl);

        host.RunUntil(() => PopupView.AllPopups.Count > 0);
        // Running on for a while after the popup appears shows that start-up really holds there:
        // still one popup, the same step and nobody signed in.
        host.Host.Run(2);
        var terms = Assert.IsType<ConfirmPopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal(ConsentHandler.CguPopupIdentifier, terms.Identifier);
        Assert.Equal("HandleCguPopup", host.CurrentStep);
        Assert.False(UserManager.Instance.IsLoggedIn());
        Assert.True(view.IsTipShown);
        Assert.Matches(@"^screen\.loading\.tip_\d\d$", view.TipKey);

        host.Host.World.EventSystem.Click(terms.ConfirmButton.GameObject);
        host.RunUntil(() => view.IsComplete);

        Assert.Equal(Steps, host.StepsStarted);
        var total = (float)Weights.Sum();
        // Running sums: the entry at index 3 is (1 + 1 + 1 + 2) / 78. Both sides are floats added
        // up separately, so they are compared with a tolerance.
        var expected = Weights.Select((_, i) => Weights.Take(i + 1).Sum() / total).ToArray();
        // Reports of zero are left out because no entry of the expected list is zero. What remains
        // must match in number and order, so a step reported twice would fail here.
        Assert.Equal(expected, progress.Where(p => p > 0), new FloatComparer(1e-4f));
        Assert.Contains("LoadingScreenView - OnLoadingComplete()", host.Lines);

        Assert.True(UserManager.Instance.IsLoggedIn());
        Assert.Equal(1, host.Account.Requests.Count("/user/login"));
        Assert.Equal(1, host.Account.Requests.Count("/user/me"));
        Assert.Equal(1, host.Account.Requests.Count("/status"));
        Assert.True(AppManager.IsInitialized);

        // The language change found by the refresh marks the modes stale once its /config answer is in, which may
        // come after the last step.
        host.RunUntil(() => GameModeCatalog.IsStale);

        // No home screen yet: the screen says who is signed in and with what.
        Assert.True(view.IsEndStateShown);
        Assert.Contains("guest #" + UserManager.Instance.UserId, view.EndStateText, StringComparison.Ordinal);
        Assert.Contains("ui.price.coins".Localize(UserManager.Instance.Credits.NbCoin), view.EndStateText, StringComparison.Ordinal);
        Assert.Same(view, LoadingScreenView.Descriptor.Instance);
        Assert.False(view.IsFreezeReportArmed);
    }

    /// <summary>
    /// Null stands for a player with no account yet, whom start-up signs in itself. Blank counts as
    /// no pseudonym just as null does; only "Zed" leads to the home screen.
    /// </summary>
    [Theory]
    [InlineData(null, LoadingScreenView.GameplayTutorialScreenName)]
    [InlineData("   ", LoadingScreenView.GameplayTutorialScreenName)]
    [InlineData("Zed", "Home")]
    public void AfterStartUpAPlayerWithoutPseudonymGoesToTheTutorialOthersHome(string? pseudo, string expectedScreen)
    {
        using var host = new StartupTestHost(OkUrl, realPopups: false, consentGiven: true);
        // Plain screens registered under the expected names are enough, since only the name of the
        // screen navigated to is checked.
        NavigationRegistry.RegisterScreen(new ScreenData { Name = LoadingScreenView.GameplayTutorialScreenName, Template = ViewTemplate.Create<ScreenView>("Tutorial") });
        NavigationRegistry.RegisterScreen(new ScreenData { Name = "Home", Template = ViewTemplate.Create<ScreenView>("Home") }, isHomeScreen: true);
        if (pseudo != null)
        {
            host.Account.SignIn();
            if (string.IsNullOrWhiteSpace(pseudo))
            {
                // The save route refuses a blank name, but a record can still hold one (an older server, the back office).
                Assert.Null(SaveStoredPseudo(backends.Ok.Services.GetRequiredService<BlitzoraStore>(), pseudo));
            }
            else
            {
                // The save answers through a callback, so frames are pumped until the response is
                // there. Without that wait, start-up could run before the name is stored.
                IApiResponse? saved = null;
                ApiManager.SaveUserAvatar(pseudo, "120|", 1, r => saved = r);
                host.RunUntil(() => saved != null);
                Assert.Equal(ResponseState.Success, saved!.State);
            }

            // The sign-in above was only there to prepare the account. Clearing the user's cache
            // keeps its leftovers from deciding the outcome of the start-up under test.
            UserManager.Instance.ClearCache();
        }

        var view = host.Start();
        host.RunUntil(() => view.IsComplete);

        Assert.Equal(expectedScreen, host.Navigation.CurrentScreen?.Name);
        Assert.False(view.IsEndStateShown);
    }

    /// <summary>
    /// When saved and current host agree, the saved host is returned whatever the embedded flag.
    /// When they differ, ports 5001 and 5002 here, an embedded server gives null and a separate one
    /// still gives the saved host. With no current host and a separate server, the saved host is
    /// kept too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5001/socket.io/", "http://127.0.0.1:5001/socket.io/", true, "http://127.0.0.1:5001/socket.io/")]
    [InlineData("http://127.0.0.1:5001/socket.io/", "http://127.0.0.1:5001/socket.io/", false, "http://127.0.0.1:5001/socket.io/")]
    [InlineData("http://127.0.0.1:5001/socket.io/", "http://127.0.0.1:5002/socket.io/", true, null)]
    [InlineData("http://127.0.0.1:5001/socket.io/", "http://127.0.0.1:5002/socket.io/", false, "http://127.0.0.1:5001/socket.io/")]
    [InlineData("http://127.0.0.1:5001/socket.io/", null, false, "http://127.0.0.1:5001/socket.io/")]
    public void AMatchKeptFromBeforeARestartIsAskedForOnlyWhereItsServerCanStillBe(string saved, string? modeHost, bool embedded, string? expected) =>
        Assert.Equal(expected, LoadingScreenView.RejoinHost(new MatchRejoinState("g1", GameModeId.Frenzy, null, saved, DateTime.UtcNow), modeHost, embedded));

    /// <summary>
    /// The same stored match is followed through a whole start-up twice. With a separate server the
    /// player lands in the game on the saved host; with an embedded one the player lands on the
    /// home screen and the stored match is gone.
    /// </summary>
    [Theory]
    [InlineData(false, "Game")]
    [InlineData(true, "Home")]
    public void AfterARestartAMatchOnAnotherGameServerIsRejoinedThereUnlessTheServerWasTheGamesOwn(bool embedded, string expectedScreen)
    {
        using var host = new StartupTestHost(OkUrl, realPopups: false, consentGiven: true);
        ServerEndpoint.Embedded = embedded;
        NavigationRegistry.RegisterScreen(new ScreenData { Name = "Home", Template = ViewTemplate.Create<ScreenView>("Home") }, isHomeScreen: true);
        NavigationRegistry.RegisterScreen(new ScreenData { Name = GameScreen.ScreenName, Template = ViewTemplate.Create<ScreenView>("Game") });
        host.Account.SignIn();
        IApiResponse? saved = null;
        // The player needs a pseudonym here, because one without it is sent to the tutorial after
        // start-up and neither expected screen would be reached.
        ApiManager.SaveUserAvatar("Zed", "120|", 1, r => saved = r);
        host.RunUntil(() => saved != null);
        UserManager.Instance.ClearCache();
        const string OtherServer = "http://127.0.0.1:9/socket.io/";
        // The state is stored with the current time so that it counts as fresh, and before Start
        // so that the loading screen can find it.
        MatchRejoinState.Store(new MatchRejoinState("g7", GameModeId.Private, "BQ7KD", OtherServer, Time.UtcNow));

        var view = host.Start();
        // The "or" belongs to the pattern, so this reads as complete and on one of the two
        // screens. Waiting for either one lets a wrong destination fail on the assertion below
        // instead of running out of time here.
        host.RunUntil(() => view.IsComplete && host.Navigation.CurrentScreen?.Name is "Home" or GameScreen.ScreenName);

        Assert.Equal(expectedScreen, host.Navigation.CurrentScreen?.Name);
        if (embedded)
        {
            Assert.Null(MatchRejoinState.TakeFresh(Time.UtcNow));
        }
        else
        {
            // The screen behind the name is a plain one, so the log line is what proves that the
            // mode, the rejoin flag, the code and the saved host were all passed on.
            Assert.Contains(host.Lines, l => l.Contains("GameScreen - Show() modeId=3, rejoin=True, gameCode=BQ7KD, host=" + OtherServer, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Writes the name straight into the backend's store, past the HTTP route and its checks.
    /// Someone must be signed in, since a null user id makes long.Parse throw. The call blocks
    /// until the store has answered, and the caller takes a null result as success.
    /// </summary>
    private static string? SaveStoredPseudo(BlitzoraStore store, string pseudo)
    {
        var userId = long.Parse(UserManager.Instance.UserId!, System.Globalization.CultureInfo.InvariantCulture);
        return store.SaveAvatarAsync(userId, pseudo, 120, string.Empty, 1).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs against the backend that calls this version outdated. Neither Escape nor the button
    /// gets past the popup: Escape leaves it open without opening anything, and the button opens
    /// the store page and brings up a new popup.
    /// </summary>
    [Fact]
    public void AnOutdatedVersionBlocksStartUpBehindAPopupThatOnlyOpensTheStore()
    {
        using var host = new StartupTestHost(StartupBackends.Url(backends.Outdated), realPopups: true, consentGiven: true);
        var view = host.Start();
        host.RunUntil(() => PopupView.AllPopups.Count > 0);
        // Extra frames let a second popup show itself if there were one; Single below would then
        // fail.
        host.Host.Run(0.5);
        var popup = Assert.IsType<ConfirmPopupView>(Assert.Single(PopupView.AllPopups));
        Assert.Equal("errors.VERSION_OUTDATED".Localize(), popup.ContentText);
        Assert.False(popup.IsSkippable);

        host.Host.World.EventSystem.KeyDown(Key.Escape);
        host.Host.Run(0.5);
        Assert.True(popup.IsOpen);
        Assert.Empty(host.Account.Opened);

        host.Host.World.EventSystem.Click(popup.ConfirmButton.GameObject);
        host.Host.Run(2);
        Assert.Equal(new Uri(AppSettings.GetStoreUrl()), Assert.Single(host.Account.Opened));

        // The store is one click away again, and start-up never goes further.
        var again = Assert.IsType<ConfirmPopupView>(Assert.Single(PopupView.AllPopups));
        // A different instance proves that the first popup closed and a new one was shown, rather
        // than the first simply staying open.
        Assert.NotSame(popup, again);
        Assert.Equal("GetStatus", host.CurrentStep);
        Assert.Same(LoadingScreenView.Descriptor, host.Navigation.CurrentScreen);
        Assert.Equal(0, host.Account.Requests.Count("/user/login"));
        Assert.False(view.IsComplete);
    }

    /// <summary>
    /// Popups go to a recording presenter here, so the test decides when each one is answered.
    /// Every close sends one more status request until the backend answers normally.
    /// </summary>
    [Fact]
    public void MaintenanceAsksAgainAfterEachCloseUntilTheServerIsBackAndAStuckScreenIsReportedOnce()
    {
        using var host = new StartupTestHost(StartupBackends.Url(backends.Maintenance), realPopups: false, consentGiven: true);
        var presenter = host.Account.Presenter;
        var view = host.Start();

        // Round n expects the nth popup and exactly n status requests. Rounds 1 and 2 are answered
        // to cause the next request; the third popup stays open so that start-up is still stuck
        // for the freeze check below.
        for (var round = 1; round <= 3; round++)
        {
            host.RunUntil(() => presenter.Popups.Count == round);
            var shown = presenter.Last;
            Assert.Equal(("confirm", string.Empty, "errors.MAINTENANCE".Localize()), (shown.Kind, shown.Identifier, shown.Content));
            Assert.Equal(round, host.Account.Requests.Count("/status"));
            Assert.Equal("GetStatus", host.CurrentStep);
            if (round < 3)
            {
                presenter.AnswerOk(shown);
            }
        }

        // Held for a minute on the loading screen: reported once as a freeze.
        Assert.True(view.IsFreezeReportArmed);
        // 61 seconds go just past the minute, in steps of 0.25 to keep the number of frames down
        // to 244.
        host.Host.Run(61, 0.25f);
        Assert.Equal(1, host.Account.Tracker.Errors.Count(e => e == LoadingScreenView.FreezeError));

        // Maintenance over: the next answer lets start-up go on.
        StartupTestHost.PointAt(OkUrl);
        presenter.AnswerOk(presenter.Last);
        host.RunUntil(() => view.IsComplete);
        // Still three popups: the last retry reached the working backend and did not bring up a
        // fourth.
        Assert.Equal(3, presenter.Popups.Count);
        Assert.True(UserManager.Instance.IsLoggedIn());
    }

    /// <summary>
    /// Calls GetStatus on its own, without the loading screen. Its callback means "go on", so the
    /// counter must stay at 0 through both failures and reach 1 only after the address works again.
    /// </summary>
    [Fact]
    public void AnUnreachableServerIsNamedWithItsAddressAndAskedAgainWhenThePopupCloses()
    {
        using var host = new StartupTestHost(OkUrl, realPopups: false, consentGiven: true);
        // No test backend is expected at this address, so the request fails without an answer,
        // unlike the maintenance case where a server does reply.
        StartupTestHost.PointAt("http://127.0.0.1:9");
        var presenter = host.Account.Presenter;
        var went = 0;

        AppManager.GetStatus(() => went++);
        host.RunUntil(() => presenter.Popups.Count == 1);
        Assert.Equal(("error", AppManager.ServerUnreachableError, string.Empty), (presenter.Last.Kind, presenter.Last.Identifier, presenter.Last.Code));
        Assert.Equal("errors.server_unreachable".Localize("http://127.0.0.1:9"), presenter.Last.Content);
        Assert.Contains("127.0.0.1:9", presenter.Last.Content, StringComparison.Ordinal);
        Assert.Contains(AppManager.ServerUnreachableError, host.Account.Tracker.Errors);

        presenter.AnswerOk(presenter.Last);
        // Closing the popup while the address is still dead must bring a second one, which shows
        // that closing retries and does not skip the check.
        host.RunUntil(() => presenter.Popups.Count == 2);
        Assert.Equal(0, went);

        StartupTestHost.PointAt(OkUrl);
        presenter.AnswerOk(presenter.Last);
        host.RunUntil(() => went == 1);
        Assert.Equal(2, presenter.Popups.Count);
    }

    /// <summary>
    /// The address is switched in the middle of start-up so that the status check passes and only
    /// the sign-in fails. Each closed popup tries again: once more in vain, then with success after
    /// the address is restored, which leaves two popups in total.
    /// </summary>
    [Fact]
    public void AFailedSignInAsksToTryAgainUntilOneSucceeds()
    {
        using var host = new StartupTestHost(OkUrl, realPopups: false, consentGiven: true);
        var presenter = host.Account.Presenter;
        var view = host.Start();

        // The status request has left for the backend; the sign-in after it finds nobody.
        host.RunUntil(() => host.CurrentStep == "GetStatus");
        StartupTestHost.PointAt("http://127.0.0.1:9");
        host.RunUntil(() => presenter.Popups.Count == 1);
        Assert.Equal(("confirm", "login_failed", "login.failed".Localize()), (presenter.Last.Kind, presenter.Last.Identifier, presenter.Last.Content));
        Assert.Equal("Login", host.CurrentStep);

        presenter.AnswerOk(presenter.Last);
        host.RunUntil(() => presenter.Popups.Count == 2);
        Assert.Equal("login_failed", presenter.Last.Identifier);

        StartupTestHost.PointAt(OkUrl);
        presenter.AnswerOk(presenter.Last);
        host.RunUntil(() => view.IsComplete);
        Assert.True(UserManager.Instance.IsLoggedIn());
        Assert.Equal(2, presenter.Popups.Count);
    }

    /// <summary>
    /// Covers both ways of having no server: the address has not come yet, where the screen waits
    /// and later goes on by itself, and the server has failed, where the screen shows the reason.
    /// No step starts in either case.
    /// </summary>
    [Fact]
    public void TheScreenWaitsForTheServerAddressAndSaysSoAndAFailedServerIsShown()
    {
        using var host = new StartupTestHost(OkUrl, realPopups: false, consentGiven: true);
        ServerEndpoint.BaseAddress = null;
        // The default URL is emptied along with the endpoint, so that start-up has no address from
        // either of them.
        ApiManager.DefaultServerUrl = string.Empty;
        var view = host.Start();
        host.Host.Run(1);
        Assert.True(view.IsWaitingForServer);
        Assert.Equal("screen.loading.server_starting".Localize(), view.StatusText);
        Assert.Empty(host.StepsStarted);

        ServerEndpoint.BaseAddress = new Uri(OkUrl);
        host.RunUntil(() => view.IsComplete);
        Assert.Equal(OkUrl, ApiManager.BaseUrl);

        // A second host is made while the first is still alive. Using declarations are disposed in
        // reverse order, so this one goes first at the end of the method.
        using var failed = new StartupTestHost(OkUrl, realPopups: false, consentGiven: true);
        ServerEndpoint.BaseAddress = null;
        // Reported before Start, so the screen has to pick up a failure that happened before it
        // was shown.
        LoadingScreenView.ReportServerFailure("address in use");
        var stuck = failed.Start();
        failed.Host.Run(1);
        Assert.False(stuck.IsWaitingForServer);
        Assert.Equal("screen.loading.server_failed".Localize("address in use"), stuck.StatusText);
        Assert.Empty(failed.StepsStarted);
    }
}

/// <summary>
/// Checks start-up pieces on a bare headless host, without backends or the full step sequence. Each
/// test that touches static state resets it before and after.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StartupChecksTests
{
    /// <summary>
    /// An older version under the same environment wipes the cache but keeps the settings. A
    /// missing version alone wipes nothing. Another environment, "dev" here, wipes both. In every
    /// case the current environment and version are stored afterwards.
    /// </summary>
    [Theory]
    [InlineData("prod", "0.0.1", true, false)]
    [InlineData("prod", null, false, false)]
    [InlineData("dev", null, true, true)]
    public void TheEnvironmentAndVersionCheckWipesWhatNoLongerFits(string env, string? lastVersion, bool cacheWiped, bool settingsWiped)
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        GameStatics.ResetAll();
        try
        {
            var cache = CacheManager.GetCache("startup-test", false);
            cache.SetData("record", "kept?", 3600);
            cache.Flush();
            // Cache writes finish in the background. The record has to be written before the check
            // runs, or a missing record could mean a late write rather than a wipe.
            Assert.True(CacheManager.WaitForWriters(TimeSpan.FromSeconds(10)));
            Prefs.SetString(AppManager.EnvKey, env);
            if (lastVersion != null)
            {
                Prefs.SetString(AppManager.LastVersionKey, lastVersion);
            }

            // Stands for the player's settings: whether this key survives tells whether the
            // preferences were wiped.
            Prefs.SetInt("SoundOn", 0);

            AppManager.CheckEnvironmentChanges();

            // Resets the cache manager so that the read below does not come from the cache object
            // filled above.
            CacheManager.ResetForTests();
            Assert.Equal(cacheWiped, CacheManager.GetCache("startup-test", false).GetData("record") == null);
            Assert.Equal(settingsWiped, !Prefs.HasKey("SoundOn"));
            Assert.Equal("prod", Prefs.GetString(AppManager.EnvKey));
            Assert.Equal(DeviceUtilities.ApplicationVersion, Prefs.GetString(AppManager.LastVersionKey));
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }

    [Fact]
    public void EachOfThreeTipsIsDrawnOneTimeInThree()
    {
        var keys = new HashSet<string> { "screen.loading.tip_01", "screen.loading.tip_02", "screen.loading.tip_03" };
        // The fixed seed gives the same draws on each run, so the shares checked below cannot fail
        // by chance from one run to the next.
        var random = new Random(1234);
        var counts = new Dictionary<string, int>();
        const int draws = 30_000;
        for (var i = 0; i < draws; i++)
        {
            var key = LoadingScreenView.ChooseTip(keys.Contains, random.NextDouble);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // A tip that was never drawn has no entry in counts, so comparing the sorted keys proves
        // that each of the three came up and nothing else did.
        Assert.Equal(keys.Order(), counts.Keys.Order());
        foreach (var count in counts.Values)
        {
            // A third of 30,000 is 10,000 draws; the range accepts from 9,600 to 10,410.
            Assert.InRange(count / (double)draws, 0.32, 0.347);
        }

        Assert.Equal(string.Empty, LoadingScreenView.ChooseTip(_ => false, random.NextDouble));

        // Never past the 99th key, even when every number has a text.
        Assert.Equal("screen.loading.tip_99", LoadingScreenView.ChooseTip(_ => true, () => 0));
    }

    [Fact]
    public void WithoutAnyTipTheTipPanelIsHidden()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        GameStatics.ResetAll();
        var data = LocalizationAssets.LoadData()!;
        // The tips are removed from the loaded data before the manager is created from it, and the
        // manager is installed before the screen is shown, so the screen finds no tip to choose.
        data.Translations.RemoveAll(e => e.Key.StartsWith(LoadingScreenView.baseTips, StringComparison.Ordinal));
        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), data);
        LocalizationManager.SetInstance(localization);
        try
        {
            localization.SetCurrentLanguage(2);
            var manager = NavigationManager.Create(host.World);
            manager.ShowScreen(LoadingScreenView.Descriptor);
            var view = Assert.IsType<LoadingScreenView>(LoadingScreenView.Descriptor.Instance);
            Assert.False(view.IsTipShown);
            Assert.Equal(string.Empty, view.TipKey);
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}

/// <summary>
/// Treats floats as equal when they differ by at most the tolerance. This is not transitive: with
/// 0.0001, 0 equals 0.00008 and that equals 0.00016, but 0 does not equal 0.00016. It suits
/// pairwise comparison, not grouping.
/// </summary>
internal sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
{
    public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;

    /// <summary>
    /// Two values within the tolerance must have the same hash code, and only a constant guarantees
    /// that for every such pair.
    /// </summary>
    public int GetHashCode(float obj) => 0;
}

[Collection(EngineCollection.Name)]
public sealed class StartupServerTests
{
    /// <summary>
    /// The new server is on port 4100 each time. Only the row whose last server is the same address
    /// keeps the cached answer; another port or an empty last address drops it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:4100/", false)]
    [InlineData("http://127.0.0.1:4200/", true)]
    [InlineData("", true)]
    public void AnswersCachedFromAnotherServerAreDropped(string lastServer, bool dropped)
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        GameStatics.ResetAll();
        try
        {
            ApiRequest.CacheStore.Set(ApiManager.GlobalCacheNamespace, "/config", "{\"server.url\":\"http://127.0.0.1:4200\"}", 3600);
            Prefs.SetString(AppManager.LastServerUrlKey, lastServer);

            AppManager.UseServer(new Uri("http://127.0.0.1:4100/"));

            Assert.Equal(!dropped, ApiRequest.CacheStore.TryGet(ApiManager.GlobalCacheNamespace, "/config", out _, out _));
            Assert.Equal("http://127.0.0.1:4100/", Prefs.GetString(AppManager.LastServerUrlKey));
            // The preference keeps the trailing slash of the address while the base URL has none,
            // so the two strings must not be compared with each other directly.
            Assert.Equal("http://127.0.0.1:4100", ApiManager.BaseUrl);
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}

/// <summary>
/// Follows deep links through AppManager.Initialize. LaunchOptions.Current is static, so each test
/// saves it first and puts it back in a finally block, even when an assertion fails.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StartupInitializeTests
{
    [Fact]
    public void InitializeRunsOnceAndHandlesTheLaunchLinkThenLaterLinks()
    {
        var before = LaunchOptions.Current;
        using var host = new AccountTestHost();
        try
        {
            LaunchOptions.Current = LaunchOptions.Parse(["blitzora://private?code=AB12"]);
            var changes = new List<string>();
            AppManager.OnDeeplinkChanged += changes.Add;

            AppManager.Initialize();
            // The second call must do nothing: the launch link is reported once, not twice.
            AppManager.Initialize();
            Assert.True(AppManager.IsInitialized);
            Assert.Equal(["blitzora://private?code=AB12"], changes);
            Assert.Equal("AB12", AppManager.LastDeepLinkParamsByName["code"]);

            // A link arriving after Initialize must reach the same handler and replace the
            // parameters of the launch link.
            PlatformDeepLinks.Raise("blitzora://private?code=ZZ99");
            Assert.Equal(2, changes.Count);
            Assert.Equal("ZZ99", AppManager.LastDeepLinkParamsByName["code"]);
        }
        finally
        {
            LaunchOptions.Current = before;
        }
    }

    /// <summary>
    /// Two links compete here: FIRST from the launch options and LATER raised before Initialize has
    /// run. The raised link must be kept until then and win over the launch link.
    /// </summary>
    [Fact]
    public void ALinkHandedOverBeforeStartUpListensIsKeptForIt()
    {
        var before = LaunchOptions.Current;
        using var host = new AccountTestHost();
        try
        {
            LaunchOptions.Current = LaunchOptions.Parse(["blitzora://go/join/FIRST"]);

            // Another launch handed its link over while this one was still starting.
            PlatformDeepLinks.Raise("blitzora://go/join/LATER");
            AppManager.Initialize();
            Assert.Equal("blitzora://go/join/LATER", AppManager.LastDeepLink);
        }
        finally
        {
            LaunchOptions.Current = before;
        }
    }
}

