using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The "blind" question's dark layer over the field and the answers. It has a hole of light around the local avatar,
/// which follows it, and a hole over each answer that opens at the answers' show, one per second. The avatars of
/// the others stay in the dark; only the local one is drawn above the layer.
/// </summary>
public sealed class PlayerBlindMask : Component
{
    public const float FadeDuration = 0.5f;
    public const float HoleOpenDuration = 0.4f;
    public const float TimeBetweenHoles = 1f;
    private const float HoleMargin = 12f;

    private static readonly Color Dark = Color.FromHex("#0B1030").WithAlpha(0.93f);
    private static readonly Color Light = Color.FromHex("#3C8CDC");

    private readonly List<RectTransform> answerCovers = [];

    // The dark layer around the answer holes: below the row, above it, and the gaps beside each answer.
    private readonly List<RectTransform> darkPieces = [];
    private readonly List<SequenceHandle> openings = [];
    private PlayerController? followed;
    private TweenBase? fade;
    private RectTransform spotlight = null!;
    private QuestionManager? subscribed;

    public Text? QuestionText { get; set; }

    public QuestionManager? QuestionManager { get; set; }

    /// <summary>The answer buttons' rects, in order: each gets a hole over it.</summary>
    public IReadOnlyList<RectTransform> AnswerRects { get; set; } = [];

    public bool FollowPlayer => followed != null;

    public bool IsMasking => GameObject.ActiveSelf && followed != null;

    /// <summary>For each answer, whether its hole is open (the answer shows through the layer).</summary>
    public bool IsHoleOpen(int index) => index >= 0 && index < answerCovers.Count && !answerCovers[index].GameObject.ActiveSelf;

    /// <summary>The hole around the local avatar, in canvas units.</summary>
    public Rect SpotlightRect => spotlight.WorldRect;

    public void EnableMask(PlayerController player)
    {
        followed = player;
        EnsureBuilt();
        GameObject.SetActive(true);
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        fade?.Kill();
        fade = group.TweenAlpha(1f, FadeDuration);

        // Answers already on screen (a resumed question) show through at once; others wait for their show.
        var shown = AnswersShown();
        CancelOpenings();
        foreach (var cover in answerCovers)
        {
            cover.GameObject.SetActive(!shown);
            cover.Scale = Vector2.One;
        }

        // The question keeps its own light panel above the layer, so its ink stays dark to stay readable.
        Follow();
    }

    public void DisableMask()
    {
        followed = null;
        CancelOpenings();
        if (QuestionText != null)
        {
            QuestionText.Color = Color.FromHex("#1F2A55");
        }

        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        fade?.Kill();
        fade = group.TweenAlpha(0f, FadeDuration).OnComplete(() => GameObject.SetActive(false));
    }

    protected override void Awake() => EnsureBuilt();

    protected override void OnEnable()
    {
        subscribed = QuestionManager;
        subscribed?.OnShowAnswers.AddListener(HandleShowAnswers);
    }

    protected override void OnDisable()
    {
        subscribed?.OnShowAnswers.RemoveListener(HandleShowAnswers);
        subscribed = null;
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
        Follow();
    }

    private bool AnswersShown() => AnswerRects.Count > 0 && AnswerRects[0].GameObject.ActiveInHierarchy;

    private void HandleShowAnswers(Question question, bool withDelay)
    {
        if (followed == null || SpecialQuestionEffects.For(question).Kind != SpecialQuestionKinds.Blind)
        {
            return;
        }

        CancelOpenings();
        for (var i = 0; i < answerCovers.Count; i++)
        {
            var cover = answerCovers[i];
            var delay = withDelay ? i * TimeBetweenHoles : 0f;
            openings.Add(GameObject.World.Sequences.After(delay, () => Open(cover), owner: this));
        }
    }

    private static void Open(RectTransform cover)
    {
        if (!cover.GameObject.ActiveSelf)
        {
            return;
        }

        cover.TweenScale(new Vector2(1.08f, 0f), HoleOpenDuration).SetEase(Ease.InBack).OnComplete(() => cover.GameObject.SetActive(false));
    }

    private void CancelOpenings()
    {
        foreach (var opening in openings)
        {
            opening.Cancel();
        }

        openings.Clear();
    }

    // The holes sit where the avatar and the answers are now, in the layer's own units.
    private void Follow()
    {
        var origin = GameObject.RectTransform!.WorldRect;
        var count = Math.Min(answerCovers.Count, AnswerRects.Count);
        if (count == 0)
        {
            Piece(0, origin.X, origin.Y, origin.XMax, origin.YMax, origin);
            for (var i = 1; i < darkPieces.Count; i++)
            {
                Piece(i, 0, 0, 0, 0, origin);
            }
        }
        else
        {
            var top = float.MaxValue;
            var bottom = float.MinValue;
            for (var i = 0; i < count; i++)
            {
                var answer = AnswerRects[i].WorldRect;
                top = Math.Min(top, answer.Y - HoleMargin);
                bottom = Math.Max(bottom, answer.YMax + HoleMargin);
                answerCovers[i].AnchoredPosition = new Vector2(answer.Center.X - origin.X, answer.Center.Y - origin.Y);
                answerCovers[i].SizeDelta = new Vector2(answer.Width + (2 * HoleMargin), answer.Height + (2 * HoleMargin));
            }

            Piece(0, origin.X, bottom, origin.XMax, origin.YMax, origin);
            Piece(1, origin.X, origin.Y, origin.XMax, top, origin);
            var left = origin.X;
            for (var i = 0; i <= count && i + 2 < darkPieces.Count; i++)
            {
                var right = i < count ? AnswerRects[i].WorldRect.X - HoleMargin : origin.XMax;
                Piece(i + 2, left, top, right, bottom, origin);
                left = i < count ? AnswerRects[i].WorldRect.XMax + HoleMargin : left;
            }
        }

        if (followed?.AvatarView is { } avatar)
        {
            var body = avatar.GameObject.RectTransform!.WorldRect;
            spotlight.AnchoredPosition = new Vector2(body.Center.X - origin.X, body.Center.Y - origin.Y);
        }
    }

    private void Piece(int index, float x0, float y0, float x1, float y1, Rect origin)
    {
        var piece = darkPieces[index];
        piece.AnchoredPosition = new Vector2(x0 - origin.X, y0 - origin.Y);
        piece.SizeDelta = new Vector2(Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void EnsureBuilt()
    {
        if (spotlight != null)
        {
            return;
        }

        for (var i = 0; i < 7; i++)
        {
            var piece = RectTransform.Create("Dark", GameObject);
            piece.AnchorMin = Vector2.Zero;
            piece.AnchorMax = Vector2.Zero;
            piece.Pivot = Vector2.Zero;
            var image = piece.GameObject.AddComponent<Image>();
            image.Color = Dark;
            image.RaycastTarget = false;
            darkPieces.Add(piece);
        }

        // A soft-edged hole: rings of the field's colour, more opaque towards the middle.
        spotlight = RectTransform.Create("AvatarHole", GameObject);
        spotlight.AnchorMin = Vector2.Zero;
        spotlight.AnchorMax = Vector2.Zero;
        spotlight.Pivot = new Vector2(0.5f, 0.5f);
        spotlight.SizeDelta = new Vector2(460, 460);
        for (var ring = 0; ring < 4; ring++)
        {
            var inset = ring * 0.09f;
            AvatarResources.Shape(spotlight.GameObject, "Ring", inset, inset, 1 - inset, 1 - inset, ImageShape.Circle, Light.WithAlpha(0.35f + (ring * 0.2f)));
        }

        for (var i = 0; i < 4; i++)
        {
            var cover = RectTransform.Create("AnswerHole" + (i + 1), GameObject);
            cover.AnchorMin = Vector2.Zero;
            cover.AnchorMax = Vector2.Zero;
            cover.Pivot = new Vector2(0.5f, 0.5f);
            var shade = cover.GameObject.AddComponent<Image>();
            shade.Color = Dark;
            shade.RaycastTarget = false;
            answerCovers.Add(cover);
        }
    }
}
