/*
 * Plays the end of a match for the local player as a chain of timed steps. Show turns the panel on
 * and captures the scores, ShowRank draws the rank card and mascot after ShowDelay, and EndRank
 * swaps the card for the reward button, either after RankDisplayTime or on a click of the close
 * button. The reward button opens the nested QuizRewardPopup. The steps share one handle, pending,
 * through which the waiting step can be cancelled. Panels must come from Create, because Build
 * fills the fields that everything else reads.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>
/// The end of a match for the local player: the final rank with the mascot, then the button to the reward popup.
/// In Chaos a player knocked out early gets it before the end and watches the rest as a spectator.
/// </summary>
public sealed class GameEndUI : Component
{
    public const float RankDisplayTime = 5f;
    public const string VictoryJingle = "misk_jingle_end_game_victory";
    public const string EndJingle = "misk_jingle_end_game";
    public const string AnimationWinner = "very-very-happy";
    public const string AnimationLast = "angry";
    public const string AnimationOther = "happy";
    public const float SlideDuration = 0.4f;

    public static readonly Color FirstPosition = Color.FromHex("#F5B524");
    public static readonly Color IntermediatePosition = Color.FromHex("#8FC8FF");
    public static readonly Color LastPosition = Color.FromHex("#B9B4C8");

    /// <summary>
    /// Offsets from the bottom edge, with Y growing downwards: at 700 the 260 high button has its
    /// top 440 below the edge, at -160 its bottom sits 160 above it.
    /// </summary>
    private const float RewardButtonHidden = 700f;
    private const float RewardButtonShown = -160f;

    /// <summary>
    /// These references stay null until Build has run, which Create does straight after adding the
    /// component.
    /// </summary>
    private GameObject content = null!;
    private GameObject rankContainer = null!;
    private RectTransform rankCard = null!;
    private Image bg = null!;
    private Text rankLabel = null!;
    private Text subtitleLabel = null!;
    private LocalizeText rankText = null!;
    private LocalizeText subtitleText = null!;
    private GameObject avatarHolder = null!;
    private AnimationControllerUI avatarAnimation = null!;
    private GameObject spectatorMode = null!;
    private Button closeButton = null!;
    private Button rewardButton = null!;
    private RectTransform rewardButtonRect = null!;
    private Avatar? displayAvatar;
    /// <summary>
    /// The one step still waiting, whichever it is: the delayed Show, ShowRank or EndRank. Storing
    /// a new step without cancelling the old one would let both run.
    /// </summary>
    private SequenceHandle? pending;

    /// <summary>Seconds between the panel showing and the rank.</summary>
    public float ShowDelay { get; set; } = 0.6f;

    public QuizRewardPopup QuizRewardPopup { get; private set; } = null!;

    /// <summary>
    /// Stays true once the rank has gone, since EndRank hides the rank card and not the content.
    /// </summary>
    public bool IsShown => content.ActiveSelf;

    public bool IsRankShown => rankContainer.ActiveSelf;

    public bool IsSpectatorShown => spectatorMode.ActiveSelf;

    public Rect SpectatorRect => spectatorMode.RectTransform!.WorldRect;

    public bool IsCloseShown => closeButton.GameObject.ActiveSelf;

    /// <summary>True once the reward button has slid in (and until it slides out).</summary>
    public bool IsRewardButtonShown { get; private set; }

    /// <summary>
    /// Zero until ShowRank has run with at least one score.
    /// </summary>
    public int Rank { get; private set; }

    public LocalizeText RankText => rankText;

    public LocalizeText SubtitleText => subtitleText;

    public Color Background => bg.Color;

    public Color TextColor => rankLabel.Color;

    public Avatar? DisplayAvatar => displayAvatar;

    /// <summary>Where the display mascot's mood is asked for.</summary>
    public AnimationControllerUI DisplayAnimationController => avatarAnimation;

    /// <summary>The mascot's mood for the rank: "very-very-happy", "happy" or "angry".</summary>
    public string? DisplayAnimation { get; private set; }

    public Button RewardButton => rewardButton;

    public Button CloseButton => closeButton;

    /// <summary>Builds the panel (hidden) stretched over <paramref name="parent"/>.</summary>
    public static GameEndUI Create(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        parent.EnsureRect();
        var rect = RectTransform.Create("GameEndUI", parent);
        rect.Stretch();
        var panel = rect.GameObject.AddComponent<GameEndUI>();
        panel.Build(rect);
        return panel;
    }

    /// <summary>
    /// Works while the panel is still hidden, since Build has already made the popup.
    /// </summary>
    public void SetReward(int amount, int videoReward, string? mode) => QuizRewardPopup.SetCoinReward(amount, videoReward, mode);

    public void ShowWithDelay(float delay)
    {
        // A second call replaces the first, so the panel opens once, counted from the latest call.
        // A negative delay is taken as zero.
        pending?.Cancel();
        pending = GameObject.World.Sequences.After(Math.Max(delay, 0f), Show, owner: this);
    }

    public void Show()
    {
        // Needed when Show is called directly while a delayed Show or a later step is still
        // waiting; otherwise that step would restart or cut short this sequence.
        pending?.Cancel();
        content.SetActive(true);
        rankContainer.SetActive(false);
        closeButton.GameObject.SetActive(true);
        spectatorMode.SetActive(false);
        // Read now and handed to the callback, so the rank comes from the scores as they were when
        // the panel opened, not from whatever CurrentScore refers to ShowDelay seconds later.
        var scores = GameManager.HasInstance ? GameManager.Instance.CurrentScore : null;
        pending = GameObject.World.Sequences.After(ShowDelay, () => ShowRank(scores), owner: this);
    }

    public void ShowRewardsPopup()
    {
        Log.Info("GameEndUI - ShowRewardsPopup()");
        QuizRewardPopup.Show();
        // Drops at once, while the button is still sliding out for SlideDuration.
        IsRewardButtonShown = false;
        rewardButtonRect.TweenAnchoredPosition(new Vector2(0, RewardButtonHidden), SlideDuration).SetEase(Ease.InBack);
    }

    /// <summary>The local rank among the last scores; last place when the user has none.</summary>
    public static int LocalRank(Score_SC[] scores, string? userId)
    {
        ArgumentNullException.ThrowIfNull(scores);
        // Entries may be null, hence the null check on each. With 20 scores and no entry for the
        // user the result is 20, which ShowRank then treats as last place.
        var mine = string.IsNullOrEmpty(userId) ? null : scores.FirstOrDefault(s => s?.userId == userId);
        return mine?.rank ?? scores.Length;
    }

    private void ShowRank(Score_SC[]? scores)
    {
        if (scores == null || scores.Length == 0)
        {
            return;
        }

        var count = scores.Length;
        var userId = UserManager.Instance.UserId;
        var rank = LocalRank(scores, userId);
        Rank = rank;
        ShowAvatar(rank, count);

        // Starts from the general text with the number in it. Ranks 1 to 3 have a text of their
        // own, for example "gameEndUi.rank.2", which takes no number, so the parameters are
        // cleared again.
        rankText.SetKey("gameEndUi.rank.intermediate");
        rankText.SetParameters([rank.ToString(CultureInfo.InvariantCulture)]);
        if (rank is >= 1 and <= 3)
        {
            rankText.SetKey(string.Format(CultureInfo.InvariantCulture, "gameEndUi.rank.{0}", rank));
            rankText.SetParameters((List<LocalizeParameter>?)null);
        }

        // First place is tested before last place, so a player alone in the scores (rank 1 of 1)
        // wins. Last place overrides the text chosen above: rank 2 of 2 ends with
        // "gameEndUi.rank.lose", not "gameEndUi.rank.2".
        if (rank == 1)
        {
            SetLook(FirstPosition, Color.White, "gameEndUi.win.subtitle");
        }
        else if (rank == count)
        {
            SetLook(LastPosition, Color.Black, "gameEndUi.lose.subtitle");
            rankText.SetKey("gameEndUi.rank.lose");
            rankText.SetParameters([rank.ToString(CultureInfo.InvariantCulture)]);
        }
        else
        {
            SetLook(IntermediatePosition, Color.Black, "gameEndUi.intermediate.subtitle");
        }

        rankContainer.SetActive(true);
        // The card must start small for the tween to have a way to go; Ease.OutBack carries it
        // slightly past full size before it settles.
        rankCard.Scale = new Vector2(0.6f, 0.6f);
        rankCard.TweenScale(Vector2.One, 0.35f).SetEase(Ease.OutBack);
        Audio.Play(rank == 1 ? VictoryJingle : EndJingle);
        // Nothing needs cancelling here, as the handle being replaced belongs to the step that has
        // just called this method.
        pending = GameObject.World.Sequences.After(RankDisplayTime, EndRank, owner: this);
    }

    /// <summary>The rank gives way to the reward button (the close button skips the wait).</summary>
    private void EndRank()
    {
        // Stops the timer when the close button got here first. A click after 2 seconds would
        // otherwise be followed by a second EndRank 3 seconds later, sliding the button in again
        // even if the popup had been opened meanwhile.
        pending?.Cancel();
        pending = null;
        rankContainer.SetActive(false);
        closeButton.GameObject.SetActive(false);
        IsRewardButtonShown = true;
        rewardButtonRect.TweenAnchoredPosition(new Vector2(0, RewardButtonShown), SlideDuration).SetEase(Ease.OutBack);
        // A Chaos match that is still running means the player was knocked out early, so the
        // spectator strip appears along with the reward button.
        if (GameManager.HasInstance && GameManager.Instance.GameMode == GameModeId.Chaos && !GameManager.Instance.IsGameEnded)
        {
            spectatorMode.SetActive(true);
        }
    }

    private void SetLook(Color background, Color textColor, string subtitleKey)
    {
        bg.Color = background;
        rankLabel.Color = textColor;
        subtitleLabel.Color = textColor;
        subtitleText.SetKey(subtitleKey);
    }

    private void ShowAvatar(int rank, int count)
    {
        var local = GameManager.HasInstance ? GameManager.Instance.PlayersManager?.LocalPlayer : null;
        var profile = UserManager.Instance.Profile;
        // The player in the match decides the mascot's look. Without one the profile's evolution
        // is used, clamped to the range from MinEvol to MaxEvol, and the hue is 0.
        var evol = local?.Evol ?? Math.Clamp(profile.Evol, PlayersManager.MinEvol, PlayersManager.MaxEvol);
        var hue = (int)(local?.Color ?? 0f);
        // A mascot is built for one evolution, so a different one needs a new object; if only the
        // colour may have changed, the existing mascot is recoloured.
        if (displayAvatar == null || displayAvatar.IsDestroyed || displayAvatar.Evolution != evol)
        {
            displayAvatar?.GameObject.Destroy();
            displayAvatar = Avatar.Create(evol, avatarHolder, hue);
            displayAvatar.GameObject.RectTransform!.Scale = new Vector2(1.4f, 1.4f);
        }
        else
        {
            displayAvatar.ChangeColorHue(hue);
        }

        // A reused mascot may still wear the cover of an earlier rank, and an intermediate rank
        // puts nothing on, so the head is cleared first.
        displayAvatar.DestroyHeadCover();
        if (rank == 1)
        {
            displayAvatar.ShowCrown();
        }
        else if (rank == count)
        {
            displayAvatar.ShowDonkey();
        }

        // The controller gets the current mascot before Play, since ShowAvatar may just have
        // destroyed the one it held.
        avatarAnimation.SetAvatar(displayAvatar);
        if (local != null)
        {
            avatarAnimation.SetPlayer(local);
        }

        // The mood is the mascot's own animation, played again and again while the panel shows.
        DisplayAnimation = rank == 1 ? AnimationWinner : rank == count ? AnimationLast : AnimationOther;
        avatarAnimation.Play(DisplayAnimation, hold: true);
    }

    private void Build(RectTransform rect)
    {
        var contentRect = RectTransform.Create("Content", rect.GameObject);
        contentRect.Stretch();
        // Showing and hiding act on this child, so the object that carries the component stays
        // active while the panel is hidden.
        content = contentRect.GameObject;

        var spectatorRect = RectTransform.Create("SpectatorMode", content);
        // On the strip's line between the leave button and the keys' hint, above the leaderboard's title.
        spectatorRect.Place(new Vector2(0.5f, 0), new Vector2(1500, 170), new Vector2(0, 30), new Vector2(0.5f, 0));
        var spectatorBg = spectatorRect.GameObject.AddComponent<Image>();
        spectatorBg.Shape = ImageShape.RoundedRect;
        spectatorBg.CornerRadius = 85;
        spectatorBg.Color = Color.FromHex("#140A2E").WithAlpha(0.9f);
        spectatorBg.RaycastTarget = false;
        var spectatorText = PopupWidgets.CreateText(spectatorRect.GameObject, "Label", 80, Color.White, bold: true, inset: 40);
        spectatorText.RectTransform!.Stretch(40, 0, 40, 0);
        spectatorText.GameObject.AddComponent<LocalizeText>().SetKey("game.messages.spectator");
        spectatorMode = spectatorRect.GameObject;

        var rankRect = RectTransform.Create("RankContainer", content);
        rankRect.Stretch();
        rankContainer = rankRect.GameObject;
        PopupWidgets.CreateBackdrop(rankContainer);
        rankCard = RectTransform.Create("Card", rankContainer);
        rankCard.Place(new Vector2(0.5f, 0.5f), new Vector2(2100, 2000), Vector2.Zero);
        bg = rankCard.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 120;
        bg.Color = IntermediatePosition;

        var holder = RectTransform.Create("PlayerController", rankCard.GameObject);
        holder.Place(new Vector2(0.5f, 0), new Vector2(700, 800), new Vector2(0, 120), new Vector2(0.5f, 0));
        avatarHolder = holder.GameObject;
        avatarAnimation = avatarHolder.AddComponent<AnimationControllerUI>();

        rankLabel = PopupWidgets.CreateText(rankCard.GameObject, "RankText", 280, Color.Black, bold: true);
        rankLabel.RectTransform!.AnchoredPosition = new Vector2(0, 1000);
        PopupWidgets.FitOnOneLine(rankLabel, 120);
        rankText = rankLabel.GameObject.AddComponent<LocalizeText>();
        subtitleLabel = PopupWidgets.CreateText(rankCard.GameObject, "SubtitleText", 110, Color.Black, bold: true);
        subtitleLabel.RectTransform!.AnchoredPosition = new Vector2(0, 1480);
        subtitleLabel.RectTransform.SizeDelta = new Vector2(-240, 320);
        subtitleText = subtitleLabel.GameObject.AddComponent<LocalizeText>();

        closeButton = PopupWidgets.CreateCloseButton(rankCard);
        // The close button runs the same method as the timer, so both ways out of the rank lead to
        // the reward button.
        closeButton.OnClick.AddListener(EndRank);

        rewardButton = PopupWidgets.CreateButton(content, "RewardButton", new Vector2(1700, 260), true, out var rewardLabel, PopupWidgets.GoldColor);
        rewardButtonRect = rewardButton.GameObject.RectTransform!;
        rewardButtonRect.AnchorMin = rewardButtonRect.AnchorMax = rewardButtonRect.Pivot = new Vector2(0.5f, 1);
        rewardButtonRect.AnchoredPosition = new Vector2(0, RewardButtonHidden);
        rewardLabel.GameObject.AddComponent<LocalizeText>().SetKey("gameEndUi.reward");
        rewardButton.OnClick.AddListener(ShowRewardsPopup);

        // Made last, so it is drawn above the rank card and the reward button. As a child of
        // content it can be seen only while the panel is on.
        QuizRewardPopup = QuizRewardPopup.Create(content);
        content.SetActive(false);
    }
}
