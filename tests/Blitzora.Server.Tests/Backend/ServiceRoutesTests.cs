/*
 * Exercises the backend's HTTP routes end to end: each test starts its own BackendHost, sends
 * requests to it and checks the replies, and several then look at the store or the data folder
 * behind them. The first class covers consents, remote configuration and analytics, the second
 * uploads, web pages and invitation links. Caps and limits are passed to StartAsync as
 * configuration keys, small enough for a few requests to reach them. Theories with an engine
 * argument repeat the same steps on SQLite and PostgreSQL.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Blitzora.Server.Tests.Store;

namespace Blitzora.Server.Tests.Backend;

/// <summary>Consent server, remote configuration and analytics intake.</summary>
public class ServiceRoutesTests
{
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task ConsentsAreReadAndUpdatedByAuthKey(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        // The auth key travels as the form field "token", while the authKey argument of PostAsync
        // stays null. The same form is posted again after the update, so a difference between the
        // two replies comes from what was stored.
        var form = new (string, string)[] { ("token", account.Key), ("appId", "1"), ("languageId", "1"), ("optOutOfAdsPersonalization", "N"), ("clientversion", "0.1.0") };

        var reply = await host.PostAsync("/consent/consents", null, form);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var consents = reply.Json["Consents"]!.AsArray();
        // The order is part of the contract here: the status list checked after the update is
        // compared by position, not by consent id.
        Assert.Equal(["Cgu", "Advertising", "Analytics", "Notifications"], consents.Select(c => c!["ConsentId"]!.GetValue<string>()));
        Assert.All(consents, c => Assert.Equal(0, c!["ConsentStatus"]!.GetValue<int>()));
        Assert.True(consents[0]!["IsMandatory"]!.GetValue<bool>());
        Assert.Equal(0, reply.Json["InitConsentWebviewMode"]!.GetValue<int>());
        Assert.Contains("lang=fr", reply.Json["ConsentWebviewUrl"]!.GetValue<string>());

        // Only two of the four consents are named, so the update also shows what happens to those
        // it leaves out.
        var update = await host.PostAsync("/consent/updateConsents", null, ("token", account.Key), ("appId", "1"),
            ("consents", """[{"consentId":"Cgu","consentStatus":"granted"},{"consentId":"Analytics","consentStatus":"revoked"}]"""),
            ("clientversion", "0.1.0"), ("gdprVersion", "0"), ("channel", "inApp"));
        update.AssertSuccess();

        consents = (await host.PostAsync("/consent/consents", null, form)).Json["Consents"]!.AsArray();
        // In the order Cgu, Advertising, Analytics, Notifications: "granted" reads back as 1,
        // "revoked" as 2, and the two consents the update did not name keep their 0.
        Assert.Equal([1, 0, 2, 0], consents.Select(c => c!["ConsentStatus"]!.GetValue<int>()));
    }

    /// <summary>
    /// The cases are an unknown consent id, an unknown status, a missing status, a single object
    /// where an array is expected, and text that is not JSON. The token is valid in all of them, so
    /// the refusal can only come from the consents field.
    /// </summary>
    [Theory]
    [InlineData("""[{"consentId":"Tracking","consentStatus":"granted"}]""")]
    [InlineData("""[{"consentId":"Cgu","consentStatus":"maybe"}]""")]
    [InlineData("""[{"consentId":"Cgu"}]""")]
    [InlineData("""{"consentId":"Cgu","consentStatus":"granted"}""")]
    [InlineData("not json")]
    public async Task MalformedConsentUpdatesAreRefused(string consents)
    {
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        (await host.PostAsync("/consent/updateConsents", null, ("token", account.Key), ("consents", consents))).AssertRefused("INVALID_PARAMETER");
    }

    [Theory]
    [InlineData("/consent/consents")]
    [InlineData("/consent/updateConsents")]
    public async Task AnUnknownTokenIsRefusedAsTheConsentStoreExpects(string route)
    {
        await using var host = await BackendHost.StartAsync();
        foreach (var token in new[] { "", "nope" })
        {
            // "[]" is a well-formed update, which leaves the token as the only thing wrong with
            // the request. The refusal is a 401 with a fixed text, so it is checked directly
            // rather than through AssertRefused with an error code.
            var reply = await host.PostAsync(route, null, ("token", token), ("consents", "[]"));
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.Equal("Invalid token...", reply.Text);
        }
    }

    [Fact]
    public async Task RemoteConfigurationLayersDefaultsSettingsAndFile()
    {
        // A setting overrides one value through the key "Backend:RemoteConfig:" followed by the
        // name the client sees; the names not set here come from the defaults.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:RemoteConfig:rateMinGames"] = "5" });
        var values = await GetJsonAsync(host, "remoteconfig");
        Assert.Equal("Y", values["FacebookEnabled"]!.GetValue<string>());
        Assert.Equal("F", values["DISPLAY_SEND_BUG_REPORT"]!.GetValue<string>());
        Assert.Equal("60", values["TRACK_FREEZE_LOADING_SCREEN"]!.GetValue<string>());
        Assert.Equal("5", values["rateMinGames"]!.GetValue<string>());
        // Values must be JSON strings even when they look like numbers: the setting above has to
        // come out as "5", not 5.
        Assert.All(values, pair => Assert.Equal(System.Text.Json.JsonValueKind.String, pair.Value!.GetValueKind()));

        // The file is written while the host is running, so the next read has to pick it up
        // without a restart.
        var file = Path.Combine(host.DataDirectory, "remoteconfig.json");
        await File.WriteAllTextAsync(file, """{"DISPLAY_SEND_BUG_REPORT":"Y","androidReadyForSaleVersion":"1.0.0","bad":3}""");
        values = await GetJsonAsync(host, "remoteconfig");
        Assert.Equal("Y", values["DISPLAY_SEND_BUG_REPORT"]!.GetValue<string>());
        Assert.Equal("1.0.0", values["androidReadyForSaleVersion"]!.GetValue<string>());
        // The number 3 is not a string, so that entry alone is left out; the two valid entries
        // beside it still apply.
        Assert.Null(values["bad"]);

        // A broken file is ignored (and logged) rather than failing the route.
        await File.WriteAllTextAsync(file, "{ broken");
        // Two writes close together can end up with the same or nearly the same time stamp. Moving
        // it a minute ahead makes the broken file clearly newer, so a reader that compares write
        // times can't mistake it for the version already read.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
        values = await GetJsonAsync(host, "remoteconfig");
        // The value falls back to the default "F", not to the "Y" of the last file that could be
        // read.
        Assert.Equal("F", values["DISPLAY_SEND_BUG_REPORT"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task AnalyticsBatchesAreStoredInEveryAcceptedShape(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();

        // First accepted shape: a bare array as the JSON body, sent with an auth key. The next
        // batch wraps its events in an object and has no key, and the last two send the array as
        // text in a form field, "events" or "items".
        var array = await host.PostRawAsync("/analytics", Bytes.Utf8("""[{"type":"event","name":"level_up","parameters":{"id":3}},{"type":"pageview","page":"Home"}]"""),
            "application/json", account.Key);
        array.AssertSuccess();
        Assert.Equal(2, array.Json["stored"]!.GetValue<int>());

        var wrapped = await host.PostRawAsync("/analytics", Bytes.Utf8("""{"events":[{"type":"error","message":"boom","log":["a","b"]}, 42]}"""), "application/json");
        wrapped.AssertSuccess();
        Assert.Equal(1, wrapped.Json["stored"]!.GetValue<int>());
        // The number 42 is not an object, so it is counted as dropped while the error event beside
        // it is stored; one bad element does not refuse the batch.
        Assert.Equal(1, wrapped.Json["dropped"]!.GetValue<int>());

        (await host.PostAsync("/analytics", null, ("events", """[{"type":"x'; DROP TABLE analytics; --","name":"odd"}]"""))).AssertSuccess();

        // The desktop tracker's own batch.
        (await host.PostAsync("/analytics", account.Key, ("items",
            """[{"kind":"user_property","payload":{"name":"NB_FRENZY_GAMES","value":"3","ts":"2026-06-01T12:00:00Z"}}]"""))).AssertSuccess();

        // Rows come back oldest first: two from the array, one from the wrapped batch, then one
        // from each form post. The type holding SQL text is stored under the plain kind "event",
        // and the tracker's row takes its kind from the "kind" field.
        var stored = await host.Store.GetAnalyticsAsync(10);
        Assert.Equal(["event", "pageview", "error", "event", "user_property"], stored.Select(s => s.Kind));
        Assert.Equal("level_up", JsonNode.Parse(stored[0].Payload)!["name"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task AnalyticsRefusesWhatItCannotReadAndKeepsToItsCap(string engine)
    {
        // The refusals below each miss a different rule: cut-off JSON, a bare string, bytes that
        // are not valid UTF-8, and arrays nested 500 deep. That nested body is only 1000 bytes,
        // under the 4096 limit, so size is not what refuses it. The 3000 empty objects make 9001
        // bytes with commas and brackets, which is why they get PAYLOAD_TOO_LARGE instead.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:AnalyticsMaxRows"] = "5",
            ["Backend:AnalyticsMaxEventBytes"] = "300",
            ["Backend:AnalyticsMaxBodyBytes"] = "4096",
        }, engine: engine);
        (await host.PostRawAsync("/analytics", Bytes.Utf8("[{"), "application/json")).AssertRefused("INVALID_PARAMETER");
        (await host.PostRawAsync("/analytics", Bytes.Utf8("\"text\""), "application/json")).AssertRefused("INVALID_PARAMETER");
        (await host.PostRawAsync("/analytics", [0x5B, 0x7B, 0xFF, 0xFE, 0x7D, 0x5D], "application/json")).AssertRefused("INVALID_PARAMETER");
        (await host.PostRawAsync("/analytics", Bytes.Utf8(new string('[', 500) + new string(']', 500)), "application/json")).AssertRefused("INVALID_PARAMETER");
        (await host.PostRawAsync("/analytics", Bytes.Utf8("[" + string.Join(",", Enumerable.Repeat("{}", 3000)) + "]"), "application/json"))
            .AssertRefused("PAYLOAD_TOO_LARGE");

        // The 400 letters make the first event 411 bytes, over the limit of 300, so it is dropped
        // on its own; the request as a whole stays under the body limit.
        var big = await host.PostRawAsync("/analytics", Bytes.Utf8($$"""[{"name":"{{new string('x', 400)}}"},{"name":"small"}]"""), "application/json");
        Assert.Equal(1, big.Json["dropped"]!.GetValue<int>());

        // Eight more events go in against a cap of 5 rows, so older rows have to make way.
        for (var i = 0; i < 4; i++)
        {
            (await host.PostRawAsync("/analytics", Bytes.Utf8($$"""[{"n":{{i}}},{"n":{{i}}}]"""), "application/json")).AssertSuccess();
        }
        var stored = await host.Store.GetAnalyticsAsync(100);
        Assert.Equal(5, stored.Count);
        // The last row must be the newest event; a store that refused new rows once full would end
        // on a lower n. The comparison is on exact text, so reformatting the JSON would fail too.
        Assert.Equal("""{"n":3}""", stored[^1].Payload);
    }

    [Fact]
    public async Task AnalyticsOverTheLimitAsksTheClientToComeBack()
    {
        // With one request allowed per minute, the first post uses up the allowance and an
        // identical second one is turned away, so nothing but the rate can explain the 429.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:AnalyticsPerMinute"] = "1" });
        (await host.PostAsync("/analytics", null, ("items", "[{}]"))).AssertSuccess();
        var reply = await host.PostAsync("/analytics", null, ("items", "[{}]"));
        Assert.Equal((HttpStatusCode)429, reply.Status);
        Assert.Equal("RATE_LIMITED", reply.Error);
    }

    /// <summary>
    /// Checks the status and the media type before handing over the body, so a failing route shows
    /// up here and not as a missing key in the caller.
    /// </summary>
    private static async Task<JsonObject> GetJsonAsync(BackendHost host, string path)
    {
        var reply = await host.SendAsync(new HttpRequestMessage(HttpMethod.Get, path));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("application/json", reply.MediaType);
        return reply.Json;
    }
}

/// <summary>Screenshots, web pages and invitation links.</summary>
public class WebRoutesTests
{
    /// <summary>
    /// The length matters to TheUploadFolderKeepsToItsSize, whose cap of 2500 bytes has room for
    /// two of these files but not three.
    /// </summary>
    private static readonly byte[] Png = MakePng(1000);

    /// <summary>Bytes that pass the PNG checks: the signature, then an IHDR chunk.</summary>
    private static byte[] MakePng(int size)
    {
        var bytes = new byte[size];
        // Sixteen bytes: the eight-byte signature, the chunk length 13 as a big-endian number, and
        // the letters IHDR. The requested size must be at least that, or the copy below throws.
        byte[] head = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        head.CopyTo(bytes, 0);
        // The fixed seed gives the same bytes on every run. They are noise, IHDR fields included,
        // so this passes header checks but is not a picture a decoder could open.
        new Random(7).NextBytes(bytes.AsSpan(head.Length));
        return bytes;
    }

    [Fact]
    public async Task ScreenshotsUploadInTheHostsFormatsAndAreServedBack()
    {
        await using var host = await BackendHost.StartAsync();
        // The same image goes up in three ways: as a multipart file with a key and expiration in
        // the query, as the raw body, and as base64 in a form field. No upload key is configured
        // on this host, so "key=k" is accepted.
        var multipart = new MultipartFormDataContent();
        var file = new ByteArrayContent(Png);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        multipart.Add(file, "image", "screenshot.png");
        var viaFile = await host.SendAsync(new HttpRequestMessage(HttpMethod.Post, "1/upload?key=k&expiration=15552000") { Content = multipart });
        var viaRaw = await host.PostRawAsync("/upload", Png, "image/png");
        var viaBase64 = await host.PostAsync("/upload", null, ("image", Convert.ToBase64String(Png)));

        foreach (var reply in new[] { viaFile, viaRaw, viaBase64 })
        {
            reply.AssertSuccess();
            var url = reply.Json["data"]!["url"]!.GetValue<string>();
            // The address is given twice, under "data" and at the top level, for clients that read
            // either place; both must agree.
            Assert.Equal(url, reply.Json["url"]!.GetValue<string>());
            Assert.StartsWith(host.BaseAddress.GetLeftPart(UriPartial.Authority) + "/upload/", url);
            using var served = await host.Http.GetAsync(url);
            Assert.Equal(HttpStatusCode.OK, served.StatusCode);
            Assert.Equal("image/png", served.Content.Headers.ContentType?.MediaType);
            Assert.Equal(Png, await served.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task UploadsThatAreNotSmallPngsAreRefused()
    {
        // The first body is refused for its content although it is declared as image/png.
        // Png[..20] keeps the signature and the IHDR name but stops four bytes into the header's
        // fields. Then come bad base64, a form without an image field, and a file one byte over 5
        // MiB, which gets the size error instead.
        await using var host = await BackendHost.StartAsync();
        (await host.PostRawAsync("/upload", Bytes.Utf8("<svg onload=alert(1)>"), "image/png")).AssertRefused("INVALID_IMAGE");
        (await host.PostRawAsync("/upload", Png[..20], "image/png")).AssertRefused("INVALID_IMAGE");
        (await host.PostAsync("/upload", null, ("image", "%%% not base64"))).AssertRefused("INVALID_IMAGE");
        (await host.PostAsync("/upload", null, ("other", "x"))).AssertRefused("INVALID_IMAGE");
        (await host.PostRawAsync("/upload", MakePng(5 * 1024 * 1024 + 1), "image/png")).AssertRefused("PAYLOAD_TOO_LARGE");
        // The folder may not have been created at all, and EnumerateFiles throws on a missing
        // folder, so its existence is tested first.
        Assert.False(Directory.Exists(Path.Combine(host.DataDirectory, "uploads")) && Directory.EnumerateFiles(Path.Combine(host.DataDirectory, "uploads")).Any());
    }

    [Theory]
    [InlineData("upload/..%2Fblitzora.db")]
    [InlineData("upload/blitzora.db")]
    [InlineData("upload/%2E%2E%2F%2E%2E%2Fetc%2Fpasswd")]
    [InlineData("upload/00000000000000000000000000000000.png")]
    public async Task OnlyStoredScreenshotsAreServed(string path)
    {
        await using var host = await BackendHost.StartAsync();
        // The slashes are written as %2F so that the client's Uri does not resolve the parent
        // segments before sending. The last case has the form of a stored name, but no such file
        // was uploaded.
        using var response = await host.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheUploadFolderKeepsToItsCapAndTheKeySetting(string engine)
    {
        // Six uploads are posted in a row, so the per-minute limit is raised to keep it from
        // hiding the results of the key and the file cap.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:UploadMaxFiles"] = "2",
            ["Backend:UploadApiKey"] = "secret",
            ["Backend:UploadPerMinute"] = "100",
        }, engine: engine);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostRawAsync("/1/upload?key=wrong", Png, "image/png")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostRawAsync("/1/upload", Png, "image/png")).Status);
        for (var i = 0; i < 4; i++)
        {
            (await host.PostRawAsync("/1/upload?key=secret", Png, "image/png")).AssertSuccess();
        }
        // The four uploads have identical bytes, yet two files remain: each upload gets a file of
        // its own, and older ones go when the cap of 2 is passed.
        Assert.Equal(2, Directory.GetFiles(Path.Combine(host.DataDirectory, "uploads")).Length);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheUploadFolderKeepsToItsSize(string engine)
    {
        // Each file is 1000 bytes: two make 2000 and fit in 2500, a third would make 3000.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:UploadMaxTotalBytes"] = "2500",
            ["Backend:UploadPerMinute"] = "100",
        }, engine: engine);
        var urls = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var reply = await host.PostRawAsync("/upload", Png, "image/png");
            reply.AssertSuccess();
            urls.Add(reply.Json["url"]!.GetValue<string>());
        }
        Assert.Equal(2, Directory.GetFiles(Path.Combine(host.DataDirectory, "uploads")).Length);
        // Room must be made by dropping older files, so the address just handed out still works.
        using var newest = await host.Http.GetAsync(urls[^1]);
        Assert.Equal(HttpStatusCode.OK, newest.StatusCode);
    }

    [Theory]
    [InlineData("terms", "en", "Terms of use", "account")]
    [InlineData("terms", "fr_FR", "Conditions d&#39;utilisation", "account")]
    [InlineData("privacy", "fr", "Confidentialité", "data")]
    [InlineData("support", "de", "Support", "report")]
    [InlineData("help", "", "How to play", "modes")]
    [InlineData("rules", "fr-CA", "Comment jouer", "modes")]
    [InlineData("download", "en", "Get Blitzora", "update")]
    [InlineData("download", "fr", "Obtenir Blitzora", "progress")]
    public async Task WebPagesAreReadableInTheirLanguage(string page, string lang, string title, string anchor)
    {
        await using var host = await BackendHost.StartAsync();
        // Every request says locale=fr_FR, so the cases with an English title, the empty lang
        // among them, show that only lang picks the language. Both fr_FR and fr-CA give French.
        using var response = await host.Http.GetAsync($"{page}?lang={lang}&userId=1&locale=fr_FR&publisher=kelvane");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // GetValues throws when the header is missing and Single when it is sent more than once,
        // so this also checks that there is exactly one policy.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single());
        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains($"<h1>{title}</h1>", html);
        Assert.Contains($"id=\"{anchor}\"", html);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheInvitationPageShowsTheCodeAndTheGameLink(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        // The code is sent in lower case and must come back in upper case, in the text and in the
        // game link.
        var html = await host.Http.GetStringAsync("go/join/ab12cd");
        Assert.Contains("AB12CD", html);
        Assert.Contains("href=\"blitzora://go/join/AB12CD\"", html);

        // A code with markup, one of three characters and one of 40 must all give a 404, and the
        // error page must not repeat the markup.
        foreach (var bad in new[] { "go/join/%3Cscript%3E", "go/join/abc", "go/join/" + new string('A', 40) })
        {
            using var response = await host.Http.GetAsync(bad);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            Assert.DoesNotContain("<script>", await response.Content.ReadAsStringAsync());
        }
    }
}
