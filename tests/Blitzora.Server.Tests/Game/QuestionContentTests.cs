/*
 * Checks the question bank and chat catalogue copied next to the tests, and how QuestionPlanner
 * turns bank entries into the questions of a match. The content tests load the real files, so an
 * edit to them can fail here. The planner tests use seeded random numbers and compare each planned
 * question with its bank entry.
 */
using Blitzora.Server.Game;
using Hurrah;

namespace Blitzora.Server.Tests.Game;

public class QuestionContentTests
{
    private static QuestionBank Bank() => QuestionBank.Load(Path.Combine(AppContext.BaseDirectory, "content", "questions"));

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void ShippedBankIsCompleteAndWellFormed(string language)
    {
        var bank = Bank();
        Assert.Contains(language, bank.Languages);
        var questions = bank.For(language);
        Assert.True(questions.Count >= 150, $"{questions.Count} questions in {language}");
        Assert.All(questions, q => Assert.True(QuestionBank.IsValid(q), q.Label));
        // Labels must be unique within a language because other tests find a question's entry by
        // its label.
        Assert.Equal(questions.Count, questions.Select(q => q.Label).Distinct().Count());
        Assert.True(questions.Select(q => q.Category).Distinct().Count() >= 8);
    }

    [Fact]
    public void LanguagesMatchQuestionForQuestionAndUnknownOnesFallBackToEnglish()
    {
        var bank = Bank();
        var en = bank.For("en");
        // A regional code resolves to its base language, so "fr-FR" gives the French list.
        var fr = bank.For("fr-FR");
        Assert.Equal(en.Count, fr.Count);
        // Compared in order: the question at a given index must have the same category in both
        // languages.
        Assert.Equal(en.Select(q => q.Category), fr.Select(q => q.Category));
        Assert.NotEqual(en[0].Label, fr[0].Label);
        // Same checks for the very same list object, not just equal content.
        Assert.Same(en, bank.For("xx"));
        Assert.Same(en, bank.For(null!));
    }

    [Fact]
    public void ChatCatalogHoldsThePredefinedKeys()
    {
        var chat = ChatCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content", "chat-messages.json"));
        Assert.True(chat.Messages.Count >= 10);
        Assert.True(chat.IsMessage("chat.well_played"));
        Assert.False(chat.IsMessage("hello everybody"));
        Assert.True(ChatCatalog.IsEmote("[hurrah]"));
        Assert.False(ChatCatalog.IsEmote("[dance]"));
    }

    /// <summary>
    /// Several seeds, because one shuffle could meet these rules by luck.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void PlannedMatchesNeverRepeatAndKeepSpecialsAwayFromTheFirstQuestion(int seed)
    {
        var settings = new GameSettings();
        var bank = Bank().For("en");
        var plan = QuestionPlanner.Plan(bank, 12, settings, new Random(seed));
        Assert.Equal(12, plan.Count);
        Assert.Equal(12, plan.Select(q => q.Label).Distinct().Count());
        Assert.Null(plan[0].Special);
        Assert.Equal(3, plan.Count(q => q.Special != null));
        foreach (var q in plan)
        {
            var entry = bank.Single(e => e.Label == q.Label);
            // CorrectPos counts from 1 while the list starts at 0. The bank keeps the right answer
            // first, so the shuffled question must hold it at CorrectPos - 1.
            Assert.Equal(entry.Answers[0], q.Answers[q.CorrectPos - 1]);
            Assert.Equal(entry.Answers.Order(), q.Answers.Order());
            Assert.Equal([1, 2, 3, 4], q.WrongReveal.Append(q.CorrectPos).Order());
        }
    }

    [Fact]
    public void BombNamesOneOrTwoWrongAnswersAndFrenzyOneParameter()
    {
        var settings = new GameSettings();
        var entry = Bank().For("en")[0];
        var rng = new Random(3);
        // Repeated because the number and choice of exploding answers are drawn at random.
        for (var i = 0; i < 50; i++)
        {
            var bomb = QuestionPlanner.Prepare(entry, SpecialQuestionKinds.Bomb, settings, rng);
            Assert.InRange(bomb.Exploding.Count, 1, 2);
            Assert.DoesNotContain(bomb.CorrectPos, bomb.Exploding);
            // The parameters sent with a bomb are the exploding positions as text, in the same
            // order.
            Assert.Equal(bomb.Exploding.Select(e => e.ToString(System.Globalization.CultureInfo.InvariantCulture)), bomb.SpecialParams);
        }
        var frenzy = QuestionPlanner.Prepare(entry, SpecialQuestionKinds.Frenzy, settings, rng);
        Assert.Single(frenzy.SpecialParams);
        Assert.Empty(QuestionPlanner.Prepare(entry, SpecialQuestionKinds.Ghost, settings, rng).SpecialParams);
    }
}
