/*
 * Schedules a mask around the local player's avatar for the part of the question in which answers
 * are shown and given, and does nothing on a field that has no mask.
 */
namespace Hurrah;

/// <summary>"blind": the field is masked around the local avatar from the answers' display to the window's end.</summary>
public sealed class BlindEffect : QuestionEffect
{
    public override SpecialQuestionKind Kind => SpecialQuestionKinds.Blind;

    public override SpecialQuestionLook Look => SpecialQuestionLook.Blind;

    public override void StartOnField(PlayersPanelUI field, Question question, Action<float, Action> at)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(question);
        ArgumentNullException.ThrowIfNull(at);
        if (field.BlindMask is not { } mask)
        {
            return;
        }

        var maskAt = question.StartDelay + question.JingleTime;
        at(maskAt, () =>
        {
            // Read when the mask is due, not when it is scheduled; with no local player the mask
            // stays off.
            if (field.LocalPlayerController is { } me)
            {
                mask.EnableMask(me);
            }
        });
        // With a delay of 1, a jingle of 2, a display of 4 and an answer time of 10, the mask runs
        // from 3 to 17.
        at(maskAt + question.DispQuestionAndAnswersTime + question.AnswerTime, mask.DisableMask);
    }
}
