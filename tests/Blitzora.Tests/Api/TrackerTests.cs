/*
 * Tests the reporting layer by calling the static TrackerManager and checking what comes out at
 * the far end. FakeAnalyticsService stands behind a FirebaseTracker and turns each call into a
 * short string, so one list shows content and order together; a recording tracker from the test
 * host does the same for reports that need no analytics platform. TrackerManager, Prefs and the
 * consent delegate are process-wide, so the classes share the engine collection and put back or
 * reset what they change. The last class starts the whole application and looks at the request a
 * local server receives at quit.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Blitzora.Tests.Api;

/// <summary>The analytics platform of a test: records what arrives; its readiness answer waits until released.</summary>
public sealed class FakeAnalyticsService : IAnalyticsService
{
    /// <summary>
    /// Holds the callback from an unanswered readiness request until Release; a newer request
    /// replaces an older one.
    /// </summary>
    private Action<string>? pending;

    /// <summary>
    /// Set this to false before the tracker is added, because adding it can already trigger the
    /// readiness request.
    /// </summary>
    public bool AnswerAtOnce { get; set; } = true;

    /// <summary>
    /// Read when the answer is delivered, not when it is asked for, so a test may change it between
    /// the request and Release.
    /// </summary>
    public string Status { get; set; } = AnalyticsNames.DependencyAvailable;

    /// <summary>
    /// Holds analytics events only, with their parameters. An index here therefore differs from the
    /// index of the same event in Calls, which mixes in users, properties and errors.
    /// </summary>
    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events { get; } = [];

    public List<string> Calls { get; } = [];

    /// <summary>
    /// Kept apart from Calls so that stray log lines cannot upset the exact comparisons made on
    /// that list.
    /// </summary>
    public List<string> CrashLines { get; } = [];

    public void CheckAndFixDependencies(Action<string> callback)
    {
        if (AnswerAtOnce)
        {
            callback(Status);
        }
        else
        {
            pending = callback;
        }
    }

    public void Release()
    {
        // The field is cleared before the callback runs, so a callback that asks again can store a
        // new one without losing it. A second Release with nothing pending does nothing.
        var callback = pending;
        pending = null;
        callback?.Invoke(Status);
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        Events.Add((name, parameters));
        Calls.Add("event:" + name);
    }

    public void SetUserId(string userId) => Calls.Add("user:" + userId);

    public void SetUserProperty(string name, string? value) => Calls.Add($"prop:{name}={value}");

    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add("analytics:" + enabled);

    public void SetCrashUserId(string userId) => Calls.Add("crashuser:" + userId);

    public void SetCrashCustomKey(string name, string? value) => Calls.Add($"key:{name}={value}");

    public void RecordError(string message) => Calls.Add("error:" + message);

    public void CrashLog(string line)
    {
        // Log lines may come from other threads, so writer and reader both lock the list itself.
        lock (CrashLines)
        {
            CrashLines.Add(line);
        }
    }

    public void SetCrashCollectionEnabled(bool enabled) => Calls.Add("crash:" + enabled);
}

[Collection(EngineCollection.Name)]
public sealed class TrackerTests : IDisposable
{
    private readonly ApiTestHost host = new(withApiManager: false);
    private readonly FakeAnalyticsService service = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Adding the tracker is enough to start it: with AnswerAtOnce left true, events sent right
    /// after this call reach the service without a call to Initialize.
    /// </summary>
    private FirebaseTracker AddFirebase()
    {
        var tracker = new FirebaseTracker(service);
        TrackerManager.AddTracker(tracker);
        return tracker;
    }

    [Fact]
    public void EventNamesAndParametersFollowTheAnalyticsRules()
    {
        AddFirebase();
        // Start-up has already logged events such as first_launch; clearing them makes index 0 the
        // first event sent below.
        service.Events.Clear();
        TrackerManager.TrackErrorPopup("errors.NOT_ENOUGH_COINS");
        TrackerManager.TrackEvent(new string('e', 45));
        TrackerManager.TrackEvent("rc_FirebaseRemoteConfigSource_failsToFetch");
        TrackerManager.TrackEvent("params", new Dictionary<string, object?>
        {
            ["int"] = 3,
            ["byte"] = (byte)7,
            ["float"] = 1.5f,
            ["decimal"] = 2.25m,
            ["text"] = "Crème brûlée, s'il vous plaît !",
            ["long text"] = new string('a', 150),
            ["flag"] = true,
            ["none"] = null,
        });

        Assert.Equal("Popup_Error", service.Events[0].Name);
        // The dot is removed from the label, while the hash code is computed from the untouched
        // message key.
        Assert.Equal("errorsNOT_ENOUGH_COINS", service.Events[0].Parameters!["label"]);
        Assert.Equal(TrackerManager.GetErrorCode("errors.NOT_ENOUGH_COINS"), service.Events[0].Parameters!["hashCode"]);
        // Names are cut at 40 characters: 45 become 40 here, and the 42-character name below loses
        // its final "ch".
        Assert.Equal(new string('e', 40), service.Events[1].Name);
        Assert.Equal("rc_FirebaseRemoteConfigSource_failsToFet", service.Events[2].Name);
        var p = service.Events[3].Parameters!;
        // Numbers of the different types arrive as double, so (byte)7 becomes 7.0 and 2.25m
        // becomes 2.25.
        Assert.Equal(3.0, p["int"]);
        Assert.Equal(7.0, p["byte"]);
        Assert.Equal(1.5, p["float"]);
        Assert.Equal(2.25, p["decimal"]);
        // Accents are stripped, spaces become underscores and other punctuation disappears. The
        // space before the exclamation mark survives as the trailing underscore.
        Assert.Equal("Creme_brulee_sil_vous_plait_", p["text"]);
        // Text values have their own limit, 100 characters, so 150 are cut to 100.
        Assert.Equal(100, ((string)p["long text"]).Length);
        // A bool is sent as text, and a null value leaves its key out altogether.
        Assert.Equal("True", p["flag"]);
        Assert.False(p.ContainsKey("none"));
    }

    [Fact]
    public void ReportsBeforeInitialisationAreReplayedInOrder()
    {
        service.AnswerAtOnce = false;
        var tracker = AddFirebase();
        var ready = 0;
        tracker.Initialize(() => ready++);
        TrackerManager.TrackEvent("early", new Dictionary<string, object?> { ["n"] = 1 });
        TrackerManager.TrackPageview("Screen_Home");
        TrackerManager.TrackUserId("42");
        TrackerManager.TrackUserProperty("IS_DEBUG", "N");
        TrackerManager.TrackError("boom");
        TrackerManager.TrackRevenue(0.5, "ads", "AfterGame", "USD");
        Assert.Empty(service.Calls);
        // One buffer entry is kept for each report, not for each service call. The page view, user
        // id and user property each expand to two calls on replay, so these six entries become
        // nine.
        Assert.Equal(6, tracker.BufferedCount);

        // Moves the clock on by half a second before the answer, which is the time
        // init_firebase_timer must report below.
        host.Run(0.5);
        service.Release();
        Assert.Equal(1, ready);
        Assert.Equal(0, tracker.BufferedCount);
        var regTs = Prefs.GetString(FirebaseTracker.regTsKey);
        Assert.Matches("^\\d+$", regTs);
        // The start-up events and the registration time come first, then the buffered reports in
        // the order they were made.
        Assert.Equal(
            [
                "event:first_launch", "event:init_firebase_timer", $"prop:RegTs={regTs}", $"key:RegTs={regTs}",
                "event:early", "event:Screen_Home", "event:screen_view", "user:42", "crashuser:42", "prop:IS_DEBUG=N", "key:IS_DEBUG=N",
                "error:boom", "event:purchase",
            ],
            service.Calls);
        // Events holds no properties or users, so index 1 is init_firebase_timer and index 4 is
        // screen_view.
        Assert.Equal(0.5, (double)service.Events[1].Parameters!["time"], 2);
        Assert.Equal("Screen_Home", service.Events[4].Parameters!["screen_name"]);
        Assert.Equal(0.5, service.Events[^1].Parameters!["value"]);

        // Once the tracker is ready nothing is buffered, and a further Initialize runs its
        // callback straight away.
        TrackerManager.TrackEvent("late");
        Assert.Equal("event:late", service.Calls[^1]);
        tracker.Initialize(() => ready++);
        Assert.Equal(2, ready);
    }

    [Fact]
    public void AnUnavailableServiceReleasesWaitersAndKeepsBuffering()
    {
        service.Status = "UnavailableOther";
        var tracker = AddFirebase();
        var ready = 0;
        tracker.Initialize(() => ready++);
        TrackerManager.TrackEvent("kept");
        // The callback runs even though the tracker is not initialised, so code waiting on it is
        // not held up by a missing service. The event stays in the buffer.
        Assert.Equal(1, ready);
        Assert.False(tracker.IsInitialized);
        Assert.Equal(1, tracker.BufferedCount);

        service.Status = AnalyticsNames.DependencyAvailable;
        // A failed check is not final: this call asks again, gets the good status and replays the
        // kept event.
        tracker.Initialize(() => ready++);
        Assert.Equal(2, ready);
        Assert.Contains("event:kept", service.Calls);
    }

    [Fact]
    public void FirstLaunchRegistrationTimeAndOnceOnlyEventsSurviveARestart()
    {
        var file = Path.Combine(host.Host.DataDirectory, "settings.json");
        // A store backed by a file lets the second half of the test see only what reached the
        // disk.
        Prefs.Store = new FileSettingsStore(file);
        AddFirebase();
        TrackerManager.TrackEventOnce("tutorial_done");
        TrackerManager.TrackEventOnce("tutorial_done");
        var regTs = Prefs.GetString(FirebaseTracker.regTsKey);

        // A new run: fresh process-wide state, the settings file read again.
        TrackerManager.Reset();
        Prefs.Store = new FileSettingsStore(file);
        // A separate service keeps the calls of the second run apart from those of the first.
        var second = new FakeAnalyticsService();
        TrackerManager.AddTracker(new FirebaseTracker(second));
        TrackerManager.TrackEventOnce("tutorial_done");

        // Single covers the repeated call within the first run; the check on the second service
        // covers the one after the restart.
        Assert.Single(service.Calls, c => c == "event:tutorial_done");
        Assert.Single(service.Calls, c => c == "event:first_launch");
        Assert.DoesNotContain(second.Calls, c => c is "event:tutorial_done" or "event:first_launch");
        // The registration time is sent again in the new run, with the value stored by the first.
        Assert.Contains($"prop:RegTs={regTs}", second.Calls);
    }

    [Fact]
    public void UserPropertiesTimersAndErrorCodes()
    {
        // Only a changed value is passed on, so 3, 3, 4 gives two entries. The empty property
        // name, the empty user id and the null error must leave no entry in the list compared
        // below.
        TrackerManager.TrackUserProperty("NB_GAMES", 3);
        TrackerManager.TrackUserProperty("NB_GAMES", 3);
        TrackerManager.TrackUserProperty("NB_GAMES", 4);
        TrackerManager.TrackUserProperty("", 1);
        TrackerManager.TrackEvent("");
        TrackerManager.TrackUserId("");
        TrackerManager.TrackError(null);

        // With no timer of that name running, the given duration is used and returned.
        Assert.Equal(2.5f, TrackerManager.TrackTimer("load", "x", 2.5f));
        TrackerManager.StartTimer("match");
        host.Run(3);
        // A running timer wins over the given 99: three seconds were simulated. Tracking it also
        // stops it.
        Assert.Equal(3f, TrackerManager.TrackTimer("match", null, 99f), 1);
        Assert.False(TrackerManager.IsTimerRunning("match"));
        TrackerManager.StartTimer("dropped");
        TrackerManager.CancelTimer("dropped");
        // Cancelling forgets the start time, so the given 7 is used as if the timer had never been
        // started.
        Assert.Equal(7f, TrackerManager.TrackTimer("dropped", null, 7f));

        Assert.Equal(["init", "prop:NB_GAMES=3", "prop:NB_GAMES=4", "timer:load:2.50", "timer:match:3.00", "timer:dropped:7.00"],
            host.Tracker.Log.Where(l => !l.StartsWith("event:", StringComparison.Ordinal)));

        var code = TrackerManager.GetErrorCode("get_status_failed");
        Assert.Matches("^[0-9A-F]{4,5}$", code);
        Assert.Equal(code, TrackerManager.GetErrorCode("get_status_failed"));
        Assert.NotEqual(code, TrackerManager.GetErrorCode("get_config_failed"));
        // The code must be the leading hex digits of the absolute hash, padded to at least four; a
        // hash of 1F would give 001F. Widening to long first keeps Abs from overflowing on the
        // lowest int.
        var hash = Math.Abs((long)StableHash.Of("get_status_failed")).ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith(code!, hash.PadLeft(4, '0'), StringComparison.Ordinal);
        Assert.Null(TrackerManager.GetErrorCode(""));
    }

    [Fact]
    public void ConsentSwitchesCollectionAndLogLinesGoToTheCrashLog()
    {
        var tracker = AddFirebase();
        // The delegate is static and outlives this test, so it is saved here and restored in the
        // finally block.
        var original = FirebaseTracker.AdvertisingConsentGranted;
        FirebaseTracker.AdvertisingConsentGranted = () => false;
        try
        {
            tracker.UpdateConsent();
            // Start-up makes calls of its own, so only the last two are compared: refusal switches
            // off both analytics and crash collection.
            Assert.Equal(["analytics:False", "crash:False"], service.Calls.TakeLast(2));
            Log.Warning("TrackerTests - Consent() a line for the crash log");
            lock (service.CrashLines)
            {
                // Looks for the line anywhere in the list, since other code may log as well.
                Assert.Contains(service.CrashLines, l => l.Contains("a line for the crash log", StringComparison.Ordinal));
            }
        }
        finally
        {
            FirebaseTracker.AdvertisingConsentGranted = original;
        }
    }

    [Fact]
    public void TheAttributionTrackerRoundsRevenueAndBuildsInviteLinksFromTheServer()
    {
        var attribution = new LocalAttributionService(() => "http://127.0.0.1:5123");
        var tracker = new ExtendedAppsflyerTracker(new AppsflyerTracker.Settings { OneLinkId = "abcd", DeeplinkScheme = "" }, attribution);
        TrackerManager.AddTracker(tracker);
        Assert.True(attribution.Started);
        Assert.Equal("abcd", attribution.OneLinkId);
        // An empty scheme in the settings is replaced by the default one.
        Assert.Equal("blitzora://", tracker.TrackerSettings.DeeplinkScheme);

        TrackerManager.TrackEvent("ignored");
        TrackerManager.TrackRevenue(0.123456789, "ads", "AfterGame", "USD");
        TrackerManager.TrackUserId("42");
        TrackerManager.TrackUserProperty("NB_GAMES", 5);
        // Single also proves that the plain event was ignored: only revenue becomes an attribution
        // event.
        var revenue = Assert.Single(attribution.Events);
        Assert.Equal("af_purchase", revenue.Name);
        // Revenue is sent as text rounded to six decimals, so 0.123456789 becomes 0.123457.
        Assert.Equal("0.123457", revenue.Values["af_revenue"]);
        Assert.Equal(("0", "1", "USD"), (revenue.Values["af_price"], revenue.Values["af_quantity"], revenue.Values["af_currency"]));
        Assert.Equal("42", attribution.CustomerUserId);
        Assert.Equal("5", attribution.AdditionalData["NB_GAMES"]);

        // The starting value differs from any expected link, so the check fails if the callback
        // has not run by then.
        string? link = "none";
        tracker.GenerateInviteLink(new Dictionary<string, string> { ["code"] = "AB12", ["name"] = "Zoé" }, l => link = l);
        // Values are percent-encoded as UTF-8, which turns é into %C3%A9.
        Assert.Equal("http://127.0.0.1:5123/?code=AB12&name=Zo%C3%A9", link);
    }

    [Fact]
    public void WebPageMessagesReachTheTrackersOnceStarted()
    {
        WebviewManager.ResetForTests();
        WebviewEventTracker.StartTracking();
        // The second start must not subscribe again, or the message below would be reported twice.
        WebviewEventTracker.StartTracking();

        // The host part of the address is the message kind, _name gives the event its name, and
        // the remaining pairs become its parameters.
        Assert.True(WebviewManager.DeliverMessage("blitzora://event?_name=page_event&step=2"));

        Assert.Equal(["init", "event:page_event"], host.Tracker.Log);
        Assert.Equal("2", host.Tracker.Events.Single().Parameters!["step"]);
        WebviewManager.ResetForTests();
    }

    [Fact]
    public void EventTrackersTurnNotificationsIntoReports()
    {
        NavigationEventTracker.HandleScreenShown("Home");
        NavigationEventTracker.HandlePopupOpened("");
        NavigationEventTracker.HandlePopupOpened("missions");
        NavigationEventTracker.HandlePopupClosed("missions", "Ok");
        WebviewEventTracker.HandleMessage("event", new Dictionary<string, string> { ["_name"] = "page_event", ["step"] = "2" });
        WebviewEventTracker.HandleMessage("event", new Dictionary<string, string> { ["_name"] = "bare" });
        WebviewEventTracker.HandleMessage("action", new Dictionary<string, string> { ["_name"] = "not_an_event" });
        MaxAdsEventTracker.HandleAdDisplayed(new AdImpression("unit", "AfterGame", "REWARDED", "net", 0.01, 2500));

        // The empty popup name and the message of kind "action" leave no entry, while one
        // displayed ad gives both an event and a revenue.
        Assert.Equal(["init", "page:Screen_Home", "page:Popup_missions", "event:ClosePopup_missions", "event:page_event", "event:bare", "event:ad_impression", "revenue:0.01"],
            host.Tracker.Log);
        Assert.Equal("2", host.Tracker.Events.Single(e => e.Name == "page_event").Parameters!["step"]);
        // When _name is the only pair, the parameters are null rather than an empty dictionary.
        Assert.Null(host.Tracker.Events.Single(e => e.Name == "bare").Parameters);
        // The duration of 2500 is reported as 2, not 3.
        Assert.Equal(2, host.Tracker.Events.Single(e => e.Name == "ad_impression").Parameters!["FetchDuration"]);

        var manager = host.RemoteConfig;
        // Tracking is attached before the source is added, because the source's timer must be
        // running as soon as it is added.
        RemoteConfigEventTracker.StartTracking(manager);
        var source = new ManualSource(mandatory: true);
        manager.AddSource(source);
        Assert.True(TrackerManager.IsTimerRunning("rc_timer_ManualSource_fetched"));
        manager.Initialize(null, 10);
        source.Settle(false);
        // A failed fetch stops the timer without reporting it. The later success therefore finds
        // none running and reports 0.00.
        Assert.False(TrackerManager.IsTimerRunning("rc_timer_ManualSource_fetched"));
        source.Settle(true);
        source.FailDecoding();
        // The eight entries already compared above are skipped.
        Assert.Equal(["event:rc_ManualSource_failsToFetch", "event:rc_ManualSource_fetched", "timer:rc_timer_ManualSource_fetched:0.00", "event:rc_fetched", "event:rc_deserialization_failed", "error:rc_deserialization_failed_Int32"],
            host.Tracker.Log.Skip(8));
    }
}

/// <summary>
/// Uses the real start-up code instead of fakes, so it also checks that the tracker is registered
/// and that quitting sends the waiting events.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TrackerSetupTests
{
    [Fact]
    public async Task TheAnalyticsTrackerStartsWithTheApplicationAndSendsItsBatchAtQuit()
    {
        await using var server = new TestHttpServer(_ => Reply.Json("{\"success\":true}"));
        GameStatics.ResetAll();
        // Set after the reset and before the host is built, so that start-up already sees the test
        // server's address.
        ApiManager.DefaultServerUrl = server.BaseUrl;
        try
        {
            using var host = new HeadlessHost(startup: GameComposition.Start);
            var tracker = TrackerManager.GetTracker<FirebaseTracker>();
            Assert.NotNull(tracker);
            Assert.True(host.RunUntil(() => tracker!.IsInitialized, TimeSpan.FromSeconds(10)));
            TrackerManager.TrackEvent("match_started", new Dictionary<string, object?> { ["mode"] = "frenzy" });
            // Events are held back while the game runs; nothing may be posted before Quit.
            Assert.Equal(0, server.Count);

            host.World.Quit();
            var posted = Assert.Single(server.Received);
            Assert.Equal("/analytics", posted.Path);
            // The body is form-encoded with JSON text in its "events" field. The batch may hold
            // start-up events too, so the checks look for fragments.
            var events = Kelvane.Utilities.Misc.ClassExtention.UriExtension.ParseQueryString(posted.Body)["events"]!;
            Assert.Contains("\"name\":\"match_started\"", events, StringComparison.Ordinal);
            Assert.Contains("\"mode\":\"frenzy\"", events, StringComparison.Ordinal);
        }
        finally
        {
            GameStatics.ResetAll();
        }
    }
}
