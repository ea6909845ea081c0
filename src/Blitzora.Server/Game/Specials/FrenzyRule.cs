using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>"frenzy": the points of a right answer are multiplied, and the multiplier travels as the parameter.</summary>
public sealed class FrenzyRule : QuestionRule
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Frenzy;

    public override PlannedQuestion Plan(PlannedQuestion question, GameSettings settings, Random rng)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return question with { SpecialParams = SpecialQuestionKinds.Frenzy.EncodeParams(settings.FrenzyMultiplier) };
    }

    public override int Points(PlannedQuestion question, int zone, int earned, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return earned * settings.FrenzyMultiplier;
    }
}
