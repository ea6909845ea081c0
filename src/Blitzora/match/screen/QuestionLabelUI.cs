/*
 * Shows the question text in step with the question manager's events. A new question sets the text
 * with no characters visible, the show event activates the label and starts the reveal, Update
 * uncovers characters by elapsed time, and the hide event stops it and turns the label off. The
 * flag revealing decides whether Update does anything.
 */
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The question text, revealed character by character.</summary>
public sealed class QuestionLabelUI : Component
{
    /// <summary>
    /// Remembers which manager holds the listeners, for OnDisable to remove them there.
    /// </summary>
    private QuestionManager? subscribed;
    private float revealTime;
    private float elapsed;
    private bool revealing;

    public Text LabelText { get; set; } = null!;

    /// <summary>The panel behind the text, drawn only while a question is up.</summary>
    public Image? Background { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    /// <summary>On the label: plays the apparition sound as the question comes in.</summary>
    public SoundPlayer? ApparitionSound { get; set; }

    public string QuestionLabel { get; private set; } = string.Empty;

    /// <summary>
    /// A negative limit on the text means no limit, so the full character count is returned; an
    /// inactive label counts as 0.
    /// </summary>
    public int VisibleCharacters => LabelText.GameObject.ActiveSelf ? (LabelText.MaxVisibleCharacters < 0 ? LabelText.CharacterCount : LabelText.MaxVisibleCharacters) : 0;

    protected override void OnEnable()
    {
        subscribed = QuestionManager;
        if (subscribed == null)
        {
            return;
        }

        subscribed.OnNewQuestionReceived.AddListener(HandleNewQuestion);
        subscribed.OnShowQuestion.AddListener(HandleShowQuestion);
        subscribed.OnHideQuestion.AddListener(HandleHideQuestion);
    }

    protected override void OnDisable()
    {
        if (subscribed == null)
        {
            return;
        }

        subscribed.OnNewQuestionReceived.RemoveListener(HandleNewQuestion);
        subscribed.OnShowQuestion.RemoveListener(HandleShowQuestion);
        subscribed.OnHideQuestion.RemoveListener(HandleHideQuestion);
        subscribed = null;
    }

    protected override void Update()
    {
        if (!revealing)
        {
            return;
        }

        elapsed += Time.DeltaTime;
        if (elapsed >= revealTime)
        {
            // Lifts the limit rather than setting the count, so the whole text shows whatever its
            // length.
            LabelText.MaxVisibleCharacters = -1;
            revealing = false;
            return;
        }

        // The share of time passed, rounded down: 0.5 of 2 seconds with 60 characters shows 15.
        LabelText.MaxVisibleCharacters = (int)(elapsed / revealTime * LabelText.CharacterCount);
    }

    private void HandleNewQuestion(Question question, float passedTime)
    {
        QuestionLabel = question.Label ?? string.Empty;
        LabelText.Content = QuestionLabel;
        LabelText.MaxVisibleCharacters = 0;
        // Stops a reveal still running from the last question, which would uncover the new text
        // before its show event.
        revealing = false;
    }

    private void HandleShowQuestion(Question question, float time)
    {
        // The label's sound player plays the apparition sound as it comes in; already shown, it plays it anew.
        var wasShown = LabelText.GameObject.ActiveSelf;
        LabelText.GameObject.SetActive(true);
        if (wasShown)
        {
            ApparitionSound?.Play();
        }

        if (Background != null)
        {
            Background.Enabled = true;
        }

        elapsed = 0f;
        revealTime = time;
        // A time of zero or less shows the text at once and keeps Update from dividing by it.
        revealing = time > 0f;
        LabelText.MaxVisibleCharacters = revealing ? 0 : -1;
    }

    private void HandleHideQuestion()
    {
        revealing = false;
        LabelText.GameObject.SetActive(false);
        if (Background != null)
        {
            Background.Enabled = false;
        }
    }
}
