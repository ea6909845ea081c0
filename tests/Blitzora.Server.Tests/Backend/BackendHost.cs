/*
 * Starts the real server inside the test process and gives tests the means to drive it. StartAsync
 * merges the settings, swaps the clock and the room directory for ones the test controls, and
 * returns a BackendHost once the server listens. Requests go through PostAsync or PostRawAsync to
 * SendAsync, which turns each response into a Reply that tests assert on. RestartAsync stops the
 * host and returns another one on the same data, so the caller must go on with the returned host.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Game;
using Blitzora.Server.Store;
using Blitzora.Server.Tests.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Blitzora.Server.Tests.Backend;

/// <summary>Rooms the tests declare, standing in for the game server.</summary>
internal sealed class FakeRoomDirectory : IPrivateRoomDirectory
{
    /// <summary>
    /// Codes are compared by ordinal, so upper and lower case count as different rooms.
    /// </summary>
    public Dictionary<string, PrivateRoomStatus> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A code that no test declared answers NotFound.
    /// </summary>
    public PrivateRoomStatus Check(string gameCode) => Rooms.GetValueOrDefault(gameCode, PrivateRoomStatus.NotFound);
}

/// <summary>
/// The whole server on 127.0.0.1 with a manual clock and an HTTP client, on a SQLite file in a temporary folder or
/// on a schema of its own in the shared test PostgreSQL cluster.
/// </summary>
internal sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly bool ownsDirectory;

    /// <summary>
    /// The app must already be started: its real port is known only then, and the base address is
    /// read from it.
    /// </summary>
    private BackendHost(WebApplication app, string dataDirectory, bool ownsDirectory, ManualClock clock, FakeRoomDirectory rooms, string engine)
    {
        Engine = engine;
        this.app = app;
        this.ownsDirectory = ownsDirectory;
        DataDirectory = dataDirectory;
        Clock = clock;
        Rooms = rooms;
        // Exactly one slash must end the base address, as relative paths are resolved against it.
        // With it, "user/me" lands at the root, which is why the senders trim the leading slash of
        // a path.
        BaseAddress = new Uri(app.Urls.First().TrimEnd('/') + "/");
        Http = new HttpClient { BaseAddress = BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Engine { get; }
    public Uri BaseAddress { get; }
    public string DataDirectory { get; }
    public ManualClock Clock { get; }
    public FakeRoomDirectory Rooms { get; }
    public HttpClient Http { get; }
    public IServiceProvider Services => app.Services;
    /// <summary>
    /// Resolved from the running app, so a test sees the same store that the server writes to.
    /// </summary>
    public BlitzoraStore Store => Services.GetRequiredService<BlitzoraStore>();
    public IMatchStore MatchStore => Services.GetRequiredService<IMatchStore>();

    /// <param name="lockDirectory">Where the data folder's lock is taken instead, so that a second server can open the same SQLite file.</param>
    public static async Task<BackendHost> StartAsync(IDictionary<string, string?>? settings = null, string? dataDirectory = null, ManualClock? clock = null,
        string engine = StoreEngines.Sqlite, string? lockDirectory = null)
    {
        // Noted before the default fills dataDirectory in: only a folder made up here is deleted
        // on dispose.
        var owns = dataDirectory == null;
        dataDirectory ??= Path.Combine(Path.GetTempPath(), "blitzora-backend-" + Guid.NewGuid().ToString("N"));
        // A fixed start time makes results that depend on time repeatable.
        clock ??= new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var rooms = new FakeRoomDirectory();
        // The high limits keep ordinary tests from running into rate limiting; a test about a
        // limit sets its own.
        var values = new Dictionary<string, string?>
        {
            ["DataDirectory"] = dataDirectory,
            ["Logging:LogLevel:Default"] = "Warning",
            ["Backend:LoginPerMinute"] = "1000",
            ["Backend:CheckCodePerMinute"] = "1000",
        };
        if (engine == StoreEngines.PostgreSql)
        {
            // The folder name is the argument, so a restart on the same folder asks with the same
            // name.
            values["Store:PostgreSql"] = await PostgreSqlCluster.ConnectionStringAsync(dataDirectory);
        }
        // Applied last, so that a test's settings win over the defaults above.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            values[key] = value;
        }
        var app = BlitzoraServer.Build([], builder =>
        {
            // Port 0 lets the system pick a free port, so hosts can run side by side.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Configuration.AddInMemoryCollection(values);
        }, services =>
        {
            // These run on the server's own registrations: the fakes must take their place, not
            // stand next to them.
            services.Replace(ServiceDescriptor.Singleton<IClock>(clock));
            services.RemoveAll<IPrivateRoomDirectory>();
            services.AddSingleton<IPrivateRoomDirectory>(rooms);
            if (lockDirectory != null)
            {
                // The factory takes the lock when the service is first resolved, not at this
                // point.
                services.Replace(ServiceDescriptor.Singleton(_ => DataFolderLock.Acquire(lockDirectory)));
            }
        });
        await app.StartAsync();
        return new BackendHost(app, dataDirectory, owns, clock, rooms, engine);
    }

    /// <summary>Stops this server and starts a new one on the same data folder and clock.</summary>
    public async Task<BackendHost> RestartAsync(IDictionary<string, string?>? settings = null)
    {
        // The old server must let go of its database and lock before the new one opens them.
        // Settings are not remembered: pass them again if they should still hold. The room
        // directory starts empty.
        await StopAsync();
        return await StartAsync(settings, DataDirectory, Clock, Engine);
    }

    /// <summary>
    /// Fields are sent URL-encoded in the order given, and a name may occur twice.
    /// </summary>
    public async Task<Reply> PostAsync(string path, string? authKey = null, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        return await SendAsync(request, authKey);
    }

    public async Task<Reply> SendAsync(HttpRequestMessage request, string? authKey = null)
    {
        // Null sends no header, while an empty string still tries to add one. Skipping validation
        // lets tests send malformed keys.
        if (authKey != null)
        {
            request.Headers.TryAddWithoutValidation("Authkey", authKey);
        }
        // An error status does not throw here; it ends up in the Reply for the test to judge.
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return new Reply(response.StatusCode, text, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// The body goes out byte for byte, for input that a form encoder could not produce.
    /// </summary>
    public async Task<Reply> PostRawAsync(string path, byte[] body, string contentType, string? authKey = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await SendAsync(request, authKey);
    }

    public async Task<Account> LoginAsync(string? deviceId = null)
    {
        // Without an id each call makes a new account; pass the same id twice to reach the same
        // one.
        deviceId ??= "device-" + Guid.NewGuid().ToString("N");
        var reply = await PostAsync("/user/login", null, ("mode", "guest"), ("id", deviceId),
            ("deviceData", """{"id":"x","os":"Linux","locale":"fr_FR"}"""), ("userFriends", "[]"), ("identifiers", """{"gaid":""}"""));
        reply.AssertSuccess();
        return new Account(reply.Json["userId"]!.GetValue<string>(), reply.Json["authKey"]!.GetValue<string>(), deviceId);
    }

    /// <summary>
    /// The default filters leave out "notifs"; a test that needs them has to name them.
    /// </summary>
    public async Task<JsonObject> MeAsync(Account account, string filters = "user,credits,missions,stats")
    {
        var reply = await PostAsync("/user/me", account.Key, ("filters", filters));
        reply.AssertSuccess();
        return reply.Json;
    }

    public async Task<int> CoinsAsync(Account account) => (await MeAsync(account, "credits"))["credits"]!["coins"]!.GetValue<int>();

    public async Task AssertConsistentAsync() => Assert.Equal("ok", await Store.CheckConsistencyAsync());

    private async Task StopAsync()
    {
        // The client goes first, so that its kept-alive connections do not hold up the server's
        // stop.
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A file still held by the OS only leaves a stray temp folder.
            }
        }
    }
}

internal sealed record Account(string UserId, string Key, string DeviceId);

internal sealed record Reply(HttpStatusCode Status, string Text, string? MediaType)
{
    private JsonObject? json;

    /// <summary>
    /// Parsed on first use and then kept, because some replies, such as a bare 404 or 405, need not
    /// have a JSON body. Such a reply can still be checked by its Status.
    /// </summary>
    public JsonObject Json => json ??= JsonNode.Parse(Text) as JsonObject ?? throw new InvalidOperationException("Not a JSON object: " + Text);

    /// <summary>
    /// A reply without a "success" field counts as failed.
    /// </summary>
    public bool Success => Json["success"]?.GetValue<bool>() ?? false;

    public string? Error => Json["error"]?.GetValue<string>();

    public void AssertSuccess()
    {
        // Both must hold, since refusals also arrive with HTTP 200; the message shows the body.
        Assert.True(Status == HttpStatusCode.OK && Success, $"{(int)Status} {Text}");
    }

    /// <summary>A refusal: HTTP 200, "success" false and the code.</summary>
    public void AssertRefused(string code)
    {
        Assert.Equal(HttpStatusCode.OK, Status);
        Assert.False(Success, Text);
        Assert.Equal(code, Error);
    }
}

internal static class Bytes
{
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
