namespace Hurrah;

/// <summary>"bad": the results swap the right and wrong colours, and the players who avoided the right answer cheer.</summary>
public sealed class BadEffect : QuestionEffect
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Bad;

    public override SpecialQuestionLook Look => SpecialQuestionLook.Bad;

    public override bool SwapsRightAndWrong => true;
}
