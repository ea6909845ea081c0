using System.Globalization;
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The look of an answer button at each step of a question.</summary>
public enum AnswerLook
{
    Neutral,
    Inactive,
    Selected,
    Wrong,
    Right,
}

/// <summary>One answer button: shown, locked or unlocked, selected, then coloured at the results.</summary>
public sealed class AnswerUI : Component, IPointerClickHandler
{
    public static readonly Color NeutralAnswerColor = Color.FromHex("#FFFFFF");
    public static readonly Color InactiveAnswerColor = Color.FromHex("#C9CFE0");
    public static readonly Color SelectedAnswerColor = Color.FromHex("#FFC93C");
    public static readonly Color WrongAnswerColor = Color.FromHex("#F0506E");
    public static readonly Color RightAnswerColor = Color.FromHex("#3CC878");
    public static readonly Color DefaultExplodedColor = new(0.27f, 0.27f, 0.27f, 1f);

    private SequenceHandle? pending;
    private TweenBase? transition;

    public Text AnswerText { get; set; } = null!;

    public Image BackgroundImage { get; set; } = null!;

    public GameObject AnswerUIContainer { get; set; } = null!;

    /// <summary>The answer zone under the button, shown as markers on the field.</summary>
    public GameObject? FrenzyPlacementsContainer { get; set; }

    public GameObject? ChaosPlacementsContainer { get; set; }

    public Color ExplodedColor { get; set; } = DefaultExplodedColor;

    public string TransitionInSoundName { get; set; } = "misk_popup";

    public bool Interactable { get; set; }

    public int AnswerId { get; set; }

    public bool HasExploded { get; private set; }

    public AnswerLook Look { get; private set; } = AnswerLook.Neutral;

    public bool IsShown => AnswerUIContainer.ActiveSelf;

    /// <summary>Whether the keyboard's focus ring is on it.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>Raised for every tap, with the canvas point.</summary>
    public Action<AnswerUI, Vector2>? Tapped { get; set; }

    public GameObject? ActivePlacements { get; set; }

    public void SetAnswer(string? text)
    {
        AnswerText.Content = text ?? string.Empty;
        SetLook(AnswerLook.Neutral);
        ActivePlacements?.SetActive(true);
    }

    public void Show(float delay)
    {
        pending?.Cancel();
        pending = GameObject.World.Sequences.After(delay, () =>
        {
            Audio.Play(TransitionInSoundName);
            AnswerUIContainer.SetActive(true);
            HasExploded = false;
            ApplyLook();
            var rect = AnswerUIContainer.RectTransform!;
            transition?.Kill();
            rect.Scale = new Vector2(0.6f, 0.6f);
            transition = rect.TweenScale(Vector2.One, 0.3f).SetEase(Ease.OutBack);
        }, owner: this);
    }

    public void Hide(float delay)
    {
        pending?.Cancel();
        pending = GameObject.World.Sequences.After(delay, () =>
        {
            transition?.Kill();
            transition = AnswerUIContainer.RectTransform!.TweenScale(new Vector2(0.01f, 0.01f), 0.2f)
                .OnComplete(() => AnswerUIContainer.SetActive(false));
        }, owner: this);
    }

    public void Lock()
    {
        Interactable = false;
        SetLook(AnswerLook.Inactive);
    }

    public void Unlock()
    {
        Interactable = true;
        SetLook(AnswerLook.Neutral);
    }

    public void Select(bool selected) => SetLook(selected ? AnswerLook.Selected : AnswerLook.Neutral);

    public void SetWrong(float delay, bool playEmptySound) => Reveal(AnswerLook.Wrong, delay, playEmptySound);

    public void SetRight(float delay, bool playEmptySound) => Reveal(AnswerLook.Right, delay, playEmptySound);

    public void SetExploded()
    {
        HasExploded = true;
        ActivePlacements?.SetActive(false);
        ApplyLook();
    }

    public void SetFocused(bool focused)
    {
        IsFocused = focused;
        ApplyLook();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Tapped?.Invoke(this, eventData.Position);
    }

    private void Reveal(AnswerLook look, float delay, bool playEmptySound) =>
        GameObject.World.Sequences.After(delay, () =>
        {
            SetLook(look);
            ActivePlacements?.SetActive(false);
            HasExploded = false;
            ApplyLook();
            if (playEmptySound)
            {
                Audio.Play("misk_empty");
            }
        }, owner: this);

    private void SetLook(AnswerLook look)
    {
        Look = look;
        ApplyLook();
    }

    private void ApplyLook()
    {
        var color = HasExploded ? ExplodedColor : Look switch
        {
            AnswerLook.Inactive => InactiveAnswerColor,
            AnswerLook.Selected => SelectedAnswerColor,
            AnswerLook.Wrong => WrongAnswerColor,
            AnswerLook.Right => RightAnswerColor,
            _ => NeutralAnswerColor,
        };
        BackgroundImage.Color = color;
        AnswerText.Color = HasExploded || Look is AnswerLook.Wrong or AnswerLook.Right ? Color.White : Color.FromHex("#1F2A55");
        var outline = BackgroundImage.GameObject.Parent?.GetComponent<Image>();
        if (outline != null)
        {
            outline.Color = IsFocused ? Color.FromHex("#FFE066") : Color.FromHex("#1F2A55").WithAlpha(0.35f);
        }
    }
}

/// <summary>The four answer buttons: follow the question timeline, send the local choice, reveal the results.</summary>
public sealed class AnswersControllerUI : Component
{
    public const float JumpLength = 160f;

    private readonly List<PlayersPanelUI> subscribedFields = [];
    private readonly List<PlayerController> subscribedAvatars = [];
    private QuestionManager? subscribed;
    private RectTransform? clickEffect;
    private TweenBase? clickTween;

    public List<AnswerUI> AnswerUIs { get; } = [];

    public PlayersPanelUI? PlayersPanel { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public WonPointsUI? WonPointsUI { get; set; }

    public float DelayBetweenRevealingAnswers { get; set; } = 1f;

    /// <summary>0-based; -1 when nothing is selected.</summary>
    public int LastSelectionIndex { get; private set; } = -1;

    /// <summary>Where the last click on a locked button landed, or null.</summary>
    public Vector2? LastClickEffect { get; private set; }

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
            answer.Tapped = HandleTap;
            answer.FrenzyPlacementsContainer?.SetActive(mode != GameModeId.Chaos);
            answer.ChaosPlacementsContainer?.SetActive(mode == GameModeId.Chaos);
            answer.ActivePlacements = mode == GameModeId.Chaos ? answer.ChaosPlacementsContainer : answer.FrenzyPlacementsContainer;
        }
    }

    /// <summary>A tap or a key: refused while the local avatar can't move, and for the answer already chosen.</summary>
    public void SelectAnswer(int answerId)
    {
        var local = PlayersPanel?.LocalPlayerController;
        if (local == null || !local.CanMove || answerId - 1 == LastSelectionIndex || GetAnswerForIndex(answerId - 1) is not { } answer)
        {
            return;
        }

        GetAnswerForIndex(LastSelectionIndex)?.Select(false);
        answer.Select(true);
        LastSelectionIndex = answerId - 1;
        var buttonCentre = answer.GameObject.RectTransform!.WorldRect.Center;
        var avatarCentre = local.GameObject.RectTransform!.WorldRect.Center;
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

        clickTween?.Kill();
        var parent = clickEffect.ParentRect?.WorldRect ?? Rect.Empty;
        clickEffect.AnchoredPosition = position - parent.Position;
        clickEffect.GameObject.SetActive(true);
        clickEffect.Scale = Vector2.Zero;
        var image = clickEffect.GameObject.GetComponent<Image>()!;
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
        var index = (QuestionManager ?? Hurrah.QuestionManager.Instance)?.GetPlayerAnswerIndex(avatar.Player?.Id) ?? -1;
        GetAnswerForIndex(index)?.SetExploded();
    }

    private void HandleResults(EndQuestion_SC record)
    {
        var questions = QuestionManager ?? Hurrah.QuestionManager.Instance;
        var bad = questions?.CurrentQuestion?.Special == Question.SPECIAL_BAD;
        var distribution = questions?.CurrentPlayerAnswers;
        var scores = record.scores ?? [];
        var wrong = record.wrongAnswerPos ?? [];
        var localPoints = 0;
        var localShown = false;

        void RevealAnswer(int k, float delay, bool asRight)
        {
            var answer = GetAnswerForIndex(k - 1)!;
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
                avatar.ShowQuestionPoints(delay + (Random.Shared.NextSingle() * 0.25f), points, asRight);
                if (avatar.Player?.IsMe == true)
                {
                    localPoints = points;
                    localShown = true;
                }
            }
        }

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

        if (localShown && localPoints > 0 && WonPointsUI != null && PlayersPanel?.LocalPlayerController is { } me)
        {
            GameObject.World.Sequences.After(5 * DelayBetweenRevealingAnswers, () => WonPointsUI.Display(localPoints, me, 1f), owner: this);
        }
    }
}

/// <summary>The question text, revealed character by character.</summary>
public sealed class QuestionLabelUI : Component
{
    private QuestionManager? subscribed;
    private float revealTime;
    private float elapsed;
    private bool revealing;

    public Text LabelText { get; set; } = null!;

    /// <summary>The panel behind the text, drawn only while a question is up.</summary>
    public Image? Background { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public string QuestionLabel { get; private set; } = string.Empty;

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
            LabelText.MaxVisibleCharacters = -1;
            revealing = false;
            return;
        }

        LabelText.MaxVisibleCharacters = (int)(elapsed / revealTime * LabelText.CharacterCount);
    }

    private void HandleNewQuestion(Question question, float passedTime)
    {
        QuestionLabel = question.Label ?? string.Empty;
        LabelText.Content = QuestionLabel;
        LabelText.MaxVisibleCharacters = 0;
        revealing = false;
    }

    private void HandleShowQuestion(Question question, float time)
    {
        LabelText.GameObject.SetActive(true);
        if (Background != null)
        {
            Background.Enabled = true;
        }

        Audio.Play("misk_question_apparition");
        elapsed = 0f;
        revealTime = time;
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

/// <summary>The local player's won points: flies in, then off towards the avatar.</summary>
public sealed class WonPointsUI : Component
{
    private SequenceHandle? leave;

    public Text PointAmoutText { get; set; } = null!;

    public bool IsDisplayed { get; private set; }

    public int LastAmount { get; private set; }

    public void Display(int pointAmount, PlayerController playerController, float duration)
    {
        ArgumentNullException.ThrowIfNull(playerController);
        LastAmount = pointAmount;
        IsDisplayed = true;
        PointAmoutText.Content = "+" + pointAmount.ToString(CultureInfo.InvariantCulture);
        var rect = GameObject.RectTransform!;
        GameObject.SetActive(true);
        rect.Scale = new Vector2(0.2f, 0.2f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.TweenScale(Vector2.One, 0.35f).SetEase(Ease.OutBack);
        Audio.Play("misk_score_appear");
        leave?.Cancel();
        leave = GameObject.World.Sequences.After(duration, () =>
        {
            Audio.Play("misk_score_woosh");
            var target = playerController.IsDestroyed ? rect.WorldRect.Center : playerController.GameObject.RectTransform!.WorldRect.Center;
            var offset = target - rect.WorldRect.Center;
            rect.TweenAnchoredPosition(rect.AnchoredPosition + offset, 0.4f).SetEase(Ease.InQuad);
            rect.TweenScale(new Vector2(0.2f, 0.2f), 0.4f).OnComplete(() =>
            {
                IsDisplayed = false;
                GameObject.SetActive(false);
            });
        }, owner: this);
    }
}

/// <summary>The "blind" question's dark layer over the answer zones: only the local avatar stays drawn above it.</summary>
public sealed class PlayerBlindMask : Component
{
    private PlayerController? followed;
    private TweenBase? fade;

    public Text? QuestionText { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    public bool FollowPlayer => followed != null;

    public bool IsMasking => GameObject.ActiveSelf && followed != null;

    public void EnableMask(PlayerController player)
    {
        followed = player;
        GameObject.SetActive(true);
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        fade?.Kill();
        fade = group.TweenAlpha(1f, 0.5f);
        if (QuestionText != null)
        {
            QuestionText.Color = Color.White;
        }
    }

    public void DisableMask()
    {
        followed = null;
        if (QuestionText != null)
        {
            QuestionText.Color = Color.FromHex("#1F2A55");
        }

        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        fade?.Kill();
        fade = group.TweenAlpha(0f, 0.5f).OnComplete(() => GameObject.SetActive(false));
    }

    protected override void LateUpdate()
    {
        if (followed == null || followed.IsDestroyed)
        {
            return;
        }

        // Over every other avatar, under the local one, whatever order the moves left them in.
        GameObject.SetAsLastSibling();
        followed.GameObject.SetAsLastSibling();
    }
}
