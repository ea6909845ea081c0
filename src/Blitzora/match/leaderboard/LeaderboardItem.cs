/*
 * Draws one player's row in the match leaderboard and redraws it whenever the score changes. Init
 * and UpdateScores store a score and call Refresh, which works out the state from that score and
 * sets texts, colours, outline, laurel and head cover together. Elimination warnings come in
 * through a timer: ShowEliminationWarning schedules one, or stores its delay while the row is
 * inactive, and the timer raises a flag that the next Refresh draws and clears. Position is
 * separate, moved by Animate between AnimationFrom and AnimationTo. Rows must be made by Create,
 * which builds the widgets.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>One row of the match leaderboard: rank, avatar, pseudonym, points of the question, score and time.</summary>
public sealed class LeaderboardItem : Component
{
    public const float EliminationWarningStep = 0.2f;
    public const float EliminationWarningBase = 0.7f;
    public const string WarningSound = "misk_classement_selection_1";

    public static readonly (Color Bg1, Color Bg2) LocalPlayerColors = (Color.FromHex("#4B8BF5"), Color.FromHex("#DCE8FF"));
    public static readonly (Color Bg1, Color Bg2) LocalPlayerEliminatedColors = (Color.FromHex("#7C8AA6"), Color.FromHex("#C9D0DE"));
    public static readonly (Color Bg1, Color Bg2) Rank1Colors = (Color.FromHex("#F5B524"), Color.FromHex("#FFF3CF"));
    public static readonly (Color Bg1, Color Bg2) Rank2Colors = (Color.FromHex("#A9B4C2"), Color.FromHex("#EEF1F5"));
    public static readonly (Color Bg1, Color Bg2) Rank3Colors = (Color.FromHex("#C98650"), Color.FromHex("#F7E6D8"));
    public static readonly (Color Bg1, Color Bg2) DefaultColors = (Color.FromHex("#6C4BDB"), Color.FromHex("#FBFAFF"));
    public static readonly (Color Bg1, Color Bg2) GhostColors = (Color.FromHex("#8E8A9C"), Color.FromHex("#D5D2DE"));
    public static readonly (Color Bg1, Color Bg2) EliminationWarningColors = (Color.FromHex("#D8344C"), Color.FromHex("#FFD9DE"));
    public static readonly Color LocalPlayerOutline = Color.FromHex("#1D5FD6");
    public static readonly Color EliminationWarningOutline = Color.FromHex("#A8102A");
    public static readonly Color GhostOutline = Color.FromHex("#5E5A6C");
    public static readonly Color PositivePoints = Color.FromHex("#22B45E");
    public static readonly Color NegativePoints = Color.FromHex("#D8344C");
    public static readonly Color Gold = Color.FromHex("#F5B524");
    public static readonly Color Silver = Color.FromHex("#C3CCD8");
    public static readonly Color Bronze = Color.FromHex("#C98650");

    private Text rankText = null!;
    private Text pseudoText = null!;
    private Text pointsText = null!;
    private Text scoreText = null!;
    private Text timeText = null!;
    private Image bg1 = null!;
    private Image bg2 = null!;
    private Image outline = null!;
    private Image laurel = null!;
    private GameObject avatarContainer = null!;
    private GameObject eliminationWarning = null!;
    /// <summary>
    /// Made once, the first time SetAvatar gets a player, then kept for the life of the row.
    /// </summary>
    private Avatar? avatar;
    /// <summary>
    /// Looked up by the score's userId on each Refresh until found, then kept, so a row stays tied
    /// to its first player even if a later score carries another id.
    /// </summary>
    private Player? player;
    /// <summary>
    /// Worked out anew by each Refresh; SetAvatar and ApplyHeadCover read the latest value.
    /// </summary>
    private bool isGhost;
    /// <summary>
    /// Good for one Refresh, which draws the warning and clears the flag.
    /// </summary>
    private bool shouldShowEliminationWarning;
    /// <summary>
    /// Seconds to wait once the row becomes active; a negative value means that no warning is
    /// stored.
    /// </summary>
    private float eliminationWarningDelay = -1f;

    public Score_SC Score { get; private set; } = new();

    public bool ShouldAnimate { get; set; }

    public Vector2 AnimationFrom { get; set; }

    public Vector2 AnimationTo { get; set; }

    /// <summary>
    /// Set by Init and left alone by UpdateScores. It decides who is last, so a changed number of
    /// players needs a new Init.
    /// </summary>
    public int NumberOfPlayers { get; private set; }

    public bool IsGhost => isGhost;

    public Avatar? Avatar => avatar;

    /// <summary>The colours drawn last: background pair, and the outline when shown.</summary>
    public (Color Bg1, Color Bg2) CurrentColors => (bg1.Color, bg2.Color);

    public Color? OutlineColor => outline.GameObject.ActiveSelf ? outline.Color : null;

    public bool IsWarningShown => eliminationWarning.ActiveSelf;

    public Color? LaurelColor => laurel.GameObject.ActiveSelf ? laurel.Color : null;

    public string RankLabel => rankText.GameObject.ActiveSelf ? rankText.Content : string.Empty;

    public string PseudoLabel => pseudoText.Content;

    public string PointsLabel => pointsText.Content;

    public string ScoreLabel => scoreText.Content;

    public string TimeLabel => timeText.Content;

    /// <summary>Builds a row under <paramref name="parent"/>; its size and place are set by the panel.</summary>
    public static LeaderboardItem Create(GameObject parent, string name)
    {
        var rect = RectTransform.Create(name, parent);
        var item = rect.GameObject.AddComponent<LeaderboardItem>();
        item.Build(rect);
        return item;
    }

    /// <summary>Points of the question as shown: nothing for 0, a plus sign above it, the minus sign below.</summary>
    public static string FormatPoints(int points) => points switch
    {
        0 => string.Empty,
        > 0 => "+" + points.ToString(CultureInfo.InvariantCulture),
        _ => points.ToString(CultureInfo.InvariantCulture),
    };

    public void Init(Score_SC score, int numberOfPlayers)
    {
        ArgumentNullException.ThrowIfNull(score);
        // Score and player count go in before Refresh, which needs both to choose the head cover.
        Score = score;
        NumberOfPlayers = numberOfPlayers;
        Refresh();
        // Starts a warning that was requested while the row was inactive, if the row is active by
        // now.
        ScheduleStoredWarning();
    }

    public void UpdateScores(Score_SC score)
    {
        ArgumentNullException.ThrowIfNull(score);
        Score = score;
        Refresh();
    }

    public void Refresh()
    {
        // Must come first, because SetAvatar below already draws the avatar according to this
        // value.
        isGhost = Score.status == Player.EliminatedStatus;
        if (player == null)
        {
            // The player may not be known yet. The row then shows no avatar and an empty name, and
            // the next Refresh tries again.
            var found = GameManager.HasInstance ? GameManager.Instance.PlayersManager?.GetPlayerById(Score.userId) : null;
            if (found != null)
            {
                player = found.GetCopy();
                SetAvatar(player);
            }
        }

        if (isGhost)
        {
            avatar?.SetGhost();
        }

        ApplyHeadCover();

        rankText.Content = Score.rank.ToString(CultureInfo.InvariantCulture);
        // Whole, or cut with an ellipsis at the column's width: a cut at a fixed count hid most names.
        pseudoText.SetEllipsized(player?.Name ?? string.Empty);
        // The column is empty for 0 points, so the colour chosen on the next line matters for
        // gains and losses only.
        pointsText.Content = FormatPoints(Score.questionPoints);
        pointsText.Color = Score.questionPoints < 0 ? NegativePoints : PositivePoints;
        scoreText.Content = Score.score.ToString(CultureInfo.InvariantCulture);
        timeText.Content = Score.totalTime.ToString("0.00", CultureInfo.InvariantCulture);

        // Better ranks drawn above worse ones while rows cross during a slide.
        var siblings = GameObject.Parent?.Children.Count ?? 1;
        // A higher index is drawn later, thus on top: among 10 rows rank 1 gets index 9 and rank
        // 10 gets 0. Clamping keeps ranks outside that range valid, and the inner Max keeps the
        // upper bound from falling below 0, which Math.Clamp would reject with an exception.
        GameObject.SetSiblingIndex(Math.Clamp(siblings - Score.rank, 0, Math.Max(siblings - 1, 0)));

        // Everything optional is switched off first, so that marks from the previous state don't
        // linger; the blocks below switch on what applies now.
        laurel.GameObject.SetActive(false);
        outline.GameObject.SetActive(false);
        eliminationWarning.SetActive(false);
        rankText.GameObject.SetActive(true);
        // Later blocks override earlier ones: rank colours, then ghost, then the local player,
        // then the warning. An eliminated local player in second place therefore gets
        // LocalPlayerEliminatedColors, but keeps the silver laurel.
        var colors = Score.rank switch
        {
            1 => Rank1Colors,
            2 => Rank2Colors,
            3 => Rank3Colors,
            _ => DefaultColors,
        };
        if (Score.rank is >= 1 and <= 3)
        {
            laurel.GameObject.SetActive(true);
            laurel.Color = Score.rank switch { 1 => Gold, 2 => Silver, _ => Bronze };
        }

        if (isGhost)
        {
            colors = GhostColors;
            ShowOutline(GhostOutline);
        }

        if (player?.IsMe == true)
        {
            colors = isGhost ? LocalPlayerEliminatedColors : LocalPlayerColors;
            ShowOutline(isGhost ? GhostOutline : LocalPlayerOutline);
        }

        if (shouldShowEliminationWarning)
        {
            colors = EliminationWarningColors;
            ShowOutline(EliminationWarningOutline);
            eliminationWarning.SetActive(true);
            // The warning mark takes the place of the rank number.
            rankText.GameObject.SetActive(false);
            // The next Refresh draws the row normally again, so a score update ends the warning.
            shouldShowEliminationWarning = false;
        }

        bg1.Color = colors.Bg1;
        bg2.Color = colors.Bg2;
    }

    public void SetAvatar(Player? matchPlayer)
    {
        if (matchPlayer == null)
        {
            return;
        }

        // A later call with another player keeps the avatar already made.
        if (avatar == null)
        {
            avatar = Avatar.Create(matchPlayer.Evol, avatarContainer, (int)matchPlayer.Color);
            var size = avatarContainer.RectTransform!.Size;
            // The smaller ratio makes the avatar fit both ways without distortion: with 0.5 across
            // and 0.4 down it is drawn at 0.4. The container's size is read just this once.
            var scale = Math.Min(size.X / Avatar.DefaultSize.X, size.Y / Avatar.DefaultSize.Y);
            avatar.GameObject.RectTransform!.Scale = new Vector2(scale, scale);
        }

        if (isGhost)
        {
            avatar.SetGhost();
        }

        ApplyHeadCover();
    }

    public void Animate(float progress)
    {
        if (!ShouldAnimate)
        {
            return;
        }

        var t = Math.Clamp(progress, 0f, 1f);
        // Moves in a straight line. From (0, 300) to (0, 100) at 0.25 the stored position is (0,
        // 250), which ToAnchored turns into (0, -250).
        GameObject.RectTransform!.AnchoredPosition = ToAnchored(AnimationFrom + ((AnimationTo - AnimationFrom) * t));
        // The test is on the raw progress, so the row counts as animating until a call passes
        // exactly 1.
        if (progress == 1f)
        {
            ShouldAnimate = false;
        }
    }

    /// <summary>Warns that the row goes at the next quota; <paramref name="order"/> 1 is the first row below it.</summary>
    public void ShowEliminationWarning(int order)
    {
        // Rows warn one after another: order 1 after 0.9 seconds, order 2 after 1.1, order 3 after
        // 1.3.
        var delay = (order * EliminationWarningStep) + EliminationWarningBase;
        if (GameObject.ActiveInHierarchy)
        {
            GameObject.World.Sequences.After(delay, ShowEliminationWarningDelayed, owner: this);
        }
        else
        {
            // Kept until OnEnable or Init finds the row active, and the full delay counts from
            // then. A later request overwrites an earlier one.
            eliminationWarningDelay = delay;
        }
    }

    /// <summary>Positions are kept with the origin at the container's bottom-left and Y upwards.</summary>
    internal static Vector2 ToAnchored(Vector2 position) => new(position.X, -position.Y);

    protected override void OnEnable() => ScheduleStoredWarning();

    private void ScheduleStoredWarning()
    {
        if (eliminationWarningDelay < 0 || !GameObject.ActiveInHierarchy)
        {
            return;
        }

        var delay = eliminationWarningDelay;
        // Cleared before scheduling, since both Init and OnEnable come through here and the
        // warning must play once.
        eliminationWarningDelay = -1f;
        GameObject.World.Sequences.After(delay, ShowEliminationWarningDelayed, owner: this);
    }

    private void ShowEliminationWarningDelayed()
    {
        // Raised before Refresh, which is what draws the warning.
        shouldShowEliminationWarning = true;
        Audio.Play(WarningSound);
        Refresh();
    }

    private void ApplyHeadCover()
    {
        if (avatar == null)
        {
            return;
        }

        // First place is tested before last, so a player alone gets the crown. Ghosts wear no
        // cover, whatever their rank, and a row that leaves first or last place loses its own.
        if (Score.rank == 1 && !isGhost)
        {
            avatar.ShowCrown();
        }
        else if (Score.rank != NumberOfPlayers || isGhost)
        {
            avatar.DestroyHeadCover();
        }
        else
        {
            avatar.ShowDonkey();
        }
    }

    private void ShowOutline(Color color)
    {
        outline.GameObject.SetActive(true);
        outline.Color = color;
    }

    private void Build(RectTransform rect)
    {
        var root = rect.GameObject;
        // Children made later are drawn on top. The outline comes first and reaches 10 units past
        // each side, so only its rim shows around the background that covers it.
        var outlineRect = RectTransform.Create("Outline", root);
        outlineRect.Stretch(-10, -10, -10, -10);
        outline = outlineRect.GameObject.AddComponent<Image>();
        outline.Shape = ImageShape.RoundedRect;
        outline.CornerRadius = 50;
        outline.RaycastTarget = false;

        var bg2Rect = RectTransform.Create("Bg2", root);
        bg2Rect.Stretch();
        bg2 = bg2Rect.GameObject.AddComponent<Image>();
        bg2.Shape = ImageShape.RoundedRect;
        bg2.CornerRadius = 40;
        bg2.RaycastTarget = false;

        var bg1Rect = RectTransform.Create("Bg1", root);
        bg1Rect.AnchorMin = Vector2.Zero;
        bg1Rect.AnchorMax = new Vector2(0, 1);
        bg1Rect.Pivot = Vector2.Zero;
        // A strip 190 wide at the left edge, as high as the row. It holds the rank, the laurel and
        // the warning mark, and takes the first colour of each pair.
        bg1Rect.SizeDelta = new Vector2(190, 0);
        bg1 = bg1Rect.GameObject.AddComponent<Image>();
        bg1.Shape = ImageShape.RoundedRect;
        bg1.CornerRadius = 40;
        bg1.RaycastTarget = false;

        var laurelRect = RectTransform.Create("Laurel", bg1Rect.GameObject);
        laurelRect.Place(new Vector2(0.5f, 0.5f), new Vector2(130, 130), Vector2.Zero);
        laurel = laurelRect.GameObject.AddComponent<Image>();
        laurel.Shape = ImageShape.Circle;
        laurel.RaycastTarget = false;

        rankText = AddText(bg1Rect.GameObject, "Rank", 80, Color.White, TextAlignment.MiddleCenter, 0, 1, true);

        var warningRect = RectTransform.Create("EliminationWarning", bg1Rect.GameObject);
        warningRect.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        var warningImage = warningRect.GameObject.AddComponent<Image>();
        warningImage.Shape = ImageShape.Circle;
        warningImage.Color = Color.White;
        warningImage.RaycastTarget = false;
        AddText(warningRect.GameObject, "Mark", 90, EliminationWarningOutline, TextAlignment.MiddleCenter, 0, 1, true).Content = "!";
        eliminationWarning = warningRect.GameObject;

        var avatarRect = RectTransform.Create("AvatarContainer", root);
        avatarRect.AnchorMin = new Vector2(0, 0);
        avatarRect.AnchorMax = new Vector2(0, 1);
        avatarRect.Pivot = new Vector2(0, 0.5f);
        avatarRect.SizeDelta = new Vector2(160, -10);
        // Leaves 15 units after the strip of 190. The avatar box then ends at 205 + 160 = 365, and
        // the name starts at 380, another 15 further on.
        avatarRect.AnchoredPosition = new Vector2(205, 0);
        avatarContainer = avatarRect.GameObject;

        pseudoText = AddText(root, "Pseudo", 70, PopupBody, TextAlignment.MiddleLeft, 0.20f, 0.55f, true);
        pseudoText.RectTransform!.Stretch(380, 0, 0, 0);
        // Ends the name at 55 percent of the row, where the points column begins, so a long name
        // is cut there instead of running under the points.
        pseudoText.RectTransform.AnchorMax = new Vector2(0.55f, 1);
        pointsText = AddText(root, "Points", 64, Color.FromHex("#22B45E"), TextAlignment.MiddleRight, 0.55f, 0.70f, true);
        scoreText = AddText(root, "Score", 70, PopupBody, TextAlignment.MiddleRight, 0.70f, 0.86f, true);
        timeText = AddText(root, "Time", 54, Color.FromHex("#6B6680"), TextAlignment.MiddleRight, 0.86f, 0.97f, false);
    }

    private static readonly Color PopupBody = Color.FromHex("#34304A");

    private static Text AddText(GameObject parent, string name, float size, Color color, TextAlignment alignment, float from, float to, bool bold)
    {
        var rect = RectTransform.Create(name, parent);
        // The values from and to are fractions of the parent's width, and a zero SizeDelta makes
        // the box fill exactly that column at any row size.
        rect.AnchorMin = new Vector2(from, 0);
        rect.AnchorMax = new Vector2(to, 1);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        // The smallest font size follows the normal one at 60 percent, for example 42 for a size
        // of 70.
        return PopupWidgets.AddLabel(rect.GameObject, size, color, bold, alignment, minSize: size * 0.6f);
    }
}
