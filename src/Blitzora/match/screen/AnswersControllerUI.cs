/*
 * Drives the answer buttons through a question: texts arrive with the question, the buttons appear
 * locked, unlock, lock again, show the results and hide, each step on an event of the question
 * manager. A tap reaches HandleTap, which sends the choice through SelectAnswer if the button is
 * unlocked and otherwise only plays a click effect. Setup has to run before taps can work, as it
 * gives each button its number and its handler. OnEnable subscribes to the manager and the panel
 * set at that moment, and OnDisable undoes exactly that. Answer ids start at 1, indexes at 0.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The four answer buttons: follow the question timeline, send the local choice, reveal the results.</summary>
public sealed class AnswersControllerUI : Component
{
    /// <summary>
    /// Distance covered by one jump when a choice is turned into a number of jumps.
    /// </summary>
    public const float JumpLength = 160f;

    /// <summary>
    /// What was listened to is remembered here, so OnDisable removes the listeners from the same
    /// objects even if PlayersPanel was replaced meanwhile.
    /// </summary>
    private readonly List<PlayersPanelUI> subscribedFields = [];
    private readonly List<PlayerController> subscribedAvatars = [];
    /// <summary>
    /// The manager taken at OnEnable; QuestionManager can be reassigned afterwards, so the
    /// listeners are removed through this field.
    /// </summary>
    private QuestionManager? subscribed;
    private RectTransform? clickEffect;
    private TweenBase? clickTween;
    /// <summary>
    /// The scheduled display of the local player's points, kept so that a new question can cancel
    /// it.
    /// </summary>
    private SequenceHandle? wonPoints;

    public List<AnswerUI> AnswerUIs { get; } = [];

    public PlayersPanelUI? PlayersPanel { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public WonPointsUI? WonPointsUI { get; set; }

    public float DelayBetweenRevealingAnswers { get; set; } = 1f;

    /// <summary>0-based; -1 when nothing is selected.</summary>
    public int LastSelectionIndex { get; private set; } = -1;

    /// <summary>Where the last click on a locked button landed, or null.</summary>
    public Vector2? LastClickEffect { get; private set; }

    /// <summary>
    /// An index out of range gives null, so callers can pass -1 for "none" without a check of their
    /// own.
    /// </summary>
    public AnswerUI? GetAnswerForIndex(int index) => index >= 0 && index < AnswerUIs.Count ? AnswerUIs[index] : null;

    /// <summary>Numbers the buttons and shows the markers of the mode's field layout.</summary>
    public void Setup(GameModeId mode, RectTransform clickEffectRect)
    {
        clickEffect = clickEffectRect;
        for (var i = 0; i < AnswerUIs.Count; i++)
        {
            var answer = AnswerUIs[i];
            answer.AnswerId = i + 1;
            answer.Interactable = false;
            // Assigned rather than added, so running Setup again still leaves one handler.
            answer.Tapped = HandleTap;
            answer.FrenzyPlacementsContainer?.SetActive(mode != GameModeId.Chaos);
            answer.ChaosPlacementsContainer?.SetActive(mode == GameModeId.Chaos);
            // A mode other than Chaos uses the frenzy container; the marker component is read from
            // whichever container was just switched on.
            var placements = mode == GameModeId.Chaos ? answer.ChaosPlacementsContainer : answer.FrenzyPlacementsContainer;
            answer.ActivePlacements = placements?.GetComponent<PlayerPositionElementUI>();
        }
    }

    /// <summary>A tap or a key: refused while the local avatar can't move, and for the answer already chosen.</summary>
    public void SelectAnswer(int answerId)
    {
        var local = PlayersPanel?.LocalPlayerController;
        // With LastSelectionIndex at 2, answer 3 is refused as already chosen. An id without a
        // button fails the last test, so nothing below needs to check the range.
        if (local == null || !local.CanMove || answerId - 1 == LastSelectionIndex || GetAnswerForIndex(answerId - 1) is not { } answer)
        {
            return;
        }

        // On the first choice the index is -1, the lookup gives null and there is nothing to
        // deselect.
        GetAnswerForIndex(LastSelectionIndex)?.Select(false);
        answer.Select(true);
        LastSelectionIndex = answerId - 1;
        var buttonCentre = answer.GameObject.RectTransform!.WorldRect.Center;
        var avatarCentre = local.GameObject.RectTransform!.WorldRect.Center;
        // A distance of 1000 gives 6.25, so 6 jumps. Halves go to the even number: 400 gives 2.5
        // and so 2, while 80 or less gives 0.
        var jumps = (int)Math.Round(Vector2.Distance(buttonCentre, avatarCentre) / JumpLength, MidpointRounding.ToEven);
        (QuestionManager ?? Hurrah.QuestionManager.Instance)?.SelectAnswer(answerId, jumps);
    }

    public void ClickAnswer(Vector2 position)
    {
        LastClickEffect = position;
        if (clickEffect == null)
        {
            return;
        }

        // Stops the previous run, whose fade and closing callback would otherwise act on the
        // effect restarted below.
        clickTween?.Kill();
        var parent = clickEffect.ParentRect?.WorldRect ?? Rect.Empty;
        // Turns the position into an offset from the parent's corner: a click at (700, 900) in a
        // parent at (100, 50) becomes (600, 850).
        clickEffect.AnchoredPosition = position - parent.Position;
        clickEffect.GameObject.SetActive(true);
        clickEffect.Scale = Vector2.Zero;
        var image = clickEffect.GameObject.GetComponent<Image>()!;
        // The previous run may have faded the image to 0, so its opacity is restored before each
        // run.
        image.Color = image.Color.WithAlpha(1f);
        clickTween = Tweens.Sequence()
            .Append(clickEffect.TweenScale(Vector2.One, 0.25f))
            .Join(image.TweenAlpha(0f, 0.25f))
            .AppendCallback(() => clickEffect.GameObject.SetActive(false));
    }

    protected override void OnEnable()
    {
        subscribed = QuestionManager;
        if (subscribed != null)
        {
            subscribed.OnNewQuestionReceived.AddListener(HandleNewQuestion);
            subscribed.OnShowAnswers.AddListener(HandleShowAnswers);
            subscribed.OnHideAnswers.AddListener(HandleHideAnswers);
            subscribed.OnQuestionResults.AddListener(HandleResults);
            subscribed.OnLockAnswers.AddListener(HandleLock);
            subscribed.OnUnlockAnswers.AddListener(HandleUnlock);
        }

        if (PlayersPanel != null)
        {
            PlayersPanel.OnPlayerControllerCreated.AddListener(WatchAvatar);
            subscribedFields.Add(PlayersPanel);
            // Avatars created before this point have already raised their event, so they are
            // picked up by hand.
            foreach (var avatar in PlayersPanel.GetAllPlayerControllers())
            {
                WatchAvatar(avatar);
            }
        }
    }

    protected override void OnDisable()
    {
        if (subscribed != null)
        {
            subscribed.OnNewQuestionReceived.RemoveListener(HandleNewQuestion);
            subscribed.OnShowAnswers.RemoveListener(HandleShowAnswers);
            subscribed.OnHideAnswers.RemoveListener(HandleHideAnswers);
            subscribed.OnQuestionResults.RemoveListener(HandleResults);
            subscribed.OnLockAnswers.RemoveListener(HandleLock);
            subscribed.OnUnlockAnswers.RemoveListener(HandleUnlock);
            subscribed = null;
        }

        foreach (var field in subscribedFields)
        {
            field.OnPlayerControllerCreated.RemoveListener(WatchAvatar);
        }

        subscribedFields.Clear();
        foreach (var avatar in subscribedAvatars)
        {
            avatar.OnExploded.RemoveListener(HandleExploded);
        }

        subscribedAvatars.Clear();
    }

    private void WatchAvatar(PlayerController avatar)
    {
        avatar.OnExploded.AddListener(HandleExploded);
        subscribedAvatars.Add(avatar);
    }

    private void HandleTap(AnswerUI answer, Vector2 position)
    {
        if (answer.Interactable)
        {
            SelectAnswer(answer.AnswerId);
        }
        else
        {
            ClickAnswer(position);
        }
    }

    private void HandleNewQuestion(Question question, float passedTime)
    {
        // Points still waiting from the last question must not appear over the new one.
        wonPoints?.Cancel();
        wonPoints = null;
        // Without this reset, the answer chosen last time would be refused in the new question.
        LastSelectionIndex = -1;
        for (var i = 0; i < AnswerUIs.Count; i++)
        {
            AnswerUIs[i].SetAnswer(i < question.Answers.Count ? question.Answers[i] : string.Empty);
        }
    }

    private void HandleShowAnswers(Question question, bool withDelay)
    {
        for (var i = 0; i < AnswerUIs.Count; i++)
        {
            // Shown but not yet selectable: HandleUnlock opens the buttons on its own event. With
            // a delay, button i waits i, so 0, 1, 2 and 3 for four buttons.
            AnswerUIs[i].Lock();
            AnswerUIs[i].Show(withDelay ? i : 0f);
        }
    }

    private void HandleUnlock()
    {
        foreach (var answer in AnswerUIs)
        {
            answer.Unlock();
        }
    }

    private void HandleLock()
    {
        foreach (var answer in AnswerUIs)
        {
            answer.Lock();
        }
    }

    private void HandleHideAnswers()
    {
        foreach (var answer in AnswerUIs)
        {
            answer.Hide(0f);
        }
    }

    private void HandleExploded(PlayerController avatar)
    {
        // Without a manager the index falls back to -1, and no button is marked.
        var index = (QuestionManager ?? Hurrah.QuestionManager.Instance)?.GetPlayerAnswerIndex(avatar.Player?.Id) ?? -1;
        GetAnswerForIndex(index)?.SetExploded();
    }

    private void HandleResults(EndQuestion_SC record)
    {
        var questions = QuestionManager ?? Hurrah.QuestionManager.Instance;
        // When true, the answers listed as wrong are revealed as right and the one listed as
        // correct as wrong.
        var bad = SpecialQuestionEffects.For(questions?.CurrentQuestion).SwapsRightAndWrong;
        var distribution = questions?.CurrentPlayerAnswers;
        var scores = record.scores ?? [];
        var wrong = record.wrongAnswerPos ?? [];
        var localPoints = 0;
        var localShown = false;

        // Colours button k and shows points over the avatars standing on it. Both callers check
        // that k has a button, which the null-forgiving lookup relies on.
        void RevealAnswer(int k, float delay, bool asRight)
        {
            var answer = GetAnswerForIndex(k - 1)!;
            // Indexed by the answer's number, not by k - 1. A missing or null entry counts as
            // nobody standing there, which SetRight and SetWrong receive as their second argument.
            var standing = distribution != null && k < distribution.Length ? distribution[k] ?? [] : [];
            if (asRight)
            {
                answer.SetRight(delay, standing.Length == 0);
            }
            else
            {
                answer.SetWrong(delay, standing.Length == 0);
            }

            foreach (var id in standing)
            {
                var avatar = PlayersPanel?.GetPlayerControllerById(id);
                if (avatar == null)
                {
                    continue;
                }

                var points = scores.FirstOrDefault(s => s.userId == id)?.questionPoints ?? 0;
                // The random part, below 0.25, spreads the avatars' points so they don't all
                // appear at once.
                avatar.ShowQuestionPoints(delay + (Random.Shared.NextSingle() * 0.25f), points, asRight);
                if (avatar.Player?.IsMe == true)
                {
                    localPoints = points;
                    localShown = true;
                }
            }
        }

        // With wrong answers 2, 4, 1 and a delay of 1, the reveals come at 0, 1 and 2, and the
        // correct answer at 3. A position that is skipped still uses up its turn.
        for (var i = 0; i < wrong.Length; i++)
        {
            var k = wrong[i];
            if (k >= 1 && k <= 4 && k <= AnswerUIs.Count)
            {
                RevealAnswer(k, i * DelayBetweenRevealingAnswers, bad);
            }
        }

        if (record.correctAnswerPos >= 1 && record.correctAnswerPos <= 4 && record.correctAnswerPos <= AnswerUIs.Count)
        {
            RevealAnswer(record.correctAnswerPos, wrong.Length * DelayBetweenRevealingAnswers, !bad);
        }

        // Points show only if the local player stood on a revealed answer and scored above 0. With
        // a delay of 1 they come at 5, after the last reveal at 3 when there are three wrong
        // answers.
        if (localShown && localPoints > 0 && WonPointsUI != null && PlayersPanel?.LocalPlayerController is { } me)
        {
            wonPoints = GameObject.World.Sequences.After(5 * DelayBetweenRevealingAnswers, () => WonPointsUI.Display(localPoints, me, 1f), owner: this);
        }
    }
}
