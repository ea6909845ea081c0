/*
 * Exercises the HTTP request layer end to end: a test builds an ApiRequest, sends it to a local
 * TestHttpServer, then turns the host's frame loop with RunUntil or Run until a callback has
 * recorded its result. Nothing completes unless that loop is run, so extra Run time after a
 * callback is how the tests show that no second callback or retry follows. A few tests call
 * ApiResponse and ApiRequestOptions directly, without a server. RecordingMiddleware notes what
 * passes through the pipeline and can cancel a request at either of its two hooks. Default
 * options, default headers, the HTTP client and the completion event are static, so they are set
 * before the request that depends on them is sent.
 */
using Blitzora.Platform.Http;
using Kelvane.Api;
using Kelvane.Utilities;

namespace Blitzora.Tests.Api;

/// <summary>
/// Both test classes name this collection, so xUnit does not run them in parallel with each other.
/// They need that because they change static request settings and listen to static events.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ApiRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each table row gets its own
    /// host, released in Dispose.
    /// </summary>
    private readonly ApiTestHost host = new(withApiManager: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Columns are status, body and error text going in, then state, type and message coming out. A
    /// 200 is a success only with a non-null body and no error text: an empty body passes, a null
    /// one ends as Unknown. Known statuses replace the given text, so 401 becomes "Auth Failed",
    /// while 418 keeps its own. With status 0 the text decides: "Request TimedOut" gives Timeout, a
    /// failed connection gives Error.
    /// </summary>
    [Theory]
    [InlineData(200, "{}", null, ResponseState.Success, RequestErrorType.Unknown, null)]
    [InlineData(200, "", null, ResponseState.Success, RequestErrorType.Unknown, null)]
    [InlineData(200, null, null, ResponseState.Unknown, RequestErrorType.HttpError, null)]
    [InlineData(200, "{}", "E_SOMETHING", ResponseState.Error, RequestErrorType.HttpError, "E_SOMETHING")]
    [InlineData(200, "404 Not Found", null, ResponseState.Error, RequestErrorType.HttpError, "Not Found")]
    [InlineData(401, "", "HTTP/1.1 401 Unauthorized", ResponseState.AuthFailed, RequestErrorType.HttpError, "Auth Failed")]
    [InlineData(403, "", null, ResponseState.AuthFailed, RequestErrorType.HttpError, "Auth Failed")]
    [InlineData(404, "", null, ResponseState.Error, RequestErrorType.HttpError, "Not Found")]
    [InlineData(408, "", null, ResponseState.Timeout, RequestErrorType.HttpError, "408 Timeout")]
    [InlineData(500, "", null, ResponseState.Error, RequestErrorType.HttpError, "Server Error")]
    [InlineData(418, "", "HTTP/1.1 418 Teapot", ResponseState.Error, RequestErrorType.HttpError, "HTTP/1.1 418 Teapot")]
    [InlineData(302, "", null, ResponseState.Unknown, RequestErrorType.HttpError, "Unknown Error")]
    [InlineData(0, null, "Request TimedOut", ResponseState.Timeout, RequestErrorType.NetworkError, "Request TimedOut")]
    [InlineData(0, null, "Cannot connect to destination host", ResponseState.Error, RequestErrorType.Unknown, "Cannot connect to destination host")]
    public void CheckStateClassifiesAsItsTableSays(int status, string? body, string? error, ResponseState state, RequestErrorType type, string? message)
    {
        var response = new ApiResponse(body) { StatusCode = status, ErrorMessage = error };
        response.CheckState();
        Assert.Equal(state, response.State);
        Assert.Equal(type, response.ErrorType);
        Assert.Equal(message, response.ErrorMessage);
        // CheckState may rewrite the status too: a 200 whose body is "404 Not Found" ends as 404,
        // and other rows keep the status they came with.
        Assert.Equal(body == "404 Not Found" ? 404 : status, response.StatusCode);
    }

    [Fact]
    public void ATimeoutKeepsAnEarlierErrorTypeAndSkipsTheHttpRule()
    {
        // The word "timeout" in the error text is matched before the status, otherwise 500 would
        // give Error with "Server Error". The type is filled in only if none was set: the table's
        // timeout row starts without one and gets NetworkError, here ServiceError stays.
        var response = new ApiResponse("") { StatusCode = 500, ErrorMessage = "upstream timeout", ErrorType = RequestErrorType.ServiceError };
        response.CheckState();
        Assert.Equal(ResponseState.Timeout, response.State);
        Assert.Equal(RequestErrorType.ServiceError, response.ErrorType);
    }

    /// <summary>
    /// A null message means there is no exact text to compare. The 408 row differs from the direct
    /// table because a real exchange supplies the status line as error text, and that text is kept.
    /// The HTML row is a success because classification does not depend on the body being JSON.
    /// </summary>
    public static TheoryData<Reply, ResponseState, RequestErrorType, string?> WireCases => new()
    {
        { new Reply(401, "{}"), ResponseState.AuthFailed, RequestErrorType.HttpError, "Auth Failed" },
        { new Reply(403, "{}"), ResponseState.AuthFailed, RequestErrorType.HttpError, "Auth Failed" },
        { new Reply(404, "nothing"), ResponseState.Error, RequestErrorType.HttpError, "Not Found" },
        { new Reply(408, ""), ResponseState.Timeout, RequestErrorType.HttpError, "HTTP/1.1 408 Request Timeout" },
        { new Reply(500, "oops"), ResponseState.Error, RequestErrorType.HttpError, "Server Error" },
        { new Reply(200, "404 Not Found"), ResponseState.Error, RequestErrorType.HttpError, "Not Found" },
        { new Reply(200, "<html>not json</html>"), ResponseState.Success, RequestErrorType.Unknown, null },
        { new Reply(200, ""), ResponseState.Success, RequestErrorType.Unknown, null },
        { new Reply(CloseWithoutAnswer: true), ResponseState.Error, RequestErrorType.NetworkError, null },
    };

    [Theory]
    [MemberData(nameof(WireCases))]
    public async Task AnswersOfAMisbehavingServerAreClassifiedAndNotRetried(Reply reply, ResponseState state, RequestErrorType type, string? message)
    {
        await using var server = new TestHttpServer(_ => reply);
        // Values are copied out during the callback because the response loses its data once the
        // callback returns.
        var responses = new List<(ResponseState, RequestErrorType, string?, string?)>();
        var attempts = 0;
        ApiRequest.OnApiRequestComplete += (_, _) => attempts++;
        var request = new ApiRequest(server.BaseUrl + "/thing", ApiRequest.MethodPost);
        // Two retries are allowed for HTTP answers so that a single attempt proves they are not
        // retried. Network errors are retried, so that case must allow none to end after one
        // attempt.
        request.Options.MaxRetries = type == RequestErrorType.NetworkError ? 0 : 2;
        request.OnComplete += r => responses.Add((r.State, r.ErrorType, r.ErrorMessage, r.GetData()));
        request.Send();
        host.RunUntil(() => responses.Count > 0);
        // Retries wait about one second, so 2.5 more seconds is long enough for an unwanted one to
        // show up in the counts below.
        host.Run(2.5);

        Assert.Single(responses);
        Assert.Equal(state, responses[0].Item1);
        Assert.Equal(type, responses[0].Item2);
        if (message != null)
        {
            Assert.Equal(message, responses[0].Item3);
        }
        else if (type == RequestErrorType.NetworkError)
        {
            Assert.False(string.IsNullOrEmpty(responses[0].Item3));
        }

        Assert.Equal(1, attempts);
        if (!reply.CloseWithoutAnswer)
        {
            // (.NET's HTTP stack itself sends again on a connection closed before any answer, so that case is not counted.)
            Assert.Equal(1, server.Count);
        }

        Assert.Equal(RequestState.Done, request.State);
    }

    [Fact]
    public async Task AHugeBodyIsAFailedTransferNotAnOutOfMemory()
    {
        // The cap is 256 KiB and the server offers 4 MiB, sixteen times as much, so the transfer
        // has to fail. The client is replaced before the request is sent.
        Http.Client = new SystemHttpClient(maxResponseBytes: 256 * 1024);
        await using var server = new TestHttpServer(_ => new Reply(HugeBodyBytes: 4 * 1024 * 1024));
        IApiResponse? seen = null;
        var request = new ApiRequest(server.BaseUrl + "/huge", ApiRequest.MethodGet);
        request.OnComplete += r => seen = r;
        var error = string.Empty;
        // The message is copied while the callback runs, whereas ErrorType is read from the kept
        // response afterwards, so this test relies on the type outliving the callback.
        request.OnComplete += r => error = r.ErrorMessage;
        request.Send();
        host.RunUntil(() => seen != null);
        Assert.Equal(RequestErrorType.NetworkError, seen!.ErrorType);
        Assert.Contains("larger than", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ALateAnswerTimesOutAndIsRetriedAsANetworkError()
    {
        await using var server = new TestHttpServer(_ => new Reply(200, "{}", Delay: TimeSpan.FromSeconds(5)));
        var results = new List<(ResponseState State, RequestErrorType Type)>();
        var request = new ApiRequest(server.BaseUrl + "/slow", ApiRequest.MethodGet);
        // The answer comes after 5 seconds, so both attempts give up at 1.9. With the one-second
        // retry wait that makes about 1.9 + 1 + 1.9 = 4.8 seconds, well within the 15 allowed
        // below. One retry means the server sees two requests, yet the caller gets one result.
        request.Options.RequestTimeout = 1.9;
        request.Options.MaxRetries = 1;
        request.OnComplete += r => results.Add((r.State, r.ErrorType));
        request.Send();
        host.RunUntil(() => results.Count > 0, seconds: 15);

        Assert.Equal([(ResponseState.Timeout, RequestErrorType.NetworkError)], results);
        Assert.Equal(2, server.Count);
    }

    [Fact]
    public void AnUnreachableServerGetsThreeAttemptsOneSecondApartAndOneCallback()
    {
        var url = TestHttpServer.UnreachableUrl() + "/status";
        var attempts = new List<(int Id, double At)>();
        var completions = new List<double>();
        // This event fires once for each attempt, unlike OnComplete, which fires only after the
        // last one. The two lists together give the gap between a failure and the next try.
        ApiRequest.OnApiRequestComplete += (_, _) => completions.Add(host.Now);
        var probe = new RecordingMiddleware();
        // The probe and the retry limit go into the defaults before the request is constructed, so
        // that it starts out with them.
        ApiRequest.DefaultOptions.Middlewares.Add(probe);
        ApiRequest.DefaultOptions.MaxRetries = 2;
        var callbacks = new List<IApiResponse>();
        var request = new ApiRequest(url, ApiRequest.MethodGet);
        // SetupRequest runs again for each attempt, and each attempt reports its own ID, the next
        // number up. Code that follows a request by ID therefore sees a retried one as several.
        probe.OnSetup = r => attempts.Add((((ApiRequest)r).ID, host.Now));
        var errorType = RequestErrorType.Unknown;
        request.OnComplete += r =>
        {
            callbacks.Add(r);
            errorType = r.ErrorType;
        };
        request.Send();
        host.RunUntil(() => callbacks.Count > 0);
        // Three further seconds would reveal a fourth attempt or a second callback.
        host.Run(3);

        Assert.Single(callbacks);
        Assert.Equal(RequestErrorType.NetworkError, errorType);
        Assert.Equal(3, attempts.Count);
        Assert.Equal([attempts[0].Id, attempts[0].Id + 1, attempts[0].Id + 2], attempts.Select(a => a.Id));
        Assert.Equal(3, completions.Count);
        // Each gap runs from the previous attempt's completion, not its start, so time spent
        // failing to connect does not count. The lower bound is 1.0 - 1.5/60 = 0.975 seconds, one
        // and a half frames early at 60 frames a second.
        for (var i = 1; i < attempts.Count; i++)
        {
            // The wait between a failed attempt and the next is the retry delay, on the frame loop's real time.
            // (a timer started during a frame already counts that frame, so it can fire one frame early).
            Assert.InRange(attempts[i].At - completions[i - 1], 1.0 - (1.5 / 60), 1.05);
        }

        // Middlewares check the response of every attempt here, including the two that were
        // retried without the caller being told.
        Assert.Equal(3, probe.Checked.Count);
        Assert.Equal(2, request.Retries);
    }

    [Fact]
    public async Task ACachedAnswerCompletesWithoutTheNetworkAndMiddlewaresStillSeeIt()
    {
        await using var server = new TestHttpServer(_ => Reply.Json("{\"n\":1}"));
        var probe = new RecordingMiddleware();
        ApiRequest.DefaultOptions.Middlewares.Add(probe);
        var seen = new List<(bool IsCache, int Status, string? Data, int Left, ResponseState State)>();

        // Sends one request and waits for its own result. The count is taken before Send so that a
        // callback raised within Send itself would still be noticed.
        void SendOnce(double cacheTime)
        {
            var request = new ApiRequest(server.BaseUrl + "/cached?x=1", ApiRequest.MethodGet);
            request.Options.CacheNamespace = "api-global";
            request.Options.CacheTime = cacheTime;
            request.OnComplete += r => seen.Add((r.IsCache, r.StatusCode, r.GetData(), r.CacheTimeLeft, r.State));
            var before = seen.Count;
            request.Send();
            host.RunUntil(() => seen.Count > before);
        }

        // A cache time of zero neither stores nor reads, so both calls reach the server.
        SendOnce(0);
        SendOnce(0);
        Assert.Equal(2, server.Count);

        // The first call with 60 goes to the network as the third request and stores its answer.
        // The next, ten seconds later, is served from the cache and leaves the server count at 3.
        SendOnce(60);
        host.Run(10);
        SendOnce(60);
        Assert.Equal(3, server.Count);
        Assert.Equal((true, 200, "{\"n\":1}", ResponseState.Success), (seen[3].IsCache, seen[3].Status, seen[3].Data, seen[3].State));
        // 60 - 10 leaves 50 seconds. CacheTimeLeft is a whole number, so a little extra elapsed
        // time can bring it to 49.
        Assert.InRange(seen[3].Left, 49, 50);
        Assert.True(probe.Checked[^1].IsCache);

        // 10 + 51 = 61 seconds after storing, the entry has expired. The hit in between did not
        // extend its life, so the server is asked a fourth time.
        host.Run(51);
        SendOnce(60);
        Assert.Equal(4, server.Count);
        Assert.False(seen[^1].IsCache);
    }

    public static TheoryData<string, string, string, string, bool> CacheKeyCases => new()
    {
        // first request, second request (server "a" or "b", method, target): the second is a hit only for the same answer.
        { "a", "GET /status", "b", "GET /status", false },
        { "a", "GET /modes?lang=en", "a", "GET /modes?lang=fr", false },
        { "a", "GET /modes?lang=en", "a", "GET /modes?lang=en", true },
        { "a", "GET /modes+lang=en", "a", "GET /modes+lang=fr", false },
        { "a", "GET /status", "a", "POST /status", false },
        { "a", "POST /config", "b", "POST /config", false },
        { "a", "POST /config", "a", "POST /config", true },
    };

    [Theory]
    [MemberData(nameof(CacheKeyCases))]
    public async Task ACachedAnswerIsOnlyServedForTheSameServerMethodAndQuery(string firstServer, string first, string secondServer, string second, bool hit)
    {
        // Each server puts its own letter and the requested target in its answer, so an answer
        // served for the wrong request can be recognised by its body.
        await using var a = new TestHttpServer(r => Reply.Json("{\"from\":\"a " + r.Target + "\"}"));
        await using var b = new TestHttpServer(r => Reply.Json("{\"from\":\"b " + r.Target + "\"}"));
        var answers = new List<(bool IsCache, string? Data)>();

        void Send(string server, string call)
        {
            // A plus sign in the table marks a parameter added through AddParameter instead of
            // written in the URL. "GET /modes+lang=en" becomes path "/modes" with parameter lang
            // set to en, while "GET /modes?lang=en" is sent as it stands.
            var (method, target) = (call.Split(' ')[0], call.Split(' ')[1]);
            var path = target.Split('+')[0];
            var request = new ApiRequest((server == "a" ? a : b).BaseUrl + path, method);
            if (target.Contains('+'))
            {
                // A GET's parameters end up in its query.
                var parameter = target.Split('+')[1].Split('=');
                request.AddParameter(parameter[0], parameter[1]);
            }

            // The value is 0 on the first call and 1 on the second, so the two forms differ.
            if (method == ApiRequest.MethodPost)
            {
                // A form that changes on every call, as "/config" sends, still finds its stored answer.
                request.AddParameter("localTime", answers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            request.Options.CacheNamespace = "api-global";
            request.Options.CacheTime = 60;
            request.OnComplete += r => answers.Add((r.IsCache, r.GetData()));
            var before = answers.Count;
            request.Send();
            host.RunUntil(() => answers.Count > before);
        }

        Send(firstServer, first);
        Send(secondServer, second);
        Assert.Equal(hit, answers[1].IsCache);
        // On a miss both sides are null, so this compares bodies only for a hit. The block below
        // covers the miss by checking which server answered.
        Assert.Equal(hit ? answers[0].Data : null, hit ? answers[1].Data : null);
        if (!hit)
        {
            Assert.StartsWith("{\"from\":\"" + secondServer + " ", answers[1].Data, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task GetParametersMergeIntoTheQueryAndPostParametersFormTheBody()
    {
        await using var server = new TestHttpServer(_ => Reply.Json("{}"));
        var done = 0;
        // The URL already holds b=2, and the added b=3 replaces it in place, while c goes to the
        // end. A name without a value reads back as empty. The value of c contains a space and an
        // ampersand, which must be escaped or it would split into another pair.
        var get = new ApiRequest(server.BaseUrl + "/q?a=1&b=2&flag", ApiRequest.MethodGet);
        get.AddParameter("b", "3");
        get.AddParameter("c", "x y&z");
        get.OnComplete += _ => done++;
        get.Send();
        // The method is given in lower case but must arrive as "POST".
        var post = new ApiRequest(server.BaseUrl + "/p", "post");
        post.AddParameter("name", "Zoé & co");
        post.AddParameter("n", "5");
        // A parameter with a blank name or a null value is left out of the body.
        post.AddParameter(" ", "ignored");
        post.AddParameter("missing", null);
        post.OnComplete += _ => done++;
        post.Send();
        host.RunUntil(() => done == 2);

        var received = server.Received.ToArray();
        // Both requests run at once, so they are looked up by path and not by order of arrival.
        var q = received.Single(r => r.Path == "/q");
        Assert.Equal("GET", q.Method);
        var pairs = UriExtensionPairs(q.Query);
        Assert.Equal([("a", "1"), ("b", "3"), ("flag", ""), ("c", "x y&z")], pairs);

        var p = received.Single(r => r.Path == "/p");
        Assert.Equal("POST", p.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", p.Header("content-type"), StringComparison.Ordinal);
        // Form values are percent-encoded as UTF-8: é becomes the two bytes C3 A9, and a space
        // becomes %20, not a plus sign.
        Assert.Equal("name=Zo%C3%A9%20%26%20co&n=5", p.Body);
    }

    /// <summary>
    /// Turns the query into a list of pairs, so that the comparison covers the order of parameters
    /// as well as their values.
    /// </summary>
    private static List<(string, string)> UriExtensionPairs(string query)
    {
        var parsed = Kelvane.Utilities.Misc.ClassExtention.UriExtension.ParseQueryString(query);
        return [.. parsed.AllKeys.Select(k => (k!, parsed[k]!))];
    }

    [Fact]
    public async Task DefaultHeadersWinAndTheUserAgentIsAlwaysTheDevices()
    {
        await using var server = new TestHttpServer(_ => Reply.Json("{}"));
        // A default header beats one of the same name set on the request, and the request's other
        // headers still go out. A User-Agent set by the caller is replaced by the device's.
        ApiRequest.DefaultHeaders["X-Shared"] = "default";
        var done = false;
        var request = new ApiRequest(server.BaseUrl + "/h", ApiRequest.MethodPost);
        request.AddHeader("X-Shared", "mine");
        request.AddHeader("X-Own", "own");
        request.AddHeader("User-Agent", "forged/1.0");
        request.OnComplete += _ => done = true;
        request.Send();
        host.RunUntil(() => done);

        var received = Assert.Single(server.Received);
        Assert.Equal("default", received.Header("x-shared"));
        Assert.Equal("own", received.Header("x-own"));
        Assert.Equal(DeviceUtilities.GetUserAgent(), received.Header("user-agent"));
    }

    [Fact]
    public async Task RequestsThatCannotLeaveNeverCallBack()
    {
        await using var server = new TestHttpServer(_ => Reply.Json("{}"));
        var callbacks = 0;
        // A malformed URL does not throw on construction. It leaves Uri null, and Send then ends
        // without a callback.
        var malformed = new ApiRequest("not a url", ApiRequest.MethodGet);
        Assert.Null(malformed.Uri);
        malformed.OnComplete += _ => callbacks++;
        malformed.Send();

        var put = new ApiRequest(server.BaseUrl + "/put", "PUT");
        put.OnComplete += _ => callbacks++;
        put.Send();
        // The unsupported method is refused within Send, so the state can be checked without
        // running the loop.
        Assert.Equal(RequestState.Cancelled, put.State);

        // Cancelling during setup stops the request before it reaches the server. Cancelling
        // during the check, as the next case does, comes after the exchange and only holds back
        // the callback, so "/dropped" is the one path received.
        var cancelling = new RecordingMiddleware { CancelOnSetup = true };
        var blocked = new ApiRequest(server.BaseUrl + "/blocked", ApiRequest.MethodGet);
        blocked.Options.Middlewares.Add(cancelling);
        blocked.OnComplete += _ => callbacks++;
        blocked.Send();

        var dropping = new RecordingMiddleware { CancelOnCheck = true };
        var dropped = new ApiRequest(server.BaseUrl + "/dropped", ApiRequest.MethodGet);
        dropped.Options.Middlewares.Add(dropping);
        dropped.OnComplete += _ => callbacks++;
        dropped.Send();
        // Waiting for a callback would never end here, so the middleware's record marks the moment
        // the answer was checked.
        host.RunUntil(() => dropping.Checked.Count == 1);
        host.Run(2);

        Assert.Equal(0, callbacks);
        Assert.Equal(["/dropped"], server.Received.Select(r => r.Path));
        Assert.Equal(RequestState.Cancelled, dropped.State);
    }

    [Fact]
    public async Task ACallerCancellingARunningRequestGetsNoCallback()
    {
        await using var server = new TestHttpServer(_ => new Reply(200, "{}", Delay: TimeSpan.FromMilliseconds(300)));
        var callbacks = 0;
        var request = new ApiRequest(server.BaseUrl + "/slow", ApiRequest.MethodGet);
        request.OnComplete += _ => callbacks++;
        request.Send();
        // The request must have reached the server before it is cancelled, and the 300 ms delay
        // keeps it unanswered meanwhile. The one-second run afterwards outlasts that delay, so a
        // late answer would have had time to call back.
        host.RunUntil(() => server.Count == 1);
        request.Cancel();
        host.Run(1);
        Assert.Equal(0, callbacks);
        Assert.Equal(RequestState.Cancelled, request.State);
    }

    [Fact]
    public async Task TheResponseIsClearedOnceTheCallbackReturns()
    {
        await using var server = new TestHttpServer(_ => Reply.Json("{\"value\":42}"));
        IApiResponse? kept = null;
        int? during = null;
        // The builder uses GET when no method is given, and Build only prepares the request: it
        // stays NotSent until Send.
        var request = new ApiRequest.Builder(server.BaseUrl + "/keep")
            .WithParameter("p", "1")
            .WithMetaData("origin", "test")
            .WithCallback(r =>
            {
                kept = r;
                during = r.GetData<Dictionary<string, int>>()!["value"];
                Assert.Equal("test", r.GetMetaData<string>("origin"));
            })
            .Build();
        Assert.Equal(RequestState.NotSent, request.State);
        Assert.Equal(0, server.Count);
        request.Send();
        host.RunUntil(() => kept != null);

        Assert.Equal(42, during);
        Assert.Equal("GET", server.Received.Single().Method);
        // Body and metadata are gone after the callback, so callers must copy what they need while
        // it runs. The timings remain readable.
        Assert.Null(kept!.GetData());
        Assert.Null(kept.GetMetaData<string>("origin"));
        Assert.True(kept.TotalTimeMs >= kept.ConnectionTimeMs);
    }

    [Fact]
    public void DecodingHelpersAndMetaData()
    {
        var response = new ApiResponse("{\"a\":1}");
        Assert.True(response.TryGetData<Dictionary<string, int>>(out var map));
        Assert.Equal(1, map!["a"]);
        // For malformed JSON TryGetData returns false where GetData throws. A blank body counts as
        // no data and gives null without an exception.
        var bad = new ApiResponse("{oops");
        Assert.False(bad.TryGetData<Dictionary<string, int>>(out _));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => bad.GetData<Dictionary<string, int>>());
        Assert.Null(new ApiResponse("  ").GetData<Dictionary<string, int>>());

        var request = new ApiRequest("http://127.0.0.1/x", ApiRequest.MethodGet);
        request.SetMetaData("n", 3);
        // Storing an empty string reads back as null, like a name that was never set. Asking for a
        // stored value as the wrong type throws instead of returning a default.
        request.SetMetaData("empty", string.Empty);
        Assert.Equal(3, request.GetMetaData<int>("n"));
        Assert.Null(request.GetMetaData<string>("empty"));
        Assert.Throws<InvalidCastException>(() => request.GetMetaData<string>("n"));

        var options = new ApiRequestOptions { MaxRetries = 4 };
        options.Middlewares.Add(new RecordingMiddleware());
        // Clone copies the middleware list but not the middlewares in it. Adding to one list
        // leaves the other alone, while state held inside a middleware is shared by both.
        var copy = options.Clone();
        Assert.Equal(4, copy.MaxRetries);
        Assert.NotSame(options.Middlewares, copy.Middlewares);
        Assert.Same(options.Middlewares[0], copy.Middlewares[0]);
    }
}

/// <summary>
/// Test middleware that records each checked response and can cancel at setup or at check. Its
/// settings are read at each call, so a test may change them after registering it.
/// </summary>
public sealed class RecordingMiddleware : IApiMiddleware
{
    public bool CancelOnSetup { get; set; }

    public bool CancelOnCheck { get; set; }

    public Action<IApiRequest>? OnSetup { get; set; }

    public List<(ResponseState State, bool IsCache)> Checked { get; } = [];

    public void SetupRequest(IApiRequest request)
    {
        OnSetup?.Invoke(request);
        if (CancelOnSetup)
        {
            request.Cancel();
        }
    }

    public void CheckResponse(IApiRequest request, IApiResponse response)
    {
        // The entry is added before any cancel, so a test can wait for it even when the request is
        // then dropped. Plain values are stored, so later clearing of the response does not affect
        // them.
        Checked.Add((response.State, response.IsCache));
        if (CancelOnCheck)
        {
            request.Cancel();
        }
    }
}

/// <summary>
/// Checks that verbose logging hides credentials, by collecting each line the static log event
/// raises while a request runs. The shared collection keeps the other request tests from writing
/// into the list at the same time.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ApiLoggingTests : IDisposable
{
    private readonly ApiTestHost host = new(withApiManager: false);
    private readonly List<string> lines = [];

    /// <summary>
    /// Field initialisers run before the constructor body, so the list exists and the host is
    /// already up when collecting starts.
    /// </summary>
    public ApiLoggingTests() => Blitzora.Platform.Log.LineWritten += Collect;

    public void Dispose()
    {
        // The event is static and would otherwise keep this instance alive and collecting after
        // the test.
        Blitzora.Platform.Log.LineWritten -= Collect;
        host.Dispose();
    }

    private void Collect(Blitzora.Platform.LogLevel level, string line)
    {
        // Lines may be written from another thread than the test's, so adding here and joining in
        // the test take the same lock.
        lock (lines)
        {
            lines.Add(line);
        }
    }

    [Fact]
    public async Task VerboseLogsShowTheExchangeButNeverKeysOrTokens()
    {
        // Credentials appear in three places: a form parameter, a request header and this JSON
        // answer. They share a prefix, so one search at the end covers all three. The mode and
        // userId values must stay readable, which shows that masking is selective.
        await using var server = new TestHttpServer(_ => Reply.Json("{\"success\":true,\"userId\":\"7\",\"authKey\":\"s3cr3t-key\"}"));
        var done = false;
        var request = new ApiRequest(server.BaseUrl + "/user/login", ApiRequest.MethodPost);
        request.Options.VerboseLogging = true;
        request.AddParameter("mode", "guest");
        request.AddParameter("token", "s3cr3t-token");
        request.AddHeader("Authkey", "s3cr3t-old");
        request.OnComplete += _ => done = true;
        request.Send();
        host.RunUntil(() => done);

        string all;
        lock (lines)
        {
            all = string.Join("\n", lines);
        }

        Assert.Contains("> Parameters: mode=guest, token=***", all, StringComparison.Ordinal);
        Assert.Contains("Authkey=***", all, StringComparison.Ordinal);
        Assert.Contains("\"authKey\":\"***\"", all, StringComparison.Ordinal);
        Assert.Contains("\"userId\":\"7\"", all, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", all, StringComparison.Ordinal);
        Assert.Contains(new string('-', 58), all, StringComparison.Ordinal);
    }
}
