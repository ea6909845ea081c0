/*
 * Runs a three-step tutorial on one screen, with currentStep deciding which input counts. Build
 * makes the objects, OnEnter adds the mascot and calls ShowStep1, and from there walks and timers
 * lead on: the end of a walk reaches OnPlayerStopped, which schedules ShowStep2, judges an answer
 * or schedules ShowStep3. OnClickAnswer starts a walk, and OnClickPlay asks for a pseudonym before
 * GoToNextScreen. Step timers share the pending slot and the tip has its own; OnExit cancels both.
 * Arrange keeps answers, zones and mascot in line with the canvas width.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>
/// The first-run tutorial: the mascot walks onto a small field, a pretend question appears with four answers,
/// the player walks to one (mouse, or keys 1 to 4) until it is the right one, then picks a pseudonym and goes on
/// to the home screen.
/// </summary>
public class GameplayTutoScreenView : BaseScreenView
{
    public const string ScreenName = LoadingScreenView.GameplayTutorialScreenName;
    public const string tipLocalizeTextKey = "tuto.step3.tip";
    public const string rightAnswerLocalizeTextKey = "tuto.step3.congrats";
    public const string wrongAnswerLocalizeTextKey = "tuto.step3.wrong";
    public const string WalkSound = "zibbos_step";
    public const string HelloSound = "zibbos_hello";
    public const string GoodAnswerSound = "zibbos_hurrah";
    public const string WrongAnswerSound = "zibbos_oups";
    /// <summary>
    /// Index into the four answers, so the first one, key 1, is right.
    /// </summary>
    public const int RightAnswer = 0;
    /// <summary>
    /// Pause between the mascot's first arrival and ShowStep2; Enter in step 1 cuts it short.
    /// </summary>
    public const float Step2Delay = 2.5f;
    public const float QuestionShowDelay = 0.5f;
    /// <summary>
    /// Counted from ShowStep2, like QuestionShowDelay, so the tip comes 3.7 - 0.5 = 3.2 seconds
    /// after the question.
    /// </summary>
    public const float TipShowDelay = 3.7f;
    public const float Step3Delay = 2.2f;

    /// <summary>Distance between the answers' centres where the canvas is wide enough; narrower ones squeeze them.</summary>
    public const float AnswerSpacing = 1100f;

    private const float AnswerMargin = 80f;
    /// <summary>
    /// Top edge of the zones; Build and Arrange both use it, so the zones and the mascot's targets
    /// move together.
    /// </summary>
    private const float ZoneTop = 1290f;

    private static readonly Color Background = Color.FromHex("#241650");
    private static readonly Color Field = Color.FromHex("#2F1F66");
    private static readonly Color Zone = Color.FromHex("#3A2680");
    private static readonly Color Bubble = Color.FromHex("#F0F0FA");
    private static readonly Color Ink = Color.FromHex("#241650");
    private static readonly Color Gold = Color.FromHex("#F5B524");

    /// <summary>
    /// One colour per answer, looked up by index; the four colour arrays need as many entries as
    /// there are answers.
    /// </summary>
    private static readonly Color[] NeutralColors = [Color.FromHex("#5B4BC4"), Color.FromHex("#5B4BC4"), Color.FromHex("#5B4BC4"), Color.FromHex("#5B4BC4")];
    private static readonly Color[] SelectedColors = [Color.FromHex("#8F7CFF"), Color.FromHex("#8F7CFF"), Color.FromHex("#8F7CFF"), Color.FromHex("#8F7CFF")];
    private static readonly Color[] RightColors = [Color.FromHex("#28A046"), Color.FromHex("#28A046"), Color.FromHex("#28A046"), Color.FromHex("#28A046")];
    private static readonly Color[] WrongColors = [Color.FromHex("#E5484D"), Color.FromHex("#E5484D"), Color.FromHex("#E5484D"), Color.FromHex("#E5484D")];

    private GameObject[] tutorialsElementsStep1 = [];
    private GameObject[] tutorialsElementsStep2 = [];
    private GameObject[] tutorialsElementsStep3 = [];
    private TutorialPawn playerController = null!;
    private Vector2 playerTarget;
    private Vector2 playerStart;
    private RectTransform question = null!;
    private GameObject step2Panel = null!;
    private LocalizeText step2LocalizeText = null!;
    /// <summary>
    /// Where the mascot stands for each answer, as an offset from the top centre of the screen,
    /// like the pawn's own anchor. Arrange rewrites it when the width changes.
    /// </summary>
    private Vector2[] answerPlacements = [];
    private RectTransform answersRow = null!;
    private RectTransform[] answerRects = [];
    private RectTransform[] zoneRects = [];
    /// <summary>
    /// The width Arrange last worked for; -1 matches no canvas, so the first call does its work.
    /// </summary>
    private float arrangedWidth = -1;
    private Image[] answerBgs = [];
    private Button[] answerButtons = [];
    private SoundHandle? playerAudioController;
    /// <summary>
    /// The one timer that leads to the next step; After cancels it before setting another.
    /// </summary>
    private SequenceHandle? pending;
    /// <summary>
    /// Kept apart from pending because ShowStep2 starts the question's timer and the tip's
    /// together, and one slot would let the second cancel the first.
    /// </summary>
    private SequenceHandle? tipReveal;
    private bool listening;
    /// <summary>
    /// True between OnEnter and OnExit; LateUpdate and the pseudonym's answer check it, so a screen
    /// that has been left neither takes the keyboard nor moves on.
    /// </summary>
    private bool entered;
    private bool requestingPseudo;

    /// <summary>A new instance for every visit, so each starts from step 1.</summary>
    public static ScreenData Descriptor { get; } = new()
    {
        Name = ScreenName,
        Template = ViewTemplate.Create<GameplayTutoScreenView>("GameplayTutoScreen", Build),
        Recyclable = false,
    };

    /// <summary>
    /// Scaled in OnEnter by canvas height over nbPixelHeightRef: a canvas 2730 high gives 800 ×
    /// 2730 / 2730 = 800.
    /// </summary>
    public float moveSpeed { get; set; } = 800f;

    public float nbPixelHeightRef { get; set; } = 2730f;

    public bool canMove { get; private set; } = true;

    /// <summary>
    /// True until the mascot's first arrival, so the greeting sounds once per instance.
    /// </summary>
    public bool shouldPlayHello { get; private set; } = true;

    /// <summary>
    /// 0 until the screen is entered, then 1 to 3; ShowStep1, ShowStep2 and ShowStep3 set it.
    /// </summary>
    public int currentStep { get; private set; }

    /// <summary>Where the tutorial leads once the pseudonym is saved; when null, a first Frenzy match (home without a match screen).</summary>
    public ScreenData? NextScreen { get; set; }

    public TutorialPawn Pawn => playerController;

    public IReadOnlyList<Button> AnswerButtons => answerButtons;

    public Button PlayButton { get; private set; } = null!;

    public bool IsQuestionShown => question.GameObject.ActiveSelf;

    public bool IsStepTextShown => step2Panel.ActiveSelf;

    public string StepTextKey => step2LocalizeText.Key;

    public bool IsRequestingPseudo => requestingPseudo;

    /// <summary>The colour each answer background shows now.</summary>
    public Color AnswerColor(int index) => answerBgs[index].Color;

    public static Color NeutralColor(int index) => NeutralColors[index];

    public static Color SelectedColor(int index) => SelectedColors[index];

    public static Color RightColor(int index) => RightColors[index];

    public static Color WrongColor(int index) => WrongColors[index];

    /// <summary>
    /// A number other than 1 or 2 is taken as step 3. The step text is not in these lists, so
    /// IsStepTextShown tells about it separately.
    /// </summary>
    public bool IsShownAtStep(int step) => (step switch
    {
        1 => tutorialsElementsStep1,
        2 => tutorialsElementsStep2,
        _ => tutorialsElementsStep3,
    }).All(e => e.ActiveSelf);

    public static void Register()
    {
        // Checked by name first, so a repeated call does not register the screen twice.
        if (NavigationRegistry.FindScreen(ScreenName) == null)
        {
            NavigationRegistry.RegisterScreen(Descriptor);
        }
    }

    /// <summary>The end of the walk-on: the question and the answers appear.</summary>
    public void ShowStep2()
    {
        // The timer and the Enter key both lead here; whichever comes second finds a later step
        // and does nothing.
        if (currentStep != 1)
        {
            return;
        }

        pending?.Cancel();
        Log.Info("GameplayTutoScreenView - ShowStep2()");
        ShowElements(2);
        // ShowElements(2) has just turned the question on with the answers, so it is hidden again
        // until its own delay is over. The answers can be clicked before that.
        question.GameObject.SetActive(false);
        After(QuestionShowDelay, ShowQuestion);
        step2LocalizeText.SetKey(tipLocalizeTextKey);
        step2Panel.SetActive(false);
        // Set before the text is asked for, as Reveal shows it in step 2 only.
        currentStep = 2;
        ShowStep2Text(TipShowDelay);
    }

    public void OnClickAnswer(int answerIndex)
    {
        // Answers count in step 2 while canMove is true; the range check covers callers that pass
        // an index directly.
        if (!canMove || currentStep != 2 || answerIndex < 0 || answerIndex >= answerBgs.Length)
        {
            return;
        }

        // The answer it is already on (or walking to) changes nothing.
        if (playerController.Place == answerIndex)
        {
            return;
        }

        // Resets the whole row, so a red answer from an earlier try goes neutral when the next one
        // is chosen.
        for (var i = 0; i < answerBgs.Length; i++)
        {
            answerBgs[i].Color = NeutralColors[i];
        }

        TrackerManager.TrackEvent("tuto_answer", new Dictionary<string, object?> { ["answer"] = answerIndex });
        StartWalkSound();
        playerController.MoveTo(answerIndex, answerPlacements[answerIndex]);
        answerBgs[answerIndex].Color = SelectedColors[answerIndex];
    }

    /// <summary>Makes sure there is a pseudonym (asking for one), then moves on; a refusal keeps the tutorial here.</summary>
    public void OnClickPlay()
    {
        // requestingPseudo stops a second press of Play or Enter from opening another request
        // while the first is open.
        if (currentStep != 3 || requestingPseudo)
        {
            return;
        }

        Log.Info("GameplayTutoScreenView - OnClickPlay()");
        requestingPseudo = true;
        UserManager.Instance.Profile.RequestPseudo(success =>
        {
            requestingPseudo = false;
            // The answer may come after the screen was left or destroyed; moving on then would
            // pull the player out of another screen.
            if (IsDestroyed || !entered)
            {
                return;
            }

            if (!success)
            {
                Log.Info("GameplayTutoScreenView - OnClickPlay() no pseudonym, staying");
                return;
            }

            // Tracked once the pseudonym is there, so a refusal does not count as a completed
            // tutorial.
            TrackerManager.TrackEventOnce("tuto_completed");
            GoToNextScreen();
        });
    }

    internal static void Build(GameObject root, GameplayTutoScreenView view)
    {
        root.AddComponent<BackButtonHandler>();
        root.AddComponent<GameplayTutoKeyboard>();

        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Background;

        // The field: a floor with the waiting area in front and one zone under each answer.
        var field = RectTransform.Create("Field", root);
        field.Stretch(0, 1210, 0, 0);
        var fieldImage = field.GameObject.AddComponent<Image>();
        fieldImage.Shape = ImageShape.RoundedRect;
        fieldImage.CornerRadius = 120;
        fieldImage.Color = Field;
        fieldImage.RaycastTarget = false;

        var wait = RectTransform.Create("WaitingArea", root);
        wait.Place(new Vector2(0.5f, 1f), new Vector2(1400, 360), new Vector2(0, -150));
        var waitImage = wait.GameObject.AddComponent<Image>();
        waitImage.Shape = ImageShape.Circle;
        waitImage.Color = Zone.WithAlpha(0.8f);
        waitImage.RaycastTarget = false;

        var question = RectTransform.Create("Question", root);
        question.Place(new Vector2(0.5f, 0f), new Vector2(3400, 360), new Vector2(0, 90));
        question.Pivot = new Vector2(0.5f, 0.5f);
        question.AnchoredPosition = new Vector2(0, 270);
        var questionBack = question.GameObject.AddComponent<Image>();
        questionBack.Shape = ImageShape.RoundedRect;
        questionBack.CornerRadius = 90;
        questionBack.Color = Bubble;
        var questionText = Label(question.GameObject, "Text", "tuto.question", 110, Ink, true);
        questionText.RectTransform!.Stretch(80, 20, 80, 20);
        view.question = question;

        // Four answers in a row; each is also a zone on the field the mascot walks to.
        var answers = RectTransform.Create("Answers", root);
        answers.Place(new Vector2(0.5f, 0f), new Vector2(AnswerSpacing * 4, 300), new Vector2(0, 560));
        view.answerBgs = new Image[4];
        view.answerButtons = new Button[4];
        view.answerPlacements = new Vector2[4];
        view.answersRow = answers;
        view.answerRects = new RectTransform[4];
        view.zoneRects = new RectTransform[4];
        var zones = new GameObject[4];
        for (var i = 0; i < 4; i++)
        {
            // The click handler needs its own copy: a for loop has one variable i, which is 4
            // after the loop, and OnClickAnswer would turn 4 away for each button.
            var index = i;
            // Centres the row: -1650, -550, 550 and 1650 at the full spacing of 1100. Arrange
            // replaces these values when the canvas is narrower.
            var x = (i - 1.5f) * AnswerSpacing;
            var answer = RectTransform.Create("Answer" + (i + 1), answers.GameObject);
            answer.Place(new Vector2(0.5f, 0.5f), new Vector2(AnswerSpacing - 80, 300), new Vector2(x, 0));
            answer.Pivot = new Vector2(0.5f, 0.5f);
            view.answerRects[i] = answer;
            var bg = answer.GameObject.AddComponent<Image>();
            bg.Shape = ImageShape.RoundedRect;
            bg.CornerRadius = 70;
            bg.Color = NeutralColors[i];
            view.answerBgs[i] = bg;
            var button = answer.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => view.OnClickAnswer(index));
            view.answerButtons[i] = button;

            var badge = RectTransform.Create("Key", answer.GameObject);
            badge.Place(new Vector2(0f, 0.5f), new Vector2(150, 150), new Vector2(50, 0));
            var badgeImage = badge.GameObject.AddComponent<Image>();
            badgeImage.Shape = ImageShape.Circle;
            badgeImage.Color = Color.White.WithAlpha(0.22f);
            badgeImage.RaycastTarget = false;
            var number = Label(badge.GameObject, "Number", null, 90, Color.White, true);
            number.Content = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            number.RectTransform!.Stretch();

            var label = Label(answer.GameObject, "Label", "tuto.answer." + (i + 1), 100, Color.White, true);
            label.RectTransform!.Stretch(220, 20, 40, 20);

            var zone = RectTransform.Create("Zone" + (i + 1), root);
            zone.Place(new Vector2(0.5f, 0f), new Vector2(AnswerSpacing - 100, 540), new Vector2(x, ZoneTop));
            zone.Pivot = new Vector2(0.5f, 0f);
            view.zoneRects[i] = zone;
            var zoneImage = zone.GameObject.AddComponent<Image>();
            zoneImage.Shape = ImageShape.RoundedRect;
            zoneImage.CornerRadius = 80;
            zoneImage.Color = Zone;
            zoneImage.RaycastTarget = false;
            zones[i] = zone.GameObject;

            // The mascot's feet land in the middle of the zone.
            view.answerPlacements[i] = new Vector2(x, ZoneTop + 270);
        }

        // The mascot: a holder moved over the field, pivot at its centre.
        var pawn = RectTransform.Create("Player", root);
        pawn.AnchorMin = pawn.AnchorMax = new Vector2(0.5f, 0f);
        pawn.Pivot = new Vector2(0.5f, 0.5f);
        pawn.SizeDelta = Avatar.DefaultSize;
        view.playerController = pawn.GameObject.AddComponent<TutorialPawn>();
        view.playerTarget = new Vector2(0, Display.CanvasHeight - 360);
        // Y grows downwards, so this is 400 below the bottom edge, and the walk-on covers 400 +
        // 360 = 760 units upwards.
        view.playerStart = new Vector2(0, Display.CanvasHeight + 400);
        pawn.AnchoredPosition = view.playerStart;

        // Step texts: the welcome bubble, the tip/answer bubble, and the ready panel with Play.
        var welcome = Panel(root, "Welcome", new Vector2(0.5f, 0.3f), new Vector2(3000, 420), "tuto.step1.welcome", 120);

        var step2 = Panel(root, "StepText", new Vector2(0.5f, 0f), new Vector2(2900, 240), tipLocalizeTextKey, 90, out var step2Text);
        step2.RectTransform!.AnchoredPosition = new Vector2(0, 1030);
        view.step2Panel = step2;
        view.step2LocalizeText = step2Text.GameObject.GetComponent<LocalizeText>()!;

        var ready = Panel(root, "Ready", new Vector2(0.5f, 0.36f), new Vector2(3000, 720), "tuto.step4.ready", 120, out var readyText);
        // The large lower margin keeps the text clear of the Play button, which takes 260 + 60 =
        // 320 of these 360 units.
        readyText.RectTransform!.Stretch(80, 40, 80, 360);
        var play = RectTransform.Create("Play", ready);
        play.Place(new Vector2(0.5f, 1f), new Vector2(1100, 260), new Vector2(0, -60));
        var playImage = play.GameObject.AddComponent<Image>();
        playImage.Shape = ImageShape.RoundedRect;
        playImage.CornerRadius = 130;
        playImage.Color = Gold;
        view.PlayButton = play.GameObject.AddComponent<Button>();
        view.PlayButton.OnClick.AddListener(view.OnClickPlay);
        var playLabel = Label(play.GameObject, "Label", "ui.play", 120, Ink, true);
        playLabel.RectTransform!.Stretch();

        view.tutorialsElementsStep1 = [welcome];
        // The zones lie directly under the root, not in the answers row, so they have to be listed
        // themselves to appear and vanish with it.
        view.tutorialsElementsStep2 = [question.GameObject, answers.GameObject, .. zones];
        view.tutorialsElementsStep3 = [ready];

        // Drawn above the field, below the texts.
        pawn.GameObject.SetAsLastSibling();
        welcome.SetAsLastSibling();
        step2.SetAsLastSibling();
        ready.SetAsLastSibling();
        // Needs the rects and arrays filled above; it fits the full-spacing layout to the real
        // canvas width.
        view.Arrange();
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        entered = true;
        var user = UserManager.Instance;
        var profile = user.Profile;
        // Makes a mascot when there is none left to reuse, with the evolution and hue the profile
        // has at that moment.
        if (playerController.Avatar == null || playerController.Avatar.IsDestroyed)
        {
            var avatar = Avatar.Create(profile.Evol, playerController.GameObject, profile.Color);
            avatar.GameObject.RectTransform!.Stretch();
            avatar.SetLocalPlayer();
            playerController.Avatar = avatar;
        }

        // The speed is given for a reference height; the canvas is always that many units high.
        playerController.Speed = moveSpeed * Display.CanvasHeight / nbPixelHeightRef;
        // Subscribed before ShowStep1, whose walk-on needs OnPlayerStopped at its end to lead to
        // step 2.
        if (!listening)
        {
            playerController.OnMoveEnded += OnPlayerStopped;
            listening = true;
        }

        TrackerManager.TrackPageview("GameplayTutorial");
        ShowStep1();
    }

    protected override void OnExit()
    {
        entered = false;
        if (listening)
        {
            playerController.OnMoveEnded -= OnPlayerStopped;
            listening = false;
        }

        // Timers and the walking loop would otherwise outlast the visit and advance a screen that
        // has been left.
        pending?.Cancel();
        tipReveal?.Cancel();
        StopWalkSound();
        base.OnExit();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        Arrange();

        // With no popup open the screen takes the keyboard, so 1-4 and Enter reach it.
        var events = GameObject.World.EventSystem;
        // Takes the selection only when nothing holds it, so a focused control keeps its keys.
        if (entered && PopupView.AllPopups.Count == 0 && events.Selected == null)
        {
            events.SetSelected(GameObject);
        }
    }

    /// <summary>
    /// Spreads the four answers and their zones over the canvas's width, at most <see cref="AnswerSpacing"/> apart;
    /// the mascot keeps to its place on them.
    /// </summary>
    private void Arrange()
    {
        var width = Display.CanvasWidth;
        // LateUpdate calls this each frame, so an unchanged width ends it here. Exact comparison
        // is enough, as the stored value is a plain copy of the width.
        if (width == arrangedWidth)
        {
            return;
        }

        arrangedWidth = width;
        // Full spacing needs a canvas of 4 × 1100 + 2 × 80 = 4560. At 3640 it is (3640 - 160) / 4
        // = 870, which gives answers 790 wide, zones 770 wide and centres at 435 and 1305 on
        // either side of the middle.
        var spacing = Math.Min(AnswerSpacing, (width - (2 * AnswerMargin)) / 4);
        answersRow.SizeDelta = new Vector2(spacing * 4, answersRow.SizeDelta.Y);
        for (var i = 0; i < 4; i++)
        {
            var x = (i - 1.5f) * spacing;
            answerRects[i].AnchoredPosition = new Vector2(x, 0);
            answerRects[i].SizeDelta = new Vector2(spacing - 80, answerRects[i].SizeDelta.Y);
            zoneRects[i].AnchoredPosition = new Vector2(x, ZoneTop);
            zoneRects[i].SizeDelta = new Vector2(spacing - 100, zoneRects[i].SizeDelta.Y);
            answerPlacements[i] = new Vector2(x, ZoneTop + 270);
        }

        // A mascot whose place is not one of the four answers is left alone, as the standing place
        // is centred and does not depend on the width.
        if (playerController.Place is int place and >= 0 and < 4)
        {
            // A walk under way is sent on to the moved target; a standing mascot is put there
            // directly.
            if (playerController.IsMoving)
            {
                playerController.MoveTo(place, answerPlacements[place]);
            }
            else
            {
                playerController.Teleport(answerPlacements[place]);
            }
        }
    }

    /// <summary>Behind the first-run tutorial lies only the finished start-up, so the back key stays here.</summary>
    public override void GoBack()
    {
    }

    private static Text Label(GameObject parent, string name, string? key, float size, Color color, bool bold)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Stretch();
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.WordWrap = true;
        text.AutoSize = true;
        text.MinFontSize = size * 0.5f;
        text.RaycastTarget = false;
        // Without a key the caller fills in Content itself, as with the digits on the answers.
        if (key != null)
        {
            rect.GameObject.AddComponent<LocalizeText>().SetKey(key);
        }

        return text;
    }

    private static GameObject Panel(GameObject root, string name, Vector2 anchor, Vector2 size, string key, float fontSize) =>
        Panel(root, name, anchor, size, key, fontSize, out _);

    private static GameObject Panel(GameObject root, string name, Vector2 anchor, Vector2 size, string key, float fontSize, out Text text)
    {
        var rect = RectTransform.Create(name, root);
        rect.Place(anchor, size, Vector2.Zero);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var back = rect.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.CornerRadius = 100;
        back.Color = Bubble;
        back.RaycastTarget = false;
        text = Label(rect.GameObject, "Text", key, fontSize, Ink, true);
        text.RectTransform!.Stretch(80, 20, 80, 20);
        return rect.GameObject;
    }

    private void ShowStep1()
    {
        Log.Info("GameplayTutoScreenView - ShowStep1()");
        ShowElements(1);
        step2Panel.SetActive(false);
        canMove = true;
        currentStep = 1;
        for (var i = 0; i < answerBgs.Length; i++)
        {
            answerBgs[i].Color = NeutralColors[i];
        }

        // Back to the start below the screen first, so the MoveTo has a way to cover on which the
        // mascot walks into view.
        playerController.Teleport(playerStart);
        StartWalkSound();
        playerController.MoveTo(TutorialPawn.StandingPlace, playerTarget);
    }

    private void ShowQuestion()
    {
        question.GameObject.SetActive(true);
        // Grows from 60 % to full size in 0.35 seconds; OutBack overshoots a little before it
        // settles.
        question.Scale = Vector2.One * 0.6f;
        question.TweenScale(Vector2.One, 0.35f).SetEase(Ease.OutBack);
        Audio.Play("misk_question_apparition");
    }

    /// <summary>Shows the step text after a delay, unless the step moved on or the text is already up.</summary>
    private void ShowStep2Text(float delay)
    {
        // An answer may be reached before the tip's delay has run out; the old timer is dropped,
        // as the answer's text takes the tip's place.
        tipReveal?.Cancel();
        void Reveal()
        {
            // Checked when the timer fires, not when it is set, because the step may have changed
            // in between.
            if (currentStep == 2 && !step2Panel.ActiveSelf)
            {
                step2Panel.SetActive(true);
            }
        }

        if (delay <= 0)
        {
            Reveal();
            return;
        }

        tipReveal = GameObject.World.Sequences.After(delay, Reveal, owner: this);
    }

    private void ShowStep3()
    {
        Log.Info("GameplayTutoScreenView - ShowStep3()");
        ShowElements(3);
        step2Panel.SetActive(false);
        // From here OnClickAnswer refuses and OnClickPlay accepts.
        currentStep = 3;
        StartWalkSound();
        playerController.MoveTo(TutorialPawn.StandingPlace, playerTarget);
    }

    private void OnPlayerStopped(int place)
    {
        StopWalkSound();
        if (shouldPlayHello)
        {
            shouldPlayHello = false;
            Audio.Play(HelloSound);
        }

        // Arrivals on the standing place come in steps 1 and 3, and in step 2 when Enter cut the
        // walk-on short; just the one in step 1 leads on.
        if (place < 0 || place >= answerBgs.Length)
        {
            // Arrived on the standing place: the walk-on ends with a short pause before the question.
            if (currentStep == 1)
            {
                After(Step2Delay, ShowStep2);
            }

            return;
        }

        if (currentStep != 2)
        {
            return;
        }

        if (place == RightAnswer)
        {
            answerBgs[place].Color = RightColors[place];
            step2LocalizeText.SetKey(rightAnswerLocalizeTextKey);
            ShowStep2Text(0);
            playerController.PlayAnimation("very-very-happy");
            Audio.Play(GoodAnswerSound);
            // Blocks further answers during the 2.2 seconds until ShowStep3, so the mascot can't
            // be sent to another answer and judged again.
            canMove = false;
            After(Step3Delay, ShowStep3);
            return;
        }

        // Step and canMove stay as they are, so the player can pick another answer at once. If the
        // bubble is already up, SetKey alone changes its text.
        answerBgs[place].Color = WrongColors[place];
        step2LocalizeText.SetKey(wrongAnswerLocalizeTextKey);
        ShowStep2Text(0);
        playerController.PlayAnimation("angry");
        Audio.Play(WrongAnswerSound);
    }

    private void GoToNextScreen()
    {
        // Tries the match screen when NextScreen is null, then NextScreen or the home screen, then
        // the loading screen; a match or next screen without a Template is passed over. With no
        // manager nothing is shown.
        var manager = NavigationManager.Instance;

        // The first real match: Frenzy, the mode the tutorial has just shown.
        if (manager != null && NextScreen == null && GameScreen.GameScreenData is { Template: not null } game)
        {
            Log.Info("GameplayTutoScreenView - OnClickPlay() first match");
            manager.ShowScreen(game, new Dictionary<string, object?> { [GameScreen.ModeIdParameter] = GameScreen.ModeParameter(GameModeId.Frenzy) });
            return;
        }

        var next = NextScreen ?? manager?.HomeScreen;
        if (manager != null && next?.Template != null)
        {
            manager.ShowScreen(next);
            return;
        }

        // No home screen in this build: the loading screen's summary of who is signed in is where the run ends.
        Log.Warning("GameplayTutoScreenView - OnClickPlay() no home screen, showing the loading screen's end state");
        manager?.ShowScreen(LoadingScreenView.EnsureRegistered(), new Dictionary<string, object?> { [LoadingScreenView.EndStateParameter] = true });
    }

    /// <summary>
    /// Turns on one step's elements and off those of the other two. The step bubble is not among
    /// them, so each step sets step2Panel itself.
    /// </summary>
    private void ShowElements(int step)
    {
        foreach (var e in tutorialsElementsStep1)
        {
            e.SetActive(step == 1);
        }

        foreach (var e in tutorialsElementsStep2)
        {
            e.SetActive(step == 2);
        }

        foreach (var e in tutorialsElementsStep3)
        {
            e.SetActive(step == 3);
        }
    }

    private void After(float seconds, Action action)
    {
        // A new step timer replaces the waiting one, so two steps can't be scheduled at once.
        pending?.Cancel();
        pending = GameObject.World.Sequences.After(seconds, action, owner: this);
    }

    private void StartWalkSound()
    {
        // Choosing another answer in mid-walk keeps the loop that is playing; a second one would
        // overlap it and lose the first handle, leaving nothing to stop it with.
        if (playerAudioController is { IsStopped: false })
        {
            return;
        }

        playerAudioController = Audio.Play(WalkSound, 0.6f, loop: true);
    }

    private void StopWalkSound()
    {
        playerAudioController?.Stop();
        playerAudioController = null;
    }
}
