/*
 * Turns authored questions into the shuffled, ready-to-play list of a match. Plan draws the
 * questions, picks which slots are special and of what kind, then hands each one to Prepare, which
 * shuffles the answers and fills in the kind's parameters. Randomness comes from the caller's
 * Random, so the order of the calls on it shapes the result.
 */
namespace Blitzora.Server.Game;

public static class QuestionPlanner
{
    public const string Glue = "glu";
    public const string Frenzy = "frenzy";
    public const string Blind = "blind";
    public const string Bomb = "bomb";
    public const string Ghost = "ghost";
    public const string Bad = "bad";

    /// <summary>Draws <paramref name="count"/> distinct questions and decides which are special (never the first).</summary>
    public static List<PlannedQuestion> Plan(IReadOnlyList<QuestionEntry> bank, int count, GameSettings settings, Random rng)
    {
        // A bank smaller than count gives a shorter list, with no question repeated.
        var picked = bank.OrderBy(_ => rng.Next()).Take(Math.Min(count, bank.Count)).ToList();
        var n = picked.Count;
        // Math.Round takes a half to the even number: 10 questions at a rate of 0.25 give 2.5, so
        // 2 specials.
        var specials = n > 1 ? (int)Math.Round(n * settings.SpecialRate) : 0;
        specials = Math.Min(specials, n - 1);
        // Slots start at 1, which keeps question 0 ordinary. With an empty bank specials is -1,
        // and Take then yields nothing.
        var specialSlots = Enumerable.Range(1, Math.Max(0, n - 1)).OrderBy(_ => rng.Next()).Take(specials).ToHashSet();
        // Unknown names are dropped; if none remain, the chosen slots stay ordinary.
        var kinds = settings.SpecialKinds.Where(k => k is Glue or Frenzy or Blind or Bomb or Ghost or Bad).ToArray();
        var result = new List<PlannedQuestion>(n);
        for (var i = 0; i < n; i++)
        {
            string? kind = specialSlots.Contains(i) && kinds.Length > 0 ? kinds[rng.Next(kinds.Length)] : null;
            result.Add(Prepare(picked[i], kind, settings, rng));
        }
        return result;
    }

    public static PlannedQuestion Prepare(QuestionEntry entry, string? special, GameSettings settings, Random rng)
    {
        var order = Enumerable.Range(0, entry.Answers.Count).OrderBy(_ => rng.Next()).ToList();
        var answers = order.Select(i => entry.Answers[i]).ToList();
        // Index 0 is the authored right answer and positions count from 1: an order of [2, 0, 3,
        // 1] gives correctPos 2 and wrong positions 1, 3 and 4.
        var correctPos = order.IndexOf(0) + 1;
        var wrong = Enumerable.Range(1, answers.Count).Where(p => p != correctPos).OrderBy(_ => rng.Next()).ToList();
        IReadOnlyList<string> parameters = [];
        IReadOnlyList<int> exploding = [];
        if (special == Bomb)
        {
            // In "bad" the right answer is the one to avoid, so only a "bomb" can blow up wrong answers.
            exploding = wrong.OrderBy(_ => rng.Next()).Take(1 + rng.Next(2)).Order().ToList();
            parameters = exploding.Select(e => e.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        }
        else if (special == Frenzy)
        {
            parameters = [settings.FrenzyMultiplier.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        }
        return new PlannedQuestion
        {
            Label = entry.Label,
            Answers = answers,
            CorrectPos = correctPos,
            WrongReveal = wrong,
            Special = special,
            SpecialParams = parameters,
            Exploding = exploding,
        };
    }
}
