namespace Hurrah;

/// <summary>"glu": an avatar arriving on an answer is glued there.</summary>
public sealed class GlueEffect : QuestionEffect
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Glue;

    public override SpecialQuestionLook Look => SpecialQuestionLook.Glue;

    public override void OnAnswerReached(PlayerController avatar, Question question, int answer)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        avatar.HoldOnAnswer();
        avatar.ShowGlue();
    }
}
