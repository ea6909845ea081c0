/*
 * Follows the mode list from request to use: when a tick asks the backend for it, how the reply
 * becomes entries keyed by mode, and what happens when a reply cannot be used. xUnit creates the
 * class anew for each test, so each has its own ModesTestHost, while the backend is shared by the
 * class. Timing is driven by running frames on the host, and requests are counted to tell whether
 * a refresh really went out. Canned answers replace the backend's reply where a test needs special
 * content.
 */
using Blitzora.Tests.Account;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The mode list against the real backend: when it asks, what it keeps, what it skips.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModesManagerTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    private readonly ModesTestHost host = new(backend.BaseUrl);

    /// <summary>
    /// Counts again on each read, so it can be used inside RunUntil conditions. Requests met by a
    /// canned answer count as well.
    /// </summary>
    private int Requests => host.Account.Requests.Count("/game/modes");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Walks through one lifetime of the list: first load, a quiet period, the timed refresh, then
    /// three ways of asking early.
    /// </summary>
    [Fact]
    public void TheTickFetchesTheBackendListThenWaitsFiveMinutesUnlessTheCacheIsCleared()
    {
        host.SignIn();
        var updates = 0;
        host.Modes.OnDataUpdated += () => updates++;
        host.Modes.Init();
        // Init does not fill the list at once; the entries arrive while frames run.
        Assert.Empty(host.Modes.GameModeById);

        host.RunUntil(() => host.Modes.GameModeById.Count == 3);
        Assert.Equal((1, 1), (Requests, updates));
        Assert.False(host.Modes.IsRefreshing);
        Assert.False(GameModeCatalog.IsStale);
        var frenzy = host.Modes.GameModeById[GameModeId.Frenzy];
        Assert.Equal((CreditCurrency.Token, 1, "Frenzy", "open"), (frenzy.Currency, frenzy.Price, frenzy.Name, frenzy.Status));
        Assert.Equal(backend.BaseUrl + "/socket.io/", frenzy.Host);
        Assert.Equal((CreditCurrency.Coin, 20), (host.Modes.GameModeById[GameModeId.Chaos].Currency, host.Modes.GameModeById[GameModeId.Chaos].Price));
        Assert.Equal(CreditCurrency.Token, host.Modes.GameModeById[GameModeId.Private].Currency);
        Assert.Contains("\"Price\":20", host.Modes.GameModeById[GameModeId.Chaos].ToString(), StringComparison.Ordinal);

        // The match reads its price and server from this list.
        Assert.True(GameManager.GameModes!.TryGetGameMode(GameModeId.Chaos, out var chaos));
        // Compares by value: the catalog entry must carry the same price, currency and server as
        // the list.
        Assert.Equal(new GameModeInfo(GameModeId.Chaos, CreditCurrency.Coin, 20, frenzy.Host), chaos);
        Assert.False(GameManager.GameModes.TryGetGameMode(GameModeId.Global, out _));

        // Nothing more for five minutes of ticks.
        host.Host.Run(290, frame: 0.5f);
        Assert.Equal(1, Requests);
        host.Host.Run(12, frame: 0.5f);
        host.RunUntil(() => Requests == 2 && !host.Modes.IsRefreshing);
        Assert.Equal(2, updates);

        // A language change asks again at the next tick, whether it comes here or through the account hook.
        host.Modes.ClearCache();
        host.Host.Run(1.1, frame: 0.25f);
        host.RunUntil(() => Requests == 3 && !host.Modes.IsRefreshing);
        GameModeCatalog.MarkStale();
        host.Host.Run(1.1, frame: 0.25f);
        host.RunUntil(() => Requests == 4 && !host.Modes.IsRefreshing);
        // Changing the language must by itself make the list due, with no call to the manager.
        Kelvane.Localization.LocalizationManager.Instance.SetCurrentLanguage(1);
        host.Host.Run(1.1, frame: 0.25f);
        host.RunUntil(() => Requests == 5 && !host.Modes.IsRefreshing);
        Assert.Equal(3, host.Modes.GameModeById.Count);
    }

    /// <summary>
    /// The id inside an entry decides its mode, not the key it is listed under: entry 6 becomes
    /// Private. Entries 3, 4 and 5 are skipped for an unknown id or currency, without spoiling the
    /// rest.
    /// </summary>
    [Fact]
    public void EntriesAreReadByNameOrNumberInAnyCaseAndUnknownOnesAreSkippedWithAWarning()
    {
        host.SignIn();
        host.Account.CannedAnswers["/game/modes"] = """
            {"success":true,
             "1":{"id":"frenzy","status":"open","name":"Frenzy","currency":"TOKEN","price":2,"host":"http://a/"},
             "2":{"id":"2","status":"open","name":"Chaos","currency":"coin","price":"30","host":"http://b/"},
             "3":{"id":"Solo","status":"open","name":"Solo","currency":"Token","price":1,"host":"http://c/"},
             "4":{"id":"3","status":"open","name":"Private","currency":"gems","price":1,"host":"http://d/"},
             "5":{"id":7,"currency":"Token","price":1},
             "6":{"id":"PRIVATE","status":"beta","name":"Friends","currency":"free","price":0,"host":"http://e/"},
             "7":{"id":"1","status":"open","name":"Frenzy again","currency":1,"price":3,"host":"http://f/"}}
            """;

        host.LoadModes();

        var modes = host.Modes.GameModeById;
        // Sorted first, so the check does not depend on dictionary order.
        Assert.Equal([GameModeId.Frenzy, GameModeId.Chaos, GameModeId.Private], modes.Keys.Order());
        // Entries 1 and 7 both name Frenzy and the later one wins, with currency 1 read as Coin
        // and price 3.
        Assert.Equal(("Frenzy again", CreditCurrency.Coin, 3), (modes[GameModeId.Frenzy].Name, modes[GameModeId.Frenzy].Currency, modes[GameModeId.Frenzy].Price));
        Assert.Equal((CreditCurrency.Coin, 30, "http://b/"), (modes[GameModeId.Chaos].Currency, modes[GameModeId.Chaos].Price, modes[GameModeId.Chaos].Host));
        Assert.Equal((CreditCurrency.FREE, "beta"), (modes[GameModeId.Private].Currency, modes[GameModeId.Private].Status));
        // These must equal the logged text in full, including the dollar sign and the differing
        // class names at the start.
        Assert.Contains("GameModesManager - HandleRefreshGameModes : Unknown GameModeId $Solo", host.Warnings);
        Assert.Contains("GameModesManager - HandleRefreshGameModes : Unknown GameModeId $7", host.Warnings);
        Assert.Contains("GameModeManager - HandleRefreshGameModes : Unknown CreditCurrency $gems", host.Warnings);
    }

    /// <summary>
    /// The bodies are an error reply, text that is not JSON, an entry that is not an object, and an
    /// array at the top.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false,\"error\":\"MAINTENANCE\"}")]
    [InlineData("<html>maintenance</html>")]
    [InlineData("{\"success\":true,\"1\":\"oops\"}")]
    [InlineData("[1,2]")]
    public void AFailedOrUnreadableAnswerKeepsTheListAndTheNextTickTriesAgain(string body)
    {
        host.SignIn();
        host.LoadModes();
        // Copied to a list because Values is a live view that would change along with the
        // dictionary.
        var before = host.Modes.GameModeById.Values.ToList();
        // Read before ClearCache, which makes a refresh due and so moves this time back.
        var next = host.Modes.NextRefreshDt;
        host.Modes.ClearCache();
        host.Account.CannedAnswers["/game/modes"] = body;
        var requests = Requests;

        host.Modes.Init();
        host.RunUntil(() => Requests > requests && !host.Modes.IsRefreshing);

        Assert.Equal(before, host.Modes.GameModeById.Values);
        Assert.True(host.Modes.NextRefreshDt < next, "the refresh time stays due");
        host.Account.CannedAnswers.Remove("/game/modes");
        // Nothing calls for a refresh here: the tick must retry by itself, and success moves the
        // time past its old value.
        host.RunUntil(() => host.Modes.NextRefreshDt > next);
        Assert.Equal(3, host.Modes.GameModeById.Count);
    }

    /// <summary>
    /// Calls RefreshData in two blocked situations and counts what went out.
    /// </summary>
    [Fact]
    public void NoRequestWhileOneIsInFlightOrTheConfigurationIsBeingRead()
    {
        host.SignIn();
        host.Modes.ClearCache();
        host.Modes.RefreshData();
        // The second call falls while the first is in flight and must add no request.
        host.Modes.RefreshData();
        Assert.True(host.Modes.IsRefreshing);
        host.RunUntil(() => !host.Modes.IsRefreshing);
        Assert.Equal(1, Requests);

        host.Modes.ClearCache();
        AppManager.GetConfig(null);
        host.Modes.RefreshData();
        Assert.False(host.Modes.IsRefreshing);
        host.RunUntil(() => !AppManager.IsRefreshingConfig);
        // The blocked call is dropped, not queued: once the configuration has been read, the count
        // is still 1 until RefreshData is called again.
        Assert.Equal(1, Requests);
        host.Modes.RefreshData();
        host.RunUntil(() => !host.Modes.IsRefreshing);
        Assert.Equal(2, Requests);
    }
}
