/*
 * Tests the client side of the API against a small HTTP server on this machine: outcome envelopes,
 * headers, route parameters, caching, address choice and renewed sign-ins. FakeBackend answers the
 * requests and GuestSession plays the user manager's part, holding the key that ApiManager sends
 * and replaces after a refusal. Most tests go through Call, which sends one request, pumps the
 * engine until the answer arrives and checks that the callback came exactly once. The server keeps
 * what it received, so the asserts can compare paths, headers and bodies in order. ApiManager's
 * settings are static, so the set-up must point them at the server before the first call.
 */
using System.Text.Json;
using Hurrah;
using Kelvane.Api;
using Kelvane.Utilities;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Blitzora.Tests.Api;

/// <summary>The device's guest account, as the sign-in layer will hand it to the login route.</summary>
public sealed class GuestAccount : ISocialAccount
{
    public string Name => "guest";

    public string? Id => DeviceUtilities.GetDeviceId();

    public string? AccessToken => null;

    public IReadOnlyList<object> GetFriends() => [];

    /// <summary>
    /// Null is sent as the text "null" and the empty friends list as "[]", whereas the null access
    /// token is left out of the login altogether.
    /// </summary>
    public IReadOnlyDictionary<string, string>? GetUserData() => null;
}

/// <summary>Signs in as the device's guest through the login route, as the user manager does.</summary>
public sealed class GuestSession : IUserSession
{
    /// <summary>
    /// The setter is public so that a test can plant an outdated key.
    /// </summary>
    public string? AuthToken { get; set; }

    public string? UserId { get; private set; }

    public int Logins { get; private set; }

    public int Logouts { get; private set; }

    /// <summary>
    /// Forgets the key before calling back, so whatever the callback sends goes out without the
    /// refused one.
    /// </summary>
    public void Logout(Action? callback)
    {
        Logouts++;
        UserId = null;
        AuthToken = null;
        callback?.Invoke();
    }

    public void Login(Action<bool> callback)
    {
        Logins++;
        ApiManager.Login(new GuestAccount(), response =>
        {
            // A successful answer is not enough: without an authKey the sign-in counts as failed
            // and the old values stay.
            var ok = response.State == ResponseState.Success && response.TryGetData<ApiData.LoginData>(out var data) && data?.AuthKey != null;
            if (ok)
            {
                var login = response.GetData<ApiData.LoginData>()!;
                UserId = login.UserId;
                AuthToken = login.AuthKey;
            }

            // Called on failure as well, since the request waiting for this sign-in has to end one
            // way or the other.
            callback(ok);
        });
    }
}

/// <summary>One sign-in at a time: a caller arriving while one runs waits for its outcome.</summary>
public sealed class JoiningSession(GuestSession inner) : IUserSession
{
    /// <summary>
    /// Holds the callback of the caller that started the sign-in and of those who joined. While it
    /// is not empty, a sign-in is running.
    /// </summary>
    private readonly List<Action<bool>> waiting = [];

    public string? AuthToken => inner.AuthToken;

    public void Logout(Action? callback) => inner.Logout(callback);

    public void Login(Action<bool> callback)
    {
        // Added before the count is tested, so a count of 1 means this caller is the first and
        // must start the sign-in; from 2 on it just waits.
        waiting.Add(callback);
        if (waiting.Count > 1)
        {
            return;
        }

        inner.Login(ok =>
        {
            // Copied and emptied before the callbacks run. A callback that signs in again then
            // starts a new attempt, and the loop is not disturbed by a list changing under it.
            var all = waiting.ToArray();
            waiting.Clear();
            foreach (var action in all)
            {
                action(ok);
            }
        });
    }
}

/// <summary>A stand-in backend: guest login hands out numbered keys; "/user/me" wants the latest one.</summary>
public sealed class FakeBackend
{
    /// <summary>
    /// Raised with Interlocked because requests may be handled on different threads.
    /// </summary>
    private int keys;

    public bool LoginSucceeds { get; set; } = true;

    /// <summary>
    /// Logins go on handing out keys while this is set, but "/user/me" refuses even the latest one.
    /// </summary>
    public bool RejectEveryKey { get; set; }

    /// <summary>
    /// Replaced at each successful login: once "key-2" is given out, "key-1" is refused.
    /// </summary>
    public string? ValidKey { get; private set; }

    /// <summary>
    /// Asked before the built-in answers. Returning null lets the request fall through to them, so
    /// a test can replace a single route or just watch.
    /// </summary>
    public Func<ReceivedRequest, Reply?>? Override { get; set; }

    public Reply Handle(ReceivedRequest request)
    {
        if (Override?.Invoke(request) is { } reply)
        {
            return reply;
        }

        switch (request.Path)
        {
            case "/user/login":
                if (!LoginSucceeds)
                {
                    return Reply.Json("{\"success\":false,\"error\":\"LOGIN_REFUSED\"}");
                }

                ValidKey = "key-" + Interlocked.Increment(ref keys);
                return Reply.Json($"{{\"success\":true,\"userId\":\"7\",\"authKey\":\"{ValidKey}\"}}");
            case "/user/me":
                var key = request.Header("authkey");
                return RejectEveryKey || key == null || key != ValidKey
                    ? new Reply(401, "{\"success\":false,\"error\":\"AUTH_REQUIRED\"}")
                    : Reply.Json("{\"success\":true,\"user\":{\"pseudo\":\"Zoe\"}}");
            case "/status":
                return Reply.Json("{\"status\":\"OK\"}");
            default:
                return Reply.Json("{\"success\":true}");
        }
    }
}

[Collection(EngineCollection.Name)]
public sealed class ApiManagerTests : IAsyncLifetime
{
    private readonly ApiTestHost host = new();
    private readonly FakeBackend backend = new();
    private readonly GuestSession session = new();
    private TestHttpServer server = null!;

    public Task InitializeAsync()
    {
        server = new TestHttpServer(backend.Handle);
        ApiManager.DefaultServerUrl = server.BaseUrl;
        ApiManager.Session = session;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Turns a callback request into a plain result. After the answer the engine runs on for
    /// another 1.5, so that a second callback, from a retry for instance, would be counted and fail
    /// the test. Callers that measure cache ages must allow for that extra time.
    /// </summary>
    private (ResponseState State, RequestErrorType Type, string? Message, int Status) Call(Func<OnApiResponse, ApiRequest> send)
    {
        (ResponseState, RequestErrorType, string?, int)? result = null;
        var calls = 0;
        send(r =>
        {
            calls++;
            result = (r.State, r.ErrorType, r.ErrorMessage, r.StatusCode);
        });
        host.RunUntil(() => result != null);
        host.Run(1.5);
        Assert.Equal(1, calls);
        return result!.Value;
    }

    /// <summary>
    /// A body without "success" counts as a success, even an array. On failure "error" is preferred
    /// to "errorCode", and "service error" fills in when both are missing. A body that is not JSON
    /// is an HttpError although the status is 200.
    /// </summary>
    [Theory]
    [InlineData("{\"pseudo\":\"Zoe\"}", ResponseState.Success, RequestErrorType.Unknown, null)]
    [InlineData("{\"success\":true}", ResponseState.Success, RequestErrorType.Unknown, null)]
    [InlineData("{\"success\":false}", ResponseState.Error, RequestErrorType.ServiceError, "service error")]
    [InlineData("{\"success\":false,\"errorCode\":\"NOT_ENOUGH_COINS\"}", ResponseState.Error, RequestErrorType.ServiceError, "NOT_ENOUGH_COINS")]
    [InlineData("{\"success\":false,\"error\":\"BAD_CODE\",\"errorCode\":\"OTHER\"}", ResponseState.Error, RequestErrorType.ServiceError, "BAD_CODE")]
    [InlineData("[1,2]", ResponseState.Success, RequestErrorType.Unknown, null)]
    [InlineData("<html>gateway</html>", ResponseState.Error, RequestErrorType.HttpError, "json parsing error")]
    [InlineData("{\"success\":", ResponseState.Error, RequestErrorType.HttpError, "json parsing error")]
    public void TheResultEnvelopeDecidesTheOutcome(string body, ResponseState state, RequestErrorType type, string? message)
    {
        backend.Override = r => r.Path == "/game/checkPrivateCode" ? Reply.Json(body) : null;
        var result = Call(cb => ApiManager.CheckPrivateCode("ABCD", cb));
        Assert.Equal((state, type, message, 200), result);
        // One request in each row: neither a service error nor an unreadable body is sent again.
        Assert.Equal(1, server.Count);
    }

    [Fact]
    public void ActionsAreHandedOverOnSuccessAndFailureAlike()
    {
        var ran = new List<string>();
        // Takes the place of the real "text" handler, which these tests do not register; the first
        // registration for a command is the one kept.
        UserActionManager.Instance.RegisterActionHandler("text", a => ran.Add(string.Join("+", a.Parameters)));
        backend.Override = r => r.Path switch
        {
            "/user/refillTokens" => Reply.Json("{\"success\":true,\"action\":\"text|hello|url|http://x\",\"forceAction\":true}"),
            "/user/freeCoins" => Reply.Json("{\"success\":false,\"error\":\"NO\",\"action\":\"text|later\"}"),
            _ => null,
        };

        Assert.Equal(ResponseState.Success, Call(ApiManager.RefillTokens).State);
        // The command is cut off and the other fields arrive as parameters. With forceAction the
        // action has already run here, whereas the next answer lacks it and its action waits for
        // Activate.
        Assert.Equal(["hello+url+http://x"], ran);

        // The "is var r" pattern always matches; it just names the result so that two of its
        // values can be compared.
        Assert.Equal((ResponseState.Error, "NO"), Call(cb => ApiManager.GetFreeCoins(5, cb)) is var r ? (r.State, r.Message) : default);
        Assert.Equal(1, UserActionManager.Instance.QueuedCount);
        UserActionManager.Instance.Activate();
        Assert.Equal(["hello+url+http://x", "later"], ran);
    }

    [Fact]
    public void CommonHeadersAndTheAuthKeyOnlyOnceSignedIn()
    {
        host.RemoteConfig.AddSource(new StaticSource(new() { ["rateMinGames"] = "4" }));
        Call(cb => ApiManager.CheckPrivateCode("ABCD", cb));
        var first = server.Received.Last();
        Assert.Null(first.Header("authkey"));
        Assert.Equal("ANDROID", first.Header("deviceplatform"));
        Assert.Equal("Google", first.Header("deviceprovider"));
        Assert.Equal("kelvane", first.Header("clientpublisher"));
        Assert.Equal(DeviceUtilities.ApplicationVersion, first.Header("clientversion"));
        Assert.Equal("{\"rateMinGames\":\"4\"}", first.Header("remoteconfigs"));

        var signedIn = false;
        session.Login(ok => signedIn = ok);
        host.RunUntil(() => signedIn);
        Assert.Equal(ResponseState.Success, Call(cb => ApiManager.RefreshUser(["user", "credits"], cb)).State);
        var second = server.Received.Last();
        Assert.Equal(backend.ValidKey, second.Header("authkey"));
        // The filters are joined with a comma, which form encoding turns into %2C.
        Assert.Equal("filters=user%2Ccredits", second.Body);
    }

    [Fact]
    public void ARejectedKeySignsInAgainAndResendsWithOneCallback()
    {
        session.AuthToken = "stale";
        var result = Call(cb => ApiManager.RefreshUser(["user"], cb));
        Assert.Equal(ResponseState.Success, result.State);
        // Refusal, new sign-in, same request again: the caller sees none of it, only the final
        // success.
        Assert.Equal(["/user/me", "/user/login", "/user/me"], server.Received.Select(r => r.Path));
        Assert.Equal("stale", server.Received.First().Header("authkey"));
        Assert.Equal(backend.ValidKey, server.Received.Last().Header("authkey"));
        Assert.Equal((1, 1), (session.Logouts, session.Logins));
        // The accepted request restores the full number of sign-in attempts, so a later refusal
        // starts afresh.
        Assert.Equal(ApiManager.MaxAuthRetries, ApiManager.Instance!.AuthRetryLeft);
    }

    [Fact]
    public void AKeyRenewedWhileTheRequestWasOutIsUsedWithoutSigningInAgain()
    {
        // The session has no key yet, so this first call signs in by itself and leaves a valid key
        // behind.
        Call(cb => ApiManager.RefreshUser(["user"], cb));
        var fresh = session.AuthToken;
        var logins = session.Logins;
        var before = server.Received.Count;

        // Another request's sign-in replaces the key while this one is still waiting for its refusal.
        session.AuthToken = "stale";
        // Runs while the request is out: the client's key is swapped back to the valid one, and
        // null lets the built-in refusal of "stale" go ahead. The client then finds that its
        // current key differs from the one it sent and simply sends again.
        backend.Override = r =>
        {
            if (r.Path == "/user/me" && r.Header("authkey") == "stale")
            {
                session.AuthToken = fresh;
            }

            return null;
        };
        var result = Call(cb => ApiManager.RefreshUser(["user"], cb));

        Assert.Equal(ResponseState.Success, result.State);
        Assert.Equal(["/user/me", "/user/me"], server.Received.Skip(before).Select(r => r.Path));
        Assert.Equal(fresh, server.Received.Last().Header("authkey"));
        Assert.Equal(logins, session.Logins);
    }

    [Fact]
    public void FailedSignInsStopAfterThreeInARowForTheWholeRun()
    {
        backend.LoginSucceeds = false;
        var result = Call(cb => ApiManager.RefreshUser(["user"], cb));
        Assert.Equal((ResponseState.AuthFailed, "Auth Failed"), (result.State, result.Message));
        Assert.Equal(3, session.Logins);
        // The first attempt plus one after each of the 3 failed sign-ins makes 4.
        Assert.Equal(4, server.Received.Count(r => r.Path == "/user/me"));
        Assert.DoesNotContain(server.Received.Skip(1), r => r.Header("authkey") != null);

        Assert.Equal(ResponseState.AuthFailed, Call(cb => ApiManager.RefreshUser(["user"], cb)).State);
        // The attempts are used up and no accepted request has restored them, so the second call
        // fails without trying to sign in.
        Assert.Equal(3, session.Logins);
        Assert.Contains(host.Tracker.Errors, e => e == "API > Uri=/user/me StatusCode=401 State=AuthFailed Error=Auth Failed");
    }

    [Fact]
    public void ABackendRefusingEveryFreshKeyDoesNotLoopForever()
    {
        // The logins themselves succeed here, yet the count still runs out after three: a new key
        // does not restore the attempts, an accepted request does.
        backend.RejectEveryKey = true;
        var result = Call(cb => ApiManager.RefreshUser(["user"], cb));
        Assert.Equal(ResponseState.AuthFailed, result.State);
        Assert.Equal(3, session.Logins);
        Assert.Equal(4, server.Received.Count(r => r.Path == "/user/me"));
    }

    [Fact]
    public void ARejectedSignInFailsInsteadOfWaitingForItself()
    {
        // The user manager runs one sign-in at a time and lets later callers join it: a re-sign-in started by
        // the rejected login itself would join the attempt it just cancelled and never finish.
        var joining = new JoiningSession(session);
        ApiManager.Session = joining;
        backend.Override = r => r.Path == "/user/login" ? new Reply(403, "{\"success\":false,\"error\":\"BANNED\"}") : null;
        var outcomes = new List<bool>();

        joining.Login(outcomes.Add);
        host.RunUntil(() => outcomes.Count > 0);
        // Leaves time for a second sign-in or a second outcome to appear before both are counted.
        host.Run(1.5);

        Assert.Equal([false], outcomes);
        Assert.Single(server.Received, r => r.Path == "/user/login");
        // The refused login must not use up an attempt, since none was made on its behalf.
        Assert.Equal(ApiManager.MaxAuthRetries, ApiManager.Instance!.AuthRetryLeft);
    }

    [Fact]
    public void StatusAndConfigComeFromTheGlobalCacheWhileFresh()
    {
        Assert.Equal(ResponseState.Success, Call(ApiManager.GetStatus).State);
        Assert.Equal(ResponseState.Success, Call(ApiManager.GetStatus).State);
        Assert.Equal(ResponseState.Success, Call(ApiManager.GetConfig).State);
        host.Run(59);
        Call(ApiManager.GetConfig);
        // Five calls, two requests: the configuration is still fresh after the run of 59 and comes
        // from the cache like the repeated status.
        Assert.Equal(["/status", "/config"], server.Received.Select(r => r.Path));
        Assert.Equal("GET", server.Received.First().Method);

        host.Run(2);
        // The status was stored before the configuration, and by now it has expired, which makes
        // the third request.
        Call(ApiManager.GetStatus);
        Assert.Equal(3, server.Count);
        ApiManager.ClearAllCache();
        Call(ApiManager.GetConfig);
        Assert.Equal(4, server.Count);
    }

    [Fact]
    public void ACachedStatusSurvivesARestartOfTheCache()
    {
        Call(ApiManager.GetStatus);
        Kelvane.Cache.CacheManager.FlushAll();
        Assert.True(Kelvane.Cache.CacheManager.WaitForWriters(TimeSpan.FromSeconds(10)));
        // Empties the memory after the files are complete, so the answer below can come only from
        // disk. The run of 30 shows that the entry keeps its age limit and is still fresh.
        Kelvane.Cache.CacheManager.ResetForTests();
        host.Run(30);
        Call(ApiManager.GetStatus);
        Assert.Equal(1, server.Count);
        Assert.True(File.Exists(Path.Combine(host.Host.DataDirectory, "cache", "api-global.dat")));
    }

    [Fact]
    public void RouteParametersAreSentAsText()
    {
        Call(ApiManager.GetConfig);
        var config = UriExtension.ParseQueryString(server.Received.Last().Body);
        Assert.Equal("phone", config["format"]);
        // A bool is sent as .NET writes it, with a capital letter; closeMission below writes its
        // flag as "N" instead.
        Assert.Equal("True", config["isMobile"]);
        Assert.Equal(DeviceUtilities.GetDeviceId(), config["id"]);
        // The offset has the form of a TimeSpan with an optional minus for zones west of UTC, for
        // example "-05:00:00".
        Assert.Matches("^-?\\d{2}:\\d{2}:\\d{2}$", config["timeOffset"]);
        Assert.Matches("^\\d+$", config["localTime"]);
        Assert.Equal("{\"gaid\":\"\"}", config["identifiers"]);

        session.Login(_ => { });
        host.RunUntil(() => session.AuthToken != null);
        var login = UriExtension.ParseQueryString(server.Received.Last().Body);
        Assert.Equal(("guest", "[]", "null"), (login["mode"], login["userFriends"], login["userData"]));
        // A parameter whose value is null is not sent at all, so looking it up gives null.
        Assert.Null(login["token"]);
        // The device data is a JSON text inside one form field, so it has to be parsed a second
        // time.
        using var device = JsonDocument.Parse(login["deviceData"]!);
        foreach (var key in new[] { "id", "os", "platform", "screenWidth", "screenHeight", "screenDpi", "sdkVersion", "deviceName", "deviceVersion", "cpu", "memory", "locale" })
        {
            Assert.True(device.RootElement.TryGetProperty(key, out _), key);
        }

        // An empty game id is left out of the body; "g1" in the next call is added at the end.
        Call(cb => ApiManager.GiveAdReward("AfterGame", "max", 50, "", cb));
        Assert.Equal("placement=AfterGame&provider=max&reward=50&type=video", server.Received.Last().Body);
        Call(cb => ApiManager.GiveAdReward("AfterGame", "max", 50, "g1", cb));
        Assert.EndsWith("&gameId=g1", server.Received.Last().Body, StringComparison.Ordinal);
        Call(cb => ApiManager.CloseMission(12, false, cb));
        Assert.Equal(("/user/closeMission", "missionId=12&force=N"), (server.Received.Last().Path, server.Received.Last().Body));
        Call(cb => ApiManager.SaveUserAvatar("Zoe", "3|hat", 2, cb));
        // The bar between colour and item is escaped as %7C, so "3|hat" travels as "3%7Chat".
        Assert.Equal("pseudo=Zoe&avatar=3%7Chat&evol=2", server.Received.Last().Body);
    }

    [Fact]
    public async Task TheServerUrlSettingWinsOverTheBuiltInAddress()
    {
        await using var other = new TestHttpServer(_ => Reply.Json("{\"success\":true}"));
        // The added slash must be trimmed, or the path received would begin with two.
        AppSettings.ServerUrl = other.BaseUrl + "/";
        Call(ApiManager.RefillTokens);
        Assert.Equal(1, other.Count);
        Assert.Equal("/user/refillTokens", other.Received.Single().Path);

        AppSettings.ServerUrl = "";
        Call(ApiManager.RefillTokens);
        // One request, from the second call alone: the first went to the other server, and the
        // empty setting leads back to DefaultServerUrl.
        Assert.Equal(1, server.Count);
    }

    [Fact]
    public void EveryAnswerIsReportedByTheTrackingMiddleware()
    {
        ApiRequest.DefaultOptions.Middlewares.Add(new TrackingApiMiddleware());
        backend.Override = r => r.Path == "/user/burnEvent" ? Reply.Json("{\"success\":false,\"error\":\"BURNT\"}") : null;
        Call(ApiManager.GetStatus);
        // Repeated so that the second answer comes from the cache; it must be reported like the
        // first, with status 200.
        Call(ApiManager.GetStatus);
        Call(cb => ApiManager.BurnEvent("x", 1, cb));

        var events = host.Tracker.Events.Where(e => e.Name.StartsWith("Api/", StringComparison.Ordinal)).ToList();
        Assert.Equal(["Api/status", "Api/status", "Api/user/burnEvent"], events.Select(e => e.Name));
        Assert.Equal(true, events[0].Parameters!["Success"]);
        Assert.Equal(200, events[1].Parameters!["StatusCode"]);
        Assert.True(events[0].Parameters!.ContainsKey("ResponseTime"));
        Assert.Equal(false, events[2].Parameters!["Success"]);
        Assert.Equal("BURNT", events[2].Parameters!["ServiceError"]);
    }

    /// <summary>
    /// The remote text is read without regard to case. A value that is no bool, such as "maybe",
    /// means off even with the debug setting on; the setting decides only when the switch is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("False", true, false)]
    [InlineData("maybe", true, false)]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    public void VerboseLoggingFollowsTheRemoteSwitchWithTheDebugSettingAsDefault(string? remote, bool debug, bool expected)
    {
        var before = AppSettings.Debug;
        try
        {
            AppSettings.Debug = debug;
            if (remote != null)
            {
                host.RemoteConfig.AddSource(new StaticSource(new() { ["API_VERBOSE_LOGGING"] = remote }));
            }

            ApiManager.SetApiLogging();
            Assert.Equal(expected, ApiRequest.DefaultOptions.VerboseLogging);
            // The number of retries is 2 in all five rows, whatever the logging switch says.
            Assert.Equal(2, ApiRequest.DefaultOptions.MaxRetries);
        }
        finally
        {
            AppSettings.Debug = before;
        }
    }
}

[Collection(EngineCollection.Name)]
public sealed class ServerAddressTests
{
    [Fact]
    public void TheBuiltInAddressIsTheHostsServerUnlessSetOtherwise()
    {
        // Kept to be put back in the finally block: the endpoint is static, and other tests of the
        // run read it too.
        var before = Blitzora.Platform.ServerEndpoint.BaseAddress;
        try
        {
            // Starts with the three settings empty and then fills them from the weakest to the
            // strongest. The lower ones stay set, so each assert shows that the newer one wins:
            // endpoint, then DefaultServerUrl, then ServerUrl.
            ApiManager.DefaultServerUrl = string.Empty;
            AppSettings.ServerUrl = null;
            Blitzora.Platform.ServerEndpoint.BaseAddress = null;
            Assert.Equal(AppSettings.FallbackBackendUrl, ApiManager.BaseUrl);

            Blitzora.Platform.ServerEndpoint.BaseAddress = new Uri("http://127.0.0.1:40123");
            // A Uri without a path prints with a slash at the end, so the expected text shows that
            // it is removed, as it is from the next address.
            Assert.Equal("http://127.0.0.1:40123", ApiManager.BaseUrl);

            ApiManager.DefaultServerUrl = "http://10.0.0.2:7000/";
            Assert.Equal("http://10.0.0.2:7000", ApiManager.BaseUrl);

            AppSettings.ServerUrl = "https://play.example.org";
            Assert.Equal("https://play.example.org", ApiManager.BaseUrl);

            // A configuration without "server.url" empties the setting: back to the built-in address.
            AppSettings.ServerUrl = "";
            Assert.Equal("http://10.0.0.2:7000", ApiManager.BaseUrl);
        }
        finally
        {
            ApiManager.DefaultServerUrl = string.Empty;
            AppSettings.ServerUrl = null;
            Blitzora.Platform.ServerEndpoint.BaseAddress = before;
        }
    }
}
