/*
 * Checks the account side of the HTTP API: guest login, auth keys, the records that /user/me
 * answers, restarts and the login rate limit. Each test starts its own BackendHost, acts through
 * HTTP and then looks at the replies, at the store or at the SQLite file itself. Tests with an
 * engine parameter run on SQLite and, through PostgreSqlData, on PostgreSQL.
 */
using System.Net;
using Blitzora.Server.Tests.Store;
using Microsoft.Data.Sqlite;

namespace Blitzora.Server.Tests.Backend;

public class AccountRoutesTests
{
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task GuestLoginCreatesTheAccountOnceAndEveryKeyWorks(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var first = await host.LoginAsync("device-A");
        // The same device id must find the same account but hand out a fresh key, and the earlier
        // key must go on working.
        var second = await host.LoginAsync("device-A");
        var other = await host.LoginAsync("device-B");

        Assert.Equal(first.UserId, second.UserId);
        Assert.NotEqual(first.UserId, other.UserId);
        Assert.NotEqual(first.Key, second.Key);
        // At 6 bits a character, as in Base64, 22 characters hold 132 bits; 21 would hold only
        // 126.
        Assert.True(first.Key.Length >= 22, "at least 128 bits of key");
        Assert.Equal(2, await host.Store.CountUsersAsync());

        foreach (var key in new[] { first.Key, second.Key })
        {
            var me = await host.MeAsync(first with { Key = key }, "user");
            // The login answer carries the user id as a string and /user/me carries it as a
            // number, hence the parse.
            Assert.Equal(long.Parse(first.UserId), me["user"]!["userId"]!.GetValue<long>());
        }
    }

    [Fact]
    public async Task AuthKeysAreStoredOnlyAsHashes()
    {
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        // A second, read-only connection looks at the table behind the server's back. Without
        // pooling it really closes on dispose and leaves no handle on the file.
        await using var db = new SqliteConnection($"Data Source={Path.Combine(host.DataDirectory, "blitzora.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT key_hash FROM auth_keys";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.NotEqual(account.Key, reader.GetString(0));
        // The text search goes beyond the one column read above and covers the whole main database
        // file.
        Assert.DoesNotContain(account.Key, File.ReadAllText(Path.Combine(host.DataDirectory, "blitzora.db")));
    }

    [Theory]
    [InlineData("google")]
    [InlineData("facebook")]
    [InlineData("apple")]
    public async Task SocialSignInIsUnavailable(string mode)
    {
        await using var host = await BackendHost.StartAsync();
        (await host.PostAsync("/user/login", null, ("mode", mode), ("id", "12345"), ("token", "abc"))).AssertRefused("SOCIAL_LOGIN_UNAVAILABLE");
        var account = await host.LoginAsync();
        (await host.PostAsync("/user/associate", account.Key, ("mode", mode), ("id", "12345"))).AssertRefused("SOCIAL_LOGIN_UNAVAILABLE");
        // The one user is the guest logged in above, so the refused social login created no
        // account.
        Assert.Equal(1, await host.Store.CountUsersAsync());
    }

    /// <summary>
    /// Each route becomes a test case of its own; a new route that needs a key belongs in this
    /// list.
    /// </summary>
    public static TheoryData<string> AuthenticatedRoutes =>
    [
        "/user/me", "/user/associate", "/user/saveAvatar", "/user/switchLanguage", "/user/refillTokens", "/user/closeMission",
        "/user/rateApp", "/user/adReward", "/user/resetMissions", "/user/forgetDevice", "/user/freeCoins", "/user/burnEvent",
        "/game/modes", "/game/checkPrivateCode",
    ];

    [Theory]
    [MemberData(nameof(AuthenticatedRoutes))]
    public async Task AuthenticatedRoutesAnswer401WithoutAValidKey(string route)
    {
        await using var host = await BackendHost.StartAsync();
        // In turn: no header at all, an empty one, an unknown key, an overlong one and one that
        // looks like SQL.
        foreach (var key in new string?[] { null, "", "not-a-key", new string('k', 5000), "' OR 1=1 --" })
        {
            var reply = await host.PostAsync(route, key);
            // A missing or bad key answers with a real 401, unlike other refusals, which come with
            // HTTP 200; AssertRefused would therefore fail here.
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
            Assert.False(reply.Success);
            Assert.Equal("AUTH_REQUIRED", reply.Error);
        }
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task MeAnswersTheRecordsWithTheClientsNames(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var me = await host.MeAsync(account, "user,credits,missions,stats,notifs");

        var user = me["user"]!.AsObject();
        foreach (var key in new[] { "pseudo", "avatar", "level", "userId", "evol", "maxEvol", "rating", "language", "country", "vipLevel", "features" })
        {
            // The key is passed as the message, so a failure names the field that is missing.
            Assert.True(user.ContainsKey(key), key);
        }
        // Language and country follow from the locale fr_FR that LoginAsync sends in its device
        // data.
        Assert.Equal("fr", user["language"]!.GetValue<string>());
        Assert.Equal("FR", user["country"]!.GetValue<string>());
        Assert.Equal(1, user["level"]!.GetValue<int>());
        Assert.Equal(1, user["evol"]!.GetValue<int>());
        // A new avatar is one to three digits and a bar with nothing after it, such as "12|".
        Assert.Matches(@"^\d{1,3}\|$", user["avatar"]!.GetValue<string>());
        Assert.True(user["features"]!["rateApp"]!.GetValue<bool>());

        var credits = me["credits"]!;
        Assert.Equal(100, credits["coins"]!.GetValue<int>());
        Assert.Equal(3, credits["tokens"]!.GetValue<int>());
        Assert.Equal(3, credits["maxTokens"]!.GetValue<int>());
        Assert.Equal(50, credits["refillPrice"]!.GetValue<int>());
        // The account starts with 3 of 3 tokens, so there is no next token to wait for and the
        // time is 0.
        Assert.Equal(0, credits["dtNextToken"]!.GetValue<long>());

        var missions = me["missions"]!.AsArray();
        Assert.Equal(3, missions.Count);
        Assert.Equal(3, missions.Select(m => m!["missionId"]!.GetValue<long>()).Distinct().Count());
        foreach (var m in missions)
        {
            Assert.False(m!["completed"]!.GetValue<bool>());
            Assert.Contains(m["modeId"]!.GetValue<int>(), new[] { 0, 1, 2 });
            Assert.False(string.IsNullOrEmpty(m["activity"]!.GetValue<string>()));
        }

        var global = me["stats"]!["game"]!["global"]!;
        // The game counters are strings in the JSON, while nbSponsor below is a number; reading
        // one as the other type would throw.
        Assert.Equal("0", global["nbGamesJoined"]!.GetValue<string>());
        Assert.Equal("0", global["correctRate100"]!.GetValue<string>());
        Assert.NotNull(me["stats"]!["game"]!["frenzy"]);
        Assert.Equal(0, me["stats"]!["user"]!["nbSponsor"]!.GetValue<int>());
        Assert.Empty(me["notifs"]!.AsArray());
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task MeFiltersChooseTheRecords(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var me = await host.MeAsync(account, "credits");
        Assert.NotNull(me["credits"]);
        // A record that was not asked for is left out or null; the indexer gives null in both
        // cases.
        Assert.Null(me["user"]);
        Assert.Null(me["missions"]);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task ARestartKeepsEveryAccountAndKey(string engine)
    {
        // The variable is assigned again by the restart, so the finally block disposes whichever
        // host is current.
        var host = await BackendHost.StartAsync(engine: engine);
        try
        {
            var a = await host.LoginAsync("device-A");
            var b = await host.LoginAsync("device-B");
            (await host.PostAsync("/user/saveAvatar", a.Key, ("pseudo", "Alice"), ("avatar", "12|cap"), ("evol", "1"))).AssertSuccess();

            host = await host.RestartAsync();

            Assert.Equal(2, await host.Store.CountUsersAsync());
            // Account a still holds its key from before the restart, so this call also proves that
            // the key was kept.
            var me = await host.MeAsync(a, "user");
            Assert.Equal("Alice", me["user"]!["pseudo"]!.GetValue<string>());
            Assert.Equal("12|cap", me["user"]!["avatar"]!.GetValue<string>());
            // Logging in again with the same device id must find the old account, not create a
            // third one.
            Assert.Equal(b.UserId, (await host.LoginAsync("device-B")).UserId);
            await host.AssertConsistentAsync();
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task TheOperatorsMessageRidesOnTheLoginAnswer()
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:LoginMessage"] = "Server restarts at 18:00 | be ready" });
        var reply = await host.PostAsync("/user/login", null, ("mode", "guest"), ("id", "d"));
        reply.AssertSuccess();
        // The bar separates the kind "text" from the message, so a bar inside the message comes
        // out as a slash.
        Assert.Equal("text|Server restarts at 18:00 / be ready", reply.Json["action"]!.GetValue<string>());
        Assert.True(reply.Json["forceAction"]!.GetValue<bool>());
    }

    [Fact]
    public async Task ADatabaseFromANewerServerIsNotTouched()
    {
        var directory = Path.Combine(Path.GetTempPath(), "blitzora-newer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, "blitzora.db");
        // The block closes this connection before the server starts, so that the server finds the
        // file free.
        await using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var command = db.CreateCommand();
            command.CommandText = "CREATE TABLE future(x); PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }
        var error = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(dataDirectory: directory));
        // ToString also includes inner exceptions, so the text is found even when the start wraps
        // the error.
        Assert.Contains("newer server", error.ToString());
        // The host never started and was handed its folder, so the test removes it itself.
        Directory.Delete(directory, true);
    }

    [Fact]
    public async Task LoginIsRateLimitedPerAddress()
    {
        // This replaces the limit of 1000 that BackendHost sets by default.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:LoginPerMinute"] = "3" });
        for (var i = 0; i < 3; i++)
        {
            // Each call makes up a new device id and asserts success, so three logins give three
            // users; the fourth request must add none.
            await host.LoginAsync();
        }
        (await host.PostAsync("/user/login", null, ("mode", "guest"), ("id", "one-more"))).AssertRefused("RATE_LIMITED");
        Assert.Equal(3, await host.Store.CountUsersAsync());
    }
}
