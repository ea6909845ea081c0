/*
 * Tests ConsentManager on a headless host with real cache files: starting locally or from a server
 * reply, restoring consents, opening the consent page and handling its messages. Most tests call
 * InitLocal, then GrantAllConsents, and read the resulting statuses or a Recorder that counts
 * notifications. Server mode goes through Init against OneShotServer and needs the host to run
 * before the reply arrives. A new launch is imitated by resetting the static managers while the
 * host and its data directory stay.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Blitzora.Platform;
using Kelvane.Cache;
using Kelvane.Consent;
using Kelvane.Utilities;

namespace Blitzora.Tests.Framework.Consent;

/// <summary>
/// ConsentManager, CacheManager and the settings are static, so these tests must run one at a time
/// with the others in the collection.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ConsentManagerTests : IDisposable
{
    private readonly HeadlessHost host;

    public ConsentManagerTests()
    {
        // Statics left by an earlier test are cleared before the host starts the game, so startup
        // does not meet old state.
        GameStatics.ResetAll();
        host = new HeadlessHost(startup: Hurrah.GameComposition.Start);
    }

    public void Dispose()
    {
        // Statics are cleared while the host they were started with still exists.
        GameStatics.ResetAll();
        host.Dispose();
    }

    [Fact]
    public void FirstLaunchGrantsAllAndALaterLaunchReadsThemBack()
    {
        var item = new Recorder();
        var manager = ConsentManager.Instance;
        // Registered before InitLocal, so the zero updates seen below show that starting alone
        // does not notify while the terms are open.
        manager.RegisterConsent(item);
        var errors = new List<string?>();

        manager.InitLocal(errors.Add);

        // A null error means success. A list holding exactly one null also shows that the callback
        // ran once, and before InitLocal returned.
        Assert.Equal([null], errors);
        Assert.True(manager.IsInit);
        Assert.Equal(["Cgu", "Advertising", "Analytics", "Notifications"], manager.ConsentData!.Consents!.Select(c => c.ConsentId));
        Assert.True(manager.ShouldAskConsent());
        Assert.Equal(0, item.Updates); // the terms are not agreed yet: nothing may start

        manager.GrantAllConsents(null);
        Assert.Equal(1, item.Updates);
        Assert.Equal(ConsentStatus.Granted, manager.GetConsentStatus(ConsentID.Analytics));
        Assert.False(manager.ShouldAskConsent());
        var cache = CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true);
        Assert.Equal(-1, cache.GetDataExpiration(ConsentManager.CONSENT_DATA_KEY));
        cache.Flush();
        // Flush leaves the writing to a writer that finishes later. Without this wait the second
        // launch could look for a file that is not there yet.
        Assert.True(cache.WaitForWrite(TimeSpan.FromSeconds(10)));

        // A new run: memory forgotten, files and settings kept.
        CacheManager.ResetForTests();
        // Both resets are needed: the cache must read its file again, and Instance must be a
        // manager that has not been initialised.
        ConsentManager.ResetForTests();
        var later = new Recorder();
        ConsentManager.Instance.RegisterConsent(later);
        ConsentManager.Instance.InitLocal(null);
        // Here InitLocal does notify, once, because the restored terms are already agreed; on the
        // first launch the same step gave 0.
        Assert.Equal(1, later.Updates);
        Assert.False(ConsentManager.Instance.ShouldAskConsent());
        Assert.Equal(ConsentStatus.Granted, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
    }

    [Fact]
    public void TheConsentFileIsEnciphered()
    {
        var manager = ConsentManager.Instance;
        manager.InitLocal(null);
        manager.GrantAllConsents(null);
        var cache = CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true);
        Assert.True(cache.UseCryptography);
        cache.Flush();
        Assert.True(cache.WaitForWrite(TimeSpan.FromSeconds(10)));

        // Decoding as UTF-8 replaces invalid bytes instead of throwing, so an enciphered file can
        // still be searched as text. The search covers the entry's key as well as its content.
        var text = Encoding.UTF8.GetString(File.ReadAllBytes(cache.CacheFileName));
        Assert.DoesNotContain(ConsentManager.CONSENT_DATA_KEY, text, StringComparison.Ordinal);
        Assert.DoesNotContain("Cgu", text, StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondInitOnlyReportsInitialised()
    {
        var manager = ConsentManager.Instance;
        manager.InitLocal(null);
        manager.GrantAllConsents(null);
        var item = new Recorder();
        manager.RegisterConsent(item); // registered late with the terms agreed: told at once
        Assert.Equal(1, item.Updates);

        var second = new List<string?>();
        // A repeated start notifies registered items again, taking the count from 1 to 2, but
        // leaves the consent data as it was.
        manager.InitLocal(second.Add);
        Assert.Equal([null], second);
        Assert.Equal(2, item.Updates);
        Assert.Equal(ConsentStatus.Granted, manager.GetConsentStatus(ConsentID.Cgu)); // not rebuilt as Unknown
    }

    [Fact]
    public void ACorruptCachedEntryIsClearedAndRebuilt()
    {
        // Planted before the first InitLocal, so the manager meets it as if an earlier launch had
        // left it.
        CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true).SetData(ConsentManager.CONSENT_DATA_KEY, "{not json", CacheLifeTime.Infinite);
        var errors = new List<string?>();

        ConsentManager.Instance.InitLocal(errors.Add);

        // The broken entry is not an error for the caller; it shows up only in the log.
        Assert.Equal([null], errors);
        Assert.True(ConsentManager.Instance.ShouldAskConsent());
        // The rebuilt consents are in memory only at this point: the broken entry is gone and
        // nothing has replaced it.
        Assert.Null(CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true).GetData(ConsentManager.CONSENT_DATA_KEY));
        Assert.Contains(Log.RecentLines(), l => l.Contains("Cannot deserialize consent data from cache", StringComparison.Ordinal));
    }

    [Fact]
    public void LimitingAdTrackingForgetsTheCachedConsents()
    {
        var manager = ConsentManager.Instance;
        manager.InitLocal(null);
        manager.GrantAllConsents(null);

        CacheManager.ResetForTests();
        ConsentManager.ResetForTests();
        DeviceUtilities.ResetForTests();
        // Assigned after the device reset and before InitLocal, so this is the service the new
        // manager asks.
        DeviceUtilities.AdvertisingIdService = new FixedAdId(limited: true);
        ConsentManager.Instance.InitLocal(null);

        Assert.True(ConsentManager.Instance.ShouldAskConsent());
        // The limit is also recorded in the settings, apart from the consent cache.
        Assert.Equal("Y", Prefs.GetString(ConsentManager.OPT_OUT_KEY));
    }

    [Fact]
    public void QueriesBeforeInitialisationAnswerSafely()
    {
        var manager = ConsentManager.Instance;
        Assert.Equal(ConsentStatus.Unknown, manager.GetConsentStatus(ConsentID.Cgu));
        // Before initialisation false does not mean the terms are agreed. A caller has to look at
        // IsInit to tell the two apart.
        Assert.False(manager.ShouldAskConsent());
        Assert.False(manager.TryOpenWebview(ConsentWebviewMode.Edit));
        // Starts as a non-null marker, so a callback that never ran cannot pass for one that
        // reported something.
        string? error = "unset";
        manager.UpdateConsents(e => error = e, new Dictionary<string, ConsentStatus>());
        Assert.Equal(ConsentManager.NotInitializedError, error);
        Assert.Contains(Log.RecentLines(), l => l.Contains("ConsentManager - GetConsentStatus() - Consent not recovery, return Unknown", StringComparison.Ordinal));
    }

    [Fact]
    public void WebviewListsFollowTheMode()
    {
        var manager = ConsentManager.Instance;
        manager.InitLocal(null);
        // This is the manager's own list, so the edits below change what ConsentsFor returns. Its
        // fourth item, Notifications, is left Unknown.
        var consents = manager.ConsentData!.Consents!;
        consents[0].ConsentStatus = ConsentStatus.Granted; // Cgu
        consents[1].ConsentStatus = ConsentStatus.Revoked; // Advertising, mandatory: asked again
        consents[1].IsMandatory = true;
        consents[2].ConsentStatus = ConsentStatus.Revoked; // Analytics, optional
        Assert.Equal(["Advertising", "Analytics", "Notifications"], manager.ConsentsFor(ConsentWebviewMode.Edit).Select(c => c.ConsentId));
        // Has to come before the next call: Advertising is still Revoked here, and once it is set
        // back to Unknown this mode would list it too.
        Assert.Equal(["Notifications"], manager.ConsentsFor(ConsentWebviewMode.AppStart_ShowUnknownConsents).Select(c => c.ConsentId));
        Assert.Equal(["Advertising", "Analytics", "Notifications"], manager.ConsentsFor(ConsentWebviewMode.AppStart_ShowUnknownAndRevokedConsents).Select(c => c.ConsentId));
        // Asking for a list is not a pure read. The mandatory revoked consent has been put back to
        // Unknown along the way.
        Assert.Equal(ConsentStatus.Unknown, consents[1].ConsentStatus);
    }

    [Fact]
    public void TheOpenedPageCarriesThePayloadButTheLogHidesTheToken()
    {
        var opened = new List<Uri>();
        // The hook is static, so the earlier one is kept and put back in the finally block even
        // when an assertion fails.
        var previous = ConsentManager.OpenWebview;
        // Captures the address instead of opening a browser; returning true reports the page as
        // opened, which TryOpenWebview passes on.
        ConsentManager.OpenWebview = u => { opened.Add(u); return true; };
        try
        {
            var manager = ConsentManager.Instance;
            manager.InitLocal(null);
            manager.RefreshToken("secret-token-0123456789");
            Assert.True(manager.TryOpenWebview(ConsentWebviewMode.Edit));
            // The payload is JSON escaped into the query, so it is unescaped before being compared
            // as text.
            var query = Uri.UnescapeDataString(opened.Single().Query);
            Assert.Contains("\"UserToken\":\"secret-token-0123456789\"", query, StringComparison.Ordinal);
            // The mode travels as its number, 2 for Edit, so renumbering the enum would change
            // what the page receives.
            Assert.Contains("\"ConsentWebviewMode\":2", query, StringComparison.Ordinal);
            Assert.DoesNotContain(Log.RecentLines(), l => l.Contains("secret-token-0123456789", StringComparison.Ordinal));
        }
        finally
        {
            ConsentManager.OpenWebview = previous;
        }
    }

    [Fact]
    public void PageMessagesCloseDeleteAndNotify()
    {
        var manager = ConsentManager.Instance;
        manager.InitLocal(null);
        var item = new Recorder();
        manager.RegisterConsent(item);
        var seen = new List<string>();
        void OnMessage(string path, IReadOnlyDictionary<string, string> args) => seen.Add(path);
        // A static event: left subscribed, this handler would go on receiving messages from later
        // tests.
        ConsentManager.OnMessageReceived += OnMessage;
        try
        {
            // Listeners hear of the message and, because of removeUserData, registered items are
            // told to delete their data.
            manager.HandleWebviewMessage("consentAction", new Dictionary<string, string> { ["removeUserData"] = "1" });
            // An unrecognised path with null arguments still reaches listeners but adds no
            // deletion, so the count stays at 1.
            manager.HandleWebviewMessage("other", null);
            Assert.Equal(["consentAction", "other"], seen);
            Assert.Equal(1, item.Deletions);
        }
        finally
        {
            ConsentManager.OnMessageReceived -= OnMessage;
        }
    }

    /// <summary>
    /// The status alone is not enough: 401 and 403 mean a bad token, but so does a 200 whose body
    /// says so. Other failures split into an HTTP error (500) and a body that is not JSON (200 with
    /// "&lt;html&gt;"). A null expectation is the success case.
    /// </summary>
    [Theory]
    [InlineData(401, "", ConsentManager.InvalidTokenError)]
    [InlineData(403, "", ConsentManager.InvalidTokenError)]
    [InlineData(200, "Invalid token...", ConsentManager.InvalidTokenError)]
    [InlineData(500, "oops", ConsentManager.HttpError)]
    [InlineData(200, "<html>", ConsentManager.DeserializeError)]
    [InlineData(200, "{\"Consents\":[{\"ConsentId\":\"Cgu\",\"ConsentStatus\":1}],\"InitConsentWebviewMode\":0}", null)]
    public void ServerModeClassifiesTheReply(int status, string body, string? expected)
    {
        using var server = new OneShotServer(status, body);
        var results = new List<string?>();

        ConsentManager.Instance.Init(results.Add, "app", "token", server.BaseUrl, "wait", 2, null);

        // The reply comes in later, so the host has to keep running until the callback has fired.
        Assert.True(host.RunUntil(() => results.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(expected, results.Single());
        Assert.Contains("appId=app", server.LastBody, StringComparison.Ordinal);
        Assert.Contains("languageId=2", server.LastBody, StringComparison.Ordinal);
        if (expected == null)
        {
            // The numeric 1 in the reply's ConsentStatus is read as Granted.
            Assert.Equal(ConsentStatus.Granted, ConsentManager.Instance.GetConsentStatus(ConsentID.Cgu));
            // Server consents are cached for a limited time, while locally granted ones report -1.
            // Comparing at zero decimals tolerates a small fraction.
            Assert.Equal(604800, CacheManager.GetCache(ConsentManager.CACHE_NAMESPACE, true).GetDataExpiration(ConsentManager.CONSENT_DATA_KEY), 0);
        }
    }

    /// <summary>
    /// Counts calls instead of setting flags, so a double notification fails a test as surely as a
    /// missing one.
    /// </summary>
    private sealed class Recorder : IConsentRequirable
    {
        public int Updates;
        public int Deletions;

        public void UpdateConsent() => Updates++;

        public void HandleDataDeletion() => Deletions++;
    }

    private sealed class FixedAdId(bool limited) : IAdvertisingIdService
    {
        /// <summary>
        /// Answers inside the call itself, so the limited flag is known without running the host.
        /// </summary>
        public void Request(Action<string, bool, string?> callback) => callback("ad-id", limited, null);
    }

    /// <summary>Answers every request with one status and body, and keeps the last form it received.</summary>
    private sealed class OneShotServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Task loop;

        public OneShotServer(int status, string body)
        {
            // HttpListener needs a port in its prefix and cannot pick one. Binding to port 0 makes
            // the system choose a free port, whose number is then reused once the probe has
            // stopped.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            BaseUrl = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(BaseUrl + "/");
            listener.Start();
            loop = Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext context;
                    try
                    {
                        // Closing the listener in Dispose ends this pending wait with one of the
                        // two exceptions caught below, which is the loop's normal way out.
                        context = await listener.GetContextAsync();
                    }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                    {
                        return;
                    }

                    using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8))
                    {
                        // Stored before the reply is sent, so a test that has seen the result can
                        // already read the form.
                        LastBody = Uri.UnescapeDataString(await reader.ReadToEndAsync());
                    }

                    context.Response.StatusCode = status;
                    var bytes = Encoding.UTF8.GetBytes(body);
                    await context.Response.OutputStream.WriteAsync(bytes);
                    context.Response.Close();
                }
            });
        }

        public string BaseUrl { get; }

        public string LastBody { get; private set; } = string.Empty;

        public void Dispose()
        {
            // Closing comes first because it ends the loop; waiting before it would use up the
            // full five seconds.
            listener.Close();
            loop.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
