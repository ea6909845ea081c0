/*
 * Turns stored user, mission and statistics records into the JSON shapes the client expects,
 * without reading or changing the store. The callers pick which sections to build and put them
 * together. Number formats differ by section: profile, credits and missions carry JSON numbers,
 * while the game statistics carry their counters as text.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Blitzora.Server.Store;

namespace Blitzora.Server.Backend;

/// <summary>The user record as the client reads it ("/user/me").</summary>
internal static class UserJson
{
    /// <summary>
    /// Stats looks its keys up here, and a key that is not listed gets "0", the same id as
    /// "global".
    /// </summary>
    private static readonly Dictionary<string, string> ModeIdByStatsKey = new()
    {
        ["global"] = "0",
        ["frenzy"] = "1",
        ["chaos"] = "2",
        ["private"] = "3",
    };

    /// <summary>
    /// The "rateApp" feature stays on until the user has rated; the other two are constant.
    /// </summary>
    public static JsonObject Profile(UserRecord user) => new()
    {
        ["pseudo"] = user.Pseudo,
        ["avatar"] = user.Avatar,
        ["level"] = user.Level,
        ["userId"] = user.Id,
        ["evol"] = user.Evol,
        ["maxEvol"] = user.MaxEvol,
        ["rating"] = user.Rating,
        ["language"] = user.Language,
        ["country"] = user.Country,
        ["vipLevel"] = user.VipLevel,
        ["features"] = new JsonObject
        {
            ["rateApp"] = !user.Rated,
            ["displayAds"] = true,
            ["watchVideo"] = true,
        },
        ["fuid"] = "",
        ["gpid"] = "",
        ["gcid"] = "",
    };

    public static JsonObject Credits(UserRecord user) => new()
    {
        ["coins"] = user.Coins,
        ["tokens"] = user.Tokens,
        ["refillPrice"] = user.RefillPrice,
        ["maxTokens"] = user.MaxTokens,
        ["dtNextToken"] = user.SecondsToNextToken,
    };

    public static JsonArray Missions(IEnumerable<MissionRecord> missions)
    {
        var array = new JsonArray();
        foreach (var m in missions)
        {
            // Progress past the goal is capped, so 7 of 5 is reported as 5 with a percent of 1.
            var progress = Math.Min(m.Progress, m.Total);
            // "percent" is a fraction from a division rounded to four places: 1 of 3 gives 0.3333.
            // A total of zero or less counts as complete, which avoids dividing by zero. "dtStart"
            // goes from milliseconds to seconds and is clamped before the cast, so an extreme
            // value stops at the int limits instead of wrapping.
            array.Add(new JsonObject
            {
                ["completed"] = m.Completed,
                ["progress"] = progress,
                ["title"] = m.Title,
                ["desc"] = m.Title,
                ["activity"] = m.Activity,
                ["missionId"] = m.Id,
                ["total"] = m.Total,
                ["target"] = m.Target,
                ["percent"] = m.Total <= 0 ? 1.0 : Math.Round((double)progress / m.Total, 4),
                ["modeId"] = m.ModeId,
                ["dtStart"] = (int)Math.Clamp(m.StartMs / 1000, int.MinValue, int.MaxValue),
            });
        }
        return array;
    }

    public static JsonObject Stats(IReadOnlyDictionary<string, StatsRecord> stats)
    {
        var game = new JsonObject();
        foreach (var (key, s) in stats)
        {
            // "correctRate100" is a percentage with at most two decimals and no trailing zeros: 2
            // of 3 gives "66.67", 1 of 2 gives "50". No questions gives "0" rather than a division
            // by zero.
            game[key] = new JsonObject
            {
                ["modeId"] = ModeIdByStatsKey.GetValueOrDefault(key, "0"),
                ["nbGamesJoined"] = Text(s.GamesJoined),
                ["nbGamesWon"] = Text(s.GamesWon),
                ["totalPoints"] = Text(s.TotalPoints),
                ["winningStreak"] = Text(s.WinningStreak),
                ["maxWinningStreak"] = Text(s.MaxWinningStreak),
                ["defeatedOpponents"] = Text(s.Defeated),
                ["defeatedOpponentsWP"] = Text(s.DefeatedPrivate),
                ["defeatedOpponentsMP"] = Text(s.DefeatedPublic),
                ["nbFirst"] = Text(s.NbFirst),
                ["nbLast"] = Text(s.NbLast),
                ["nbQuestion"] = Text(s.NbQuestion),
                ["nbCorrectAnswer"] = Text(s.NbCorrect),
                ["correctRate100"] = s.NbQuestion == 0
                    ? "0"
                    : Math.Round(100.0 * s.NbCorrect / s.NbQuestion, 2).ToString("0.##", CultureInfo.InvariantCulture),
            };
        }
        return new JsonObject
        {
            ["game"] = game,
            ["user"] = new JsonObject { ["nbSponsor"] = 0 },
        };
    }

    /// <summary>
    /// The invariant culture keeps the text independent of the server's locale.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
