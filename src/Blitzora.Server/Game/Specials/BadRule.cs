using Hurrah;

namespace Blitzora.Server.Game.Specials;

/// <summary>"bad": every answer but the right one scores.</summary>
public sealed class BadRule : QuestionRule
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Bad;

    public override bool Scores(PlannedQuestion question, int zone)
    {
        ArgumentNullException.ThrowIfNull(question);
        return zone != 0 && zone != question.CorrectPos;
    }
}
