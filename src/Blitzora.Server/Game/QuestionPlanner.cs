using Blitzora.Server.Game.Specials;
using Hurrah;

namespace Blitzora.Server.Game;

public static class QuestionPlanner
{
    /// <summary>Draws <paramref name="count"/> distinct questions and decides which are special (never the first).</summary>
    public static List<PlannedQuestion> Plan(IReadOnlyList<QuestionEntry> bank, int count, GameSettings settings, Random rng)
    {
        var picked = bank.OrderBy(_ => rng.Next()).Take(Math.Min(count, bank.Count)).ToList();
        var n = picked.Count;
        var specials = n > 1 ? (int)Math.Round(n * settings.SpecialRate) : 0;
        specials = Math.Min(specials, n - 1);
        var specialSlots = Enumerable.Range(1, Math.Max(0, n - 1)).OrderBy(_ => rng.Next()).Take(specials).ToHashSet();
        // Names the server has no rule for are skipped, as are unknown ones.
        var kinds = settings.SpecialKinds.Select(SpecialQuestionRules.Find).OfType<ISpecialQuestionRule>().Select(rule => rule.Kind!).ToArray();
        var result = new List<PlannedQuestion>(n);
        for (var i = 0; i < n; i++)
        {
            var kind = specialSlots.Contains(i) && kinds.Length > 0 ? kinds[rng.Next(kinds.Length)] : null;
            result.Add(Prepare(picked[i], kind, settings, rng));
        }
        return result;
    }

    public static PlannedQuestion Prepare(QuestionEntry entry, SpecialQuestionKind? special, GameSettings settings, Random rng)
    {
        var order = Enumerable.Range(0, entry.Answers.Count).OrderBy(_ => rng.Next()).ToList();
        var answers = order.Select(i => entry.Answers[i]).ToList();
        var correctPos = order.IndexOf(0) + 1;
        var wrong = Enumerable.Range(1, answers.Count).Where(p => p != correctPos).OrderBy(_ => rng.Next()).ToList();
        var question = new PlannedQuestion
        {
            Label = entry.Label,
            Answers = answers,
            CorrectPos = correctPos,
            WrongReveal = wrong,
            Kind = special,
        };
        return SpecialQuestionRules.For(special).Plan(question, settings, rng);
    }
}
