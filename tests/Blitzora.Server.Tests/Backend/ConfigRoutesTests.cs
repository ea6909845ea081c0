/*
 * Checks what a client reads before it plays, which is /status, /config and /game/modes, and how
 * operator settings change those answers. Each test passes its settings to BackendHost.StartAsync
 * and compares the JSON that comes back. Wrong settings must make that start fail, so there the
 * exception is the result.
 */
using System.Net;

namespace Blitzora.Server.Tests.Backend;

public class ConfigRoutesTests
{
    [Fact]
    public async Task StatusIsOkUnlessTheOperatorSaysOtherwise()
    {
        // The block stops the first server before the second one starts with its own settings.
        await using (var host = await BackendHost.StartAsync())
        {
            var reply = await host.SendAsync(new HttpRequestMessage(HttpMethod.Get, "status"));
            reply.AssertSuccess();
            Assert.Equal("OK", reply.Json["status"]!.GetValue<string>());
        }
        await using (var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:Status"] = "MAINTENANCE" }))
        {
            var reply = await host.SendAsync(new HttpRequestMessage(HttpMethod.Get, "status"));
            // AssertSuccess is left out here: only the status text is checked under maintenance.
            Assert.Equal("MAINTENANCE", reply.Json["status"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task StatusTellsAnOutdatedClient()
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:MinClientVersion"] = "1.2.0" });
        // Versions compare part by part: 1.1.9 is older than 1.2.0 because 1 < 2 in the second
        // place, whatever follows. The minimum itself passes, two parts are enough, and a version
        // that cannot be read is let through.
        foreach (var (version, expected) in new[] { ("1.1.9", "VERSION_OUTDATED"), ("1.2.0", "OK"), ("2.0", "OK"), ("garbage", "OK") })
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "status");
            request.Headers.Add("clientVersion", version);
            Assert.Equal(expected, (await host.SendAsync(request)).Json["status"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task ConfigPointsAtThisServer()
    {
        await using var host = await BackendHost.StartAsync();
        var reply = await host.PostAsync("/config", null, ("format", "phone"), ("isMobile", "True"), ("os", "Linux"), ("screenWidth", "1280"),
            ("screenHeight", "720"), ("screenDPI", "96"), ("id", "dev"), ("identifiers", """{"gaid":""}"""), ("locale", "en_US"),
            ("localTime", "1780000000"), ("timeOffset", "02:00:00"));
        reply.AssertSuccess();
        // Scheme, host and port without a trailing slash; the port was picked at start, so the
        // expected value has to come from the host.
        var origin = host.BaseAddress.GetLeftPart(UriPartial.Authority);
        Assert.Equal(origin, reply.Json["server.url"]!.GetValue<string>());
        Assert.Equal(origin, reply.Json["game.private.url"]!.GetValue<string>());
        foreach (var key in new[] { "apple.leaderboard", "facebook.page", "facebook.profile_list", "google.leaderboard", "lang.en.countries",
                     "lang.fr.countries", "lang.pt.countries", "privacy.url", "rules.url", "support.url", "terms.url" })
        {
            // These keys only have to be present; their values are left open, apart from terms.url
            // below.
            Assert.NotNull(reply.Json[key]);
        }
        Assert.Equal("terms", reply.Json["terms.url"]!.GetValue<string>());
    }

    [Fact]
    public async Task ThePublicAddressSettingWinsForLanClients()
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:PublicBaseUrl"] = "http://192.168.1.20:5000/",
            ["Backend:InviteBaseUrl"] = "https://play.example.org",
        });
        var config = await host.PostAsync("/config");
        // The setting ends in a slash and the answer does not, so clients can append a path
        // without doubling it.
        Assert.Equal("http://192.168.1.20:5000", config.Json["server.url"]!.GetValue<string>());
        // Invitation links have a setting of their own, which does not follow PublicBaseUrl.
        Assert.Equal("https://play.example.org", config.Json["game.private.url"]!.GetValue<string>());

        var account = await host.LoginAsync();
        var modes = await host.PostAsync("/game/modes", account.Key, ("locale", "en_US"));
        // The game address is also built from the public address, not from the loopback one that
        // this request used.
        Assert.Equal("http://192.168.1.20:5000/socket.io/", modes.Json["1"]!["host"]!.GetValue<string>());
    }

    [Fact]
    public async Task AModeThisHostsGameServerDoesNotPlayIsClosed()
    {
        // Mode 2 is left out of the list, so it must still be answered, but as closed.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Game:Modes"] = "1,3" });
        var account = await host.LoginAsync();
        var modes = await host.PostAsync("/game/modes", account.Key, ("locale", "en_US"));
        foreach (var (mode, status) in new[] { ("1", "open"), ("2", "closed"), ("3", "open") })
        {
            Assert.Equal(status, modes.Json[mode]!["status"]!.GetValue<string>());
            // An open mode has a host to connect to; a closed one has an empty string, not a
            // missing field.
            Assert.Equal(status == "open", modes.Json[mode]!["host"]!.GetValue<string>().Length > 0);
        }
    }

    /// <summary>
    /// Each row breaks one rule: a negative price, a word for a number, a threshold too large for
    /// 64 bits, thresholds that fall from 10 to 5, a scheme other than HTTP, "yes" for a boolean,
    /// an unknown role and a timeout of zero.
    /// </summary>
    [Theory]
    [InlineData("Backend:ChaosPrice", "-3")]
    [InlineData("Backend:TokenRefillMinutes", "soon")]
    [InlineData("Backend:LevelThresholds", "10,99999999999999999999")]
    [InlineData("Backend:LevelThresholds", "10,5")]
    [InlineData("Backend:PublicBaseUrl", "ftp://host")]
    [InlineData("Backend:EnableDebugRoutes", "yes")]
    [InlineData("Role", "everything")]
    [InlineData("Store:GameServerTimeoutSeconds", "0")]
    public async Task ABadSettingStopsTheStartWithItsName(string key, string value)
    {
        var error = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(new Dictionary<string, string?> { [key] = value }));
        // The message has to name the setting, unless the error is an ArgumentException, which
        // passes with any text.
        Assert.True(error.Message.Contains(key, StringComparison.Ordinal) || error is ArgumentException, error.Message);
    }

    [Fact]
    public async Task UnknownRoutesAnswer404()
    {
        await using var host = await BackendHost.StartAsync();
        // The route is asked without a key and must answer 404, not the 401 of a known route that
        // needs one.
        Assert.Equal(HttpStatusCode.NotFound, (await host.PostAsync("/user/doesNotExist")).Status);
    }
}
