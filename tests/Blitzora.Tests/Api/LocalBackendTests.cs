/*
 * Runs the client's request pipeline, remote configuration and analytics against an embedded
 * backend that listens over HTTP. InitializeAsync starts the server and only then points
 * ApiManager at it, because the address is known once the server is up. Callbacks arrive while
 * frames are stepped, so the tests start an operation and then run the ApiTestHost loop until its
 * result shows. The first test goes through Call for this, and the other two wait with RunUntil
 * directly. DisposeAsync takes things down in reverse: host, server, then the data directory.
 */
using Blitzora.Server;
using Blitzora.Server.Store;
using Hurrah;
using Kelvane.Api;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.Api;

/// <summary>The client against the real local backend over HTTP, with its own SQLite file.</summary>
[Collection(EngineCollection.Name)]
public sealed class LocalBackendTests : IAsyncLifetime
{
    /// <summary>
    /// The random suffix gives each test instance its own directory, so no test sees another's
    /// stored users or analytics.
    /// </summary>
    private readonly string serverData = Path.Combine(Path.GetTempPath(), "blitzora-api-backend-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Building the host resets process-wide state, so it has to exist before InitializeAsync sets
    /// the ApiManager statics.
    /// </summary>
    private readonly ApiTestHost host = new();
    private readonly GuestSession session = new();
    /// <summary>
    /// Stays null until InitializeAsync has run; BaseUrl must not be read earlier.
    /// </summary>
    private EmbeddedServer server = null!;

    /// <summary>
    /// The trailing slash is cut so that the text equals the ServerUrl which the config route
    /// reports.
    /// </summary>
    private string BaseUrl => server.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        server = await BlitzoraServer.StartEmbeddedAsync(serverData);
        ApiManager.DefaultServerUrl = BaseUrl;
        ApiManager.Session = session;
    }

    /// <summary>
    /// The server is stopped before its directory is deleted, since it keeps its database there. An
    /// IOException from the deletion is swallowed, so a file still in use leaves a directory behind
    /// without failing the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        host.Dispose();
        await server.DisposeAsync();
        try
        {
            Directory.Delete(serverData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Turns a callback request into a blocking call: the callback fills the local while RunUntil
    /// steps frames. With no answer in 20 seconds RunUntil throws a TimeoutException, so a null
    /// result is not returned.
    /// </summary>
    private IApiResponseSnapshot Call(Func<OnApiResponse, ApiRequest> send)
    {
        IApiResponseSnapshot? result = null;
        send(r => result = new IApiResponseSnapshot(r.State, r.ErrorType, r.ErrorMessage, r.StatusCode, r.GetData()));
        host.RunUntil(() => result != null, seconds: 20);
        return result!;
    }

    public sealed record IApiResponseSnapshot(ResponseState State, RequestErrorType Type, string? Message, int Status, string? Body);

    [Fact]
    public void AGuestSignsInAndTheRoutesAnswer()
    {
        var status = Call(ApiManager.GetStatus);
        Assert.Equal(ResponseState.Success, status.State);
        Assert.Contains("\"status\":\"OK\"", status.Body, StringComparison.Ordinal);

        var config = Call(ApiManager.GetConfig);
        Assert.Equal(ResponseState.Success, config.State);
        var record = System.Text.Json.JsonSerializer.Deserialize<ApiData.Config>(config.Body!, ApiJson.Options)!;
        Assert.Equal(BaseUrl, record.ServerUrl);
        Assert.Equal("privacy", record.PrivacyUrlPath);

        // No key yet: the backend refuses, the pipeline signs in as the guest and sends again.
        var me = Call(cb => ApiManager.RefreshUser(["user", "credits"], cb));
        Assert.Equal(ResponseState.Success, me.State);
        // One login after three calls shows that the refused request was repeated without signing
        // in twice.
        Assert.Equal(1, session.Logins);
        Assert.False(string.IsNullOrEmpty(session.AuthToken));
        Assert.Contains("\"credits\"", me.Body, StringComparison.Ordinal);

        var refused = Call(cb => ApiManager.CheckPrivateCode("ZZZZZZ", cb));
        Assert.Equal((ResponseState.Error, RequestErrorType.ServiceError), (refused.State, refused.Type));
        Assert.False(string.IsNullOrEmpty(refused.Message));
        // A message without spaces is a single token and not a readable sentence.
        Assert.DoesNotContain(" ", refused.Message, StringComparison.Ordinal);

        // A key the backend no longer knows is replaced silently.
        session.AuthToken = "forgotten-key";
        Assert.Equal(ResponseState.Success, Call(cb => ApiManager.RefreshUser(["user"], cb)).State);
        Assert.Equal(2, session.Logins);
    }

    [Fact]
    public void RemoteConfigurationComesFromTheBackend()
    {
        var source = new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, new BackendRemoteConfigService(() => BaseUrl, ApiRoutes.RemoteConfig));
        host.RemoteConfig.AddSource(source);
        bool? outcome = null;
        host.RemoteConfig.Initialize(ok => outcome = ok, 10);
        host.RunUntil(() => outcome != null);
        Assert.True(outcome);
        Assert.Equal("2", host.RemoteConfig.GetValue("rateMinGames", null));
        Assert.Equal(2, host.RemoteConfig.GetConvertedValue("rateMinGames", 0));
        Assert.Contains("\"FacebookEnabled\":\"Y\"", host.RemoteConfig.GetAllValuesJson(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnalyticsBufferedOfflineArriveInTheBackendStoreInOrder()
    {
        // The lambda below captures this variable, not its value, so assigning it later redirects
        // the same service to the live backend.
        var target = TestHttpServer.UnreachableUrl();
        var analytics = new BackendAnalyticsService(() => target, ApiRoutes.Analytics, () => session.AuthToken, maxBuffered: 5, flushIntervalSeconds: 0);
        var tracker = new FirebaseTracker(analytics);
        TrackerManager.AddTracker(tracker);
        host.RunUntil(() => tracker.IsInitialized);
        for (var i = 0; i < 7; i++)
        {
            TrackerManager.TrackEvent("offline_" + i, new Dictionary<string, object?> { ["i"] = i });
        }

        analytics.Flush();
        host.RunUntil(() => !analytics.IsSending);
        // With room for five, the newest entries stay, offline_2 to offline_6. The dropped count
        // also covers entries other than these seven events, as only two of them no longer fit.
        Assert.Equal(5, analytics.BufferedCount);
        Assert.Equal(5, analytics.DroppedCount);

        target = BaseUrl;
        // The buffer is full, so this error pushes out offline_2, which is why the stored list
        // starts at offline_3.
        TrackerManager.TrackError("boom");
        analytics.Flush();
        host.RunUntil(() => !analytics.IsSending && analytics.BufferedCount == 0);

        TrackerManager.TrackPageview("Screen_Home");
        Assert.True(analytics.FlushBlocking(TimeSpan.FromSeconds(10)));

        var store = server.Services.GetRequiredService<BlitzoraStore>();
        var items = await store.GetAnalyticsAsync(100);
        // Entries whose payload has no name are listed by their kind. The single page view
        // accounts for the last two, Screen_Home and screen_view.
        var names = items.Select(i => System.Text.Json.Nodes.JsonNode.Parse(i.Payload)!["name"]?.GetValue<string>() ?? i.Kind).ToList();
        Assert.Equal(["offline_3", "offline_4", "offline_5", "offline_6", "error", "Screen_Home", "screen_view"], names);
        var error = items.Single(i => i.Kind == "error");
        Assert.Contains("\"message\":\"boom\"", error.Payload, StringComparison.Ordinal);
        Assert.Contains("\"log\":[", error.Payload, StringComparison.Ordinal);
    }
}
