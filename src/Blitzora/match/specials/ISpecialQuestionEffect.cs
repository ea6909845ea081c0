using Blitzora.Platform;

namespace Hurrah;

/// <summary>What a kind of question shows on the match screen: the strip, the popup, the field and the answers.</summary>
public interface ISpecialQuestionEffect
{
    /// <summary>The kind; null for a plain question.</summary>
    SpecialQuestionKind? Kind { get; }

    /// <summary>The strip's background during the question, or null for the mode's own.</summary>
    Color? Background { get; }

    /// <summary>Avatars run to the answers instead of walking.</summary>
    bool AvatarsRun { get; }

    /// <summary>The results paint the right answer as wrong and the wrong ones as right.</summary>
    bool SwapsRightAndWrong { get; }

    /// <summary>The special popup's title, or null when the question has no popup.</summary>
    string? PopupTitleKey { get; }

    /// <summary>The special popup's rule text; it receives the question's parameter when there is exactly one.</summary>
    string? PopupDetailsKey { get; }

    /// <summary>The announcement card's colours, icon and motion; null for a plain question.</summary>
    SpecialQuestionLook? Look { get; }

    /// <summary>Seconds the popup stays up.</summary>
    float PopupDuration(Question question);

    /// <summary>
    /// Schedules the kind's steps on the field; <paramref name="at"/> runs an action the given number of seconds
    /// after the question arrived, less the time a resumed question has already run.
    /// </summary>
    void StartOnField(PlayersPanelUI field, Question question, Action<float, Action> at);

    /// <summary>An avatar has arrived on answer <paramref name="answer"/> (1 to 4).</summary>
    void OnAnswerReached(PlayerController avatar, Question question, int answer);

    /// <summary>The kind's mark on one avatar.</summary>
    void ShowOnAvatar(PlayerController avatar);
}
