/*
 * Holds the mission templates and the two rules that use them: Draw picks a new mission avoiding
 * those a player already has, and Advance turns a finished match into progress. The constructor
 * checks the list first, since both drawing and lookup depend on enough templates with distinct
 * keys. Progress is not stored here; the caller passes it in and keeps the result.
 */
namespace Blitzora.Server.Domain;

public sealed class MissionCatalog
{
    public const int CurrentCount = 3;

    public IReadOnlyList<MissionTemplate> Templates { get; }

    public MissionCatalog(IReadOnlyList<MissionTemplate>? templates = null)
    {
        Templates = templates ?? DefaultTemplates;
        // With fewer templates than CurrentCount, that many different missions could not be drawn.
        if (Templates.Count < CurrentCount)
        {
            throw new ArgumentException($"At least {CurrentCount} mission templates are needed.", nameof(templates));
        }
        // Find returns the first match, so a second template with the same key could never be
        // reached.
        if (Templates.Select(t => t.Key).Distinct(StringComparer.Ordinal).Count() != Templates.Count)
        {
            throw new ArgumentException("Mission template keys must be unique.", nameof(templates));
        }
    }

    /// <summary>
    /// Arguments run key, mode, activity, total, target, reward, title. Only "top" missions use the
    /// target as a rank: top3_frenzy_2 needs 2 games finished at rank 3 or better.
    /// </summary>
    public static readonly IReadOnlyList<MissionTemplate> DefaultTemplates =
    [
        new("play_frenzy_3", 1, MissionActivity.Play, 3, 3, 30, "Play 3 Frenzy games"),
        new("play_frenzy_5", 1, MissionActivity.Play, 5, 5, 50, "Play 5 Frenzy games"),
        new("play_chaos_2", 2, MissionActivity.Play, 2, 2, 40, "Play 2 Chaos games"),
        new("play_any_5", 0, MissionActivity.Play, 5, 5, 40, "Play 5 games"),
        new("win_any_1", 0, MissionActivity.Win, 1, 1, 50, "Win a game"),
        new("win_frenzy_2", 1, MissionActivity.Win, 2, 2, 80, "Win 2 Frenzy games"),
        new("win_chaos_1", 2, MissionActivity.Win, 1, 1, 80, "Win a Chaos game"),
        new("correct_any_10", 0, MissionActivity.Correct, 10, 10, 30, "Answer 10 questions right"),
        new("correct_any_25", 0, MissionActivity.Correct, 25, 25, 60, "Answer 25 questions right"),
        new("correct_frenzy_15", 1, MissionActivity.Correct, 15, 15, 40, "Answer 15 Frenzy questions right"),
        new("top3_frenzy_2", 1, MissionActivity.Top, 2, 3, 50, "Finish in the top 3 of 2 Frenzy games"),
        new("top3_chaos_1", 2, MissionActivity.Top, 1, 3, 60, "Finish in the top 3 of a Chaos game"),
        new("points_any_5000", 0, MissionActivity.Points, 5000, 5000, 40, "Score 5000 points"),
    ];

    public MissionTemplate? Find(string key) => Templates.FirstOrDefault(t => t.Key == key);

    /// <summary>Draws a template that is not among the current ones (any template when all are taken).</summary>
    public MissionTemplate Draw(IEnumerable<string> currentKeys, Random random)
    {
        var taken = currentKeys.ToHashSet(StringComparer.Ordinal);
        var free = Templates.Where(t => !taken.Contains(t.Key)).ToArray();
        // Falling back to the full list keeps the pool from being empty, at the price of repeating
        // a current mission.
        var pool = free.Length > 0 ? free : Templates.ToArray();
        return pool[random.Next(pool.Length)];
    }

    /// <summary>New progress of a mission after a match, capped at its goal.</summary>
    public static int Advance(MissionTemplate template, int progress, MatchProgress match)
    {
        // Mode 0 accepts matches of any mode; otherwise a match of another mode leaves the
        // progress untouched.
        if (template.ModeId != 0 && template.ModeId != match.ModeId)
        {
            return progress;
        }
        // Negative scores and answer counts add nothing, and a rank below 1 never counts as a top
        // finish. An unknown activity also gains 0.
        long gain = template.Activity switch
        {
            MissionActivity.Play => 1,
            MissionActivity.Win => match.Won ? 1 : 0,
            MissionActivity.Correct => Math.Max(0, match.CorrectAnswers),
            MissionActivity.Top => match.Rank >= 1 && match.Rank <= template.Target ? 1 : 0,
            MissionActivity.Points => Math.Max(0, match.Points),
            _ => 0,
        };
        // The sum is done in long, so it cannot overflow before the cap: 4800 plus 700 points
        // towards 5000 gives 5000.
        return (int)Math.Min(template.Total, Math.Max(0, progress) + gain);
    }
}
