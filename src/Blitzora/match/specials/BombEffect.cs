namespace Hurrah;

/// <summary>"bomb": an avatar arriving on an answer stays there, and burns when the answer is one that explodes.</summary>
public sealed class BombEffect : QuestionEffect
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Bomb;

    public override SpecialQuestionLook Look => SpecialQuestionLook.Bomb;

    public override void OnAnswerReached(PlayerController avatar, Question question, int answer)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        ArgumentNullException.ThrowIfNull(question);
        avatar.HoldOnAnswer();
        if (SpecialQuestionKinds.Bomb.Explodes(question.SpecialParams, answer))
        {
            ShowOnAvatar(avatar);
        }
    }

    public override void ShowOnAvatar(PlayerController avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        avatar.Burn();
    }
}
