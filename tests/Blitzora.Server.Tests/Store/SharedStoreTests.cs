using Blitzora.Server.Domain;
using Blitzora.Server.Game;
using Blitzora.Server.Store;
using Blitzora.Server.Tests.Backend;
using Npgsql;

namespace Blitzora.Server.Tests.Store;

/// <summary>
/// What holds when several server processes share one database: two whole servers on one store race on one
/// account, and game servers register, publish their rooms, die and are settled.
/// </summary>
public class SharedStoreTests
{
    private static PlayerMatchResult Result(string userId, string matchId, int coins = 0, int video = 0) =>
        new(matchId, userId, "1", 1, 4, 500, 8, 5, true, false, coins, video);

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TwoServersOnOneStoreNeverOverspendNorGrantAVideoRewardTwice(string engine)
    {
        var directory = Path.Combine(Path.GetTempPath(), "blitzora-shared-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        var one = await BackendHost.StartAsync(dataDirectory: directory, clock: clock, engine: engine);
        // The data folder's lock refuses a second server on one SQLite file; what is tested here is the store's own
        // transactions, so the second takes its lock elsewhere.
        var secondLock = directory + "-lock";
        var two = await BackendHost.StartAsync(dataDirectory: directory, clock: clock, engine: engine, lockDirectory: secondLock);
        try
        {
            var account = await one.LoginAsync();
            await one.MatchStore.RecordMatchResultAsync(Result(account.UserId, "m0", coins: 50, video: 40));
            Assert.Equal(150, await two.CoinsAsync(account));

            // 150 coins pay seven Chaos entries of 20 at most, whichever server charges them.
            var charges = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
                (i % 2 == 0 ? one : two).MatchStore.ChargeEntryAsync(account.UserId, "2", "chaos-" + i)));
            Assert.Equal(7, charges.Count(c => c == EntryCheck.Ok));
            Assert.Equal(10, await one.CoinsAsync(account));

            var claims = await Task.WhenAll(Enumerable.Range(0, 8).Select(i =>
                (i % 2 == 0 ? one : two).PostAsync("/user/adReward", account.Key, ("reward", "40"), ("type", "video"), ("gameId", "m0"))));
            Assert.Single(claims, c => c.Success);
            Assert.All(claims.Where(c => !c.Success), c => c.AssertRefused("AD_REWARD_ALREADY_GRANTED"));
            Assert.Equal(50, await two.CoinsAsync(account));
            await one.AssertConsistentAsync();
        }
        finally
        {
            await one.DisposeAsync();
            await two.DisposeAsync();
            foreach (var folder in new[] { directory, secondLock })
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task ADeadGameServerIsDroppedWithItsRoomsAndItsUnfinishedEntriesPaidBackOnce(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var store = host.Store;
        var finished = await host.LoginAsync();
        var lost = await host.LoginAsync();
        var coinsLost = await host.CoinsAsync(lost);

        Assert.Equal(0, await store.RegisterGameServerAsync("a", "http://10.0.0.1:5101/socket.io/", ["1", "2", "3"], 100));
        Assert.Equal(1, await store.RegisterGameServerAsync("b", "http://10.0.0.2:5101/socket.io/", ["1"], 100));
        Assert.True(await store.GameServerHeartbeatAsync("a", 2, [new PrivateRoomEntry("AXYZ23", PrivateRoomStatus.Open)]));
        Assert.Equal((PrivateRoomStatus.Open, "http://10.0.0.1:5101/socket.io/"), await store.FindPrivateRoomAsync("AXYZ23"));
        Assert.Equal(["a", "b"], (await store.LiveGameServersAsync()).Select(s => s.Id));

        // Server a charges a Frenzy entry (a token) and a Chaos entry (20 coins); only the Frenzy match finishes.
        store.GameServerId = "a";
        Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(finished.UserId, "1", "frenzy-1"));
        Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(lost.UserId, "2", "chaos-1"));
        await host.MatchStore.RecordMatchResultAsync(Result(finished.UserId, "frenzy-1", coins: 30));
        store.GameServerId = null;
        var finishedCredits = (await host.CoinsAsync(finished), await TokensAsync(host, finished));

        // b keeps beating, a falls silent past the timeout.
        host.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.True(await store.GameServerHeartbeatAsync("b", 0, []));
        host.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(["b"], (await store.LiveGameServersAsync()).Select(s => s.Id));
        Assert.Equal(1, await store.SweepGameServersAsync());
        Assert.Equal(0, await store.SweepGameServersAsync());

        Assert.Equal(coinsLost, await host.CoinsAsync(lost));
        Assert.Equal(finishedCredits, (await host.CoinsAsync(finished), await TokensAsync(host, finished)));
        Assert.Equal((PrivateRoomStatus.NotFound, (string?)null), await store.FindPrivateRoomAsync("AXYZ23"));
        Assert.False(await store.GameServerHeartbeatAsync("a", 2, []));

        // A result that arrives after all (the server was only cut off) is dropped: the entry was paid back.
        await host.MatchStore.RecordMatchResultAsync(Result(lost.UserId, "chaos-1", coins: 150));
        Assert.Equal(coinsLost, await host.CoinsAsync(lost));

        // The freed slot goes to the next server.
        Assert.Equal(0, await store.RegisterGameServerAsync("c", "http://10.0.0.3:5101/socket.io/", ["1"], 100));
        await host.AssertConsistentAsync();
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheCombinedServerPaysBackAtItsNextStartOnlyTheEntriesItsLastRunLeftUnfinished(string engine)
    {
        var host = await BackendHost.StartAsync(engine: engine);
        try
        {
            var finished = await host.LoginAsync();
            var lost = await host.LoginAsync();
            var before = (await host.CoinsAsync(lost), await TokensAsync(host, lost));

            // The combined process charges without a server id; it stops (closed or killed) with one match unfinished.
            Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(finished.UserId, "1", "frenzy-1"));
            Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(lost.UserId, "1", "frenzy-2"));
            Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(lost.UserId, "2", "chaos-2"));
            await host.MatchStore.RecordMatchResultAsync(Result(finished.UserId, "frenzy-1", coins: 30));
            var finishedCredits = (await host.CoinsAsync(finished), await TokensAsync(host, finished));
            var charged = (await host.CoinsAsync(lost), await TokensAsync(host, lost));
            Assert.NotEqual(before, charged);

            host = await host.RestartAsync();
            // On SQLite the database is this process's alone; on a shared one the entries may be another process's matches.
            var paidBack = engine == StoreEngines.Sqlite;
            Assert.Equal(paidBack ? before : charged, (await host.CoinsAsync(lost), await TokensAsync(host, lost)));
            Assert.Equal(finishedCredits, (await host.CoinsAsync(finished), await TokensAsync(host, finished)));

            // Once: a second start pays nothing more, and a result arriving for a paid-back entry is dropped.
            host = await host.RestartAsync();
            await host.MatchStore.RecordMatchResultAsync(Result(lost.UserId, "chaos-2", coins: 150));
            Assert.Equal(paidBack ? before : (charged.Item1 + 150, charged.Item2), (await host.CoinsAsync(lost), await TokensAsync(host, lost)));
            await host.AssertConsistentAsync();
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    private static async Task<int> TokensAsync(BackendHost host, Account account) =>
        (await host.MeAsync(account, "credits"))["credits"]!["tokens"]!.GetValue<int>();

    [PostgreSqlFact]
    public async Task APostgreSqlDatabaseFromANewerServerIsNotTouched()
    {
        var directory = Path.Combine(Path.GetTempPath(), "blitzora-newer-pg-" + Guid.NewGuid().ToString("N"));
        var connectionString = await PostgreSqlCluster.ConnectionStringAsync(directory);
        await using (var db = new NpgsqlConnection(connectionString))
        {
            await db.OpenAsync();
            await using var command = new NpgsqlCommand("CREATE TABLE future(x int); CREATE TABLE schema_version(version BIGINT NOT NULL); INSERT INTO schema_version VALUES (99);", db);
            await command.ExecuteNonQueryAsync();
        }
        var error = await Assert.ThrowsAnyAsync<Exception>(() => BackendHost.StartAsync(dataDirectory: directory, engine: StoreEngines.PostgreSql));
        Assert.Contains("newer server", error.ToString());
        await using (var db = new NpgsqlConnection(connectionString))
        {
            await db.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT (SELECT max(version) FROM schema_version), (SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema())", db);
            await using var reader = await command.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            Assert.Equal(99, reader.GetInt64(0));
            Assert.Equal(2, reader.GetInt64(1));
        }
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
