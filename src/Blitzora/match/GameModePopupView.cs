/*
 * Lets the user pick a mode and turns a press into either the start of a game or a popup about
 * missing credits. Build lays out the frame and three cards, whose buttons call the public play
 * and rules methods; Enter and the digit keys reach the same play methods. Each of those hands a
 * fallback price and an action to the private Play, which asks HasEnoughCredits and then closes
 * this popup whatever the answer. The price is looked up in GameModesManager at the moment of the
 * press, separately from the label on the card.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The mode selection: one card per mode with its price, its rules and its play button. Playing checks the
/// user's credits against the mode's entry price; nothing is charged here, the match does that when it starts.
/// </summary>
public class GameModePopupView : StandardPopupView
{
    public const string MoreTokenIdentifier = "more_token";
    public const string NoCoinIdentifier = "no_coin";

    /// <summary>
    /// Goes both to ModeCard.Create and to AddPart, so the card and the room reserved for it stay
    /// equal. The description box gets whatever exceeds 200, so lowering this value shrinks that
    /// box first.
    /// </summary>
    private const float CardHeight = 400f;

    private readonly Dictionary<GameModeId, ModeCard> cards = [];

    /// <summary>The match screen's descriptor (null until the match screen is registered).</summary>
    public static ScreenData? GameScreenData => GameScreen.GameScreenData;

    public IReadOnlyDictionary<GameModeId, ModeCard> Cards => cards;

    public static void Build(GameObject root, GameModePopupView view)
    {
        view.DefaultResult = PopupResult.Ok;
        // The frame comes before the cards because AddCard puts them under Panel, which must not
        // be null by then.
        view.BuildFrame(root, closeButton: true);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "mode.title".Localize();
        // OnTextTyped numbers the cards in this order, so moving one here means changing the
        // digits there. The short text is the middle of the localization keys, as in
        // "mode.frenzy.name".
        view.AddCard(GameModeId.Frenzy, "frenzy", view.PlayFrenzy, view.ShowRules_frenzyMode);
        view.AddCard(GameModeId.Chaos, "chaos", view.PlayChaos, view.ShowRules_chaosMode);
        view.AddCard(GameModeId.Private, "friends", view.PlayPrivateGame, view.ShowRules_withFriends);
    }

    public void PlayFrenzy() => Play(GameModeId.Frenzy, 1, CreditCurrency.Token, () => GameScreen.Show(GameModeId.Frenzy));

    public void PlayChaos() => Play(GameModeId.Chaos, 20, CreditCurrency.Coin, () => GameScreen.Show(GameModeId.Chaos));

    /// <summary>
    /// Opens the join-or-create popup instead of the match screen. Without a navigation manager or
    /// a created popup the action does nothing, yet Play still closes this one.
    /// </summary>
    public void PlayPrivateGame() => Play(GameModeId.Private, 1, CreditCurrency.Token, () =>
        NavigationManager.Instance?.CreatePopup(ModePopups.JoinCreateGame, ModePopups.JoinCreateGame)?.Show());

    public void ShowRules_frenzyMode() => ShowRules("rules_frenzyMode", "frenzy");

    public void ShowRules_chaosMode() => ShowRules("rules_chaosMode", "chaos");

    public void ShowRules_withFriends() => ShowRules("rules_withFriendsMode", "friends");

    /// <summary>Whether the user can pay the mode's entry, and what it costs (the given price while the list lacks the mode).</summary>
    public static bool HasEnoughCredits(GameModeId modeId, int defaultPrice, CreditCurrency defaultCurrency, out int price, out CreditCurrency currency)
    {
        // Both out values are set whatever the result, because Play logs them and picks the help
        // popup by the currency.
        var mode = GameModesManager.Instance.GetGameMode(modeId);
        price = mode?.Price ?? defaultPrice;
        currency = mode?.Currency ?? defaultCurrency;
        // FREE is tested first, so a free mode passes whatever its price and no balance is read. A
        // balance equal to the price is enough: while the list lacks Chaos its fallback is 20
        // coins, so 20 passes and 19 does not.
        return currency == CreditCurrency.FREE || UserManager.Instance.Credits.GetCredits(currency) >= price;
    }

    /// <summary>Enter plays the main mode.</summary>
    protected internal override void Submit() => PlayFrenzy();

    /// <summary>On a keyboard the cards' order numbers play them: 1, 2, 3.</summary>
    protected internal override void OnTextTyped(char character)
    {
        switch (character)
        {
            case '1':
                PlayFrenzy();
                break;
            case '2':
                PlayChaos();
                break;
            case '3':
                PlayPrivateGame();
                break;
        }
    }

    private void Play(GameModeId modeId, int defaultPrice, CreditCurrency defaultCurrency, Action play)
    {
        // A second press or key can arrive while the popup is already going away; without this
        // check it would run the mode's action again.
        if (IsClosing || IsHiding)
        {
            return;
        }

        if (HasEnoughCredits(modeId, defaultPrice, defaultCurrency, out var price, out var currency))
        {
            Log.Info($"GameModePopupView - Play() {modeId} for {price} {currency}");
            play();
        }
        else
        {
            Log.Info($"GameModePopupView - Play() {modeId} needs {price} {currency}, the user has {UserManager.Instance.Credits.GetCredits(currency)}");

            // The popup that helps with the currency the mode asks for: tokens refill, coins are earned.
            if (currency == CreditCurrency.Coin)
            {
                NavigationManager.Instance?.CreatePopup<NoCoinPopupView>(NoCoinIdentifier)?.Show();
            }
            else
            {
                // Taken for any currency but Coin; FREE never gets here because HasEnoughCredits
                // accepts it.
                NavigationManager.Instance?.CreatePopup<MoreTokenPopupView>(MoreTokenIdentifier)?.Show();
            }
        }

        // Runs on both paths, after the next screen or popup has been asked for, so the user has
        // to open the selection again to retry.
        Close();
    }

    private static void ShowRules(string identifier, string modeKey)
    {
        // Null when there is no navigation manager as well as when no popup was created, so the
        // one check below covers both.
        var popup = NavigationManager.Instance?.CreatePopup<ConfirmPopupView>(identifier);
        if (popup == null)
        {
            Log.Warning("GameModePopupView - ShowRules() no confirmation popup for " + identifier);
            return;
        }

        // The texts are set before Show. For "chaos" the keys are "mode.chaos.help.title" and
        // "mode.chaos.help.desc". Nothing here closes the mode selection.
        popup.SetTitle(("mode." + modeKey + ".help.title").Localize());
        popup.SetContent(("mode." + modeKey + ".help.desc").Localize());
        popup.Show();
    }

    private void AddCard(GameModeId modeId, string modeKey, Action play, Action rules)
    {
        var card = ModeCard.Create(Panel!.GameObject, modeId, modeKey, CardHeight);
        card.PlayButton.OnClick.AddListener(() => play());
        card.RulesButton.OnClick.AddListener(() => rules());
        // Keyed by mode, so a second card for the same mode would replace the first in Cards while
        // both stayed in the panel.
        cards[modeId] = card;
        AddPart(card.Rect, () => CardHeight);
    }

    /// <summary>One mode in the list: mark, name, line of description, rules button and the play button with the price.</summary>
    public sealed class ModeCard
    {
        private ModeCard(RectTransform rect, Text name, Text description, Button rules, Button play, GameModePriceDisplayer price)
        {
            Rect = rect;
            NameText = name;
            DescriptionText = description;
            RulesButton = rules;
            PlayButton = play;
            Price = price;
        }

        public RectTransform Rect { get; }

        public Text NameText { get; }

        public Text DescriptionText { get; }

        public Button RulesButton { get; }

        public Button PlayButton { get; }

        public GameModePriceDisplayer Price { get; }

        internal static ModeCard Create(GameObject parent, GameModeId modeId, string modeKey, float height)
        {
            var rect = RectTransform.Create("Mode_" + modeKey, parent);
            rect.AnchorMin = Vector2.Zero;
            // Anchored across the parent's width, so the negative width in SizeDelta is an inset
            // of one Padding on each side, while the height is absolute.
            rect.AnchorMax = new Vector2(1, 0);
            rect.Pivot = new Vector2(0.5f, 0);
            rect.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, height);
            var bg = rect.GameObject.AddComponent<Image>();
            bg.Shape = ImageShape.RoundedRect;
            bg.CornerRadius = 80;
            bg.Color = PopupWidgets.FieldColor;
            bg.RaycastTarget = false;

            // The mode's icon, the same drawing as on its missions.
            const float iconSize = 250;
            var icon = GameIcons.Create(rect.GameObject, GameIcons.OfMode(modeId), iconSize);
            icon.GameObject.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(iconSize, iconSize), new Vector2(60, 0), new Vector2(0, 0.5f));
            var name = ("mode." + modeKey + ".name").Localize();

            // Room kept free beside the texts: left is 60 + 250 + 60 = 370 and right is 50 + 460 +
            // 40 + 150 + 40 = 740. The texts are therefore 1110 narrower than the card.
            const float left = 60 + iconSize + 60;
            const float playWidth = 460;
            const float rulesSize = 150;
            const float right = 50 + playWidth + 40 + rulesSize + 40;
            var nameText = Label(rect.GameObject, "Name", 100, PopupWidgets.TitleColor, true, TextAlignment.MiddleLeft);
            nameText.RectTransform.AnchorMin = Vector2.Zero;
            nameText.RectTransform.AnchorMax = new Vector2(1, 0);
            nameText.RectTransform.Pivot = Vector2.Zero;
            nameText.RectTransform.SizeDelta = new Vector2(-(left + right), 130);
            nameText.RectTransform.AnchoredPosition = new Vector2(left, 55);
            nameText.Content = name;

            var descText = Label(rect.GameObject, "Description", 68, PopupWidgets.BodyColor, false, TextAlignment.UpperLeft);
            descText.WordWrap = true;
            descText.AutoSize = false;
            descText.RectTransform.AnchorMin = Vector2.Zero;
            descText.RectTransform.AnchorMax = new Vector2(1, 0);
            descText.RectTransform.Pivot = Vector2.Zero;
            // The name covers 55 to 185 from the anchored edge and this box starts at 190. With a
            // height of 400 it is 200 high and ends at 390, leaving 10.
            descText.RectTransform.SizeDelta = new Vector2(-(left + right), height - 200);
            descText.RectTransform.AnchoredPosition = new Vector2(left, 190);
            descText.Content = ("mode." + modeKey + ".desc").Localize();

            var rulesRect = RectTransform.Create("Rules", rect.GameObject);
            // Measured from the card's right edge: play covers 50 to 510, this button 550 to 700,
            // and the texts end at 740. A change to either button's size has to go through the
            // constants to keep the gaps.
            rulesRect.Place(new Vector2(1, 0.5f), new Vector2(rulesSize, rulesSize), new Vector2(-(50 + playWidth + 40), 0), new Vector2(1, 0.5f));
            var rulesImage = rulesRect.GameObject.AddComponent<Image>();
            rulesImage.Shape = ImageShape.Circle;
            rulesImage.Color = PopupWidgets.SecondaryColor;
            var rules = rulesRect.GameObject.AddComponent<Button>();
            rules.Colors = PopupWidgets.PrimaryColors;
            var question = Label(rulesRect.GameObject, "Glyph", 100, PopupWidgets.AccentColor, true, TextAlignment.MiddleCenter);
            question.RectTransform.Stretch(0, 0, 0, 10);
            question.Content = "?";

            // The play button carries the price; a free mode says "Play" instead.
            var playRect = RectTransform.Create("Play", rect.GameObject);
            playRect.Place(new Vector2(1, 0.5f), new Vector2(playWidth, 230), new Vector2(-50, 0), new Vector2(1, 0.5f));
            var playImage = playRect.GameObject.AddComponent<Image>();
            playImage.Shape = ImageShape.RoundedRect;
            // Half of the button's height of 230, which makes its ends full half circles.
            playImage.CornerRadius = 115;
            playImage.Color = Color.White;
            var play = playRect.GameObject.AddComponent<Button>();
            play.Colors = PopupWidgets.PrimaryColors;
            var freeLabel = Label(playRect.GameObject, "Free", 90, PopupWidgets.PrimaryColor, true, TextAlignment.MiddleCenter);
            freeLabel.RectTransform.Stretch(30, 0, 30, 8);
            freeLabel.Content = "ui.play".Localize();
            var price = GameModePriceDisplayer.Create(playRect.GameObject, modeId, 140);
            // Keeps exactly one of price and "Play" visible when a later Refresh finds that the
            // mode became free or stopped being so.
            price.OnShownChanged = shown => freeLabel.GameObject.SetActive(!shown);
            // Create has already run Refresh, before the callback was attached, so the first state
            // is read from the price object itself.
            freeLabel.GameObject.SetActive(!price.GameObject.ActiveSelf);
            return new ModeCard(rect, nameText, descText, rules, play, price);
        }

        private static Text Label(GameObject parent, string name, float size, Color color, bool bold, TextAlignment alignment)
        {
            var rect = RectTransform.Create(name, parent);
            var text = PopupWidgets.AddLabel(rect.GameObject, size, color, bold, alignment, minSize: size * 0.6f);
            // Auto-sizing is off only for bold centred labels, here the "?" and the "Play" text.
            // The name keeps it with a minimum of 60 for its size of 100; the description gets it
            // too, but Create turns it off again in favour of word wrap.
            text.AutoSize = !bold || alignment != TextAlignment.MiddleCenter;
            return text;
        }
    }
}
