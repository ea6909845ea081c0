/*
 * Shows the match ranking between questions and slides each player's row from its old place to its
 * new one. Show is the way in: it fades the content in, works out the wait until the next
 * question, shortens the slide to fit, and hands the current scores to UpdateLeaderboard, whose
 * first usable call runs Init to compute the layout kept from then on. UpdateLeaderboard only
 * records start and end places on the rows and raises isReordering; Update then moves them frame
 * by frame. New questions lead to Hide and a win to HandleGameWon, through listeners that OnEnable
 * adds and OnDestroy removes. Create must come first, because Build fills the object fields the
 * rest relies on.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>
/// The ranking shown between two questions: one row per player, laid out once per match in one column up to
/// ten players and two beyond, rows sliding to their new places when the ranking changes.
/// </summary>
public sealed class LeaderboardUI : Component, IMatchLeaderboard
{
    public const int MaxRowsInOneColumn = 10;
    public const string ShowSound = "misk_classement_in";
    public const string HideSound = "misk_classement_out";
    public const string EndGameKey = "game.messages.end_game";
    public const string EliminatedKey = "game.messages.eliminated";
    public const string QuotaKey = "game.messages.ranking_quota";
    public const string QuotaPluralKey = "game.messages.ranking_quota.plural";
    public const string NextKey = "game.leaderboard.next";
    public const string LastKey = "game.leaderboard.last";
    public const float FadeDuration = 0.3f;

    /// <summary>Seconds the settled ranking stays readable before the next question takes the screen.</summary>
    public const float SettledTime = 2f;

    /// <summary>Seconds between two rows popping in when the panel shows.</summary>
    public const float RowStagger = 0.04f;

    private static LeaderboardUI? instance;

    /// <summary>
    /// Keyed by rank from 1 up to the number of players in the first scores. Init fills it once, so
    /// a higher rank arriving later has no place.
    /// </summary>
    private readonly Dictionary<int, Vector2> anchoredPositionByRank = [];
    /// <summary>
    /// A null user id is stored under the empty string. Rows are added as players first appear and
    /// reused for each later ranking.
    /// </summary>
    private readonly Dictionary<string, LeaderboardItem> leaderboardItemsByUserID = new(StringComparer.Ordinal);
    private CanvasGroup fade = null!;
    private GameObject content = null!;
    private RectTransform panel = null!;
    private RectTransform oneColumnContainer = null!;
    private RectTransform twoColumnContainer = null!;
    /// <summary>
    /// Null until Init picks the one or two column container, which is why UpdateLeaderboard runs
    /// Init before reading it.
    /// </summary>
    private RectTransform? container;
    private LocalizeText subtitleText = null!;
    private Text title = null!;
    private GameObject subtitleRoot = null!;
    private QuestionManager? questionManager;
    private GameManager? subscribedManager;
    private Score_SC[] scores = [];
    private float itemWidth;
    private float itemHeight;
    private int numberOfColumns;
    private int numberOfRows;
    private bool isReordering;
    private bool isInit;
    private float animationTime;
    /// <summary>
    /// Length of the slide in progress, copied from the caller when it starts, so changing
    /// AnimationDuration halfway leaves the running slide alone.
    /// </summary>
    private float slideTime = 5.5f;
    private Player? winner;
    private LocalizeText nextText = null!;
    /// <summary>
    /// NaN means no countdown is running; otherwise it is a moment on the real-time clock, compared
    /// with Time.RealtimeSinceStartup.
    /// </summary>
    private double nextQuestionAt = double.NaN;
    private int nextShownSeconds = -1;
    private int nextOrder;
    private int nextTotal;

    /// <summary>The panel created last.</summary>
    public static LeaderboardUI? Instance => instance != null && !instance.IsDestroyed ? instance : null;

    /// <summary>Maps the time fraction of a slide to its movement fraction.</summary>
    public Func<float, float> AnimationCurve { get; set; } = static t => Easing.Evaluate(Ease.InOutCubic, t);

    /// <summary>
    /// Upper limit of the slide in Show and its exact length in the public UpdateLeaderboard. Keep
    /// it at 0.5 or more: Show uses it as the maximum of a clamp whose minimum is 0.5, and
    /// Math.Clamp throws when the minimum exceeds the maximum.
    /// </summary>
    public float AnimationDuration { get; set; } = 5.5f;

    public float Margin { get; set; } = 24f;

    /// <summary>Tallest row; rows get shorter when the panel's height can't hold them all.</summary>
    public float MaxItemHeight { get; set; } = 180f;

    /// <summary>Canvas units kept free above the title and below the message (the screen's bars), before the next layout.</summary>
    public float TopInset { get; set; } = 120f;

    public float BottomInset { get; set; } = 120f;

    public bool IsReordering => isReordering;

    public bool IsVisible => content.ActiveSelf;

    public int NumberOfColumns => numberOfColumns;

    public int NumberOfRows => numberOfRows;

    public float ItemWidth => itemWidth;

    public float ItemHeight => itemHeight;

    public RectTransform? Container => container;

    public IReadOnlyDictionary<int, Vector2> AnchoredPositionByRank => anchoredPositionByRank;

    public IReadOnlyDictionary<string, LeaderboardItem> Items => leaderboardItemsByUserID;

    public LocalizeText Subtitle => subtitleText;

    public bool IsSubtitleShown => subtitleRoot.ActiveSelf;

    /// <summary>The message under the rows, in canvas units.</summary>
    public Rect SubtitleRect => subtitleRoot.RectTransform!.WorldRect;

    public Rect TitleRect => title.RectTransform.WorldRect;

    public Player? Winner => winner;

    /// <summary>The announcement of the next question under the title ("Question 3/8 in 4 s"), or of the last one.</summary>
    public LocalizeText NextQuestionText => nextText;

    public bool IsNextQuestionShown => nextText.GameObject.ActiveSelf;

    /// <summary>Seconds the rows take to slide in the last update: what the wait until the next question leaves.</summary>
    public float LastSlideDuration { get; private set; }

    /// <summary>
    /// Builds the panel inside <paramref name="parent"/> (stretched over it, its content hidden) and hands it to the
    /// question sequence. It follows the match that exists when it is enabled: enable it after <c>GameManager.Init</c>.
    /// </summary>
    public static LeaderboardUI Create(GameObject parent, QuestionManager? questionManager)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.EnsureRect();
        var rect = RectTransform.Create("LeaderboardUI", parent);
        rect.Stretch();
        var board = rect.GameObject.AddComponent<LeaderboardUI>();
        board.Build(rect);
        // Drops any subscription made while the component was being added, when questionManager
        // was still null. It also resets subscribedManager, without which the OnEnable call below
        // would return early and never listen for new questions.
        board.Unsubscribe();
        board.questionManager = questionManager;
        if (questionManager != null)
        {
            questionManager.Leaderboard = board;
        }

        if (board.IsActiveAndEnabled)
        {
            board.OnEnable();
        }

        return board;
    }

    /// <summary>Hides the subtitle and fades the panel out, if there is one.</summary>
    public static void Hide()
    {
        var board = Instance;
        if (board == null)
        {
            return;
        }

        // The message goes at once, even when the content is already hidden, so an old warning
        // doesn't come back with the next Show.
        board.subtitleRoot.SetActive(false);
        if (!board.content.ActiveSelf)
        {
            return;
        }

        Audio.Play(HideSound);
        board.fade.TweenAlpha(0f, FadeDuration).OnComplete(() =>
        {
            // Show may have started raising the alpha again before this callback runs; an alpha
            // above 0 then keeps the content active.
            if (!board.IsDestroyed && board.fade.Alpha <= 0f)
            {
                board.content.SetActive(false);
            }
        });
    }

    public void Show()
    {
        // Must precede AnnounceNextQuestion: UpdateNextQuestion does nothing while the content is
        // inactive, so the first countdown text would not be written.
        content.SetActive(true);
        fade.Alpha = 0f;
        fade.TweenAlpha(1f, FadeDuration);
        var manager = GameManager.HasInstance ? GameManager.Instance : null;
        var wait = AnnounceNextQuestion(manager);
        var slide = AnimationDuration;
        if (wait > 0)
        {
            // The rows settle with time to read them before the next question hides the panel.
            slide = Math.Clamp(wait - SettledTime - FadeDuration, 0.5f, AnimationDuration);
        }

        // The wait bounds the slide: 5 s leaves 5 - 2 - 0.3 = 2.7 s, 10 s gives 7.7 and is cut to
        // the default 5.5, and 2 s gives a negative value raised to 0.5. An unknown wait keeps the
        // full AnimationDuration.
        LastSlideDuration = slide;
        UpdateLeaderboard(manager?.CurrentScore, manager?.NextQuota ?? -1, slide);
        // Comes after UpdateLeaderboard because the first call creates the rows there; earlier,
        // there would be nothing to pop in.
        PopRowsIn();
        Audio.Play(ShowSound);
    }

    public void HandleGameWon(Player? player)
    {
        // Once set, this makes UpdateLeaderboard leave the subtitle alone, so a later ranking
        // doesn't replace the end message with an elimination or quota one.
        winner = player;

        // A match can end before its last question (Chaos down to one player): no next question is coming.
        nextQuestionAt = double.NaN;
        nextText.SetKey(LastKey);
        nextText.SetParameters((List<LocalizeParameter>?)null);
        subtitleText.SetKey(EndGameKey, string.Empty);
        subtitleText.SetParameters([player?.Name ?? string.Empty]);
        subtitleRoot.SetActive(true);
    }

    public void UpdateLeaderboard(Score_SC[]? newScores, int nextQuota) => UpdateLeaderboard(newScores, nextQuota, AnimationDuration);

    private void UpdateLeaderboard(Score_SC[]? newScores, int nextQuota, float slideDuration)
    {
        // Scores arriving during a slide are dropped, not queued: the rows keep heading for the
        // places already recorded.
        if (newScores == null || newScores.Length == 0 || isReordering)
        {
            return;
        }

        if (!isInit)
        {
            Init(newScores);
        }

        // Sorting by rank gives the loop index a meaning: i + 1 is the row's position in the list,
        // used below to place new rows.
        scores = [.. newScores.Where(s => s != null).OrderBy(s => s.rank)];
        var warned = 0;
        var localEliminated = false;
        var anyUpdated = false;
        var usedContainer = container!;
        for (var i = 0; i < scores.Length; i++)
        {
            var score = scores[i];
            // A rank outside the first layout is logged and skipped. A row that already exists for
            // that player keeps its earlier score and place.
            if (!anchoredPositionByRank.TryGetValue(score.rank, out var target))
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "UpdateLeaderboard - Cannot find anchoredPositionByRank item with the rank {0}...", score.rank));
                continue;
            }

            var userId = score.userId ?? string.Empty;
            if (leaderboardItemsByUserID.TryGetValue(userId, out var item))
            {
                // The old place comes from the score the item still holds, so this lookup has to
                // stay ahead of UpdateScores, which hands it the new one. If the old rank has no
                // place, the row starts at its target and doesn't slide.
                var previous = anchoredPositionByRank.TryGetValue(item.Score.rank, out var from) ? from : target;
                item.AnimationFrom = previous;
                item.AnimationTo = target;
                item.ShouldAnimate = previous != target;
                item.UpdateScores(score);
                anyUpdated = true;
            }
            else
            {
                item = LeaderboardItem.Create(usedContainer.GameObject, "Row " + userId);
                var rect = item.GameObject.RectTransform!;
                // With Y pointing down, as in RowsBand, an anchor y of 1 is the lower edge. Rows
                // therefore hang from the container's bottom left corner, the one Init measures
                // places from.
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(0, 1);
                rect.Pivot = new Vector2(0, 1);
                rect.SizeDelta = new Vector2(itemWidth, itemHeight);
                // New rows go by list position rather than rank, so tied players don't land on top
                // of each other: ranks 1, 1, 3 take places 1, 2, 3.
                var place = anchoredPositionByRank.TryGetValue(i + 1, out var byIndex) ? byIndex : target;
                rect.AnchoredPosition = LeaderboardItem.ToAnchored(place);
                item.Init(score, scores.Length);
                leaderboardItemsByUserID[userId] = item;
            }

            // A quota of 0 or less turns warnings off; Show passes -1 when there is none. With a
            // quota of 6, a player ranked 8 who is still in gets a warning with the value 2.
            if (nextQuota > 0 && score.rank > nextQuota && score.status != Player.EliminatedStatus)
            {
                item.ShowEliminationWarning(score.rank - nextQuota);
                warned++;
            }

            if (score.status == Player.EliminatedStatus && IsLocal(userId))
            {
                localEliminated = true;
            }
        }

        // Only rows that existed before can slide. A first ranking just creates rows, so
        // isReordering stays false and the next scores are accepted at once.
        if (anyUpdated)
        {
            isReordering = true;
            animationTime = 0f;
            slideTime = slideDuration;
        }

        if (winner != null)
        {
            return;
        }

        // The local player's own elimination takes precedence over the count of players at risk.
        // When neither applies the subtitle is left as it was.
        if (localEliminated)
        {
            subtitleText.SetKey(EliminatedKey, string.Empty);
            subtitleText.SetParameters([string.Empty]);
            subtitleRoot.SetActive(true);
        }
        else if (warned > 0)
        {
            subtitleText.SetKey(QuotaKey, QuotaPluralKey);
            subtitleText.SetParameters([warned.ToString(CultureInfo.InvariantCulture)]);
            subtitleRoot.SetActive(true);
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        // Enabling again during the same match returns here, so the listeners aren't added twice.
        // A different GameManager gets past this, and the old listeners are removed before the new
        // ones are added.
        if (!GameManager.HasInstance || subscribedManager == GameManager.Instance)
        {
            return;
        }

        Unsubscribe();
        subscribedManager = GameManager.Instance;
        subscribedManager.OnGameWon.AddListener(HandleGameWon);
        questionManager?.OnNewQuestionReceived.AddListener(HandleNewQuestion);
    }

    protected override void OnDestroy()
    {
        // Disabling keeps the notifications (the screen may disable it before the match starts): they go with the panel.
        Unsubscribe();
        // Clears the reference only while it still points here, so destroying an old panel doesn't
        // detach a newer one. The same holds for instance below.
        if (questionManager?.Leaderboard == this)
        {
            questionManager.Leaderboard = null;
        }

        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        // Runs before the early return because the countdown has to go on after the rows have
        // settled.
        UpdateNextQuestion();
        if (!isReordering)
        {
            return;
        }

        animationTime += Time.DeltaTime;
        var done = animationTime >= slideTime;
        // The last frame uses exactly 1 instead of the curve, so rows end on their targets
        // whatever AnimationCurve returns there. It also avoids dividing by a slide time of 0.
        var progress = done ? 1f : AnimationCurve(animationTime / slideTime);
        foreach (var item in leaderboardItemsByUserID.Values)
        {
            item.Animate(progress);
        }

        if (done)
        {
            isReordering = false;
        }
    }

    private void Unsubscribe()
    {
        subscribedManager?.OnGameWon.RemoveListener(HandleGameWon);
        questionManager?.OnNewQuestionReceived.RemoveListener(HandleNewQuestion);
        subscribedManager = null;
    }

    private static bool IsLocal(string userId)
    {
        var player = GameManager.HasInstance ? GameManager.Instance.PlayersManager?.GetPlayerById(userId) : null;
        // Falls back to comparing with the signed-in user's id when the match has no such player
        // or there is no match.
        return player?.IsMe ?? userId == UserManager.Instance.UserId;
    }

    private static void HandleNewQuestion(Question question, float passedTime) => Hide();

    /// <summary>
    /// "Question 3/8 in 5 s" under the title, counting down to the server's next question; at the last question,
    /// that it was the last. Returns the seconds until the next question, 0 when unknown or none.
    /// </summary>
    private float AnnounceNextQuestion(GameManager? manager)
    {
        nextQuestionAt = double.NaN;
        // The displayed value is at least 1, so -1 never matches it and the first
        // UpdateNextQuestion after this reset writes the text.
        nextShownSeconds = -1;
        var config = manager?.GameConfig;
        // A missing or non-numeric QuestOrder becomes 0, which hides the announcement below. The
        // total comes from the match configuration if positive, otherwise from the current
        // question.
        var order = int.TryParse(questionManager?.CurrentQuestion?.QuestOrder, NumberStyles.Integer, CultureInfo.InvariantCulture, out var o) ? o : 0;
        var total = config?.NB_QUESTIONS > 0 ? config.NB_QUESTIONS : questionManager?.CurrentQuestion?.MaxQuestions ?? 0;
        if (order <= 0 || total <= 0)
        {
            nextText.GameObject.SetActive(false);
            return 0f;
        }

        nextText.GameObject.SetActive(true);
        if (order >= total)
        {
            nextText.SetKey(LastKey);
            nextText.SetParameters((List<LocalizeParameter>?)null);
            return 0f;
        }

        // The server sends the next question its delay after the question's end; the panel shows this much after it.
        var wait = (config?.NEXT_QUESTION_DELAY ?? 0) - (QuestionManager.ResultsDelay + QuestionManager.LeaderboardDelay);
        // With no time left to count, the next question is still announced, but without seconds.
        // nextQuestionAt stays NaN, so Update leaves this text alone.
        if (wait <= 0)
        {
            nextText.SetKey(QuestionAnnounceKey);
            nextText.SetParameters([(order + 1).ToString(CultureInfo.InvariantCulture), total.ToString(CultureInfo.InvariantCulture)]);
            return 0f;
        }

        nextQuestionAt = Time.RealtimeSinceStartup + wait;
        nextText.SetKey(NextKey);
        UpdateNextQuestion(order + 1, total);
        return wait;
    }

    private void UpdateNextQuestion(int order, int total)
    {
        nextOrder = order;
        nextTotal = total;
        UpdateNextQuestion();
    }

    private void UpdateNextQuestion()
    {
        if (double.IsNaN(nextQuestionAt) || !content.ActiveSelf)
        {
            return;
        }

        // Rounds up, so 3.2 s left reads 4, and stays at 1 once the time has run out. The small
        // subtraction absorbs rounding noise: 4.0000005 reads 4, not 5.
        var seconds = Math.Max((int)Math.Ceiling(nextQuestionAt - Time.RealtimeSinceStartup - 1e-6), 1);
        // Called every frame, but the text and its pop change only when the whole second does;
        // otherwise the scale would restart from 1.15 each frame.
        if (seconds == nextShownSeconds)
        {
            return;
        }

        nextShownSeconds = seconds;
        nextText.SetParameters([nextOrder.ToString(CultureInfo.InvariantCulture), nextTotal.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture)]);
        var rect = nextText.GameObject.RectTransform!;
        rect.Scale = new Vector2(1.15f, 1.15f);
        rect.TweenScale(Vector2.One, 0.25f).SetEase(Ease.OutBack).SetLink(this);
    }

    /// <summary>The rows pop in one after another, the best first.</summary>
    private void PopRowsIn()
    {
        foreach (var item in leaderboardItemsByUserID.Values)
        {
            var rect = item.GameObject.RectTransform!;
            rect.Scale = new Vector2(0.85f, 0.85f);
            // Rank 1 starts at once and rank 5 after 4 * 0.04 = 0.16 s. Ranks below 1 count as no
            // delay.
            var delay = Math.Max(item.Score.rank - 1, 0) * RowStagger;
            rect.TweenScale(Vector2.One, 0.3f).SetDelay(delay).SetEase(Ease.OutBack).SetLink(this);
        }
    }

    private void Init(Score_SC[] firstScores)
    {
        var sorted = firstScores.Where(s => s != null).OrderBy(s => s.rank).ToArray();
        // ToList copies the children first, so destroying them can't disturb the enumeration.
        foreach (var old in oneColumnContainer.GameObject.Children.Concat(twoColumnContainer.GameObject.Children).ToList())
        {
            old.Destroy();
        }

        leaderboardItemsByUserID.Clear();
        anchoredPositionByRank.Clear();
        var count = sorted.Length;
        numberOfColumns = count > MaxRowsInOneColumn ? 2 : 1;
        container = numberOfColumns == 2 ? twoColumnContainer : oneColumnContainer;
        oneColumnContainer.GameObject.SetActive(numberOfColumns == 1);
        twoColumnContainer.GameObject.SetActive(numberOfColumns == 2);
        // Division rounded up: 11 players in two columns give (11 + 1) / 2 = 6 rows, ranks 1 to 6
        // on the left and 7 to 11 on the right.
        numberOfRows = (count + numberOfColumns - 1) / numberOfColumns;

        // Between the title and the message, as wide as the design asks or the panel allows.
        ApplyInsets();
        // Read after ApplyInsets, since the band depends on the panel size those insets produce.
        var band = RowsBand();
        var width = Math.Min(numberOfColumns == 2 ? TwoColumnWidth : OneColumnWidth, panel.Size.X);
        itemWidth = (width - (Margin * (numberOfColumns + 1))) / numberOfColumns;
        // One margin goes above each row and one below the last. Ten rows in a band of 1500 get
        // (1500 - 264) / 10 = 123.6 each, while two rows stop at MaxItemHeight. The Math.Max
        // avoids dividing by zero when there are no rows.
        itemHeight = Math.Min(MaxItemHeight, (band.Height - ((numberOfRows + 1) * Margin)) / Math.Max(numberOfRows, 1));
        var height = (numberOfRows * itemHeight) + ((numberOfRows + 1) * Margin);
        container.SizeDelta = new Vector2(width, height);
        // Turns the band's centre into an offset from the panel's centre, where the container is
        // anchored. In a panel 1920 high the band runs from 280 to 1750, so the offset is 1015 -
        // 960 = 55.
        container.AnchoredPosition = new Vector2(0, band.Center.Y - (panel.Size.Y / 2f));

        // The message right under the rows it speaks of, as wide as they are.
        subtitleRoot.RectTransform!.SizeDelta = new Vector2(width - (2 * Margin), SubtitleHeight);
        // Lifts the message by the space left between the rows and the band's end; it is 0 when
        // the rows fill the band. In that 1920 panel, two rows of 180 make a block 432 high ending
        // at 1231, so the message rises by 1750 - 1231 = 519.
        subtitleRoot.RectTransform.AnchoredPosition = new Vector2(0, -(band.Y + band.Height - (band.Center.Y + (height / 2f))));

        for (var c = 0; c < numberOfColumns; c++)
        {
            for (var r = 0; r < numberOfRows; r++)
            {
                // Ranks run down the first column before starting the second: with 12 players,
                // rank 7 is the top of column two.
                var rank = r + (numberOfRows * c) + 1;
                if (rank > count)
                {
                    break;
                }

                var x = ((c + 1) * Margin) + (c * itemWidth);
                // Measured upwards from the container's bottom to the row's lower edge. With two
                // rows of 180 and a height of 432, rank 1 gets 228 and rank 2 gets 24, leaving one
                // margin below it. LeaderboardItem.ToAnchored converts the place when a row is
                // positioned.
                var y = height - ((r + 1) * Margin) - (r * itemHeight) - itemHeight;
                anchoredPositionByRank[rank] = new Vector2(x, y);
            }
        }

        isInit = true;
    }

    private const float OneColumnWidth = 2400f;
    private const float TwoColumnWidth = 4000f;
    private const string QuestionAnnounceKey = "game.messages.question_announce";
    private const float TitleHeight = 260f;
    private const float SubtitleHeight = 150f;
    private const float BandGap = 20f;

    /// <summary>The panel's part between the title and the message, in the panel's own units (Y down).</summary>
    private Rect RowsBand()
    {
        var size = panel.Size;
        var top = TitleHeight + BandGap;
        var bottom = size.Y - SubtitleHeight - BandGap;
        // A panel too short for the title, message and gaps, 450 in all, yields a height of 0
        // rather than a negative one.
        return new Rect(0, top, size.X, Math.Max(bottom - top, 0));
    }

    /// <summary>
    /// Run by Build and again by Init, so insets set between the two take effect when the first
    /// ranking is laid out.
    /// </summary>
    private void ApplyInsets() => panel.Stretch(SideInset, TopInset, SideInset, BottomInset);

    /// <summary>
    /// Leaves TwoColumnWidth for the panel where it can: a canvas 4400 wide gives 200 on each side.
    /// At 3840 the result is negative and becomes 120; at 4600 it is 300 and becomes 260.
    /// </summary>
    private static float SideInset => Math.Clamp((Display.CanvasWidth - TwoColumnWidth) / 2f, 120f, 260f);

    private void Build(RectTransform rect)
    {
        var contentRect = RectTransform.Create("Content", rect.GameObject);
        contentRect.Stretch();
        content = contentRect.GameObject;
        fade = content.AddComponent<CanvasGroup>();
        var dim = content.AddComponent<Image>();
        // Dark enough that the field, back at the match's end under the last ranking, doesn't read between the rows.
        dim.Color = Color.FromHex("#140A2E").WithAlpha(0.7f);

        panel = RectTransform.Create("Panel", content);
        ApplyInsets();

        var titleRect = RectTransform.Create("Title", panel.GameObject);
        titleRect.Place(new Vector2(0.5f, 0), new Vector2(2400, 170), Vector2.Zero, new Vector2(0.5f, 0));
        title = titleRect.GameObject.AddComponent<Text>();
        title.FontSize = 130;
        title.Bold = true;
        title.Color = Color.White;
        title.Alignment = TextAlignment.MiddleCenter;
        title.RaycastTarget = false;
        titleRect.GameObject.AddComponent<LocalizeText>().SetKey("game.leaderboard.title");

        var nextRect = RectTransform.Create("NextQuestion", panel.GameObject);
        // Starts where the 170 high title ends and is 90 high, so the two together fill
        // TitleHeight, 260. Changing either height means changing that constant, or the rows will
        // overlap the text or leave a gap.
        nextRect.Place(new Vector2(0.5f, 0), new Vector2(2400, 90), new Vector2(0, 170), new Vector2(0.5f, 0));
        PopupWidgets.AddLabel(nextRect.GameObject, 70, Color.FromHex("#FFE27A"), bold: true);
        nextText = nextRect.GameObject.AddComponent<LocalizeText>();
        nextRect.GameObject.SetActive(false);

        var subtitleRect = RectTransform.Create("Subtitle", panel.GameObject);
        subtitleRect.Place(new Vector2(0.5f, 1), new Vector2(Math.Min(3600, Display.CanvasWidth - (2 * SideInset)), SubtitleHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var subtitleBg = subtitleRect.GameObject.AddComponent<Image>();
        subtitleBg.Shape = ImageShape.RoundedRect;
        subtitleBg.CornerRadius = 75;
        subtitleBg.Color = Color.FromHex("#FBFAFF");
        var subtitleLabelRect = RectTransform.Create("Label", subtitleRect.GameObject);
        subtitleLabelRect.Stretch(60, 0, 60, 0);
        var subtitle = subtitleLabelRect.GameObject.AddComponent<Text>();
        subtitle.FontSize = 80;
        subtitle.Bold = true;
        subtitle.Color = Color.FromHex("#3B2A7A");
        subtitle.Alignment = TextAlignment.MiddleCenter;
        subtitle.AutoSize = true;
        subtitle.MinFontSize = 50;
        subtitle.RaycastTarget = false;
        subtitleText = subtitleLabelRect.GameObject.AddComponent<LocalizeText>();
        subtitleRect.GameObject.SetActive(false);
        subtitleRoot = subtitleRect.GameObject;

        oneColumnContainer = CreateContainer(panel.GameObject, "OneColumnContainer", OneColumnWidth);
        twoColumnContainer = CreateContainer(panel.GameObject, "TwoColumnContainer", TwoColumnWidth);
        content.SetActive(false);
    }

    private static RectTransform CreateContainer(GameObject parent, string name, float width)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Size and position are provisional: Init replaces both on the container it chooses and
        // deactivates the other.
        rect.SizeDelta = new Vector2(width, 100);
        rect.AnchoredPosition = new Vector2(0, 20);
        return rect;
    }
}
