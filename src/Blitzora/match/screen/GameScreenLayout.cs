/*
 * Builds the match screen's object tree in code and refits it when the canvas changes width. Build
 * creates the pieces under one root, links their components to each other and to the managers the
 * view already holds, and hands the result to the view in one SetParts call. FieldLayout computes
 * where avatars can stand, from the same constants that place the answer columns, so slots and
 * buttons line up. Fit reuses the width formulas and FieldLayout later on. Two small components at
 * the end serve as a marker for finding the click effect and as a relay for taps on the answers.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>
/// The pieces the view keeps once the screen is built. The arguments are positional, so a new one
/// has to go in the same place in the call that ends Build.
/// </summary>
internal sealed record GameLayoutParts(
    GameplayScreen Strip,
    AnswersControllerUI Answers,
    QuestionLabelUI Question,
    PlayersPanelUI Field,
    PlayerPositionHandler Positions,
    TimeDisplayer Countdown,
    SpecialQuestionPopup Special,
    WonPointsUI WonPoints,
    PlayerBlindMask BlindMask,
    Button Leave,
    LeaderboardUI Leaderboard,
    GameEndUI EndPanel,
    EmotesUI EmoteBar,
    ChatBubbles Bubbles);

/// <summary>The game screen's objects and where things stand on the canvas (units, Y down).</summary>
internal static class GameScreenLayout
{
    /// <summary>
    /// The buttons run from 800 to 1100, the zones under them from 1170 to 1980 and the waiting
    /// area from 2060 to 2690, so moving one band means checking its neighbours.
    /// </summary>
    public const float ButtonsTop = 800f;
    public const float ButtonsHeight = 300f;
    public const float ZonesTop = 1170f;
    public const float ZonesBottom = 1980f;
    public const float WaitingTop = 2060f;
    public const float WaitingBottom = 2690f;
    /// <summary>
    /// Space left on each side of an answer's quarter of the canvas: at a width of 4800 a column is
    /// 1200 and its button 1100.
    /// </summary>
    public const float ColumnInset = 50f;
    public const float QuestionMaxWidth = 4200f;
    public const float QuestionMargin = 120f;
    public const float SpecialCardWidth = 3600f;
    public const float SpecialMargin = 150f;

    /// <summary>The strip's line: leave, the status, a spectator's message; the leaderboard's title comes under it.</summary>
    public const float TopLineBottom = 230f;

    /// <summary>Kept free at the bottom for the emote bar or "Collect my reward"; the leaderboard's message sits above.</summary>
    public const float BottomBarsHeight = 440f;

    private static readonly Color Ink = Color.FromHex("#1F2A55");

    /// <summary>Five layouts: the waiting area, then the zone under each answer.</summary>
    public static List<PlayerPositionContainer> FieldLayout(float canvasWidth, bool chaos)
    {
        // The order matters: index 0 is the waiting area, and index k is the zone of answer k.
        var layouts = new List<PlayerPositionContainer>
        {
            PlayerPositionContainer.Grid(new Rect(200, WaitingTop, canvasWidth - 400, WaitingBottom - WaitingTop), 8),
        };
        var column = canvasWidth / 4;
        for (var k = 0; k < 4; k++)
        {
            // Slots keep 40 more from the sides than the button does. At a width of 4800, the
            // second zone starts at 1200 + 90 = 1290 and is 1020 wide, ending 90 before the next
            // column.
            var area = new Rect((k * column) + ColumnInset + 40, ZonesTop, column - (2 * ColumnInset) - 80, ZonesBottom - ZonesTop);

            // The chaos field packs its zones tighter: more players stand on each answer.
            layouts.Add(PlayerPositionContainer.Grid(area, chaos ? 5 : 4, chaos ? 20 : PlayerPositionContainer.DefaultSlots));
        }

        return layouts;
    }

    /// <summary>
    /// Follows a change of the canvas's width: the question panel and the special card narrow with it, the field's
    /// slots are laid out again and the avatars keep their places on them.
    /// </summary>
    public static void Fit(GameScreenView view, float oldWidth, float newWidth)
    {
        var question = view.QuestionLabel.GameObject.RectTransform!;
        // Only the width follows the canvas; the height is kept as it is.
        question.SizeDelta = new Vector2(QuestionWidth(newWidth), question.SizeDelta.Y);
        // The card is scaled as a whole instead of resized, so its contents keep their
        // proportions. The answer columns need nothing here, since their anchors are fractions of
        // the width.
        view.SpecialPopup.GameObject.RectTransform!.Scale = Vector2.One * SpecialScale(newWidth);
        // Without any layouts there are no slots to move yet.
        if (view.Positions.PlayersPostionFrenzyUIs.Count > 0)
        {
            // Both modes are laid out again, whichever is in play. The last argument is the ratio
            // of the widths, 0.75 when going from 4800 to 3600, so oldWidth must not be 0.
            view.Positions.Relayout(FieldLayout(newWidth, chaos: false), FieldLayout(newWidth, chaos: true), newWidth / oldWidth);
        }
    }

    /// <summary>
    /// A canvas of 4000 gives 3760; from 4440 upwards the maximum of 4200 holds.
    /// </summary>
    private static float QuestionWidth(float canvasWidth) => Math.Min(QuestionMaxWidth, canvasWidth - (2 * QuestionMargin));

    /// <summary>
    /// A canvas of 3000 gives 2700 / 3600 = 0.75; from 3900 upwards the card keeps its full size.
    /// </summary>
    private static float SpecialScale(float canvasWidth) => Math.Min(1f, (canvasWidth - (2 * SpecialMargin)) / SpecialCardWidth);

    /// <summary>
    /// Works only after Build, which creates the marked object. It is left switched off there, so
    /// the search has to include inactive objects.
    /// </summary>
    public static RectTransform ClickEffect(GameObject root) =>
        root.GetComponentInChildren<ClickEffectMarker>(includeInactive: true)!.GameObject.RectTransform!;

    /// <summary>
    /// The order follows the references: the blind mask and the chat bubbles take rectangles from
    /// the answers, so the answers are built first, and the strip's component comes last because it
    /// points at the popup, the emotes and the end panel.
    /// </summary>
    public static void Build(GameObject root, GameScreenView view)
    {
        var backgroundRect = RectTransform.Create("Background", root);
        backgroundRect.Stretch();
        var background = backgroundRect.GameObject.AddComponent<Image>();
        background.Color = GameplayScreen.NormalBackground;

        var floor = RectTransform.Create("Floor", root);
        // Starts at 2000, between the end of the answer zones at 1980 and the waiting area at
        // 2060.
        floor.Stretch(top: WaitingTop - 60);
        var floorImage = floor.GameObject.AddComponent<Image>();
        floorImage.Color = Color.Black.WithAlpha(0.12f);
        floorImage.RaycastTarget = false;

        // The top strip: leave, status, countdown and gauge.
        var strip = RectTransform.Create("Strip", root);
        // The inset from the bottom leaves a strip 300 high at the top of the canvas.
        strip.Stretch(bottom: Display.CanvasHeight - 300);
        var status = Label(strip.GameObject, "Status", new Vector2(0.5f, 0f), new Vector2(3200, 150), new Vector2(0, GameplayScreen.StatusTop), 96, Color.White);
        var statusText = status.AddComponent<LocalizeText>();
        statusText.SetKey("ui.loading");

        var gaugeRect = RectTransform.Create("Gauge", strip.GameObject);
        gaugeRect.Place(new Vector2(0.5f, 0f), new Vector2(3000, 56), new Vector2(0, 210));
        var gaugeBack = gaugeRect.GameObject.AddComponent<Image>();
        gaugeBack.Shape = ImageShape.RoundedRect;
        // Half the gauge's height of 56, which makes its ends round. The fill, inset by 6 on each
        // side, is 44 high and gets 22 for the same reason.
        gaugeBack.CornerRadius = 28;
        gaugeBack.Color = Color.Black.WithAlpha(0.25f);
        var fillRect = RectTransform.Create("Fill", gaugeRect.GameObject);
        fillRect.Stretch(6, 6, 6, 6);
        var fill = fillRect.GameObject.AddComponent<Image>();
        fill.Shape = ImageShape.RoundedRect;
        fill.CornerRadius = 22;
        fill.Color = Color.FromHex("#FFD23F");
        fill.FillMethod = FillMethod.Horizontal;
        // Starts full; the strip's component receives this image below as its QuestionSlider.
        fill.FillAmount = 1f;
        gaugeRect.GameObject.SetActive(false);

        var leaveRect = RectTransform.Create("Leave", root);
        leaveRect.Place(Vector2.Zero, new Vector2(460, 150), new Vector2(60, 50));
        var leaveImage = leaveRect.GameObject.AddComponent<Image>();
        leaveImage.Shape = ImageShape.RoundedRect;
        leaveImage.CornerRadius = 60;
        leaveImage.Color = Color.FromHex("#F0506E");
        var leave = leaveRect.GameObject.AddComponent<Button>();
        leave.OnClick.AddListener(view.ClickLeave);
        var leaveLabel = Label(leaveRect.GameObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(440, 140), Vector2.Zero, 64, Color.White);
        leaveLabel.AddComponent<LocalizeText>().SetKey("ui.leave");

        var hint = Label(root, "KeysHint", new Vector2(1f, 0f), new Vector2(1500, 120), new Vector2(-60, 60), 48, Color.White.WithAlpha(0.8f));
        // Label centres its text, so this one is switched to the right to sit against the screen's
        // edge.
        hint.GetComponent<Text>()!.Alignment = TextAlignment.MiddleRight;
        hint.AddComponent<LocalizeText>().SetKey("game.keys.hint");

        // The question.
        var questionPanel = RectTransform.Create("Question", root);
        questionPanel.Place(new Vector2(0.5f, 0f), new Vector2(QuestionWidth(Display.CanvasWidth), 420), new Vector2(0, 320));
        var questionBack = questionPanel.GameObject.AddComponent<Image>();
        questionBack.Shape = ImageShape.RoundedRect;
        questionBack.CornerRadius = 70;
        questionBack.Color = Color.White.WithAlpha(0.95f);
        questionBack.RaycastTarget = false;
        var questionTextRect = RectTransform.Create("Label", questionPanel.GameObject);
        questionTextRect.Stretch(80, 30, 80, 30);
        var questionText = questionTextRect.GameObject.AddComponent<Text>();
        questionText.FontSize = 110;
        questionText.Bold = true;
        questionText.Color = Ink;
        questionText.Alignment = TextAlignment.MiddleCenter;
        questionText.WordWrap = true;
        questionText.AutoSize = true;
        // The text may shrink from 110 down to this size so that a long question fits the panel.
        questionText.MinFontSize = 60;
        questionText.RaycastTarget = false;
        var questionLabel = questionPanel.GameObject.AddComponent<QuestionLabelUI>();
        questionLabel.LabelText = questionText;
        questionLabel.QuestionManager = view.QuestionManager;
        questionLabel.Background = questionBack;
        // The image and the text are hidden separately while the panel's object stays active, so
        // the QuestionLabelUI on it keeps running.
        questionBack.Enabled = false;
        questionTextRect.GameObject.SetActive(false);
        var apparition = questionTextRect.GameObject.AddComponent<SoundPlayer>();
        apparition.SoundName = "misk_question_apparition";
        questionLabel.ApparitionSound = apparition;

        // The answers, each with its zone on the field below it.
        var answersRect = RectTransform.Create("Answers", root);
        answersRect.Stretch();
        var answers = answersRect.GameObject.AddComponent<AnswersControllerUI>();
        answers.QuestionManager = view.QuestionManager;
        // Four is assumed elsewhere too: the columns are quarters of the width and FieldLayout
        // makes four zones. The order of adding decides the number each button gets.
        for (var i = 0; i < 4; i++)
        {
            answers.AnswerUIs.Add(BuildAnswer(answersRect.GameObject, i));
        }

        // The field of avatars: it never takes the pointer, the answers under it do.
        var fieldRect = RectTransform.Create("Field", root);
        fieldRect.Stretch();
        var field = fieldRect.GameObject.AddComponent<PlayersPanelUI>();
        field.Group.BlocksRaycasts = false;
        field.QuestionManager = view.QuestionManager;
        var positions = fieldRect.GameObject.AddComponent<PlayerPositionHandler>();
        positions.Field = field;
        positions.QuestionManager = view.QuestionManager;
        positions.Chrono = view.ChronoController;
        // The field and its position handler refer to each other, so this link can be made only
        // once both exist.
        field.Positions = positions;
        answers.PlayersPanel = field;

        // Over the answers and their zones; the question's panel above stays lit.
        var maskRect = RectTransform.Create("BlindMask", fieldRect.GameObject);
        // Starts at 760, 40 above the buttons. As a child of the field it falls under the field's
        // canvas group, which lets the pointer through.
        maskRect.Stretch(top: ButtonsTop - 40);
        var mask = maskRect.GameObject.AddComponent<PlayerBlindMask>();
        mask.QuestionText = questionText;
        mask.QuestionManager = view.QuestionManager;
        // A list taken now, from buttons that already exist; an answer added later would not be in
        // it.
        mask.AnswerRects = [.. answers.AnswerUIs.Select(a => a.BackgroundImage.RectTransform)];
        maskRect.GameObject.SetActive(false);
        field.BlindMask = mask;

        // The room's messages over the avatars, the ranking between questions, the emote bar.
        var bubbleLayer = Slot(root, "ChatBubbles");
        var bubbles = ChatBubbles.Create(bubbleLayer, field);
        // The rectangles of the answer texts, handed over as the areas the messages have to reckon
        // with.
        bubbles.Obstacles = [.. answers.AnswerUIs.Select(a => a.AnswerText.RectTransform)];
        var leaderboard = Slot(root, "Leaderboard");
        var board = LeaderboardUI.Create(leaderboard, view.QuestionManager);
        // The two insets keep the ranking clear of the top line, 230 high, and of the 440 kept for
        // the bars at the bottom.
        board.TopInset = TopLineBottom;
        board.BottomInset = BottomBarsHeight;
        var emoteBar = Slot(root, "EmoteBar");
        var emotes = EmotesUI.Create(emoteBar);
        emotes.Hide();

        var countdown = Label(root, "Countdown", new Vector2(0.5f, 0.5f), new Vector2(3000, 400), new Vector2(0, -200), 220, Color.White);
        countdown.GetComponent<Text>()!.Bold = true;
        var countdownText = countdown.AddComponent<LocalizeText>();
        // Placed on the root and not on the countdown's own object, which is switched off just
        // below; a component there would stop updating along with it.
        var timeDisplayer = root.AddComponent<TimeDisplayer>();
        timeDisplayer.ChronoController = view.ChronoController;
        timeDisplayer.TimerText = countdownText;
        countdown.SetActive(false);

        var special = BuildSpecialPopup(root);
        var won = BuildWonPoints(root);
        answers.WonPointsUI = won;

        var clickRect = RectTransform.Create("ClickEffect", root);
        // Both anchors sit in the parent's corner, so the anchored position is a plain offset from
        // it, which is what AnswersControllerUI.ClickAnswer computes. The central pivot puts the
        // middle of the circle on the click.
        clickRect.AnchorMin = Vector2.Zero;
        clickRect.AnchorMax = Vector2.Zero;
        clickRect.Pivot = new Vector2(0.5f, 0.5f);
        clickRect.SizeDelta = new Vector2(180, 180);
        var clickImage = clickRect.GameObject.AddComponent<Image>();
        clickImage.Shape = ImageShape.Circle;
        clickImage.Color = Color.White.WithAlpha(0.8f);
        // Otherwise the circle would catch the next tap at the same spot.
        clickImage.RaycastTarget = false;
        clickRect.GameObject.AddComponent<ClickEffectMarker>();
        clickRect.GameObject.SetActive(false);

        var endPanelSlot = Slot(root, "EndPanel");
        var endPanel = GameEndUI.Create(endPanelSlot);

        // Added once the popup, emotes and end panel exist, as it is given references to all of
        // them.
        var stripView = strip.GameObject.AddComponent<GameplayScreen>();
        stripView.BackgroundImage = background;
        stripView.StatusText = statusText;
        stripView.QuestionSlider = fill;
        stripView.Emotes = emotes;
        stripView.QuestionManager = view.QuestionManager;
        stripView.ChronoController = view.ChronoController;
        stripView.JingleQuestionPopup = special;
        stripView.GameEndUI = endPanel;

        view.SetParts(new GameLayoutParts(stripView, answers, questionLabel, field, positions, timeDisplayer, special, won, mask, leave, board, endPanel, emotes, bubbles));
    }

    /// <summary>
    /// Builds one column holding the button and both versions of its zone. The index starts at 0,
    /// while the object's name and the digits shown use index + 1.
    /// </summary>
    private static AnswerUI BuildAnswer(GameObject parent, int index)
    {
        var column = RectTransform.Create("Answer" + (index + 1), parent);
        // Index 1 spans 0.25 to 0.5 of the width. The negative size then takes 50 off each side,
        // and the column follows a change of width without being rebuilt.
        column.AnchorMin = new Vector2(index / 4f, 0f);
        column.AnchorMax = new Vector2((index + 1) / 4f, 0f);
        column.Pivot = new Vector2(0.5f, 0f);
        column.SizeDelta = new Vector2(-2 * ColumnInset, ButtonsHeight);
        column.AnchoredPosition = new Vector2(0, ButtonsTop);

        var zone = RectTransform.Create("PlacementsFrenzy", column.GameObject);
        zone.AnchorMin = new Vector2(0f, 0f);
        zone.AnchorMax = new Vector2(1f, 0f);
        zone.Pivot = new Vector2(0.5f, 0f);
        // The zone is 850 high and starts 330 below the column's top, so it runs from 1130 to 1980
        // on the canvas: 40 more than the slots above, level with them below.
        zone.SizeDelta = new Vector2(0, ZonesBottom - ZonesTop + 40);
        zone.AnchoredPosition = new Vector2(0, ZonesTop - ButtonsTop - 40);
        var zoneImage = zone.GameObject.AddComponent<Image>();
        zoneImage.Shape = ImageShape.RoundedRect;
        zoneImage.CornerRadius = 60;
        zoneImage.Color = Color.White.WithAlpha(0.14f);
        zoneImage.RaycastTarget = false;
        // AnswersControllerUI.Setup looks for this component on the container of the current mode,
        // so both zones need one.
        zone.GameObject.AddComponent<PlayerPositionElementUI>();
        var chaosZone = RectTransform.Create("PlacementsChaos", column.GameObject);
        chaosZone.AnchorMin = zone.AnchorMin;
        chaosZone.AnchorMax = zone.AnchorMax;
        chaosZone.Pivot = zone.Pivot;
        // Covers exactly the same area as the frenzy zone. Setup leaves only one of the two
        // active, and until then this one is off.
        chaosZone.SizeDelta = zone.SizeDelta;
        chaosZone.AnchoredPosition = zone.AnchoredPosition;
        var chaosImage = chaosZone.GameObject.AddComponent<Image>();
        chaosImage.Shape = ImageShape.RoundedRect;
        chaosImage.CornerRadius = 20;
        chaosImage.Color = Color.FromHex("#FFD23F").WithAlpha(0.16f);
        chaosImage.RaycastTarget = false;
        chaosZone.GameObject.AddComponent<PlayerPositionElementUI>();
        chaosZone.GameObject.SetActive(false);
        // A child of the frenzy zone, so the large digit disappears with it in chaos mode.
        var number = Label(zone.GameObject, "Number", new Vector2(0.5f, 1f), new Vector2(200, 160), new Vector2(0, -10), 130, Color.White.WithAlpha(0.25f));
        number.GetComponent<Text>()!.Content = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        number.GetComponent<Text>()!.Bold = true;

        var container = RectTransform.Create("Button", column.GameObject);
        container.Stretch();
        var outline = container.GameObject.AddComponent<Image>();
        outline.Shape = ImageShape.RoundedRect;
        outline.CornerRadius = 80;
        outline.Color = Ink.WithAlpha(0.35f);
        var face = RectTransform.Create("Face", container.GameObject);
        face.Stretch(10, 10, 10, 16);
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Shape = ImageShape.RoundedRect;
        faceImage.CornerRadius = 70;
        // The face and its labels let the pointer through, so a tap lands on the outline image of
        // the container, where the relay sits.
        faceImage.RaycastTarget = false;
        var key = Label(face.GameObject, "Key", new Vector2(0f, 0.5f), new Vector2(120, 120), new Vector2(40, 0), 60, Ink.WithAlpha(0.5f));
        key.GetComponent<Text>()!.Content = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var textRect = RectTransform.Create("Text", face.GameObject);
        // The wider inset on the left leaves room for the key's digit.
        textRect.Stretch(150, 20, 60, 20);
        var text = textRect.GameObject.AddComponent<Text>();
        text.FontSize = 78;
        text.Bold = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.WordWrap = true;
        text.AutoSize = true;
        text.MinFontSize = 44;
        text.RaycastTarget = false;
        // Hidden until the answer is shown. AnswerUI sits on the column, which stays active, so it
        // can switch this object on again.
        container.GameObject.SetActive(false);
        container.GameObject.AddComponent<GamePlayButton>();

        var answer = column.GameObject.AddComponent<AnswerUI>();
        var showSound = container.GameObject.AddComponent<SoundPlayer>();
        // The name comes from the answer, so AnswerUI has to be added before the sound is set up.
        showSound.SoundName = answer.TransitionInSoundName;
        answer.TransitionInSound = showSound;
        // The tap arrives on the container but AnswerUI is on its parent, so the relay passes it
        // on.
        container.GameObject.AddComponent<AnswerTapRelay>().Answer = answer;
        answer.AnswerText = text;
        answer.BackgroundImage = faceImage;
        answer.AnswerUIContainer = container.GameObject;
        answer.FrenzyPlacementsContainer = zone.GameObject;
        answer.ChaosPlacementsContainer = chaosZone.GameObject;
        // Done after the parts are assigned, so the call finds them in place.
        answer.SetAnswer(string.Empty);
        return answer;
    }

    private static SpecialQuestionPopup BuildSpecialPopup(GameObject root)
    {
        var rect = RectTransform.Create("SpecialQuestion", root);
        // The same width that SpecialScale divides by; using another here would break the fit on
        // narrow canvases.
        var size = new Vector2(SpecialCardWidth, 700);
        rect.Place(new Vector2(0.5f, 0f), size, new Vector2(0, 900));
        rect.Scale = Vector2.One * SpecialScale(Display.CanvasWidth);
        var popup = rect.GameObject.AddComponent<SpecialQuestionPopup>();
        popup.CardSize = size;
        rect.GameObject.SetActive(false);
        return popup;
    }

    private static WonPointsUI BuildWonPoints(GameObject root)
    {
        var rect = RectTransform.Create("WonPoints", root);
        rect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 300), new Vector2(0, 200));
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 150;
        image.Color = Color.FromHex("#FFD23F");
        image.RaycastTarget = false;
        var amount = Label(rect.GameObject, "Amount", new Vector2(0.5f, 0.5f), new Vector2(860, 260), Vector2.Zero, 170, Ink);
        amount.GetComponent<Text>()!.Bold = true;
        var won = rect.GameObject.AddComponent<WonPointsUI>();
        // Set before the object is switched off; the panel then waits for AnswersControllerUI to
        // ask for its display.
        won.PointAmoutText = amount.GetComponent<Text>()!;
        rect.GameObject.SetActive(false);
        var appear = rect.GameObject.AddComponent<SoundPlayer>();
        appear.SoundName = "misk_score_appear";
        won.AppearSound = appear;
        return won;
    }

    /// <summary>
    /// An empty object stretched over the whole root, for a component that builds its own contents
    /// inside.
    /// </summary>
    private static GameObject Slot(GameObject root, string name)
    {
        var rect = RectTransform.Create(name, root);
        rect.Stretch();
        return rect.GameObject;
    }

    /// <summary>
    /// Text is centred and lets the pointer through by default. It returns the object, so callers
    /// fetch the Text component to change weight or alignment, or add a LocalizeText beside it.
    /// </summary>
    private static GameObject Label(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, position);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return rect.GameObject;
    }
}

/// <summary>Marks the click effect's object so the answer panel finds it.</summary>
internal sealed class ClickEffectMarker : Component
{
}

/// <summary>Hands a tap on the button's face to its answer.</summary>
internal sealed class AnswerTapRelay : Component, IPointerClickHandler
{
    public AnswerUI? Answer { get; set; }

    /// <summary>
    /// A click that comes before Answer is assigned is dropped.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => Answer?.OnPointerClick(eventData);
}
