/*
 * Checks the leaderboard and achievement routes by recording matches through the match store and
 * reading the replies. Both views are derived from recorded results, so the tests send no scores
 * to these routes. The ranking test sets a ManualClock by hand, because the moment a match is
 * recorded decides which week it counts for. Small helpers at the end post the request, require
 * success and turn JSON into tuples that compare by value.
 */
using System.Net;
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Blitzora.Server.Tests.Store;

namespace Blitzora.Server.Tests.Backend;

/// <summary>The leaderboards (points won in recorded matches, weekly and all-time) and the achievements read off the stats.</summary>
public class LeaderboardRoutesTests
{
    /// <summary>
    /// Noon instead of midnight, so that the start of the week differs from the current time and a
    /// mix-up would show.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A win is rank 1 and a loss rank 4, both among 6 players; the points are independent of it.
    /// </summary>
    private static PlayerMatchResult Result(Account account, string matchId, int points, bool won = true) =>
        new(matchId, account.UserId, "1", won ? 1 : 4, 6, points, 10, 8, won, !won, 10, 0);

    /// <summary>
    /// Weekly points are b 3000, c 3000, d 1000 and a 500; over all time a leads with 9000 + 500.
    /// The same matches must therefore give two different orders.
    /// </summary>
    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task PlayersAreRankedByPointsOfTheWeekOrOfAllTimeWithTheirOwnRankOutsideTheTop(string engine)
    {
        var clock = new ManualClock(Monday);
        await using var host = await BackendHost.StartAsync(clock: clock, engine: engine);
        // The logins run from left to right, so b signs in before c, which is also the order
        // expected for their tie.
        var (a, b, c, d, idle) = (await host.LoginAsync(), await host.LoginAsync(), await host.LoginAsync(), await host.LoginAsync(), await host.LoginAsync());
        (await host.PostAsync("/user/saveAvatar", b.Key, ("pseudo", "Bea"), ("avatar", "120|"), ("evol", "1"))).AssertSuccess();

        // Last Sunday counts for all time only.
        clock.Set(Monday.AddDays(-1));
        await host.MatchStore.RecordMatchResultAsync(Result(a, "old", 9000));
        clock.Set(Monday);
        await host.MatchStore.RecordMatchResultAsync(Result(b, "m1", 3000));
        await host.MatchStore.RecordMatchResultAsync(Result(c, "m1", 3000));
        await host.MatchStore.RecordMatchResultAsync(Result(d, "m1", 1000, won: false));
        await host.MatchStore.RecordMatchResultAsync(Result(a, "m1", 500, won: false));

        var weekly = await Leaderboard(host, d, ("period", "weekly"), ("limit", "2"));
        // The clock says noon, while the week began at midnight that day.
        Assert.Equal(Monday.Date, DateTimeOffset.FromUnixTimeMilliseconds(weekly["since"]!.GetValue<long>()).UtcDateTime);
        var top = weekly["entries"]!.AsArray();
        // Equal points share a rank and the next rank skips ahead: 1, 1, 3. With a limit of 2, d
        // is not in the list and learns their rank from the "me" line alone.
        Assert.Equal([(1, b.UserId, 3000L), (1, c.UserId, 3000L)], top.Select(Line));
        Assert.Equal("Bea", top[0]!["pseudo"]!.GetValue<string>());
        Assert.Equal(120, top[0]!["hue"]!.GetValue<int>());
        Assert.Equal((3, d.UserId, 1000L), Line(weekly["me"]));
        // Sunday's 9000 points are left out, which puts a fourth with 500.
        Assert.Equal((4, a.UserId, 500L), Line((await Leaderboard(host, a, ("period", "weekly")))["me"]));

        // Without a period the week is meant; a player in the top finds their own line there.
        var all = await Leaderboard(host, a, ("period", "all"));
        Assert.Equal([(1, a.UserId, 9500L), (2, b.UserId, 3000L), (2, c.UserId, 3000L), (4, d.UserId, 1000L)], all["entries"]!.AsArray().Select(Line));
        Assert.Equal((1, a.UserId, 9500L), Line(all["me"]));
        Assert.Equal("weekly", (await Leaderboard(host, b))["period"]!.GetValue<string>());

        // No points, no rank; nobody without points is listed.
        var none = await Leaderboard(host, idle, ("period", "all"));
        // The lookup gives null both for a missing property and for a JSON null.
        Assert.Null(none["me"]);
        Assert.DoesNotContain(idle.UserId, none["entries"]!.AsArray().Select(e => e!["userId"]!.ToString()));

        // Next Monday the week starts empty.
        clock.Set(Monday.AddDays(7));
        // Exactly seven days later, every recorded match belongs to an earlier week, so even b,
        // who shared the first place, has no line.
        var next = await Leaderboard(host, b, ("period", "weekly"));
        Assert.Empty(next["entries"]!.AsArray());
        Assert.Null(next["me"]);
    }

    /// <summary>
    /// A limit must be written in plain digits and lie between 1 and 100. The scientific form 1e3
    /// is refused as text, whatever number it denotes.
    /// </summary>
    [Theory]
    [InlineData("period", "monthly")]
    [InlineData("period", "")]
    [InlineData("limit", "0")]
    [InlineData("limit", "101")]
    [InlineData("limit", "-3")]
    [InlineData("limit", "ten")]
    [InlineData("limit", "1e3")]
    public async Task BadLeaderboardParametersAreRefused(string name, string value)
    {
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        (await host.PostAsync("/game/leaderboard", account.Key, (name, value))).AssertRefused("INVALID_PARAMETER");
    }

    /// <summary>
    /// An unknown key must give the 401 status as well as an unsuccessful reply.
    /// </summary>
    [Theory]
    [InlineData("/game/leaderboard")]
    [InlineData("/user/achievements")]
    public async Task TheRoutesNeedASignedInPlayer(string path)
    {
        await using var host = await BackendHost.StartAsync();
        var reply = await host.PostAsync(path, "not-a-key");
        Assert.False(reply.Success);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
    }

    /// <summary>
    /// Compares a new account with the same account after four matches, and checks the level and
    /// evolution figures against the player's profile.
    /// </summary>
    [Fact]
    public async Task AchievementsFollowMatchesWinsStreaksLevelsAndEvolutions()
    {
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        var fresh = await AchievementsOf(host, account);
        // Compares sequences, so the reply must list the achievements in the order of
        // Achievements.All.
        Assert.Equal(Achievements.All.Select(a => a.Id), fresh.Keys);
        Assert.All(fresh.Values, a => Assert.False(a.Unlocked));
        // A new player already has level 1 and evolution 1, so these two start at 1 while still
        // locked.
        Assert.Equal(1, fresh["level_5"].Progress);
        Assert.Equal(1, fresh["evolution_3"].Progress);

        // Three wins in a row, then a loss: 4 matches, 3 wins, best streak 3; 9000 points reach level 3, evolution 2.
        for (var i = 0; i < 3; i++)
        {
            await host.MatchStore.RecordMatchResultAsync(Result(account, "w" + i, 3000));
        }

        // The loss brings no points and ends the run. The streak achievements must still show 3
        // below, because they follow the best streak and not the current one.
        await host.MatchStore.RecordMatchResultAsync(Result(account, "l", 0, won: false));
        var after = await AchievementsOf(host, account);
        Assert.True(after["matches_1"].Unlocked);
        Assert.Equal((4, false), (after["matches_10"].Progress, after["matches_10"].Unlocked));
        Assert.True(after["wins_1"].Unlocked);
        Assert.Equal(3, after["wins_10"].Progress);
        Assert.True(after["streak_3"].Unlocked);
        Assert.Equal((3, false), (after["streak_5"].Progress, after["streak_5"].Unlocked));
        var user = (await host.MeAsync(account, "user"))["user"]!;
        Assert.Equal(user["level"]!.GetValue<long>(), after["level_5"].Progress);
        Assert.Equal(user["maxEvol"]!.GetValue<long>(), after["evolution_3"].Progress);
    }

    /// <summary>
    /// Sunday's last second still belongs to the week begun on 1 June. The time with an offset is
    /// converted to UTC first: 10:00 at +05:00 is 05:00 on Thursday 1 January, whose week began on
    /// 29 December of the year before.
    /// </summary>
    [Theory]
    [InlineData("2026-06-01T00:00:00Z", "2026-06-01")]
    [InlineData("2026-06-07T23:59:59Z", "2026-06-01")]
    [InlineData("2026-06-08T00:00:00Z", "2026-06-08")]
    [InlineData("2026-01-01T10:00:00+05:00", "2025-12-29")]
    public void TheWeekStartsOnMondayAtMidnightUtc(string now, string monday) =>
        Assert.Equal(DateTimeOffset.Parse(monday + "T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture),
            Achievements.WeekStart(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Reduces an entry to rank, user and points. A missing entry throws, which fails the test that
    /// expected one.
    /// </summary>
    private static (int Rank, string UserId, long Points) Line(JsonNode? entry) =>
        (entry!["rank"]!.GetValue<int>(), entry["userId"]!.ToString(), entry["points"]!.GetValue<long>());

    private static async Task<JsonObject> Leaderboard(BackendHost host, Account account, params (string, string)[] fields)
    {
        var reply = await host.PostAsync("/game/leaderboard", account.Key, fields);
        reply.AssertSuccess();
        return reply.Json;
    }

    /// <summary>
    /// Indexes the achievements by id; a duplicate id in the reply would throw here.
    /// </summary>
    private static async Task<Dictionary<string, (long Progress, bool Unlocked)>> AchievementsOf(BackendHost host, Account account)
    {
        var reply = await host.PostAsync("/user/achievements", account.Key);
        reply.AssertSuccess();
        return reply.Json["achievements"]!.AsArray().ToDictionary(
            a => a!["id"]!.GetValue<string>(),
            a => (a!["progress"]!.GetValue<long>(), a["unlocked"]!.GetValue<bool>()));
    }
}
