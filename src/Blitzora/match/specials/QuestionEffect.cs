/*
 * Gives the neutral answer to everything the match screen asks of an effect, so a kind overrides
 * only what differs. The popup keys can't be overridden: they follow from Kind, and a null Kind
 * leaves both null.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>A plain question; each special kind's effect overrides what its kind shows.</summary>
public class QuestionEffect : ISpecialQuestionEffect
{
    public virtual SpecialQuestionKind? Kind => null;

    public virtual Color? Background => null;

    public virtual bool AvatarsRun => false;

    public virtual bool SwapsRightAndWrong => false;

    /// <summary>
    /// A wire name "x" gives "game.special.x.title", so each new kind needs texts under its own
    /// wire name.
    /// </summary>
    public string? PopupTitleKey => Kind is { } kind ? "game.special." + kind.WireName + ".title" : null;

    public string? PopupDetailsKey => Kind is { } kind ? "game.special." + kind.WireName + ".desc" : null;

    public virtual SpecialQuestionLook? Look => null;

    /// <summary>
    /// Overrides may shorten this value, as the ghost effect does by calling the base and
    /// subtracting.
    /// </summary>
    public virtual float PopupDuration(Question question)
    {
        ArgumentNullException.ThrowIfNull(question);
        return question.DispQuestionAndAnswersTime;
    }

    public virtual void StartOnField(PlayersPanelUI field, Question question, Action<float, Action> at)
    {
    }

    public virtual void OnAnswerReached(PlayerController avatar, Question question, int answer)
    {
    }

    public virtual void ShowOnAvatar(PlayerController avatar)
    {
    }
}
