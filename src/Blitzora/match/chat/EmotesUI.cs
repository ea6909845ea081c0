/*
 * Runs the match screen's emote bar: sends emotes and message keys through the match manager,
 * fills the message panel, shows short notices and handles the keyboard. Create builds it all
 * under an inactive root and activates that last, which subscribes the bar; Start then fills in
 * the waiting-room messages, and question events replace them with the match's. The focus is a
 * single index over two groups, 0 to 4 for the bar's buttons and 5 onwards for the panel's rows,
 * so closing the panel may have to move it.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The emote bar of the match screen: four emotes and a panel of predefined messages, one set for the waiting
/// room and one for the match whose random part is drawn again at every question. Mouse, or keys while the bar
/// is shown: Tab / arrows move the focus, Enter presses the focused button.
/// </summary>
public sealed class EmotesUI : Component
{
    public const string HappyEmote = "happy";
    public const string AngryEmote = "angry";
    public const string ShameEmote = "shame";
    public const string HurrahEmote = "hurrah";
    public const string HurrahDisabledKey = "errors.hurrah.disabled";
    public const int MessageButtonCount = 5;

    public const float ButtonSize = 260f;
    public const float ButtonSpacing = 40f;
    public const float MessageHeight = 170f;
    public const float InfoSlideDuration = 0.25f;

    private static readonly Color BarColor = Color.FromHex("#140A2E").WithAlpha(0.45f);
    private static readonly Color ButtonColor = Color.FromHex("#FBFAFF");
    private static readonly Color FocusColor = PopupWidgets.GoldColor;

    /// <summary>
    /// Holds the bar's buttons in the order they were added, which is also the focus order. The
    /// ring at the same index in focusMarks belongs to the same button; message rows are looked up
    /// in EmoteUIs instead.
    /// </summary>
    private readonly List<Selectable> focusables = [];
    private readonly List<GameObject> focusMarks = [];
    /// <summary>
    /// Minus one while nothing has the focus, which is also what Hide restores.
    /// </summary>
    private int focusIndex = -1;
    /// <summary>
    /// This and the keyboard field remember what OnEnable subscribed to, so that OnDisable removes
    /// the handlers from the same objects.
    /// </summary>
    private GameManager? subscribed;
    private EventSystem? keyboard;
    private SequenceHandle? infoHide;
    private Tween? infoSlide;
    /// <summary>
    /// Lets SetUp be called ahead of Start without Start drawing the messages a second time.
    /// </summary>
    private bool isSetUp;

    public Button HappyEmoteButton { get; private set; } = null!;

    public Button AngryEmoteButton { get; private set; } = null!;

    public Button ClapEmoteButton { get; private set; } = null!;

    public Image ClapImage { get; private set; } = null!;

    public Button SadEmoteButton { get; private set; } = null!;

    public Button TextEmoteButton { get; private set; } = null!;

    /// <summary>The bar of five buttons.</summary>
    public RectTransform Container { get; private set; } = null!;

    /// <summary>The message panel, opened above the bar.</summary>
    public GameObject TextContainerGO { get; private set; } = null!;

    public List<EmoteUI> EmoteUIs { get; } = [];

    /// <summary>
    /// Permanent messages take the first rows and random ones the rest: with these two and five
    /// rows, three are left to draw.
    /// </summary>
    public List<string> WaitingPermanentMessages { get; set; } = ["chat.hello", "chat.good_luck"];

    public List<string> WaitingRandomMessages { get; set; } = ["chat.ready", "chat.waiting", "chat.lets_go", "chat.wow", "chat.thanks"];

    public List<string> GamePermanentMessages { get; set; } = ["chat.well_played", "chat.oops"];

    public List<string> GameRandomMessages { get; set; } =
        ["chat.too_easy", "chat.no_idea", "chat.so_close", "chat.hurry_up", "chat.follow_me", "chat.not_there", "chat.wow", "chat.thanks", "chat.rematch", "chat.bye"];

    public Color ColorDeactivatedEmote { get; set; } = new(0.45f, 0.45f, 0.5f, 0.8f);

    public float InfoTextTimeToDisplay { get; set; } = 4f;

    public Text InfoText { get; private set; } = null!;

    public RectTransform InfoTextTransition { get; private set; } = null!;

    public bool HasDisplayedInGameMessages { get; private set; }

    public bool IsGameFinished { get; private set; }

    /// <summary>Draws the random messages; tests give a seeded one.</summary>
    public Random Random { get; set; } = new();

    /// <summary>
    /// Looks at the container alone. The root stays active while the bar is hidden, so the
    /// subscriptions and a running notice carry on.
    /// </summary>
    public bool IsShown => Container.GameObject.ActiveSelf;

    public bool IsPanelOpen => TextContainerGO.ActiveSelf;

    public bool IsInfoTextShown => InfoTextTransition.GameObject.ActiveSelf;

    /// <summary>The focused button for the keyboard, or null.</summary>
    public Selectable? Focused => focusIndex >= 0 ? FocusedAt(focusIndex) : null;

    /// <summary>The bar anchored at the bottom centre of the parent; the panel and notices open above it.</summary>
    public static EmotesUI Create(GameObject parent)
    {
        var root = RectTransform.Create("EmotesUI", parent);
        root.Stretch();

        // Built inactive: the bar subscribes to its buttons when enabled, so they must exist first.
        root.GameObject.SetActive(false);
        var bar = root.GameObject.AddComponent<EmotesUI>();

        // Five buttons with a gap at both ends as well as between them: 5 x 260 + 6 x 40 = 1540
        // units.
        var width = (5 * ButtonSize) + (6 * ButtonSpacing);
        var container = RectTransform.Create("Container", root.GameObject);
        container.Place(new Vector2(0.5f, 1), new Vector2(width, ButtonSize + (2 * ButtonSpacing)), new Vector2(0, -30), new Vector2(0.5f, 1));
        var bg = container.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = (ButtonSize / 2) + ButtonSpacing;
        bg.Color = BarColor;
        bar.Container = container;

        bar.HappyEmoteButton = bar.AddEmoteButton(0, "HappyEmote", EmoteIcons.Happy);
        bar.AngryEmoteButton = bar.AddEmoteButton(1, "AngryEmote", EmoteIcons.Angry);
        bar.SadEmoteButton = bar.AddEmoteButton(2, "SadEmote", EmoteIcons.Shame);
        // The lambda also keeps the icon's disc, which SetUp needs for its tint.
        bar.ClapEmoteButton = bar.AddEmoteButton(3, "ClapEmote", b => bar.ClapImage = EmoteIcons.Applause(b));
        bar.TextEmoteButton = bar.AddEmoteButton(4, "TextEmote", EmoteIcons.Speech);
        // The speech bubble is white and would hardly show on the near-white disc the other
        // buttons use.
        bar.TextEmoteButton.GetComponent<Image>()!.Color = PopupWidgets.AccentColor;

        // Five rows of 170 and six gaps of 30 make 1030 units. The 30 repeats the row gap in
        // EmoteUI.Create, so the two must change together.
        var panelHeight = (MessageButtonCount * MessageHeight) + ((MessageButtonCount + 1) * 30);
        var panel = RectTransform.Create("TextContainer", root.GameObject);
        // The bar is 340 high and starts 30 above the screen's edge, so it ends at 370; the panel
        // starts at 400, 30 units clear of it.
        panel.Place(new Vector2(0.5f, 1), new Vector2(width, panelHeight), new Vector2(0, -(ButtonSize + (2 * ButtonSpacing) + 60)), new Vector2(0.5f, 1));
        var panelBg = panel.GameObject.AddComponent<Image>();
        panelBg.Shape = ImageShape.RoundedRect;
        panelBg.CornerRadius = 90;
        panelBg.Color = PopupWidgets.PanelColor;
        for (var i = 0; i < MessageButtonCount; i++)
        {
            var item = EmoteUI.Create(panel.GameObject, i, width - 120, MessageHeight);
            bar.EmoteUIs.Add(item);
        }

        panel.GameObject.SetActive(false);
        bar.TextContainerGO = panel.GameObject;

        var info = RectTransform.Create("InfoText", root.GameObject);
        info.Place(new Vector2(0.5f, 1), new Vector2(width + 600, 200), Vector2.Zero, new Vector2(0.5f, 1));
        var infoBg = info.GameObject.AddComponent<Image>();
        infoBg.Shape = ImageShape.RoundedRect;
        infoBg.CornerRadius = 100;
        infoBg.Color = PopupWidgets.TitleColor.WithAlpha(0.92f);
        // The notice slides across the bar on its way up, so its background lets the pointer
        // through to the buttons.
        infoBg.RaycastTarget = false;
        bar.InfoText = PopupWidgets.CreateText(info.GameObject, "Text", 80, Color.White, bold: true, inset: 60);
        bar.InfoText.RectTransform.Stretch(60, 0, 60, 0);
        PopupWidgets.FitOnOneLine(bar.InfoText, 50);
        info.GameObject.SetActive(false);
        bar.InfoTextTransition = info;
        root.GameObject.SetActive(true);
        return bar;
    }

    // Above the bar, or above the message panel while it is open.
    private Vector2 InfoShownPosition => new(0, -(ButtonSize + (2 * ButtonSpacing) + 60 + (TextContainerGO.ActiveSelf ? TextContainerGO.RectTransform!.SizeDelta.Y + 40 : 0)));

    /// <summary>
    /// Starts 130 units up, in the middle of the bar. From there the notice rises to 400 with the
    /// panel closed, or to 400 + 1030 + 40 = 1470 with it open.
    /// </summary>
    private Vector2 InfoHiddenPosition => new(0, -(ButtonSize / 2));

    public void Show()
    {
        if (IsGameFinished)
        {
            return;
        }

        Container.GameObject.SetActive(true);
    }

    public void Hide()
    {
        Container.GameObject.SetActive(false);
        SetPanelOpen(false);
        // Has to follow SetPanelOpen, which can itself put the focus back on a bar button.
        SetFocus(-1);
    }

    /// <summary>The match is over for this player: the bar never comes back.</summary>
    public void HideByReward()
    {
        IsGameFinished = true;
        Hide();
    }

    public void SendEmote(string emote) => GameManager.Instance.SendPlayerEmote(emote);

    /// <summary>A message button's action: sends its key and closes the panel.</summary>
    public void SendTextMessage(string messageKey)
    {
        SendPlayerMessage(messageKey);
        SetPanelOpen(false);
    }

    public void SendPlayerMessage(string message) => GameManager.Instance.SendPlayerMessage(message);

    /// <summary>A short notice above the bar; replaces the one in progress.</summary>
    public void ShowInfoText(string text)
    {
        // Without these two calls the previous notice's timer would hide the new one too early,
        // and two slides would move the same object.
        infoHide?.Cancel();
        infoSlide?.Kill();
        InfoText.Content = text;
        InfoTextTransition.GameObject.SetActive(true);
        InfoTextTransition.AnchoredPosition = InfoHiddenPosition;
        infoSlide = InfoTextTransition.TweenAnchoredPosition(InfoShownPosition, InfoSlideDuration).SetEase(Ease.OutBack).SetLink(this);
        // The time runs from the start of the slide: with 4 seconds and a slide of 0.25, the
        // notice rests for about 3.75 before it leaves.
        infoHide = GameObject.World.Sequences.After(InfoTextTimeToDisplay, HideInfoText, owner: this);
    }

    public void ClickHappy() => SendEmote(HappyEmote);

    public void ClickAngry() => SendEmote(AngryEmote);

    public void ClickSad() => SendEmote(ShameEmote);

    public void ClickClap()
    {
        // The button stays clickable while applause is locked, so that the click can tell the
        // player why nothing is sent.
        if (CanApplause())
        {
            SendEmote(HurrahEmote);
        }
        else
        {
            ShowInfoText(HurrahDisabledKey.Localize());
        }
    }

    public void ClickText() => SetPanelOpen(!IsPanelOpen);

    /// <summary>Fills the buttons with the waiting-room set; runs when the bar starts.</summary>
    public void SetUp()
    {
        isSetUp = true;
        // The tint reflects the profile at this moment, while ClickClap checks it again at each
        // click. The unlocked colour repeats the one in EmoteIcons.Applause.
        ClapImage.Color = CanApplause() ? Color.FromHex("#FFE9A8") : ColorDeactivatedEmote;
        foreach (var item in EmoteUIs)
        {
            // Rows ignore clicks until they have this link.
            item.EmotesUI = this;
        }

        FillPermanent(WaitingPermanentMessages);
        // The number of rows taken by permanent messages is also the first random row: min(5, 2) =
        // 2, so rows 2 to 4 are drawn. The cap covers a list longer than the panel.
        var count = Math.Min(EmoteUIs.Count, WaitingPermanentMessages.Count);
        FillRandom(count, WaitingRandomMessages);
    }

    /// <summary>The first question switches to the match set; every question draws its random part again.</summary>
    public void HandleNewQuestion(NextQuestion_SC? question)
    {
        // Once is enough for the permanent part, because the draws below start after it and leave
        // it alone.
        if (!HasDisplayedInGameMessages)
        {
            FillPermanent(GamePermanentMessages);
            HasDisplayedInGameMessages = true;
        }

        FillRandom(Math.Min(EmoteUIs.Count, GamePermanentMessages.Count), GameRandomMessages);
    }

    /// <summary>Tab / Shift+Tab and the arrows move the focus over the bar (and the open panel); Enter presses.</summary>
    public bool HandleKey(Key key, KeyModifiers modifiers)
    {
        // With the bar hidden or a popup open the key is left unhandled, so Enter in a popup can't
        // also press a button behind it.
        if (!IsShown || PopupView.AllPopups.Count > 0)
        {
            return false;
        }

        var back = (modifiers & KeyModifiers.Shift) != 0;
        switch (key)
        {
            case Key.Tab:
                MoveFocus(back ? -1 : 1);
                return true;
            // With the panel closed, Up and Down reach the default case and are reported as
            // unhandled.
            case Key.Down when IsPanelOpen:
                MoveFocusInPanel(1);
                return true;
            case Key.Up when IsPanelOpen:
                MoveFocusInPanel(-1);
                return true;
            case Key.Right:
                MoveFocus(1);
                return true;
            case Key.Left:
                MoveFocus(-1);
                return true;
            case Key.Enter when Focused != null:
                Press(Focused);
                return true;
            default:
                return false;
        }
    }

    protected override void Start()
    {
        if (!isSetUp)
        {
            SetUp();
        }
    }

    protected override void OnEnable()
    {
        HappyEmoteButton.OnClick.AddListener(ClickHappy);
        AngryEmoteButton.OnClick.AddListener(ClickAngry);
        SadEmoteButton.OnClick.AddListener(ClickSad);
        ClapEmoteButton.OnClick.AddListener(ClickClap);
        TextEmoteButton.OnClick.AddListener(ClickText);
        subscribed = GameManager.Instance;
        subscribed.OnNewQuestion.AddListener(HandleNewQuestion);
        keyboard = GameObject.World.EventSystem;
        keyboard.KeyPressed += OnKeyPressed;
    }

    protected override void OnDisable()
    {
        HappyEmoteButton.OnClick.RemoveListener(ClickHappy);
        AngryEmoteButton.OnClick.RemoveListener(ClickAngry);
        SadEmoteButton.OnClick.RemoveListener(ClickSad);
        ClapEmoteButton.OnClick.RemoveListener(ClickClap);
        TextEmoteButton.OnClick.RemoveListener(ClickText);
        subscribed?.OnNewQuestion.RemoveListener(HandleNewQuestion);
        subscribed = null;
        if (keyboard != null)
        {
            keyboard.KeyPressed -= OnKeyPressed;
            keyboard = null;
        }

        // A notice in progress is cut off and hidden at once, so it isn't left half-way when the
        // bar is enabled again.
        infoHide?.Cancel();
        infoSlide?.Kill();
        InfoTextTransition.GameObject.SetActive(false);
    }

    /// <summary>
    /// Judges the local player's own profile; ChatBubbles applies the same rule to the sender when
    /// an emote arrives.
    /// </summary>
    private static bool CanApplause() => Player.CanApplauseWithEvol(UserManager.Instance.Profile.Evol);

    private static void Press(Selectable selectable)
    {
        // Enter raises the button's own click event, so keyboard and mouse reach the same
        // listeners. The state is checked here so that a disabled button doesn't react to the key.
        if (selectable is Button { IsInteractable: true } button)
        {
            button.OnClick.Invoke();
        }
    }

    private void OnKeyPressed(Key key, KeyModifiers modifiers)
    {
        // Keys typed into a field belong to it.
        if (GameObject.World.EventSystem.Selected?.GetComponent<TextInput>() != null)
        {
            return;
        }

        HandleKey(key, modifiers);
    }

    private Button AddEmoteButton(int index, string name, Action<GameObject> drawIcon)
    {
        // One gap, then 300 units per button: index 0 starts at 40 and index 4 at 1240, which ends
        // at 1500 and leaves the last gap of 40.
        var x = ButtonSpacing + (index * (ButtonSize + ButtonSpacing));
        var focus = RectTransform.Create(name + "Focus", Container.GameObject);
        // The ring is a full disc 28 units wider than the button and shifted left by half of that,
        // so 14 units show all round. It is created before the button, which then covers its
        // middle.
        focus.Place(new Vector2(0, 0.5f), new Vector2(ButtonSize + 28, ButtonSize + 28), new Vector2(x - 14, 0), new Vector2(0, 0.5f));
        var ring = focus.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = FocusColor;
        ring.RaycastTarget = false;
        focus.GameObject.SetActive(false);

        var rect = RectTransform.Create(name, Container.GameObject);
        rect.Place(new Vector2(0, 0.5f), new Vector2(ButtonSize, ButtonSize), new Vector2(x, 0), new Vector2(0, 0.5f));
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = ButtonColor;
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = PopupWidgets.PrimaryColors;
        drawIcon(rect.GameObject);
        // Both lists must grow together, since SetFocus lights the mark at the index where
        // FocusedAt finds the button.
        focusables.Add(button);
        focusMarks.Add(focus.GameObject);
        return button;
    }

    private void SetPanelOpen(bool open)
    {
        if (TextContainerGO.ActiveSelf == open)
        {
            return;
        }

        TextContainerGO.SetActive(open);
        // A focus left on a row would let Enter press a message nobody can see, so it goes to
        // index 4, the button that opens the panel.
        if (!open && focusIndex >= 5)
        {
            SetFocus(4);
        }
    }

    private void MoveFocus(int step)
    {
        var count = IsPanelOpen ? 5 + EmoteUIs.Count : 5;
        // Without a focus, a forward step enters at the first position and a backward step at the
        // last. Otherwise the index wraps: going back from 0 with five positions gives -1 % 5 = -1
        // in C#, and adding the count before the second remainder turns that into 4.
        var next = focusIndex < 0 ? (step > 0 ? 0 : count - 1) : ((focusIndex + step) % count + count) % count;
        SetFocus(next);
    }

    // Up and down stay on the messages: from the bar they enter the panel at its first or last row.
    private void MoveFocusInPanel(int step)
    {
        if (EmoteUIs.Count == 0)
        {
            return;
        }

        // From the bar, the row starts just outside the panel, so Down gives -1 + 1 = 0 and Up
        // gives 5 - 1 = 4. Inside the panel the clamp stops at the ends instead of wrapping: Down
        // on row 4 stays on row 4.
        var row = focusIndex >= 5 ? focusIndex - 5 : (step > 0 ? -1 : EmoteUIs.Count);
        SetFocus(5 + Math.Clamp(row + step, 0, EmoteUIs.Count - 1));
    }

    private void SetFocus(int index)
    {
        focusIndex = index;
        // All marks and rows are rewritten, so one call clears the old focus whichever group it
        // was in, and -1 clears everything.
        for (var i = 0; i < focusMarks.Count; i++)
        {
            focusMarks[i].SetActive(i == index);
        }

        for (var i = 0; i < EmoteUIs.Count; i++)
        {
            EmoteUIs[i].SetFocused(index == 5 + i);
        }
    }

    /// <summary>
    /// A negative index would throw on the list, which is why Focused rules it out first; an index
    /// past the last row gives null.
    /// </summary>
    private Selectable? FocusedAt(int index) =>
        index < 5 ? focusables[index] : index - 5 < EmoteUIs.Count ? EmoteUIs[index - 5].Button : null;

    private void FillPermanent(List<string> permanent)
    {
        // Stops at the shorter of the two lists: surplus messages are left out, and rows without a
        // message keep their text.
        for (var i = 0; i < EmoteUIs.Count && i < permanent.Count; i++)
        {
            EmoteUIs[i].SetMessage(permanent[i]);
        }
    }

    /// <summary>Buttons from <paramref name="from"/> on get distinct random keys; once the list runs out the rest keep theirs.</summary>
    private void FillRandom(int from, List<string> pool)
    {
        // Drawing from a copy leaves the configured pool whole for the next question, and removing
        // each pick keeps a position from being drawn twice.
        var left = new List<string>(pool);
        for (var i = from; i < EmoteUIs.Count && left.Count > 0; i++)
        {
            var pick = Random.Next(left.Count);
            EmoteUIs[i].SetMessage(left[pick]);
            left.RemoveAt(pick);
        }
    }

    private void HideInfoText()
    {
        infoSlide?.Kill();
        // The object is deactivated only when the slide back has finished, so IsInfoTextShown
        // stays true while the notice is leaving.
        infoSlide = InfoTextTransition.TweenAnchoredPosition(InfoHiddenPosition, InfoSlideDuration).SetEase(Ease.InQuad).SetLink(this)
            .OnComplete(() => InfoTextTransition.GameObject.SetActive(false));
    }
}
