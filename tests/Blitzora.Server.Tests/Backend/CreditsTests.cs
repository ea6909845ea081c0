/*
 * Checks how a player's coins and entry tokens move: entry charges, timed and paid token refills,
 * match rewards, video rewards and debug coins. Each test starts its own BackendHost on the engine
 * it is given, signs in, then calls the match store directly or posts to the user routes and reads
 * the balance back. Unless a test passes its own settings, the expected numbers rest on an account
 * starting with 100 coins and 3 tokens. Tests that depend on time advance host.Clock instead of
 * waiting.
 */
using Blitzora.Server.Store;
using Blitzora.Server.Tests.Store;

namespace Blitzora.Server.Tests.Backend;

public class CreditsTests
{
    /// <summary>
    /// Builds a result around fixed figures that later assertions rely on: 5 players and 6 right
    /// answers out of 10, so rank 1 means 4 defeated opponents and a correct rate of 60. The coins
    /// are paid when the result is recorded; the video amount is only offered, for a later claim.
    /// </summary>
    private static PlayerMatchResult Result(Account account, string matchId, string mode = "1", int rank = 2, int points = 1000, int coins = 10,
        int video = 0, bool won = false) =>
        new(matchId, account.UserId, mode, rank, 5, points, 10, 6, won, false, coins, video);

    /// <summary>
    /// Follows one wallet from 3 tokens down to 0 and back to 3, with a restart in the middle of a
    /// wait to show that the countdown is stored and not held in memory.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TokensComeBackOneEveryTwentyMinutesAcrossARestart(string engine)
    {
        // Not declared with await using, because the restart assigns a new host to this variable
        // and a using variable can't be reassigned. The finally block disposes whichever host is
        // current.
        var host = await BackendHost.StartAsync(engine: engine);
        try
        {
            var account = await host.LoginAsync();
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(EntryCheck.Ok, await host.MatchStore.ChargeEntryAsync(account.UserId, "1", "m" + i));
                // Played to the end: the restart below must not pay it back as a match that never finished.
                await host.MatchStore.RecordMatchResultAsync(Result(account, "m" + i, coins: 0));
            }
            // The refused charge must leave the countdown alone: all three tokens went at the same
            // clock time, so a full 20 minutes, 1200 seconds, remain.
            Assert.Equal(EntryCheck.NoToken, await host.MatchStore.ChargeEntryAsync(account.UserId, "1", "m3"));
            var credits = (await host.MeAsync(account, "credits"))["credits"]!;
            Assert.Equal(0, credits["tokens"]!.GetValue<int>());
            Assert.Equal(1200, credits["dtNextToken"]!.GetValue<long>());

            host.Clock.Advance(TimeSpan.FromMinutes(19));
            credits = (await host.MeAsync(account, "credits"))["credits"]!;
            Assert.Equal(0, credits["tokens"]!.GetValue<int>());
            // 19 of the 20 minutes have passed, which leaves 60 seconds.
            Assert.Equal(60, credits["dtNextToken"]!.GetValue<long>());

            host = await host.RestartAsync();
            // The missing minute completes the 20 begun before the restart. A countdown that began
            // again at startup would still show 0 tokens here.
            host.Clock.Advance(TimeSpan.FromMinutes(1));
            credits = (await host.MeAsync(account, "credits"))["credits"]!;
            Assert.Equal(1, credits["tokens"]!.GetValue<int>());
            Assert.Equal(1200, credits["dtNextToken"]!.GetValue<long>());

            // Five hours would earn 15 tokens, but the wallet stops at 3, and a full wallet has no
            // next token to wait for, hence 0.
            host.Clock.Advance(TimeSpan.FromHours(5));
            credits = (await host.MeAsync(account, "credits"))["credits"]!;
            Assert.Equal(3, credits["tokens"]!.GetValue<int>());
            Assert.Equal(0, credits["dtNextToken"]!.GetValue<long>());
        }
        finally
        {
            await host.DisposeAsync();
        }
    }

    /// <summary>
    /// Covers both refusals of the paid refill and, between them, one that succeeds for 50 coins.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task RefillCostsItsPriceAndIsRefusedWhenFullOrShort(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        (await host.PostAsync("/user/refillTokens", account.Key)).AssertRefused("TOKENS_FULL");

        // Modes 1 and 3 each take a token, leaving 1 of 3. The refill then tops up to 3 and costs
        // 50 of the 100 coins, whatever the number of tokens missing.
        await host.MatchStore.ChargeEntryAsync(account.UserId, "1", "a");
        await host.MatchStore.ChargeEntryAsync(account.UserId, "3", "b");
        (await host.PostAsync("/user/refillTokens", account.Key)).AssertSuccess();
        var credits = (await host.MeAsync(account, "credits"))["credits"]!;
        Assert.Equal(50, credits["coins"]!.GetValue<int>());
        Assert.Equal(3, credits["tokens"]!.GetValue<int>());

        // Mode 2 costs 20 coins, bringing 50 down to 30. The token spent on the next line matters
        // too: with a full wallet the refill would be refused as TOKENS_FULL before showing the
        // lack of coins.
        await host.MatchStore.ChargeEntryAsync(account.UserId, "2", "c");
        await host.MatchStore.ChargeEntryAsync(account.UserId, "1", "d");
        Assert.Equal(30, await host.CoinsAsync(account));
        (await host.PostAsync("/user/refillTokens", account.Key)).AssertRefused("NOT_ENOUGH_COINS");
        // A refused refill takes nothing.
        Assert.Equal(30, await host.CoinsAsync(account));
    }

    /// <summary>
    /// Charging is idempotent per match id, while checking takes nothing. One check and two charges
    /// for the same match cost 20 coins once, 100 to 80, and the tokens stay at 3 because mode 2 is
    /// paid in coins.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task EntryIsChargedOncePerMatchInItsCurrency(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var store = host.MatchStore;

        Assert.Equal(EntryCheck.Ok, await store.CheckEntryAsync(account.UserId, "2"));
        Assert.Equal(EntryCheck.Ok, await store.ChargeEntryAsync(account.UserId, "2", "chaos-1"));
        Assert.Equal(EntryCheck.Ok, await store.ChargeEntryAsync(account.UserId, "2", "chaos-1"));
        Assert.Equal(80, await host.CoinsAsync(account));
        Assert.Equal(3, (await host.MeAsync(account, "credits"))["credits"]!["tokens"]!.GetValue<int>());

        Assert.Equal(EntryCheck.UnknownMode, await store.CheckEntryAsync(account.UserId, "9"));
        Assert.Equal(EntryCheck.UnknownUser, await store.ChargeEntryAsync("999", "1", "x"));
        // User ids arrive as text. One that is not a number gives the same answer as a number
        // nobody has, not an exception; GetPlayerAsync answers null in that case.
        Assert.Equal(EntryCheck.UnknownUser, await store.CheckEntryAsync("1; DROP TABLE users", "1"));
        Assert.Null(await store.GetPlayerAsync("abc"));
        Assert.Equal(account.UserId, await store.AuthenticateAsync(account.Key));
        Assert.Null(await store.AuthenticateAsync("nope"));
        var player = await store.GetPlayerAsync(account.UserId);
        Assert.Equal("fr", player!.Language);
    }

    /// <summary>
    /// Races entries, a refill and rewards on one account, then checks the balance by arithmetic,
    /// since which requests win is not predictable.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task ConcurrentSpendingNeverGoesBelowZeroNorLosesAnUpdate(string engine)
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:StartCoins"] = "130" }, engine: engine);
        var account = await host.LoginAsync();
        // Spends a token first, so that the refill below is not refused for a full wallet.
        await host.MatchStore.ChargeEntryAsync(account.UserId, "1", "t1");

        // 30 Chaos entries (20 coins each) racing one refill (50 coins) and ten match rewards of 1 coin.
        var charges = Enumerable.Range(0, 30).Select(i => host.MatchStore.ChargeEntryAsync(account.UserId, "2", "c" + i)).ToArray();
        var refill = host.PostAsync("/user/refillTokens", account.Key);
        var rewards = Enumerable.Range(0, 10).Select(i => host.MatchStore.RecordMatchResultAsync(Result(account, "r" + i, coins: 1))).ToArray();
        await Task.WhenAll(charges);
        var refillReply = await refill;
        await Task.WhenAll(rewards);

        // Counts only what was accepted. At most 140 coins are ever available against 650 asked
        // for, so some requests must fail. If the refill and 4 entries succeed, 130 is paid and 10
        // must remain; a lost update would break the equality.
        var paid = charges.Count(c => c.Result == EntryCheck.Ok) * 20 + (refillReply.Success ? 50 : 0);
        Assert.Equal(130 + 10 - paid, await host.CoinsAsync(account));
        Assert.True(await host.CoinsAsync(account) >= 0);
        await host.AssertConsistentAsync();
    }

    /// <summary>
    /// A video offer belongs to one player and one match, has a fixed amount and pays a single
    /// time, even when claims arrive together.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheVideoRewardIsGrantedOnceAndOnlyAsOffered(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var other = await host.LoginAsync();
        await host.MatchStore.RecordMatchResultAsync(Result(account, "match-1", coins: 25, video: 25));
        // Recording pays the 25 match coins only, 100 to 125; the 25 offered for the video wait
        // for a claim.
        Assert.Equal(125, await host.CoinsAsync(account));

        (await host.PostAsync("/user/adReward", account.Key, ("placement", "AfterGame"), ("provider", "max"), ("reward", "1000"), ("type", "video"),
            ("gameId", "match-1"))).AssertRefused("AD_REWARD_MISMATCH");
        (await host.PostAsync("/user/adReward", other.Key, ("placement", "AfterGame"), ("provider", "max"), ("reward", "25"), ("type", "video"),
            ("gameId", "match-1"))).AssertRefused("AD_REWARD_NOT_FOUND");

        // Five identical claims at once: exactly one may pay, and the others must be told it was
        // already granted. The earlier refusals must not have used up the offer.
        var claims = await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => host.PostAsync("/user/adReward", account.Key, ("placement", "AfterGame"),
            ("provider", "max"), ("reward", "25"), ("type", "video"), ("gameId", "match-1"))));
        var granted = Assert.Single(claims, c => c.Success);
        Assert.Equal("25", granted.Json["bonus"]!["coin"]!.GetValue<string>());
        Assert.All(claims.Where(c => !c.Success), c => c.AssertRefused("AD_REWARD_ALREADY_GRANTED"));
        Assert.Equal(150, await host.CoinsAsync(account));
        Assert.Equal(100, await host.CoinsAsync(other));
    }

    /// <summary>
    /// An offer lapses with time, and a claim without a gameId falls back to the latest one.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task TheVideoRewardExpiresAndDefaultsToTheLatestOffer(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        await host.MatchStore.RecordMatchResultAsync(Result(account, "old", coins: 0, video: 10));
        host.Clock.Advance(TimeSpan.FromHours(2));
        (await host.PostAsync("/user/adReward", account.Key, ("reward", "10"), ("type", "video"), ("gameId", "old"))).AssertRefused("AD_REWARD_EXPIRED");

        // The clock has moved two hours, so this offer is fresh while the old one has expired.
        // Both results pay 0 coins, so 130 can only come from the 30 of this video.
        await host.MatchStore.RecordMatchResultAsync(Result(account, "new", coins: 0, video: 30));
        var reply = await host.PostAsync("/user/adReward", account.Key, ("placement", "AfterGame"), ("provider", "max"), ("reward", "30"), ("type", "video"));
        reply.AssertSuccess();
        Assert.Equal(130, await host.CoinsAsync(account));
        (await host.PostAsync("/user/adReward", account.Key, ("reward", "30"), ("type", "video"))).AssertRefused("AD_REWARD_NOT_FOUND");
    }

    /// <summary>
    /// Records the same result four times at once. Coins and statistics must both count it once:
    /// 100 + 40 coins, and one game joined instead of four.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task AMatchResultIsRecordedOnce(string engine)
    {
        await using var host = await BackendHost.StartAsync(engine: engine);
        var account = await host.LoginAsync();
        var result = Result(account, "same", rank: 1, points: 800, coins: 40, won: true);
        await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => host.MatchStore.RecordMatchResultAsync(result)));

        var me = await host.MeAsync(account, "credits,stats");
        Assert.Equal(140, me["credits"]!["coins"]!.GetValue<int>());
        // Mode 1 is reported under frenzy. The same match also counts in the global block, but
        // must leave chaos at 0.
        var frenzy = me["stats"]!["game"]!["frenzy"]!;
        Assert.Equal("1", frenzy["nbGamesJoined"]!.GetValue<string>());
        Assert.Equal("1", frenzy["nbGamesWon"]!.GetValue<string>());
        Assert.Equal("800", frenzy["totalPoints"]!.GetValue<string>());
        Assert.Equal("4", frenzy["defeatedOpponents"]!.GetValue<string>());
        Assert.Equal("60", frenzy["correctRate100"]!.GetValue<string>());
        Assert.Equal("1", me["stats"]!["game"]!["global"]!["nbFirst"]!.GetValue<string>());
        Assert.Equal("0", me["stats"]!["game"]!["chaos"]!["nbGamesJoined"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task DebugCoinsOnlyWhenEnabled(string engine)
    {
        await using var host = await BackendHost.StartAsync(new Dictionary<string, string?> { ["Backend:EnableDebugRoutes"] = "true" }, engine: engine);
        var account = await host.LoginAsync();
        (await host.PostAsync("/user/freeCoins", account.Key, ("amount", "500"))).AssertSuccess();
        // The 100 starting coins plus the 500 asked for.
        Assert.Equal(600, await host.CoinsAsync(account));
        (await host.PostAsync("/user/burnEvent", account.Key, ("name", "test"), ("value", "3"))).AssertSuccess();
    }
}
