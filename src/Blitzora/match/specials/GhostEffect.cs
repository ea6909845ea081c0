namespace Hurrah;

/// <summary>"ghost": the other avatars fade out one after another as the jingle ends, and back in near the window's end.</summary>
public sealed class GhostEffect : QuestionEffect
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Ghost;

    public override SpecialQuestionLook Look => SpecialQuestionLook.Ghost;

    /// <summary>The popup leaves before the avatars come back.</summary>
    public override float PopupDuration(Question question) => base.PopupDuration(question) - 2f;

    public override void StartOnField(PlayersPanelUI field, Question question, Action<float, Action> at)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(at);
        var others = field.GetAllPlayerControllers().Where(p => p.Player?.IsMe != true).ToList();
        var stagger = others.Count > 1 ? 1f / (others.Count - 1) : 0f;
        var hideAt = question.StartDelay + question.JingleTime - 1.5f;
        var showAt = hideAt + question.DispQuestionAndAnswersTime + question.AnswerTime - 2f;
        at(hideAt, () => Stagger(others, false, stagger));
        at(showAt, () => Stagger(others, true, stagger));
    }

    private static void Stagger(List<PlayerController> avatars, bool visible, float stagger)
    {
        for (var i = 0; i < avatars.Count; i++)
        {
            if (!avatars[i].IsDestroyed)
            {
                avatars[i].SetVisibility(visible, i * stagger);
            }
        }
    }
}
