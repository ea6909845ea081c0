namespace Blitzora.Server.Domain;

/// <summary>
/// Achievements are not stored: each is read off the counters the server already keeps (all-modes statistics,
/// level, unlocked evolution), so they can never disagree with them.
/// </summary>
public static class Achievements
{
    public const string Matches = "matches";
    public const string Wins = "wins";
    public const string Streak = "streak";
    public const string Level = "level";
    public const string Evolution = "evolution";

    public static readonly IReadOnlyList<AchievementDefinition> All =
    [
        new("matches_1", Matches, 1),
        new("matches_10", Matches, 10),
        new("matches_50", Matches, 50),
        new("matches_200", Matches, 200),
        new("wins_1", Wins, 1),
        new("wins_10", Wins, 10),
        new("wins_50", Wins, 50),
        new("streak_3", Streak, 3),
        new("streak_5", Streak, 5),
        new("streak_10", Streak, 10),
        new("level_5", Level, 5),
        new("level_10", Level, 10),
        new("level_25", Level, 25),
        new("evolution_3", Evolution, 3),
        new("evolution_6", Evolution, 6),
        new("evolution_12", Evolution, 12),
    ];

    /// <summary>Each achievement with the counter's value, capped at its target.</summary>
    public static IEnumerable<(AchievementDefinition Definition, long Progress)> Evaluate(long matches, long wins, long maxStreak, int level, int maxEvol) =>
        All.Select(a => (a, Math.Min(a.Target, a.Kind switch
        {
            Matches => matches,
            Wins => wins,
            Streak => maxStreak,
            Level => (long)level,
            Evolution => maxEvol,
            _ => 0L,
        })));

    /// <summary>The start of the week holding <paramref name="now"/>: Monday 00:00 UTC.</summary>
    public static DateTimeOffset WeekStart(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        var sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new DateTimeOffset(day.AddDays(-sinceMonday), TimeSpan.Zero);
    }
}
