/*
 * Checks how RemoteConfigManager merges its sources, initialises, times out and refetches, and how
 * FirebaseRemoteConfigSource stores what it fetched. The doubles at the top replace one layer
 * each: ManualSource stands below the manager, FakeRemoteConfigService below the Firebase source,
 * and CountingStore below the preferences. Time is moved by hand: host.Run advances the clock and
 * Ticks.Tick then lets the manager look at it, so timed tests need both, in that order. Tests with
 * a real HTTP service step frames until the source reports. The last class covers the
 * engine-driven tick and use of the manager without a world.
 */
using System.Text.Json;
using Blitzora.Platform;
using Kelvane.RemoteConfig;

namespace Blitzora.Tests.Api;

/// <summary>A source whose fetches the test settles by hand.</summary>
public sealed class ManualSource(bool mandatory, bool autoFetching = false, float interval = 0) : IFetchableRemoteConfigSource
{
    public event RemoteConfigSourceFetched? OnFetched;

    public event RemoteConfigDeserializationFailed? OnDeserializationFailed;

    public Dictionary<string, string> Values { get; } = [];

    public bool IsMandatory { get; } = mandatory;

    public bool AutoFetching { get; } = autoFetching;

    public float FetchInterval { get; set; } = interval;

    public int Fetches { get; private set; }

    public IReadOnlyDictionary<string, string>? GetValues() => Values;

    /// <summary>
    /// Only counts the call; the fetch stays open until the test calls Settle, which lets a test
    /// hold initialisation halfway.
    /// </summary>
    public void Fetch() => Fetches++;

    public void Settle(bool success, bool changed = false) => OnFetched?.Invoke(this, success, changed);

    public void FailDecoding() => OnDeserializationFailed?.Invoke("bad", typeof(int));
}

/// <summary>The remote-config service of a test: values set by hand, answers at once on the main thread.</summary>
public sealed class FakeRemoteConfigService : IRemoteConfigService
{
    public Dictionary<string, string> Remote { get; set; } = [];

    public bool Reachable { get; set; } = true;

    public int Fetches { get; private set; }

    /// <summary>
    /// Fetching and activating are two stages, as in the real service: reads see only the active
    /// set, and a fetched set waits until Activate.
    /// </summary>
    private Dictionary<string, string> active = [];
    private Dictionary<string, string>? fetched;

    public bool LastFetchSucceeded { get; private set; }

    /// <summary>
    /// Completes within the call and ignores both times, so no frames are needed.
    /// </summary>
    public void SetSettings(long fetchTimeoutMs, long minimumFetchIntervalMs, Action completed) => completed();

    public void Fetch(TimeSpan cacheExpiration, Action completed)
    {
        Fetches++;
        LastFetchSucceeded = Reachable;
        // The copy freezes what was fetched, so a test may edit Remote afterwards without changing
        // values already delivered. A failed fetch leaves null here.
        fetched = Reachable ? new Dictionary<string, string>(Remote) : null;
        completed();
    }

    public void Activate(Action completed)
    {
        // After a failed fetch there is nothing to take over, so the previous active values stay.
        active = fetched ?? active;
        completed();
    }

    public IEnumerable<string> GetKeys() => active.Keys;

    public string? GetValue(string key) => active.GetValueOrDefault(key);
}

/// <summary>Counts writes of one key and saves, to see whether a fetch rewrote the stored values.</summary>
public sealed class CountingStore : MemorySettingsStore
{
    public int Writes { get; private set; }

    public int Saves { get; private set; }

    public override void Save()
    {
        Saves++;
        // Compares with the value seen at the previous save, so last may only be updated
        // afterwards. Saving the same text again raises Saves but not Writes.
        Writes += HasKey(FirebaseRemoteConfigSource.valuesCacheKey) && GetString(FirebaseRemoteConfigSource.valuesCacheKey) != last ? 1 : 0;
        last = GetString(FirebaseRemoteConfigSource.valuesCacheKey);
    }

    private string? last;
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these need because they share
/// process-wide state such as Prefs and the manager instance.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// These tests talk to the manager and its sources directly, so ApiManager is left
    /// uninitialised.
    /// </summary>
    private readonly ApiTestHost host = new(withApiManager: false);

    private RemoteConfigManager Manager => host.RemoteConfig;

    public void Dispose() => host.Dispose();

    [Fact]
    public void EarlierSourcesWinAndHighPriorityGoesInFront()
    {
        var normal = new StaticSource(new() { ["a"] = "normal", ["b"] = "normal", ["x.1"] = "1" });
        var later = new StaticSource(new() { ["b"] = "later", ["c"] = "later", [""] = "skipped" });
        var front = new StaticSource(new() { ["a"] = "front" });
        Manager.AddSource(normal);
        Manager.AddSource(later);
        Manager.AddSource(front, isPriorityHigh: true);
        // Adding a known source again neither duplicates it nor moves it to the front, even with
        // high priority, and null is ignored; the order below proves both.
        Manager.AddSource(normal, isPriorityHigh: true);
        Manager.AddSource(null);

        Assert.Equal([front, normal, later], Manager.GetSources());
        // The first source holding a key decides: a is in front and normal and gives "front", b is
        // in normal and later and gives "normal", and c is only in later.
        Assert.Equal(("front", "normal", "later"), (Manager.GetValue("a", null), Manager.GetValue("b", null), Manager.GetValue("c", null)));
        Assert.Equal("dflt", Manager.GetValue("missing", "dflt"));
        Assert.Equal("dflt", Manager.GetValue(null, "dflt"));
        // The prefix selects keys but is not cut from them.
        Assert.Equal(["x.1"], Manager.GetAllValues("x.").Keys);
        var all = JsonSerializer.Deserialize<Dictionary<string, string>>(Manager.GetAllValuesJson())!;
        // The merged set follows the same precedence and leaves out the entry with the empty key.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "front", ["b"] = "normal", ["x.1"] = "1", ["c"] = "later" }, all);
    }

    [Fact]
    public void TypedReadsDecodeOrFallBackWithTheEvent()
    {
        Manager.AddSource(new StaticSource(new() { ["n"] = "12", ["bad"] = "abc", ["flag"] = "true", ["rec"] = "{\"X\":3}", ["F"] = "False" }));
        var failures = new List<Type>();
        Manager.OnRemoteConfigDeserializationFailed += (_, type) => failures.Add(type);

        Assert.Equal(12, Manager.GetValue("n", 5));
        Assert.True(Manager.GetValue("flag", false));
        Assert.Equal(3, Manager.GetValue<Dictionary<string, int>>("rec", [])["X"]);
        // A missing key gives the default without raising the event; only values that fail to
        // decode do.
        Assert.Equal(7, Manager.GetValue("missing", 7));
        Assert.Equal(5, Manager.GetValue("bad", 5));
        // The repeated read must fail again, so the list below holds two entries: a failure is
        // reported per read.
        Assert.Equal(5, Manager.GetValue("bad", 5));
        Assert.Equal([typeof(int), typeof(int)], failures);

        Assert.Equal(12, Manager.GetConvertedValue("n", 0));
        // The converted read accepts "False" with a capital, and the default of true shows that
        // the result came from the value.
        Assert.False(Manager.GetConvertedValue("F", true));
        Assert.Equal(9, Manager.GetConvertedValue("bad", 9));
        Assert.Equal(4, Manager.GetConvertedValue("missing", 4));
    }

    [Fact]
    public void InitialisingTwiceGivesBothCallersTheOneOutcome()
    {
        var mandatory = new ManualSource(mandatory: true);
        var optional = new ManualSource(mandatory: false);
        Manager.AddSource(mandatory);
        Manager.AddSource(optional);
        var outcomes = new List<string>();
        Manager.Initialize(ok => outcomes.Add("first:" + ok), 10);
        Manager.Initialize(ok => outcomes.Add("second:" + ok), 10);
        // The second call joins the running initialisation, so neither source is fetched again and
        // the ticker is started once.
        Assert.Equal((1, 1, 1), (mandatory.Fetches, optional.Fetches, host.Ticks.Starts));

        var fetchedEvents = new List<bool>();
        Manager.OnFetched += changed => fetchedEvents.Add(changed);
        // A failed mandatory fetch is retried at once and keeps both callers waiting, without
        // raising OnFetched.
        mandatory.Settle(false);
        Assert.Equal(2, mandatory.Fetches);
        Assert.Empty(outcomes);
        // The optional source is still open here, so the mandatory one alone decides when
        // initialisation is done. Waiting callers are answered in the order they called.
        mandatory.Settle(true, changed: true);
        Assert.Equal(["first:True", "second:True"], outcomes);
        Assert.True(Manager.IsInitialized);
        Assert.Equal([true], fetchedEvents);

        // Once initialised, a further call is answered before it returns, without a new fetch
        // being settled.
        Manager.Initialize(ok => outcomes.Add("late:" + ok), 10);
        Assert.Equal("late:True", outcomes[^1]);
        mandatory.Settle(true, changed: false);
        Assert.Equal([true, false], fetchedEvents);
    }

    [Fact]
    public void WithoutSourcesInitialisationFails()
    {
        bool? outcome = null;
        Manager.Initialize(ok => outcome = ok, 10);
        // With nothing to read from, the failure is reported within the call, with no frame or
        // tick needed.
        Assert.False(outcome);
        Assert.False(Manager.IsInitialized);
    }

    [Fact]
    public void TheTimeLimitReportsFailureOnceAndALaterFetchStillCompletes()
    {
        var source = new ManualSource(mandatory: true);
        Manager.AddSource(source);
        var outcomes = new List<bool>();
        Manager.Initialize(outcomes.Add, 10);
        // Twelve seconds go past the limit of ten, and the extra ticks would expose a failure
        // reported more than once.
        for (var second = 0; second < 12; second++)
        {
            host.Run(1);
            host.Ticks.Tick();
        }

        Assert.Equal([false], outcomes);
        // Timing out answers the caller but does not end the initialisation, so the later success
        // can still complete it. The callback is used up by then, and only OnFetched tells of that
        // success.
        Assert.True(Manager.IsInitializing);
        var fetched = 0;
        Manager.OnFetched += _ => fetched++;
        source.Settle(true);
        Assert.True(Manager.IsInitialized);
        Assert.Equal(1, fetched);
        Assert.Equal([false], outcomes);
    }

    [Fact]
    public void AutoFetchingSourcesAreFetchedOnTheirInterval()
    {
        var source = new ManualSource(mandatory: false, autoFetching: true, interval: 5);
        Manager.AddSource(source);
        Manager.Initialize(null, 10);
        Assert.Equal(1, source.Fetches);
        // Eleven seconds at an interval of five allow two refetches after the initial one, which
        // makes three.
        for (var second = 0; second < 11; second++)
        {
            host.Run(1);
            host.Ticks.Tick();
        }

        Assert.Equal(3, source.Fetches);
        // The new interval applies to the running schedule: twenty more seconds stay below 100, so
        // the count does not move.
        Manager.SetFetchInterval(source, 100);
        for (var second = 0; second < 20; second++)
        {
            host.Run(1);
            host.Ticks.Tick();
        }

        Assert.Equal(3, source.Fetches);
    }

    [Fact]
    public void AnUnreachableServiceTimesOutAndStoredValuesStayReadable()
    {
        // Stored before the source exists, as if an earlier run had left it, so the values are
        // readable before any fetch.
        Prefs.SetString(FirebaseRemoteConfigSource.valuesCacheKey, "{\"FacebookEnabled\":\"N\",\"rateMinGames\":\"5\"}");
        var service = new BackendRemoteConfigService(TestHttpServer.UnreachableUrl, Hurrah.ApiRoutes.RemoteConfig);
        var source = new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, service);
        Manager.AddSource(source);
        Assert.Equal("N", Manager.GetValue("FacebookEnabled", "Y"));

        var outcomes = new List<(bool Ok, double At)>();
        var start = host.Now;
        Manager.Initialize(ok => outcomes.Add((ok, host.Now - start)), 10);
        for (var second = 0; second < 12; second++)
        {
            host.Run(1);
            host.Ticks.Tick();
        }

        var outcome = Assert.Single(outcomes);
        Assert.False(outcome.Ok);
        // The limit is checked on ticks, one per second, so the report may come a little after ten
        // seconds but not before.
        Assert.InRange(outcome.At, 10, 11.5);
        Assert.Equal("N", Manager.GetValue("FacebookEnabled", "Y"));
        // The stored "5" wins over the default of 2, so the failed fetch has not hidden the stored
        // values.
        Assert.Equal(5, Manager.GetConvertedValue("rateMinGames", 2));
    }

    [Fact]
    public void AFirstStartWithoutTheServiceReadsEveryDefault()
    {
        var source = new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, new FakeRemoteConfigService { Reachable = false });
        Manager.AddSource(source);
        // A null callback is allowed when the outcome does not matter.
        Manager.Initialize(null, 10);
        Assert.Equal("F", Manager.GetValue("DISPLAY_SEND_BUG_REPORT", "F"));
        Assert.Equal("Y", Manager.GetValue("FacebookEnabled", "Y"));
    }

    [Fact]
    public void AnUnchangedFetchDoesNotRewriteTheStore()
    {
        var store = new CountingStore();
        // Set before the first fetch, so that each save the source makes lands in the counting
        // store.
        Prefs.Store = store;
        var service = new FakeRemoteConfigService { Remote = new() { ["a"] = "1", ["b"] = "2" } };
        var source = new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, service);
        var reports = new List<(bool Success, bool Changed)>();
        source.OnFetched += (_, ok, changed) => reports.Add((ok, changed));

        source.Fetch();
        source.Fetch();
        service.Remote["b"] = "3";
        source.Fetch();
        service.Remote.Remove("a");
        source.Fetch();
        service.Reachable = false;
        source.Fetch();

        // In order: first values, same values, b changed, a removed, service unreachable. Only the
        // three reports marked as changed lead to a save.
        Assert.Equal([(true, true), (true, false), (true, true), (true, true), (false, false)], reports);
        Assert.Equal(3, store.Saves);
        // A fetch replaces the whole set and does not merge into it, so the removed key is gone
        // from the store too.
        Assert.Equal("{\"b\":\"3\"}", store.GetString(FirebaseRemoteConfigSource.valuesCacheKey));
        Assert.Equal("3", source.GetValues()!["b"]);
        Assert.False(source.GetValues()!.ContainsKey("a"));
    }

    [Fact]
    public async Task TheBackendServiceReadsTheRemoteConfigRouteAndHonoursItsCacheExpiration()
    {
        // The handler reads this variable at each request, so assigning it later changes what the
        // server answers.
        var body = "{\"rateMinGames\":\"4\",\"n\":5}";
        await using var server = new TestHttpServer(r => r.Path == "/remoteconfig" ? Reply.Json(body) : new Reply(404));
        var source = new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, new BackendRemoteConfigService(() => server.BaseUrl, Hurrah.ApiRoutes.RemoteConfig));
        var reports = new List<(bool, bool)>();
        source.OnFetched += (_, ok, changed) => reports.Add((ok, changed));
        source.Fetch();
        host.RunUntil(() => reports.Count == 1);
        Assert.Equal((true, true), reports[0]);
        Assert.Equal("4", source.GetValues()!["rateMinGames"]);
        // The JSON number 5 comes out as the text "5", since sources hold strings only.
        Assert.Equal("5", source.GetValues()!["n"]);

        body = "{\"rateMinGames\":\"9\"}";
        source.Fetch();
        host.RunUntil(() => reports.Count == 2);
        // The second fetch succeeds from the cached answer: the server is not asked again, and its
        // new body goes unnoticed.
        Assert.Equal(1, server.Count);
        Assert.Equal((true, false), reports[1]);

        // One second more than the 900 given to the source, so the cached answer has expired and
        // the next fetch reaches the server.
        host.Run(901);
        source.Fetch();
        host.RunUntil(() => reports.Count == 3);
        Assert.Equal(2, server.Count);
        Assert.Equal("9", source.GetValues()!["rateMinGames"]);
    }

    /// <summary>
    /// Three ways to fail: an error status with a valid body, a body that is not JSON, and valid
    /// JSON that is an array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData(500, "{}")]
    [InlineData(200, "not json")]
    [InlineData(200, "[\"a\"]")]
    public async Task ABadAnswerIsAFailedFetchThatKeepsThePreviousValues(int status, string body)
    {
        Prefs.SetString(FirebaseRemoteConfigSource.valuesCacheKey, "{\"k\":\"old\"}");
        await using var server = new TestHttpServer(_ => new Reply(status, body));
        var source = new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, new BackendRemoteConfigService(() => server.BaseUrl, Hurrah.ApiRoutes.RemoteConfig));
        bool? success = null;
        source.OnFetched += (_, ok, _) => success = ok;
        source.Fetch();
        host.RunUntil(() => success != null);
        Assert.False(success);
        Assert.Equal("old", source.GetValues()!["k"]);
    }
}

[Collection(EngineCollection.Name)]
public sealed class EngineTickProviderTests
{
    [Fact]
    public void TicksAtOnceThenEveryRealSecondAndOnlyStartsOnce()
    {
        using var host = new HeadlessHost(runApplicationLoad: false);
        var tick = new DeferredEngineTick();
        var ticks = 0;
        tick.OnTick += () => ticks++;
        // With game time frozen, ticks can only come from unscaled time.
        Time.TimeScale = 0f;
        try
        {
            tick.StartTick();
            // The second start must do nothing; otherwise it would tick at once again and give
            // two.
            tick.StartTick();
            Assert.Equal(1, ticks);
            // Just over three seconds, so rounding in the frame steps cannot lose the third tick:
            // one at the start and three more make four.
            host.Run(3.01, frame: 0.1f);
            Assert.Equal(4, ticks);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void TheManagerCanBeReadWithoutARunningWorld()
    {
        GameStatics.ResetAll();
        try
        {
            Assert.Null(World.Current);
            Assert.Equal("Y", RemoteConfigManager.Instance.GetValue("FacebookEnabled", "Y"));
            // A source that cannot be fetched has nothing to wait for, so even an empty one lets
            // initialisation succeed within the call.
            RemoteConfigManager.Instance.AddSource(new StaticSource([]));
            bool? outcome = null;
            RemoteConfigManager.Instance.Initialize(ok => outcome = ok, 10);
            Assert.True(outcome);
        }
        finally
        {
            // The shared instance now holds a source and is initialised, so it is reset before
            // other tests see it.
            GameStatics.ResetAll();
        }
    }
}
