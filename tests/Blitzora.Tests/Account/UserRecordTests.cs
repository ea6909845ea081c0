/*
 * Exercises the signed-in user's records (profile, credits, missions, stats and levels) against a
 * running backend. A refresh asks "/user/me" for the forced filters plus whatever is no longer
 * cached, spreads the answer over the records, then calls the callback and raises OnUserRefreshed.
 * Tests go through the UserManager singleton, while the host signs in, pumps the engine until
 * answers arrive, and records requests, popups and tracked events. Where a record is tested by
 * itself, SetData feeds it directly and no sign-in is needed. Request counts matter as much as
 * values here, since they show when the cache answered instead of the backend.
 */
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using ProfileData = Hurrah.ApiData.User.ProfileData;

namespace Blitzora.Tests.Account;

/// <summary>
/// The backend fixture is created once and shared by the tests of this class, whereas xUnit builds
/// a new instance, and so a new host, for each test. Accounts and settings left on the backend
/// therefore outlive a single test.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UserRecordTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// Compared as one string with the "filters" field sent, so the order of the names counts too.
    /// </summary>
    private const string AllFilters = "user,credits,missions,stats";

    private readonly AccountTestHost host = new(backend.BaseUrl);

    private static UserManager User => UserManager.Instance;

    public void Dispose() => host.Dispose();

    [Fact]
    public void AFirstRefreshFetchesEveryPartThenTheCacheAnswersWithoutARequest()
    {
        host.SignIn();
        var refreshed = 0;
        User.OnUserRefreshed += () => refreshed++;

        Assert.True(host.Refresh());

        Assert.Equal(1, host.Requests.Count("/user/me"));
        Assert.Equal(AllFilters, host.Requests.LastForm("/user/me")["filters"]);
        Assert.Equal(1, refreshed);
        Assert.Equal(3, User.Credits.MaxToken);
        Assert.Equal(100, User.Credits.NbCoin);
        Assert.Equal("en", User.Profile.LanguageCode);
        Assert.Equal("US", User.Profile.CountryCode);
        Assert.NotEmpty(User.Missions.Currents);
        Assert.True(User.XP.Level >= 1);
        // The first data received sets the shown level equal to the real one, so a new player has
        // no level-ups waiting.
        Assert.Equal(User.XP.Level, User.XP.LocalLevel);

        // All four records are cached: no request, answered inside the call.
        var answers = new List<bool>();
        User.RefreshUser(null, answers.Add);
        Assert.Equal([true], answers);
        Assert.Equal(1, host.Requests.Count("/user/me"));
        // The event is raised for a refresh answered from the cache as well, so listeners redraw
        // in both cases.
        Assert.Equal(2, refreshed);

        // Forced filters are always fetched, each once.
        Assert.True(host.Refresh(UserManager.FilterCredits, UserManager.FilterCredits, UserManager.FilterNotifs));
        Assert.Equal("credits,notifs", host.Requests.LastForm("/user/me")["filters"]);

        // A cleared record is fetched again with the forced ones.
        User.Stats.ClearCache();
        Assert.True(host.Refresh(UserManager.FilterUser));
        Assert.Equal("user,stats", host.Requests.LastForm("/user/me")["filters"]);
    }

    [Fact]
    public void TheRecordsComeBackFromDiskInTheNextRun()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        // These values differ from what the backend sent, so finding them again after the restart
        // proves they were read from the files.
        UserManager.Instance.Profile.SetData(new ProfileData { Pseudo = "Kept", Avatar = "33|cap", Language = "fr", Country = "BE", Level = 4, MaxEvol = 2 });
        // The shown level was fixed by the refresh above. Raising the real level to 4 leaves a gap
        // that must survive the restart.
        UserManager.Instance.XP.SetData(new ProfileData { Level = 4, MaxEvol = 2 });
        UserManager.Instance.Stats.SetData(new() { ["frenzy"] = new() { NbGamesJoined = "6" } }, 1);
        // Copied into plain tuples now, because the records themselves are thrown away before the
        // comparison.
        var missions = UserManager.Instance.Missions.Currents.Select(m => (m.id, m.desc)).ToList();
        var coins = UserManager.Instance.Credits.NbCoin;
        var shownLevel = UserManager.Instance.XP.LocalLevel;
        Assert.True(shownLevel < 4);
        Kelvane.Cache.CacheManager.FlushAll();
        // Writing goes on in the background. Forgetting the memory before the writers finish could
        // leave incomplete files to read back.
        Assert.True(Kelvane.Cache.CacheManager.WaitForWriters(TimeSpan.FromSeconds(10)));

        // A new run: memory forgotten, files and settings kept.
        Kelvane.Cache.CacheManager.ResetForTests();
        UserManager.ResetForTests();
        // With the localization instance gone, French can come back as the current language only
        // through the reloaded profile.
        LocalizationManager.SetInstance(null);
        var user = UserManager.Instance;

        Assert.Equal(("Kept", 33, "cap", "fr", "BE"), (user.Profile.Pseudo, user.Profile.Color, user.Profile.Item, user.Profile.LanguageCode, user.Profile.CountryCode));
        Assert.Equal("fr", LocalizationManager.Instance.GetCurrentLanguage()!.LanguageCode); // the cached profile's language
        Assert.Equal((4, shownLevel, 2), (user.XP.Level, user.XP.LocalLevel, user.XP.MaxEvol)); // level-ups still to show
        Assert.Equal(6, user.Stats.GetNbGames(GameModeId.Frenzy));
        Assert.Equal(coins, user.Credits.NbCoin);
        Assert.Equal(missions, user.Missions.Currents.Select(m => (m.id, m.desc)));

        var answers = new List<bool>();
        user.RefreshUser(null, answers.Add);
        // Nothing pumps the engine between the call and this check, so the answer came straight
        // from the reloaded records.
        Assert.Equal([true], answers);
    }

    [Fact]
    public void ARefreshWhileOneRunsOnlyCallsTheLastCallbackOnce()
    {
        host.SignIn();
        var calls = new List<string>();

        // Null asks for whatever is not cached, here all four records. The two later calls send
        // nothing and just replace the callback, so neither "first" nor "second" is heard.
        User.RefreshUser(null, ok => calls.Add("first " + ok));
        User.RefreshUser([UserManager.FilterCredits], ok => calls.Add("second " + ok));
        User.RefreshUser(null, ok => calls.Add("last " + ok));
        Assert.True(User.IsRefreshing);
        host.RunUntil(() => !User.IsRefreshing);
        // Runs on a little after the end, so that a late or repeated callback would still show up
        // in the list.
        host.Host.Run(0.2);

        Assert.Equal(["last True"], calls);
        Assert.Equal(1, host.Requests.Count("/user/me"));
        Assert.Equal(AllFilters, host.Requests.LastForm("/user/me")["filters"]);
    }

    [Fact]
    public void ACallbackMayAskForAnotherRefresh()
    {
        host.SignIn();
        bool? second = null;

        // The inner call works only if the running refresh is already marked as finished when its
        // callback is called. Otherwise it would merely replace a callback, and the request count
        // would stay at 1.
        User.RefreshUser(null, _ => User.RefreshUser([UserManager.FilterCredits], ok => second = ok));
        host.RunUntil(() => second != null);

        Assert.True(second);
        Assert.Equal(2, host.Requests.Count("/user/me"));
    }

    [Fact]
    public void ARefreshBeforeSigningInSignsInThroughThePipeline()
    {
        host.Remote.Values["FORCE_GOOGLE_AUTH"] = "false";

        Assert.True(host.Refresh());

        Assert.True(User.IsLoggedIn());
        Assert.Equal(1, host.Requests.Count("/user/login"));
        // The first request goes out without a key and is refused; after the login the same
        // request is sent again, hence two requests for one refresh.
        Assert.Equal(2, host.Requests.Count("/user/me"));
        Assert.Equal(100, User.Credits.NbCoin);
    }

    [Fact]
    public void AFailedRefreshChangesNothingButStillReports()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var coins = User.Credits.NbCoin;
        // Without this the cache would answer and the unreachable address would never be tried.
        // Clearing makes the record due for fetching but leaves its numbers in memory, as the last
        // assert shows.
        User.Credits.ClearCache();
        var refreshed = 0;
        User.OnUserRefreshed += () => refreshed++;
        ApiManager.DefaultServerUrl = "http://127.0.0.1:9";
        // Both settings are needed: while ServerUrl holds a value, DefaultServerUrl is ignored.
        AppSettings.ServerUrl = null;

        Assert.False(host.Refresh());

        // Raised after a failure too, so code waiting on the event is not left hanging.
        Assert.Equal(1, refreshed);
        Assert.False(User.IsRefreshing);
        Assert.Equal(coins, User.Credits.NbCoin);
    }

    [Fact]
    public void NumbersWhereTextsAreExpectedAreReadAsTexts()
    {
        host.SignIn();
        // Mixes the JSON types on purpose. Numbers become texts (123 to "123"), texts become
        // numbers ("3" to 3), an object where a text belongs becomes null, and a null mission is
        // left out of the list.
        host.CannedAnswers["/user/me"] = """
            {"success":true,
             "user":{"pseudo":123,"avatar":"5|cap","level":"3","maxEvol":2,"fuid":987654321,"gpid":{"x":1},"language":"en","country":"US"},
             "stats":{"game":{"frenzy":{"nbGamesJoined":7,"nbGamesWon":"2","correctRate100":12.5}},"user":{"nbSponsor":1}},
             "missions":[null,{"missionId":4,"modeId":1,"activity":"play","total":3,"target":3,"percent":0.25,"title":77}]}
            """;

        Assert.True(host.Refresh());

        var profile = User.Profile;
        Assert.Equal(("123", 5, "cap", "987654321", null), (profile.Pseudo, profile.Color, profile.Item, profile.Fuid, profile.Gpid));
        Assert.Equal(3, User.XP.Level);
        Assert.Equal((7, 2), (User.Stats.GetNbGames(GameModeId.Frenzy), User.Stats.GetNbGamesWon(GameModeId.Frenzy)));
        Assert.Equal(12.5f, User.Stats.StatsByGameMode[GameModeId.Frenzy].correctRate100);
        Assert.Equal([4], User.Missions.Currents.Select(m => m.id));
        // No refresh ran before the canned one, so its single mission is the one event tracked,
        // with the numeric title 77 sent as text.
        Assert.Equal("77", Assert.Single(host.Tracker.Named("mission_started"))!["label"]);
    }

    /// <summary>
    /// The records change together or not at all. In the first row the credits are readable, yet
    /// their 9 coins must not be taken over because the user part next to them is broken.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"user\":\"oops\",\"credits\":{\"coins\":9}}")]
    [InlineData("{\"success\":true,\"credits\":{\"coins\":\"many\"}}")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("[1,2]")]
    public void AnUnreadableUserRecordFailsTheRefreshAndKeepsTheRecords(string body)
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var coins = User.Credits.NbCoin;
        var pseudo = User.Profile.Pseudo;
        host.CannedAnswers["/user/me"] = body;

        // Credits are forced because all records are cached at this point; an ordinary refresh
        // would never read the canned body.
        Assert.False(host.Refresh(UserManager.FilterCredits));

        Assert.False(User.IsRefreshing);
        Assert.Equal((coins, pseudo), (User.Credits.NbCoin, User.Profile.Pseudo));
        // A failed answer leaves the old record valid, so the next ordinary refresh need not fetch
        // it.
        Assert.True(User.Credits.IsCacheValid());

        // The next answer is read as usual.
        host.CannedAnswers.Remove("/user/me");
        Assert.True(host.Refresh(UserManager.FilterCredits));
    }

    /// <summary>
    /// The tracked id is the level reached plus one. From shown 4 to server 7 the steps reach 5, 6
    /// and 7 and track 6, 7 and 8; from 1 to 2 there is one step with id 3.
    /// </summary>
    [Theory]
    [InlineData(7, 4, new[] { 6, 7, 8 })]
    [InlineData(5, 5, new int[0])]
    [InlineData(2, 1, new[] { 3 })]
    public void LevelUpsComeOneStepAtATime(int server, int shown, int[] ids)
    {
        var xp = User.XP;
        // The first call sets both the real and the shown level; the second moves the real one
        // alone, which opens the gap to walk through.
        xp.SetData(new ProfileData { Level = shown, MaxEvol = 1 });
        xp.SetData(new ProfileData { Level = server, MaxEvol = 1 });
        Assert.Equal(shown, xp.LocalLevel);

        var steps = 0;
        // One call raises the shown level by one and tracks one event. It returns false, without
        // tracking, once the shown level has caught up.
        while (UserLevelManager.Instance.CheckLevelUp())
        {
            steps++;
            Assert.Equal(shown + steps, xp.LocalLevel);
        }

        Assert.Equal(ids, host.Tracker.Named("level_up").Select(p => (int)p!["id"]!));
        Assert.Equal(server, xp.LocalLevel);
        Assert.False(UserLevelManager.Instance.CheckLevelUp());
    }

    [Fact]
    public void ALowerServerLevelLowersTheShownOneWithoutEvents()
    {
        var xp = User.XP;
        xp.SetData(new ProfileData { Level = 9, MaxEvol = 4 });
        Assert.Equal((9, 4), (xp.LocalLevel, xp.LocalMaxEvol)); // first data: nothing to celebrate

        // A gap downwards is closed at once: the shown values follow to 3 and 2, and neither check
        // finds anything to celebrate.
        xp.SetData(new ProfileData { Level = 3, MaxEvol = 2 });

        Assert.Equal((3, 2), (xp.LocalLevel, xp.LocalMaxEvol));
        Assert.False(UserLevelManager.Instance.CheckLevelUp());
        Assert.False(UserLevelManager.Instance.CheckEvolution());
        Assert.Empty(host.Tracker.Events);
    }

    [Fact]
    public void AnEvolutionJumpIsOneStep()
    {
        var xp = User.XP;
        xp.SetData(new ProfileData { Level = 1, MaxEvol = 1 });
        // Unlike levels, evolutions are not walked through: 1 to 3 is a single step, and the
        // event's id is the evolution reached, without the added one.
        xp.SetData(new ProfileData { Level = 1, MaxEvol = 3 });

        Assert.True(UserLevelManager.Instance.CheckEvolution());
        Assert.False(UserLevelManager.Instance.CheckEvolution());

        Assert.Equal(3, xp.LocalMaxEvol);
        Assert.Equal([3], host.Tracker.Named("evolution_up").Select(p => (int)p!["id"]!));
    }

    /// <summary>
    /// The text is cut at the bar into colour and item. A missing item reads as empty, and writing
    /// always puts the bar back, so "7" returns as "7|".
    /// </summary>
    [Theory]
    [InlineData("12|hat", 12, "hat")]
    [InlineData("7", 7, "")]
    [InlineData("200|", 200, "")]
    public void TheAvatarTextGivesColourAndItem(string avatar, int color, string item)
    {
        User.Profile.SetData(new ProfileData { Avatar = avatar, Language = "en", Country = "US" });

        Assert.Equal((color, item), (User.Profile.Color, User.Profile.Item));
        Assert.Equal($"{color}|{item}", User.Profile.Avatar);
    }

    /// <summary>
    /// The locale joins the language in lower case and the country with an underscore: "FR" with
    /// "BE" gives "fr_BE". Blank means empty or spaces.
    /// </summary>
    [Theory]
    [InlineData("", "en", "en_XX")]
    [InlineData("  ", "fr", "fr_XX")]
    [InlineData("BE", "FR", "fr_BE")]
    public void ABlankCountryIsStoredAsXX(string country, string language, string locale)
    {
        User.Profile.SetData(new ProfileData { Language = language, Country = country });

        Assert.Equal(country.Trim().Length == 0 ? "XX" : country, User.Profile.CountryCode);
        Assert.Equal(locale, User.Profile.GetLocale());
    }

    /// <summary>
    /// Three languages are set up. French with CA finds the entry for Canada (11), French with FR
    /// falls back to the French entry without a country (1), and Portuguese has no entry at all, so
    /// English (2) is taken. Upper or lower case makes no difference.
    /// </summary>
    [Theory]
    [InlineData("fr", "FR", 1)]
    [InlineData("fr", "CA", 11)]
    [InlineData("FR", null, 1)]
    [InlineData("en", "GB", 2)]
    [InlineData("pt", "BR", 2)]
    public void TheRelevantLanguageIsTheCountrysElseTheOneForAllElseEnglish(string language, string? country, int id)
    {
        // Both ways of marking a language as meant for all countries are covered: "All" on the
        // English entry and null on the French one.
        var english = new Language(2, DeviceLanguage.English, "en", "All");
        var french = new Language(1, DeviceLanguage.French, "fr", null);
        var canada = new Language(11, DeviceLanguage.French, "fr", "CA");
        LocalizationManager.SetInstance(LocalizationManager.Create(new LocalizationConfig { Languages = [english, french, canada] }, new LocalizationData()));

        Assert.Equal(id, UserProfile.GetRelevantLanguageId(language, country));
    }

    [Fact]
    public void AllCountsAsNoCountryAndABlankLanguageIsTheInterfaces()
    {
        var profile = User.Profile;
        profile.LanguageCode = " ";
        profile.CountryCode = "all";
        // The profile's own language is blank, so the "fr" in the locale below can come only from
        // this interface language.
        LocalizationManager.Instance.SetCurrentLanguage(UserProfile.GetRelevantLanguageId("fr", "FR"));

        Assert.Equal("fr_XX", profile.GetLocale());
    }

    [Fact]
    public void ALanguageChangeFromTheBackendSwitchesTheInterfaceAndFetchesTheConfiguration()
    {
        // The stale mark is static and could be left over from earlier work. It is cleared again
        // after the first SetData, whose own configuration fetch may set it once more.
        GameModeCatalog.ClearStale();
        var profile = User.Profile;
        profile.SetData(new ProfileData { Language = "en", Country = "US" });
        // Any fetch started by the first data must finish before the count is taken, or it would
        // be mistaken for the one under test.
        host.RunUntil(() => !AppManager.IsRefreshingConfig);
        GameModeCatalog.ClearStale();
        var configs = host.Requests.Count("/config");

        profile.SetData(new ProfileData { Language = "fr", Country = "FR" });

        Assert.Equal("fr", LocalizationManager.Instance.GetCurrentLanguage()!.LanguageCode);
        Assert.True(AppManager.IsRefreshingConfig);
        // The catalog is marked stale when the new configuration has arrived, so this also waits
        // for the answer.
        host.RunUntil(() => GameModeCatalog.IsStale);
        Assert.Equal(configs + 1, host.Requests.Count("/config"));

        // The same codes again: nothing to do.
        profile.SetData(new ProfileData { Language = "fr", Country = "FR" });
        Assert.False(AppManager.IsRefreshingConfig);
    }

    [Fact]
    public void TheAvatarIsSavedOnTheBackendOnlyWhenItChanges()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var profile = User.Profile;
        var changed = 0;
        profile.OnDataChanged += () => changed++;
        var answers = new List<bool>();

        profile.SetAvatar("Zora42", 120, "crown", 1, answers.Add);
        host.RunUntil(() => answers.Count == 1);

        Assert.Equal([true], answers);
        Assert.Equal(1, changed);
        Assert.Equal(("Zora42", 120, "crown", 1), (profile.Pseudo, profile.Color, profile.Item, profile.Evol));
        var form = host.Requests.LastForm("/user/saveAvatar");
        // Colour and item travel as one field joined by a bar, the same form in which the profile
        // reads them back.
        Assert.Equal(("Zora42", "120|crown", "1"), (form["pseudo"], form["avatar"], form["evol"]));

        // The backend has it too.
        profile.Pseudo = null;
        Assert.True(host.Refresh(UserManager.FilterUser));
        Assert.Equal(("Zora42", 120, "crown"), (profile.Pseudo, profile.Color, profile.Item));

        profile.SetAvatar("Zora42", 120, "crown", 1, answers.Add);
        // Unchanged values are answered inside the call, without pumping the engine and without a
        // second request.
        Assert.Equal([true, true], answers);
        Assert.Equal(1, host.Requests.Count("/user/saveAvatar"));
    }

    [Fact]
    public void ARefusedAvatarShowsTheErrorAndAnswersFalseWhenClosed()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var before = User.Profile.Pseudo;
        var answers = new List<bool>();

        // The space makes the name unacceptable to the backend. The name is sent all the same, so
        // the refusal arrives as an answer rather than from a local check.
        User.Profile.SetAvatar("a b", 3, "", 1, answers.Add);
        host.RunUntil(() => host.Presenter.Popups.Count == 1);

        var popup = host.Presenter.Last;
        Assert.Equal("error", popup.Kind);
        Assert.Equal("INVALID_PSEUDO", popup.Identifier);
        // The caller hears nothing while the error popup is open; false follows when it is closed,
        // and the profile keeps its old name.
        Assert.Empty(answers);
        host.Presenter.AnswerOk(popup);
        Assert.Equal([false], answers);
        Assert.Equal(before, User.Profile.Pseudo);
    }

    [Fact]
    public void EditingThePseudonymAsksThroughTheInputPopup()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var answers = new List<bool>();

        User.Profile.EditPseudo(answers.Add);
        var popup = host.Presenter.Last;
        var dialog = Assert.IsType<InputDialog>(popup.Dialog);
        Assert.Equal("enter_pseudo", dialog.Identifier);
        Assert.Equal("tuto.step5.label".Localize(), dialog.Content);
        Assert.True(dialog.Alphanumeric);
        Assert.Equal((3, 10), (dialog.MinChars, dialog.MaxChars));
        Assert.Equal("tuto.step5.tip".Localize(3), dialog.MinCharsError);

        // "Quizzy" has 6 characters, within the 3 to 10 the dialog allows.
        host.Presenter.Answer(popup, PopupResult.Ok, "Quizzy");
        host.RunUntil(() => answers.Count == 1);
        Assert.Equal([true], answers);
        Assert.Equal("Quizzy", User.Profile.Pseudo);
        Assert.Single(host.Tracker.Named("pseudo_updated"));

        // Anything but "Ok" with a text: false, nothing sent.
        User.Profile.EditPseudo(answers.Add);
        // "Other" would be an acceptable name, so it is the No button alone that refuses it. The
        // next attempt presses OK with blanks instead.
        host.Presenter.Answer(host.Presenter.Last, PopupResult.No, "Other");
        User.Profile.EditPseudo(answers.Add);
        host.Presenter.Answer(host.Presenter.Last, PopupResult.Ok, "  ");
        Assert.Equal([true, false, false], answers);
        Assert.Equal(1, host.Requests.Count("/user/saveAvatar"));

        // A pseudonym is there: nothing asked.
        User.Profile.RequestPseudo(answers.Add);
        Assert.Equal([true, false, false, true], answers);
        // The three popups belong to the three EditPseudo calls; RequestPseudo answered true
        // without opening one.
        Assert.Equal(3, host.Presenter.Popups.Count);
    }

    [Fact]
    public void RefillNeedsCoinsAndReportsTheBackendsRefusal()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var credits = User.Credits;
        var answers = new List<bool>();

        // Tokens are full on a new account: the backend refuses.
        credits.RefillToken(answers.Add);
        host.RunUntil(() => host.Presenter.Popups.Count == 1);
        Assert.Equal(("error", "TOKENS_FULL"), (host.Presenter.Last.Kind, host.Presenter.Last.Identifier));
        host.Presenter.AnswerOk(host.Presenter.Last);
        Assert.Equal([false], answers);

        // One coin short is enough to stop the refill locally: the "no_coins" popup is there at
        // once, and the request count below stays at 1.
        credits.NbCoin = credits.RefillPrice - 1;
        credits.RefillToken(answers.Add);
        Assert.Equal(("nocoin", "no_coins"), (host.Presenter.Last.Kind, host.Presenter.Last.Identifier));
        host.Presenter.AnswerOk(host.Presenter.Last);
        Assert.Equal([false, false], answers);
        Assert.Equal(1, host.Requests.Count("/user/refillTokens"));
    }

    [Fact]
    public void SwitchingLanguageClearsTheRecordsAndFetchesEverythingAgain()
    {
        host.SignIn();
        Assert.True(host.Refresh());
        var configs = host.Requests.Count("/config");
        var refreshes = host.Requests.Count("/user/me");
        var answers = new List<bool>();

        User.Profile.SwitchLanguage("fr", "BE", answers.Add);
        // Both conditions are needed: the count shows that the new refresh has started, the flag
        // that it has ended. The flag alone is already false before the switch gets going.
        host.RunUntil(() => host.Requests.Count("/user/me") > refreshes && !User.IsRefreshing);

        Assert.Equal([true], answers);
        Assert.Equal(configs + 1, host.Requests.Count("/config"));
        // Asking for all four filters shows that the switch cleared the records, since a cached
        // one would be missing from the list.
        Assert.Equal(AllFilters, host.Requests.LastForm("/user/me")["filters"]);
        Assert.Equal(("fr", "BE"), (User.Profile.LanguageCode, User.Profile.CountryCode));
        Assert.True(GameModeCatalog.IsStale);

        // Choosing the current language and country again is answered true at once and sends
        // nothing.
        User.Profile.SwitchLanguage("fr", "BE", answers.Add);
        Assert.Equal([true, true], answers);
        Assert.Equal(1, host.Requests.Count("/user/switchLanguage"));
    }

    [Fact]
    public void CreditsAreSpentLocallyAndCoinsAddedRedraw()
    {
        var credits = User.Credits;
        credits.NbCoin = 30;
        credits.NbToken = 1;
        var refreshed = 0;
        User.OnUserRefreshed += () => refreshed++;

        // Spending stops at zero: 30 coins minus 50 leaves 0, not -20. FREE touches neither
        // balance.
        credits.UseCredits(CreditCurrency.Coin, 50);
        credits.UseCredits(CreditCurrency.Token, 1);
        credits.UseCredits(CreditCurrency.FREE, 5);
        Assert.Equal((0, 0), (credits.NbCoin, credits.NbToken));
        Assert.Equal(0, credits.GetCredits(CreditCurrency.FREE));

        credits.AddCoins(40);
        Assert.Equal(40, credits.GetCredits(CreditCurrency.Coin));
        // The single event comes from AddCoins; the three UseCredits calls above raised none.
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void StatsCountersThatAreNotNumbersCountAsZero()
    {
        // "x" and the empty text cannot be read as numbers. "NaN" can be read as a float, yet must
        // still count as 0. The "unknown" mode matches no game mode and is dropped.
        var game = new Dictionary<string, ApiData.User.StatsGameData>
        {
            ["frenzy"] = new() { NbGamesJoined = "12", NbGamesWon = "x", CorrectRate100 = "55.5" },
            ["chaos"] = new() { NbGamesJoined = "", CorrectRate100 = "NaN" },
            ["unknown"] = new() { NbGamesJoined = "3" },
        };

        User.Stats.SetData(game, 2);

        Assert.Equal(12, User.Stats.GetNbGames(GameModeId.Frenzy));
        Assert.Equal(0, User.Stats.GetNbGamesWon(GameModeId.Frenzy));
        Assert.Equal(55.5f, User.Stats.StatsByGameMode[GameModeId.Frenzy].correctRate100);
        Assert.Equal(0f, User.Stats.StatsByGameMode[GameModeId.Chaos].correctRate100);
        // Sorted because a dictionary promises no order; enum values sort by their number, which
        // puts Frenzy before Chaos.
        Assert.Equal([GameModeId.Frenzy, GameModeId.Chaos], User.Stats.StatsByGameMode.Keys.Order());
        Assert.Equal(2, User.Stats.NumberOfSponsors);
        Assert.Equal(12, host.Tracker.Properties["NB_FRENZY_GAMES"]);
        // A mode that is absent from the data is still reported to the tracker, with 0.
        Assert.Equal(0, host.Tracker.Properties["NB_GLOBAL_GAMES"]);
    }
}
