/*
 * Popup about the player's tokens that offers either play or a refill, depending on the credits
 * held. Build creates the widgets and connects the buttons, and has to run first because the other
 * methods use the fields it fills. OnCreated and OnRecycle both go through Refresh, which reads
 * the credits and decides which button is visible. A refill reports back through a callback, and
 * until then the refilling flag and the disabled buttons keep a second one from starting.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;

namespace Hurrah;

/// <summary>
/// About tokens: the notice when the maximum is reached, play while tokens are left, refill with coins when
/// there are none.
/// </summary>
public class MoreTokenPopupView : StandardPopupView
{
    public const string GameModePopupIdentifier = "game_mode";

    /// <summary>Descriptor name of the game-mode popup the play button opens.</summary>
    public const string GameModePopupName = "GameMode";

    private Text badgeText = null!;
    private Text maxNumberOfLives = null!;
    private Button play = null!;
    private Button reload = null!;
    private Text reloadPriceText = null!;
    /// <summary>
    /// True from the click on reload until the callback of RefillToken; OnRecycle clears it too.
    /// </summary>
    private bool refilling;

    /// <summary>Opens the game-mode popup; the mode selection replaces it when it has its own way in.</summary>
    public static Action OpenGameModePopup { get; set; } = static () =>
        NavigationManager.Instance?.CreatePopup(GameModePopupName, GameModePopupIdentifier)?.Show();

    public Text MaxNotice => maxNumberOfLives;

    public Button PlayButton => play;

    public Button ReloadButton => reload;

    public string ReloadPriceText => reloadPriceText.Content;

    public static void Build(GameObject root, MoreTokenPopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        view.BuildFrame(root, closeButton: true, GameIcon.Token);

        // The tokens held, in a bubble on the token's edge.
        var bubble = RectTransform.Create("Count", view.BadgeIcon!.GameObject.Parent!);
        bubble.Place(new Vector2(1, 1), new Vector2(140, 140), new Vector2(10, 0), new Vector2(1, 1));
        var bubbleImage = bubble.GameObject.AddComponent<Image>();
        bubbleImage.Shape = ImageShape.Circle;
        bubbleImage.Color = GameIcons.TokenRim;
        bubbleImage.RaycastTarget = false;
        var countRect = RectTransform.Create("Glyph", bubble.GameObject);
        countRect.Stretch(0, 0, 0, 8);
        view.badgeText = PopupWidgets.AddLabel(countRect.GameObject, 86, Color.White, bold: true, minSize: 50);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.moretoken.title".Localize();
        view.AddText("Text", PopupWidgets.BodySize, PopupWidgets.BodyColor).Content = "popup.moretoken.content".Localize();
        view.maxNumberOfLives = view.AddText("MaxNotice", PopupWidgets.BodySize, PopupWidgets.AccentColor, bold: true);
        view.maxNumberOfLives.Content = "popup.moretoken.max".Localize();
        view.play = view.AddRowButton("Play", primary: true, out var playLabel);
        playLabel.Content = "popup.moretoken.play".Localize();
        view.play.OnClick.AddListener(view.OnPlay);
        // The button's own label goes straight into reloadPriceText, so Refresh can rewrite the
        // price later.
        view.reload = view.AddRowButton("Reload", primary: true, out view.reloadPriceText, PopupWidgets.GoldColor);
        var coin = GameIcons.Create(view.reload.GameObject, GameIcon.Coin, 170);
        coin.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(170, 170), new Vector2(45, 0), new Vector2(0, 0.5f));
        // The coin starts at 45 and is 170 wide, so it ends at 215; the inset of 230 keeps the
        // price clear of it.
        view.reloadPriceText.RectTransform.Stretch(230, 0, 60, 8);
        view.reload.OnClick.AddListener(view.OnReload);
    }

    /// <summary>Shows what the user's credits allow now.</summary>
    public void Refresh()
    {
        var credits = UserManager.Instance.Credits;
        badgeText.Content = credits.NbToken.ToString(System.Globalization.CultureInfo.CurrentCulture);
        // With a maximum of 5, the notice shows at 5 tokens or more and is hidden at 4.
        maxNumberOfLives.GameObject.SetActive(credits.NbToken >= credits.MaxToken);
        // The inner call formats the price as a coin amount, which the outer text then takes as
        // its argument.
        reloadPriceText.Content = "popup.moretoken.reload".Localize("ui.price.coins".Localize(credits.RefillPrice));
        // Zero tokens shows reload alone, one or more shows play alone.
        reload.GameObject.SetActive(credits.NbToken == 0);
        play.GameObject.SetActive(credits.NbToken > 0);
        // Comes last because the calls above change which rows are active.
        Relayout();
    }

    /// <summary>
    /// Runs the action of whichever button Refresh left active. It looks at visibility, not at
    /// Interactable, so during a refill it still reaches OnReload, where the refilling flag stops
    /// it.
    /// </summary>
    protected internal override void Submit()
    {
        if (play.GameObject.ActiveSelf)
        {
            OnPlay();
        }
        else if (reload.GameObject.ActiveSelf)
        {
            OnReload();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Refresh();
    }

    /// <summary>
    /// A view may be reused after closing in mid-refill, so the flag and the buttons are reset
    /// before the current credits are shown.
    /// </summary>
    protected override void OnRecycle()
    {
        base.OnRecycle();
        refilling = false;
        SetButtonsInteractable(true);
        Refresh();
    }

    private void OnPlay()
    {
        TrackerManager.TrackEvent("more_token_popup_click_play");
        OpenGameModePopup();
        Close();
    }

    private void OnReload()
    {
        if (refilling)
        {
            return;
        }

        TrackerManager.TrackEvent("more_token_popup_click_reload");
        // Set before the request, so that a callback arriving during the call itself still leaves
        // the flag false.
        refilling = true;
        SetButtonsInteractable(false);
        UserManager.Instance.Credits.RefillToken(success =>
        {
            // Cleared ahead of the early return, so a popup that was closed meanwhile does not
            // stay locked.
            refilling = false;
            if (IsDestroyed || IsBeingDestroy || !IsOpen)
            {
                return;
            }

            SetButtonsInteractable(true);
            // On success the popup stays open and Refresh swaps reload for play once tokens are
            // there; on failure it closes.
            if (success)
            {
                Refresh();
            }
            else
            {
                Close();
            }
        });
    }

    private void SetButtonsInteractable(bool interactable)
    {
        play.Interactable = interactable;
        reload.Interactable = interactable;
    }
}
