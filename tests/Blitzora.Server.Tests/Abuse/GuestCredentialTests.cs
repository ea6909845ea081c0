/*
 * Checks guest sign-in by device id against a running backend and, in most cases, directly in its
 * database. The tests cover what is stored of the id, the upgrade of an older database, the
 * sign-in limits, the revoking of keys, and the single rating kept per account. Those that take an
 * engine name run the same steps on each engine, using the same folder and engine to open the
 * store beside the host.
 */
using System.Net;
using Blitzora.Server.Store;
using Blitzora.Server.Tests.Backend;
using Blitzora.Server.Tests.Store;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>The guest device id signs a player in: it is stored hashed, guessing it is slowed, forgetting it revokes.</summary>
public class GuestCredentialTests
{
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheDeviceIdNeverReachesTheDatabaseAndStillSignsTheGuestIn(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        const string device = "secret-device-7f3a9c";
        var first = await host.LoginAsync(device);
        var again = await host.LoginAsync(device);
        // Both halves are needed: the same id must find the same account, and a different id must
        // not fall into it.
        Assert.Equal(first.UserId, again.UserId);
        Assert.NotEqual(first.UserId, (await host.LoginAsync("another-device-1")).UserId);
        // Neither the id column nor the stored device record ("deviceData" carries "id") keeps it.
        var login = await host.PostAsync("/user/login", null, ("mode", "guest"), ("id", device), ("deviceData", $$"""{"id":"{{device}}","os":"Linux"}"""));
        login.AssertSuccess();
        // Searches the store's text only after the sign-in that also sent the id inside
        // deviceData, so both ways in are covered.
        Assert.DoesNotContain(device, await StoreDatabase.AllTextAsync(engine, host.DataDirectory), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task AnAccountFromBeforeTheHashKeepsWorkingWithItsOldId(string engine)
    {
        // The folder is made and filled before any host exists, so that the host's start meets an
        // older database with a player already in it.
        var data = Path.Combine(Path.GetTempPath(), "blitzora-legacy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        await using (var c = await StoreDatabase.OpenAsync(engine, data))
        {
            // The schema as it was before the hash (version 2).
            if (c is SqliteConnection sqlite)
            {
                // Stops at version 2, which leaves the later steps to the host when it opens the
                // same data.
                Schema.MigrateSqlite(sqlite, NullLogger.Instance, upTo: 2);
            }
            else
            {
                Schema.MigratePostgreSql(c, NullLogger.Instance, upTo: 2);
            }
            BlitzoraStore.Exec(c, null,
                """
                INSERT INTO users (id, created_ms, pseudo, coins, tokens, token_from_ms) VALUES (42, 0, 'Oldie', 777, 3, 0);
                INSERT INTO devices (device_id, user_id, device_data, last_login_ms) VALUES ('md5-of-machine-id', 42, '{"id":"md5-of-machine-id","os":"Linux"}', 0);
                INSERT INTO auth_keys (key_hash, user_id, created_ms) VALUES ('AB', 42, 0);
                """);
        }
        // Disposed SQLite connections stay open in the pool and keep the file in use, so the pool
        // is emptied before the host opens it.
        SqliteConnection.ClearAllPools();
        await using var host = await BackendHost.StartAsync(dataDirectory: data, engine: engine);
        var account = await host.LoginAsync("md5-of-machine-id");
        Assert.Equal("42", account.UserId);
        // The id 42 and the 777 coins inserted above show that the sign-in found the old account
        // and not a new one.
        Assert.Equal(777, await host.CoinsAsync(account));
        await using var c2 = await StoreDatabase.OpenAsync(engine, data);
        // Looks for the raw id in both places, since hashing the column alone would leave it
        // readable in the JSON.
        Assert.Equal(0L, BlitzoraStore.Scalar<long>(c2, null, "SELECT count(*) FROM devices WHERE device_hash = 'md5-of-machine-id' OR device_data LIKE '%md5-of%'"));
        // One row means that the sign-in matched the converted device and did not add a second one
        // for the same player.
        Assert.Equal(1L, BlitzoraStore.Scalar<long>(c2, null, "SELECT count(*) FROM devices WHERE user_id = 42"));
    }

    [Fact]
    public async Task GuestSignInsAreLimitedPerDeviceAndPerAddress()
    {
        // The address limit is twice the device limit, so each can be seen alone. The fourth
        // guessed-1 is only the fourth from the address, so the device limit of 3 refuses it;
        // guessed-4 is new as a device, so only the address limit of 6 can refuse it.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:LoginPerDevicePerMinute"] = "3",
            ["Backend:LoginPerMinute"] = "6",
        });
        async Task<Reply> Login(string id) => await host.PostAsync("/user/login", null, ("mode", "guest"), ("id", id));
        for (var i = 0; i < 3; i++)
        {
            (await Login("guessed-1")).AssertSuccess();
        }
        (await Login("guessed-1")).AssertRefused("RATE_LIMITED");
        (await Login("guessed-2")).AssertSuccess();
        (await Login("guessed-3")).AssertSuccess();
        // Six sign-ins (the refused one included) used the address's share.
        (await Login("guessed-4")).AssertRefused("RATE_LIMITED");
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task ForgettingADeviceRevokesTheKeysIssuedToIt(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var first = await host.LoginAsync("device-to-forget");
        var second = await host.LoginAsync("device-to-forget");
        (await host.PostAsync("/user/forgetDevice", first.Key, ("hardDeviceId", "device-to-forget"))).AssertSuccess();
        // Tries the key that made the request and the one from the other sign-in, since forgetting
        // a device must end both.
        foreach (var key in new[] { first.Key, second.Key })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await host.PostAsync("/user/me", key, ("filters", "user"))).Status);
        }
        // With the link to the old account gone, the same device id starts a new player.
        Assert.NotEqual(first.UserId, (await host.LoginAsync("device-to-forget")).UserId);
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task OneRatingIsKeptPerAccountAndRatingIsRateLimited(string engine)
    {
        // Three ratings a minute pass, so of the eight sent, numbers 4 to 8 must be refused.
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:RateAppPerMinute"] = "3" }, engine: engine);
        var account = await host.LoginAsync();
        var replies = new List<Reply>();
        for (var i = 1; i <= 8; i++)
        {
            replies.Add(await host.PostAsync("/user/rateApp", account.Key, ("rate", "4"), ("comment", $"comment {i} " + new string('x', 1500))));
        }
        Assert.Equal(3, replies.Count(r => r.Success));
        Assert.All(replies.Skip(3), r => r.AssertRefused("RATE_LIMITED"));
        await using var c = await StoreDatabase.OpenAsync(engine, host.DataDirectory);
        Assert.Equal(1L, BlitzoraStore.Scalar<long>(c, null, "SELECT count(*) FROM ratings"));
        // The third is the last one accepted: a later rating replaces the earlier one, and a
        // refused one leaves the row as it was. Only the start is compared, so the check doesn't
        // depend on how much of the long text is stored.
        Assert.StartsWith("comment 3 ", BlitzoraStore.Scalar<string>(c, null, "SELECT comment FROM ratings"));
    }
}
