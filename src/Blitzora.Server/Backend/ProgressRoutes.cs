/*
 * Serves the leaderboard and the achievement list as JSON to a signed-in player. MapProgressRoutes
 * binds both handlers to the API; each reads through the call's store and shapes the result
 * itself. The leaderboard handler checks its parameters first, then asks for the top entries since
 * a start time together with the caller's own. The achievements handler computes progress on
 * request from the user record and the global statistics, so it writes nothing back.
 */
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Backend;

/// <summary>The game's own leaderboards and achievements, for platforms without game services.</summary>
internal static class ProgressRoutes
{
    public const string Weekly = "weekly";
    public const string AllTime = "all";
    public const int DefaultLimit = 20;
    public const int MaxLimit = 100;

    public static void MapProgressRoutes(this IEndpointRouteBuilder app)
    {
        app.MapApi(ApiRoutes.GetLeaderboard, true, LeaderboardAsync);
        app.MapApi(ApiRoutes.GetAchievements, true, AchievementsAsync);
    }

    private static async Task<IResult> LeaderboardAsync(ApiCall call)
    {
        var period = call.Optional("period", 16, Weekly);
        if (period is not (Weekly or AllTime))
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        var limitText = call.Field("limit");
        var limit = DefaultLimit;
        // A missing limit keeps the default of 20, while one that is present but not a number from
        // 1 to 100 is refused rather than clamped: 500 gives an error, not 100 entries.
        if (limitText != null && !Validation.TryParseInt(limitText, 1, MaxLimit, out limit))
        {
            return Api.Failure(ErrorCodes.InvalidParameter);
        }
        // All-time is the same query with a start of 0, in Unix milliseconds.
        var since = period == Weekly ? Achievements.WeekStart(call.Store.Clock.UtcNow).ToUnixTimeMilliseconds() : 0L;
        var page = await call.Store.GetLeaderboardAsync(call.UserId, since, limit);
        var top = new JsonArray();
        foreach (var entry in page.Top)
        {
            top.Add(Entry(entry));
        }
        return Api.Success(new JsonObject
        {
            ["period"] = period,
            ["since"] = since,
            ["entries"] = top,
            ["me"] = page.Me == null ? null : Entry(page.Me),
        });
    }

    private static async Task<IResult> AchievementsAsync(ApiCall call)
    {
        var user = await call.Store.GetUserAsync(call.UserId);
        if (user == null)
        {
            return Api.Failure(ErrorCodes.AuthRequired, StatusCodes.Status401Unauthorized);
        }
        var stats = await call.Store.GetStatsAsync(call.UserId);
        // A player without global statistics is evaluated against the empty record, so the list is
        // still returned.
        var all = stats.TryGetValue(GameModeCatalog.GlobalStatsKey, out var global) ? global : StatsRecord.Empty(GameModeCatalog.GlobalStatsKey);
        var list = new JsonArray();
        foreach (var (definition, progress) in Achievements.Evaluate(all.GamesJoined, all.GamesWon, all.MaxWinningStreak, user.Level, user.MaxEvol))
        {
            // Reaching the target is enough: progress 10 of 10 is unlocked.
            list.Add(new JsonObject
            {
                ["id"] = definition.Id,
                ["kind"] = definition.Kind,
                ["target"] = definition.Target,
                ["progress"] = progress,
                ["unlocked"] = progress >= definition.Target,
            });
        }
        return Api.Success(new JsonObject { ["achievements"] = list });
    }

    /// <summary>
    /// Builds a new object per call, because a JsonNode can have only one parent and the caller may
    /// appear both in "entries" and as "me".
    /// </summary>
    private static JsonObject Entry(LeaderboardEntry entry) => new()
    {
        ["rank"] = entry.Rank,
        ["userId"] = entry.UserId,
        ["pseudo"] = entry.Pseudo,
        ["hue"] = entry.Hue,
        ["evol"] = entry.Evol,
        ["points"] = entry.Points,
    };
}
