/*
 * Shows the coins won in a match and offers a bonus video, a replay or the way home. SetCoinReward
 * stores the amounts and Show slides the panel in; both decide afresh whether the video button is
 * offered. A click on that button leads through the ad service to OnAdClosed, then through the API
 * to OnAdRewardComplete, which adds the coins the server reports. The flag doubleRewardUsed limits
 * a popup to one attempt. Create must build the popup, as the other methods rely on the widgets
 * made there.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>The coins won at the end of a match, the video bonus, and the way to play again or go home.</summary>
public sealed class QuizRewardPopup : Component
{
    public const string VideoButtonKey = "popup.endgame.button.video";
    public const string VideoPlacement = "default";
    public const string RewardPlacement = "AfterGame";
    public const string RewardNetwork = "max";
    public const string FailedError = "double_reward_failed";
    public const string ApiError = "double_reward_error";
    public const float SlideDuration = 0.35f;
    /// <summary>
    /// The panel is 1900 high and centred, so at this offset its top edge lies 2050 below the
    /// centre of the screen area.
    /// </summary>
    private const float HiddenOffset = 3000f;

    private RectTransform panel = null!;
    private GameObject content = null!;
    private Text coinsText = null!;
    private GameIconView coinIcon = null!;
    private LocalizeText doubleRewardLocalizeText = null!;
    private Button replayButton = null!;
    private Button doubleRewardButton = null!;
    private Button homeButton = null!;
    /// <summary>
    /// Set by the first click and not reset here, so a video that fails also uses up the offer for
    /// this popup.
    /// </summary>
    private bool doubleRewardUsed;

    /// <summary>The ad service the bonus video comes from; none while the game has no ad network.</summary>
    public static Func<IRewardedVideoAds?> Ads { get; set; } = FromAppAds;

    public int RewardAmount { get; private set; }

    /// <summary>The application's ad service, when start-up has built one.</summary>
    public static IRewardedVideoAds? FromAppAds() => AppManager.Ads is { } ads ? new AdServiceRewardedVideos(ads) : null;

    public int VideoRewardAmount { get; private set; }

    public string RewardMode { get; private set; } = Reward_SC.CoinMode;

    public bool IsShown => content.ActiveSelf;

    public string CoinsLabel => coinsText.Content;

    public GameIconView CoinIcon => coinIcon;

    public bool IsDoubleRewardVisible => doubleRewardButton.GameObject.ActiveSelf;

    public LocalizeText DoubleRewardText => doubleRewardLocalizeText;

    public Button ReplayButton => replayButton;

    public Button DoubleRewardButton => doubleRewardButton;

    public Button HomeButton => homeButton;

    public RectTransform Panel => panel;

    public static QuizRewardPopup Create(GameObject parent)
    {
        var rect = RectTransform.Create("QuizRewardPopup", parent);
        rect.Stretch();
        var popup = rect.GameObject.AddComponent<QuizRewardPopup>();
        popup.Build(rect);
        return popup;
    }

    /// <summary>The multiplier the video gives, as the button shows it: one decimal, in the language's notation.</summary>
    public static string Multiplier(int rewardAmount, int videoRewardAmount, CultureInfo? culture = null) =>
        rewardAmount <= 0 ? string.Empty : ((rewardAmount + videoRewardAmount) / (double)rewardAmount).ToString("0.0", culture ?? CultureInfo.InvariantCulture);

    public void SetCoinReward(int rewardAmount, int videoRewardAmount, string? rewardMode)
    {
        RewardAmount = rewardAmount;
        VideoRewardAmount = videoRewardAmount;
        // A missing mode counts as coins, which keeps RewardMode from being null or empty.
        RewardMode = string.IsNullOrEmpty(rewardMode) ? Reward_SC.CoinMode : rewardMode;
        coinsText.Content = "+" + rewardAmount.ToString(CultureInfo.InvariantCulture);
        // The amounts decide both whether the button shows and what it says, so it is prepared
        // again after they change, even if the popup is already open.
        PrepareDoubleRewardButton();
    }

    public void Show()
    {
        Log.Info("QuizRewardPopup - Show()");
        content.SetActive(true);
        // Placed out of view first, so that each opening slides in from below wherever the panel
        // was left.
        panel.AnchoredPosition = new Vector2(0, HiddenOffset);
        panel.TweenAnchoredPosition(Vector2.Zero, SlideDuration).SetEase(Ease.OutBack);
        // Asked again because an ad may have become ready, or stopped being ready, since
        // SetCoinReward. It must come before the test below, which reads the button's state to
        // report the offer.
        PrepareDoubleRewardButton();
        if (IsDoubleRewardVisible)
        {
            TrackAction("show_button");
        }

        // Decided once per opening; ClickPlayAgainButton checks again, since the credits may have
        // changed while the popup was open.
        replayButton.Interactable = CanPlayAgain();
    }

    public void Hide() => SlideOut();

    public void ClickHomeButton()
    {
        // Without a navigation manager no screen is changed, but the popup still slides away.
        NavigationManager.Instance?.ShowScreen(GameManager.HomeScreenName);
        SlideOut();
    }

    /// <summary>A new match of the same mode: the match screen again, which leaves this one.</summary>
    public void ClickPlayAgainButton()
    {
        if (!CanPlayAgain())
        {
            return;
        }

        GameScreen.Show(CurrentMode);
    }

    public void ClickDoubleRewardButton()
    {
        Log.Info("QuizRewardPopup - ClickDoubleRewardButton()");
        if (doubleRewardUsed)
        {
            return;
        }

        // Used up and hidden before the ad is requested, because the callback may come at once,
        // and a second click during the video must not start another.
        doubleRewardUsed = true;
        doubleRewardButton.GameObject.SetActive(false);
        TrackAction("click");
        var ads = Ads();
        // The service is fetched again here and may be gone since the button was shown. That is
        // handled as a failed video, with the same error popup and "failed" event.
        if (ads == null)
        {
            OnAdClosed(false);
            return;
        }

        ads.DisplayRewarded(OnAdClosed, VideoPlacement);
    }

    /// <summary>
    /// Without a game manager the mode is Global, for which CanPlayAgain answers false.
    /// </summary>
    private static GameModeId CurrentMode => GameManager.HasInstance ? GameManager.Instance.GameMode : GameModeId.Global;

    private bool CanPlayAgain()
    {
        var mode = CurrentMode;
        if (mode is not (GameModeId.Frenzy or GameModeId.Chaos))
        {
            return false;
        }

        // Given a value here because the call below is skipped when GameModes is null, and the
        // compiler would then not accept info as assigned. Comparing with true covers both a
        // missing list and an unknown mode.
        GameModeInfo? info = null;
        if (GameManager.GameModes?.TryGetGameMode(mode, out info) != true || info == null)
        {
            return false;
        }

        // Holding exactly the price is enough: 10 credits pay for a match that costs 10. A free
        // mode does not look at the credits.
        return info.Currency == CreditCurrency.FREE || UserManager.Instance.Credits.GetCredits(info.Currency) >= info.Price;
    }

    private void OnAdClosed(bool success)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "QuizRewardPopup - OnAdClosed() success={0}", success));
        if (!success)
        {
            AppManager.DisplayErrorPopup(FailedError, null, true);
            TrackAction("failed");
            return;
        }

        var gameId = GameManager.HasInstance ? GameManager.Instance.GameId : null;
        // No coins are added yet; VideoRewardAmount is only sent along, and the balance changes
        // once the response confirms a bonus.
        ApiManager.GiveAdReward(RewardPlacement, RewardNetwork, VideoRewardAmount, gameId, OnAdRewardComplete);
    }

    private void OnAdRewardComplete(IApiResponse response)
    {
        if (response.State != ResponseState.Success)
        {
            RewardRefused();
            return;
        }

        // The result can be ignored, because missing data, a missing bonus table and a missing
        // "coin" entry all leave coin null and are refused below.
        response.TryGetData<ApiData.AdRewardData>(out var data);
        var coin = data?.Bonus != null && data.Bonus.TryGetValue("coin", out var text) ? text : null;
        if (string.IsNullOrWhiteSpace(coin))
        {
            Log.Warning("QuizRewardPopup - OnAdRewardComplete() bonus is empty");
            RewardRefused();
            return;
        }

        // The bonus arrives as text. "12" gives 12, while "1.5", "0", "-3" and a number too large
        // for an int are all refused.
        if (!int.TryParse(coin.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bonus) || bonus <= 0)
        {
            Log.Warning("QuizRewardPopup - OnAdRewardComplete() bonus=0");
            RewardRefused();
            return;
        }

        var message = bonus == 1
            ? "message.dialog.video_reward.singular".Localize()
            : "message.dialog.video_reward.plural".Localize(bonus.ToString(CultureInfo.InvariantCulture));
        AppDialogs.Presenter.ShowConfirm(new ConfirmDialog("ad_reward", string.Empty, message), null);
        // Adds the amount from the response, which may differ from the one the button promised.
        UserManager.Instance.Credits.AddCoins(bonus);
        TrackAction("complete");
    }

    /// <summary>
    /// The video was watched but the reward did not come through, so this reports "api_error",
    /// apart from the "failed" event for a video that did not succeed.
    /// </summary>
    private void RewardRefused()
    {
        AppManager.DisplayErrorPopup(ApiError, null, true);
        TrackAction("api_error");
    }

    private void PrepareDoubleRewardButton()
    {
        var ads = Ads();
        // A RewardAmount of zero also hides the button, since a multiplier of nothing has no value
        // to show.
        var visible = !doubleRewardUsed && VideoRewardAmount > 0 && RewardAmount > 0 && ads != null && ads.IsRewardedReady;
        doubleRewardButton.GameObject.SetActive(visible);
        if (visible)
        {
            doubleRewardLocalizeText.SetKey(VideoButtonKey);
            var culture = LocalizationManager.Instance.GetCurrentLanguage()?.Culture;
            // With 40 coins won and 60 for the video the multiplier is (40 + 60) / 40, shown as
            // "2.5", or "2,5" in a language with a decimal comma. The second parameter is the
            // plain bonus, "60".
            doubleRewardLocalizeText.SetParameters([Multiplier(RewardAmount, VideoRewardAmount, culture), VideoRewardAmount.ToString(CultureInfo.InvariantCulture)]);
        }
    }

    private void TrackAction(string action) => TrackerManager.TrackEvent("endgame_double_reward_" + action, new Dictionary<string, object?>
    {
        ["amount"] = VideoRewardAmount,
        ["mode"] = CurrentMode.ToString(),
    });

    private void SlideOut()
    {
        // Nothing to slide when the popup is already hidden.
        if (!content.ActiveSelf)
        {
            return;
        }

        panel.TweenAnchoredPosition(new Vector2(0, HiddenOffset), SlideDuration).SetEase(Ease.InBack).OnComplete(() =>
        {
            // The popup can be destroyed during the slide, for instance when the home button has
            // changed the screen, and its content must not be touched then.
            if (!IsDestroyed)
            {
                content.SetActive(false);
            }
        });
    }

    private void Build(RectTransform rect)
    {
        var contentRect = RectTransform.Create("Content", rect.GameObject);
        contentRect.Stretch();
        content = contentRect.GameObject;
        PopupWidgets.CreateBackdrop(content);

        panel = RectTransform.Create("Panel", content);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(2000, 1900), Vector2.Zero);
        var bg = panel.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 100;
        bg.Color = PopupWidgets.PanelColor;

        var title = PopupWidgets.CreateText(panel.GameObject, "Title", 120, PopupWidgets.TitleColor, bold: true);
        title.RectTransform!.AnchoredPosition = new Vector2(0, 90);
        title.GameObject.AddComponent<LocalizeText>().SetKey("popup.endgame.title");

        var coinRow = RectTransform.Create("Coins", panel.GameObject);
        coinRow.Place(new Vector2(0.5f, 0), new Vector2(1200, 320), new Vector2(0, 340), new Vector2(0.5f, 0));
        coinIcon = GameIcons.Create(coinRow.GameObject, GameIcon.Coin, 260, "CoinIcon");
        coinIcon.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(260, 260), new Vector2(120, 0), new Vector2(0, 0.5f));
        var coinsRect = RectTransform.Create("CoinsText", coinRow.GameObject);
        coinsRect.Stretch(440, 0, 0, 0);
        coinsText = coinsRect.GameObject.AddComponent<Text>();
        coinsText.FontSize = 220;
        coinsText.Bold = true;
        coinsText.Color = PopupWidgets.TitleColor;
        coinsText.Alignment = TextAlignment.MiddleLeft;
        coinsText.RaycastTarget = false;

        doubleRewardButton = PopupWidgets.CreateButton(panel.GameObject, "DoubleReward", new Vector2(1600, 240), true, out var doubleLabel, PopupWidgets.GoldColor);
        doubleRewardButton.GameObject.RectTransform!.AnchoredPosition = new Vector2(0, 800);
        doubleRewardLocalizeText = doubleLabel.GameObject.AddComponent<LocalizeText>();
        doubleRewardButton.OnClick.AddListener(ClickDoubleRewardButton);

        replayButton = PopupWidgets.CreateButton(panel.GameObject, "Replay", new Vector2(1600, 240), true, out var replayLabel);
        replayButton.GameObject.RectTransform!.AnchoredPosition = new Vector2(0, 1140);
        replayLabel.GameObject.AddComponent<LocalizeText>().SetKey("popup.endgame.button.replay");
        replayButton.OnClick.AddListener(ClickPlayAgainButton);
        replayButton.GameObject.AddComponent<GamePlayButton>();

        homeButton = PopupWidgets.CreateButton(panel.GameObject, "Home", new Vector2(1600, 240), false, out var homeLabel);
        homeButton.GameObject.RectTransform!.AnchoredPosition = new Vector2(0, 1480);
        homeLabel.GameObject.AddComponent<LocalizeText>().SetKey("popup.endgame.button.home");
        homeButton.OnClick.AddListener(ClickHomeButton);

        content.SetActive(false);
    }
}
