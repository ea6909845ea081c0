/*
 * Checks what a player gains or changes beyond the balance itself: levels, evolutions, missions,
 * profile settings and access to game modes and private rooms. Progress is made by recording won
 * matches through the match store, then read back from the player's profile or spent through the
 * user routes. Tests that depend on prices, level curves or rate limits pass their own settings
 * when starting the host. The private-room tests use the room table of the test host in place of a
 * live game.
 */
using System.Text.Json.Nodes;
using Blitzora.Server.Game;
using Blitzora.Server.Store;
using Blitzora.Server.Tests.Store;

namespace Blitzora.Server.Tests.Backend;

public class ProgressionTests
{
    /// <summary>
    /// A perfect win: first of 6 players, 30 right answers out of 30 and 10 coins, so that one
    /// match moves every kind of mission it can.
    /// </summary>
    private static PlayerMatchResult Win(Account account, string matchId, string mode, int points = 3000) =>
        new(matchId, account.UserId, mode, 1, 6, points, 30, 30, true, false, 10, 0);

    /// <summary>
    /// Sends the same avatar request before and after the matches. It is refused while evolution 2
    /// is locked and accepted once level 3 has opened it.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task PointsRaiseTheLevelAndUnlockEvolutions(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        (await host.PostAsync("/user/saveAvatar", account.Key, ("pseudo", "Zoe42"), ("avatar", "200|"), ("evol", "2"))).AssertRefused("EVOLUTION_LOCKED");

        // 2600 points pass the 2500 needed for level 2, which opens no new evolution yet.
        await host.MatchStore.RecordMatchResultAsync(Win(account, "m1", "1", points: 2600));
        var user = (await host.MeAsync(account, "user"))["user"]!;
        Assert.Equal(2, user["level"]!.GetValue<int>());
        Assert.Equal(1, user["maxEvol"]!.GetValue<int>());

        // Points add up across modes: 2600 + 5000 = 7600 passes the 7500 of level 3, and that
        // level opens evolution 2.
        await host.MatchStore.RecordMatchResultAsync(Win(account, "m2", "2", points: 5000));
        user = (await host.MeAsync(account, "user"))["user"]!;
        Assert.Equal(3, user["level"]!.GetValue<int>());
        Assert.Equal(2, user["maxEvol"]!.GetValue<int>());

        (await host.PostAsync("/user/saveAvatar", account.Key, ("pseudo", "Zoe42"), ("avatar", "200|"), ("evol", "2"))).AssertSuccess();
        user = (await host.MeAsync(account, "user"))["user"]!;
        Assert.Equal("Zoe42", user["pseudo"]!.GetValue<string>());
        Assert.Equal("200|", user["avatar"]!.GetValue<string>());
        Assert.Equal(2, user["evol"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task LevelSettingsChangeTheCurve(string engine)
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:LevelThresholds"] = "100,200,300",
            ["Backend:EvolutionLevels"] = "1,2,2,4",
        }, engine: engine);
        var account = await host.LoginAsync();
        // 250 points pass the thresholds 100 and 200 but not 300, giving level 3. Evolutions 2 and
        // 3 both open at level 2 and the fourth needs level 4, so the highest allowed is 3.
        await host.MatchStore.RecordMatchResultAsync(Win(account, "m1", "1", points: 250));
        var user = (await host.MeAsync(account, "user"))["user"]!;
        Assert.Equal(3, user["level"]!.GetValue<int>());
        Assert.Equal(3, user["maxEvol"]!.GetValue<int>());
    }

    /// <summary>
    /// Takes three missions from refused closing, through completion, to a single payment each and
    /// three replacements.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task MissionsProgressWithMatchesAndCloseForTheirReward(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var missions = (await host.MeAsync(account, "missions"))["missions"]!.AsArray();
        // An unfinished mission can't be closed, and asking with force set to Y makes no
        // difference.
        var first = missions[0]!["missionId"]!.GetValue<long>();
        (await host.PostAsync("/user/closeMission", account.Key, ("missionId", first.ToString()), ("force", "N"))).AssertRefused("MISSION_NOT_COMPLETED");
        (await host.PostAsync("/user/closeMission", account.Key, ("missionId", first.ToString()), ("force", "Y"))).AssertRefused("MISSION_NOT_COMPLETED");

        // Five won Frenzy games and two won Chaos games, each with many right answers and points, complete every default mission.
        for (var i = 0; i < 5; i++)
        {
            await host.MatchStore.RecordMatchResultAsync(Win(account, "f" + i, "1"));
        }
        for (var i = 0; i < 2; i++)
        {
            await host.MatchStore.RecordMatchResultAsync(Win(account, "c" + i, "2"));
        }
        missions = (await host.MeAsync(account, "missions"))["missions"]!.AsArray();
        Assert.All(missions, m =>
        {
            Assert.True(m!["completed"]!.GetValue<bool>());
            Assert.Equal(1.0, m["percent"]!.GetValue<double>());
            // Progress ends exactly at the total, although the matches can bring more than a
            // mission asks for.
            Assert.Equal(m["total"]!.GetValue<int>(), m["progress"]!.GetValue<int>());
        });

        // Read after the matches, because each of them also paid 10 coins. From here on only
        // mission rewards may change the balance.
        var coins = await host.CoinsAsync(account);
        var ids = missions.Select(m => m!["missionId"]!.GetValue<long>()).ToArray();
        // Each id is sent twice at once, six requests for three missions. One of each pair may
        // succeed; the other must find the mission gone, so no reward is paid twice.
        var closes = await Task.WhenAll(ids.Concat(ids).Select(id =>
            host.PostAsync("/user/closeMission", account.Key, ("missionId", id.ToString()), ("force", "N"))));
        var granted = closes.Where(c => c.Success).ToArray();
        Assert.Equal(3, granted.Length);
        Assert.All(closes.Where(c => !c.Success), c => c.AssertRefused("MISSION_NOT_FOUND"));
        Assert.Equal(coins + granted.Sum(c => c.Json["reward"]!.GetValue<int>()), await host.CoinsAsync(account));

        var next = (await host.MeAsync(account, "missions"))["missions"]!.AsArray();
        Assert.Equal(3, next.Count);
        // The replacements carry new ids and start from 0, so nothing carries over from the
        // matches already played.
        Assert.DoesNotContain(next, m => ids.Contains(m!["missionId"]!.GetValue<long>()));
        Assert.All(next, m => Assert.Equal(0, m!["progress"]!.GetValue<int>()));
        await host.AssertConsistentAsync();
    }

    /// <summary>
    /// A reset swaps the whole set: three missions again, none of them sharing an id with those
    /// before.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task ResetMissionsDrawsThreeNewOnes(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var before = Ids((await host.MeAsync(account, "missions"))["missions"]!.AsArray());
        (await host.PostAsync("/user/resetMissions", account.Key)).AssertSuccess();
        var after = Ids((await host.MeAsync(account, "missions"))["missions"]!.AsArray());
        Assert.Equal(3, after.Length);
        Assert.Empty(before.Intersect(after));
    }

    /// <summary>
    /// Goes through the small profile actions in turn on one account that is tied to a named
    /// device.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task LanguageRatingAndDeviceActions(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync("my-device");

        (await host.PostAsync("/user/switchLanguage", account.Key, ("language", "PT"), ("country", "br"))).AssertSuccess();
        var user = (await host.MeAsync(account, "user"))["user"]!;
        Assert.Equal("pt", user["language"]!.GetValue<string>());
        Assert.Equal("BR", user["country"]!.GetValue<string>());

        (await host.PostAsync("/user/rateApp", account.Key, ("rate", "5"), ("comment", ""), ("reward", "home"))).AssertSuccess();
        user = (await host.MeAsync(account, "user"))["user"]!;
        // Rating the app switches the prompt off for this player and keeps the rating.
        Assert.False(user["features"]!["rateApp"]!.GetValue<bool>());
        Assert.Equal(5.0, user["rating"]!.GetValue<double>());

        (await host.PostAsync("/user/forgetDevice", account.Key, ("hardDeviceId", "someone-elses"))).AssertRefused("DEVICE_NOT_FOUND");
        (await host.PostAsync("/user/forgetDevice", account.Key, ("hardDeviceId", "my-device"))).AssertSuccess();
        // Once forgotten, the device no longer leads to its old account, so signing in with it
        // creates another one. The refused request before it shows that a player can't remove a
        // device that isn't theirs.
        var again = await host.LoginAsync("my-device");
        Assert.NotEqual(account.UserId, again.UserId);
    }

    /// <summary>
    /// The listed modes must carry the configured price, and the entry charge must use that same
    /// price.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task GameModesNameTheirPricesAndThisServer(string engine)
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:ChaosPrice"] = "35" }, engine: engine);
        var account = await host.LoginAsync();
        var reply = await host.PostAsync("/game/modes", account.Key, ("locale", "fr_FR"));
        reply.AssertSuccess();
        // Scheme, host and port only, so the expected address follows whatever port the test host
        // received.
        var origin = host.BaseAddress.GetLeftPart(UriPartial.Authority);
        (string Id, string Name, string Currency, int Price)[] expected = [("1", "Frenzy", "Token", 1), ("2", "Chaos", "Coin", 35), ("3", "Private", "Token", 1)];
        foreach (var (id, name, currency, price) in expected)
        {
            var mode = reply.Json[id]!;
            Assert.Equal(id, mode["id"]!.GetValue<string>());
            Assert.Equal(name, mode["name"]!.GetValue<string>());
            Assert.Equal(currency, mode["currency"]!.GetValue<string>());
            Assert.Equal(price, mode["price"]!.GetValue<int>());
            Assert.Equal(origin + "/socket.io/", mode["host"]!.GetValue<string>());
        }
        // 100 starting coins less the configured 35 leaves 65; the default price of 20 would leave
        // 80.
        Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(account.UserId, "2", "x"));
        Assert.Equal(65, await host.CoinsAsync(account));
    }

    /// <summary>
    /// Maps each room state to its reply. A null error means that the code is accepted.
    /// </summary>
    [Theory]
    [InlineData(PrivateRoomStatus.Open, null)]
    [InlineData(PrivateRoomStatus.Full, "GAME_FULL")]
    [InlineData(PrivateRoomStatus.Started, "GAME_STARTED")]
    [InlineData(PrivateRoomStatus.NotFound, "GAME_NOT_FOUND")]
    public async Task PrivateCodesAreCheckedWithTheGameServer(PrivateRoomStatus status, string? error)
    {
        await using var host = await BackendHost.StartAsync();
        // Registered in upper case but asked for in lower case below, so the code has to be
        // normalised before the lookup.
        host.Rooms.Rooms["ABCD12"] = status;
        var account = await host.LoginAsync();
        var reply = await host.PostAsync("/game/checkPrivateCode", account.Key, ("privateId", "abcd12"));
        if (error == null)
        {
            reply.AssertSuccess();
        }
        else
        {
            reply.AssertRefused(error);
        }
    }

    /// <summary>
    /// Allows two checks a minute. No room has this code, so GAME_NOT_FOUND shows that a request
    /// got past the limit, and failed lookups count towards it. The second player is still served
    /// after the first is blocked, so the count is kept per user.
    /// </summary>
    [Fact]
    public async Task PrivateCodeChecksAreRateLimitedPerUser()
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:CheckCodePerMinute"] = "2" });
        var greedy = await host.LoginAsync();
        var other = await host.LoginAsync();
        for (var i = 0; i < 2; i++)
        {
            (await host.PostAsync("/game/checkPrivateCode", greedy.Key, ("privateId", "ZZZZ"))).AssertRefused("GAME_NOT_FOUND");
        }
        (await host.PostAsync("/game/checkPrivateCode", greedy.Key, ("privateId", "ZZZZ"))).AssertRefused("RATE_LIMITED");
        (await host.PostAsync("/game/checkPrivateCode", other.Key, ("privateId", "ZZZZ"))).AssertRefused("GAME_NOT_FOUND");
    }

    /// <summary>
    /// Copies the ids into an array, so that the sets from before and after a reset can be
    /// compared.
    /// </summary>
    private static long[] Ids(JsonArray missions) => missions.Select(m => m!["missionId"]!.GetValue<long>()).ToArray();
}
