/*
 * Builds the home screen in code, fits it to the canvas and runs a queue of arrival steps when an
 * instance is first entered. Build creates the parts and stores them on the view, OnCreated fills
 * the queue and OnEnter starts it; steps that wait for an answer call SetItemComplete. Button
 * handlers track the click and then open a popup, a screen or a platform service, and the keyboard
 * reaches them through the focus ring. LateUpdate keeps layout and ring up to date. Flags keep a
 * second entry from doubling handlers or steps.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// Where the player lands after start-up and after every match: the mascot, the coins and tokens, the play
/// button, the missions with their "new" badge, the side buttons and the side menu. Each instance runs its
/// arrival steps once (user refresh, progress map, tutorials, rating prompt) and then lets a pending
/// private-game link be joined.
/// </summary>
public class HomeScreenView : BaseScreenView
{
    public const string ScreenName = "Home";
    public const string MusicName = "mainTheme";
    public const float MusicFadeSeconds = 1.5f;
    public const string GameModePopupName = "GameMode";
    public const string GameModePopupIdentifier = "game_mode";
    public const string DrawerMenuIdentifier = "drawer_menu";
    public const string FriendsPopupName = ModePopups.InviteFriends;
    public const string CharacterCustomizationScreenName = "CharacterCustomization";
    public const string LeaderboardName = "Leaderboard";
    public const float ProgressMapLeft = 760f;
    public const float ProgressMapHeight = 1760f;

    // The stage's group (stage, mascot, name plate) and the room the map and the side buttons leave it.
    private const float StageWidth = 1900f;
    private const float StageY = 540f;
    private const float PlayerY = 150f;
    private const float NamePlateY = -420f;
    /// <summary>
    /// The plate is 1000 wide and its level disc hangs 30 out on the left; as the group is centred,
    /// 30 is kept on the right too.
    /// </summary>
    private const float NamePlateWidth = 1060f;
    private const float SideColumnWidth = 800f;
    private const float StageGap = 60f;
    private const float PlayY = -170f;
    private const float PlayWidth = 1300f;
    private const float PlayPulse = 1.04f;

    // The top bar: the menu button's right edge and the counters' left edge, from the canvas's sides.
    private const float MenuRight = 320f;
    /// <summary>
    /// Must agree with BuildTopBar: two counters of 640, each with 110 to its right, give 110 + 640
    /// + 110 + 640 = 1500, as the menu button's 90 + 230 gives MenuRight.
    /// </summary>
    private const float CountersLeft = 1500f;

    public static readonly string[] RefreshFilters =
        [UserManager.FilterUser, UserManager.FilterCredits, UserManager.FilterMissions, UserManager.FilterStats, UserManager.FilterNotifs];

#pragma warning disable SA1401, CA2211 // the one-per-run flag is a plain static field, as the other first-event flags are
    /// <summary>
    /// Static because every visit gets a new instance with its own FirstHomeEvent step; an instance
    /// field would start at false again each time.
    /// </summary>
    public static bool first_home_event_tracked;
#pragma warning restore SA1401, CA2211

    private LoadingQueue loadingQueue = null!;
    private GameObject newMissionsBadge = null!;
    private Text newMissionsCount = null!;
    private RectTransform avatarSlot = null!;
    private Avatar? avatar;
    private ProgressMap progressMap = null!;
    private Text pseudoText = null!;
    private Text levelText = null!;
    private LocalizeText playLabel = null!;
    private TweenBase? playPulse;
    private RectTransform playHolder = null!;
    private RectTransform title = null!;
    private Text titleText = null!;
    private RectTransform stage = null!;
    private RectTransform namePlate = null!;
    /// <summary>
    /// The canvas width last laid out; -1 matches no real width, so the first Arrange does its
    /// work.
    /// </summary>
    private float arrangedWidth = -1;
    private RectTransform focusRing = null!;
    /// <summary>
    /// Index into FocusOrder, or -1 until the keyboard first picks a button; MoveFocus does not set
    /// it back to -1.
    /// </summary>
    private int focused = -1;
    /// <summary>
    /// True while OnUserRefreshed is attached to the UserManager, so that OnEnter does not attach
    /// it a second time after OnCreated, and OnDestroy does not detach it again after OnExit.
    /// </summary>
    private bool subscribed;
    private bool queueStarted;
    private bool queueCompleted;
    private bool entered;

    /// <summary>The descriptor of the home screen: a new instance, with its arrival steps, for every visit.</summary>
    public static ScreenData Descriptor { get; } = new()
    {
        Name = ScreenName,
        Template = ViewTemplate.Create<HomeScreenView>("HomeScreen", Build),
        Recyclable = false,
    };

    public string MissionsPopupName { get; set; } = MissionPopups.Missions;

    public string MoreTokenPopupName { get; set; } = StandardPopups.MoreToken;

    public string FriendsPopup { get; set; } = FriendsPopupName;

    /// <summary>Opened by no button; kept for the authoring that names it.</summary>
    public string? OptionsPopupName { get; set; }

    public string CharacterCustomizationScreen { get; set; } = CharacterCustomizationScreenName;

    public LoadingQueue Queue => loadingQueue;

    public bool IsArrivalComplete => queueCompleted;

    public bool IsNewMissionsBadgeVisible => newMissionsBadge.ActiveSelf;

    public string NewMissionsCountText => newMissionsCount.Content;

    public Avatar? PlayerAvatar => avatar;

    public string PseudoText => pseudoText.Content;

    public Button PlayButton { get; private set; } = null!;

    public Button MissionsButton { get; private set; } = null!;

    public Button OptionsButton { get; private set; } = null!;

    public Button GetLivesButton { get; private set; } = null!;

    public Button SponsorButton { get; private set; } = null!;

    public Button PlayerButton { get; private set; } = null!;

    public Button LeaderboardButton { get; private set; } = null!;

    public Button AchievementsButton { get; private set; } = null!;

    public CoinCounter Coins { get; private set; } = null!;

    /// <summary>The button the keyboard's focus ring is on, or null.</summary>
    public Button? FocusedButton => focused >= 0 ? FocusOrder[focused] : null;

    /// <summary>
    /// The order Tab walks through, starting with play. The focused field is an index into it, so
    /// moving an entry changes what a given index presses, and a button left out cannot be reached
    /// with the keys.
    /// </summary>
    private Button[] FocusOrder => [PlayButton, MissionsButton, SponsorButton, OptionsButton, GetLivesButton, LeaderboardButton, AchievementsButton, PlayerButton];

    public TokenCounter Tokens { get; private set; } = null!;

    public ProgressMap ProgressMap => progressMap;

    /// <summary>Makes this the home screen of the navigation: start-up ends on it, and going back ends on it.</summary>
    public static void Register() => NavigationRegistry.RegisterScreen(Descriptor, isHomeScreen: true);

    /// <summary>Opens a popup by name; one that does not exist yet is logged instead.</summary>
    public static PopupView? OpenPopup(string? name, string identifier = "")
    {
        // With no NavigationManager the popup is null as well, so that case ends in the same
        // warning and callers have one null to check.
        var manager = NavigationManager.Instance;
        var popup = manager?.CreatePopup(name ?? string.Empty, identifier);
        if (popup == null)
        {
            Log.Warning($"HomeScreenView - OpenPopup() no popup named {name}");
            return null;
        }

        popup.Show();
        return popup;
    }

    public void UpdateMissionsBadge()
    {
        // A popup opened from here may close after this screen has gone.
        if (IsDestroyed)
        {
            return;
        }

        // The text is written even when the badge is hidden. For example 0 hides it, 9 shows "9"
        // and 10 shows "9+", which keeps the text to two characters.
        var count = UserManager.Instance.Missions.GetNumberOfNewMission();
        newMissionsCount.Content = count > 9 ? "9+" : count.ToString(CultureInfo.InvariantCulture);
        newMissionsBadge.SetActive(count > 0);
    }

    public void OnPlayClicked()
    {
        TrackerManager.TrackEvent("home_click_play");
        OpenPopup(GameModePopupName, GameModePopupIdentifier);
    }

    public void OnMissionsClicked()
    {
        TrackerManager.TrackEvent("home_click_missions");
        var popup = OpenPopup(MissionsPopupName, "missions");
        if (popup != null)
        {
            // Missions may stop being new while the popup is open, so the badge is counted again
            // when it closes. The handler can outlive the screen, hence the IsDestroyed check in
            // UpdateMissionsBadge.
            popup.OnClosed += UpdateMissionsBadge;
        }
    }

    public void OnOptionsClicked()
    {
        TrackerManager.TrackEvent("home_click_options");
        // Keeps a second press from stacking another menu on an open one. A menu that is already
        // closing does not count, so a new one can open while the old one is on its way out.
        if (NavigationManager.Instance?.FindPopup(DrawerMenuIdentifier) is { IsClosing: false })
        {
            return;
        }

        OpenPopup(DrawerMenuPopupView.PopupName, DrawerMenuIdentifier);
    }

    public void OnGetLivesClicked()
    {
        TrackerManager.TrackEvent("home_click_get_lives");
        OpenPopup(MoreTokenPopupName, "more_token");
    }

    public void OnSponsorClicked()
    {
        TrackerManager.TrackEvent("home_click_sponsor");
        OpenPopup(FriendsPopup, DrawerMenuPopupView.InviteFriendsIdentifier);
    }

    public void OnPlayerClicked()
    {
        TrackerManager.TrackEvent("home_click_player");
        // A screen that is registered without a template is treated like one that is not
        // registered at all, as there is nothing to show.
        if (NavigationRegistry.FindScreen(CharacterCustomizationScreen) is not { Template: not null } screen)
        {
            Log.Warning($"HomeScreenView - OnPlayerClicked() no screen named {CharacterCustomizationScreen}");
            return;
        }

        ShowScreen(screen);
    }

    public void OnLeaderboardClicked()
    {
        TrackerManager.TrackEvent("home_click_leaderboard");
        // Both are needed: being signed in does not mean that the hook has been installed. If
        // either is missing, the press falls through to the Google association.
        if (HomeHooks.GameServicesInitialized() && HomeHooks.ShowLeaderboard != null)
        {
            HomeHooks.ShowLeaderboard(LeaderboardName);
            return;
        }

        AssociateToGoogleIfAvailable("OnLeaderboardClicked");
    }

    public void OnAchievementsClicked()
    {
        TrackerManager.TrackEvent("home_click_achievements");
        if (HomeHooks.GameServicesInitialized() && HomeHooks.ShowAchievements != null)
        {
            HomeHooks.ShowAchievements();
            return;
        }

        AssociateToGoogleIfAvailable("OnAchievementsClicked");
    }

    /// <summary>Without game services the Google association is the way to them, where it can succeed at all.</summary>
    private static void AssociateToGoogleIfAvailable(string operation)
    {
        if (!DrawerMenuPopupView.IsGoogleLoginAvailable())
        {
            Log.Warning($"HomeScreenView - {operation}() no game services and no Google association here");
            return;
        }

        UserManager.Instance.AssociateToGoogle();
    }

    /// <summary>Enter: the focused button, else play.</summary>
    public void PressFocused()
    {
        var button = FocusedButton;
        if (button == null)
        {
            OnPlayClicked();
            return;
        }

        // Invokes the button's own listeners, so a key press is tracked and handled just like a
        // click.
        button.OnClick.Invoke();
    }

    /// <summary>Moves the focus ring to the next (or previous) button.</summary>
    public void MoveFocus(int step)
    {
        var count = FocusOrder.Length;
        // From no focus, a step forward picks the first button and a step back the last. Otherwise
        // the index wraps; as C#'s % keeps the sign, count is added before the second %. With 8
        // buttons, 0 and -1 give -1 % 8 = -1, + 8 = 7, % 8 = 7; 7 and +1 give 0, then 8, then 0.
        focused = focused < 0 ? (step > 0 ? 0 : count - 1) : (((focused + step) % count) + count) % count;
        PlaceFocusRing();
    }

    /// <summary>On the desktop the back key opens the side menu rather than quitting from the home screen.</summary>
    public override void GoBack()
    {
        if (PopupView.AllPopups.Count == 0)
        {
            OnOptionsClicked();
        }
    }

    internal static void Build(GameObject root, HomeScreenView view)
    {
        root.AddComponent<BackButtonHandler>();
        root.AddComponent<HomeKeyboard>();

        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = HomeWidgets.Background;
        foreach (var (anchor, size, alpha) in new[] { (new Vector2(0.12f, 0.1f), 2000f, 0.7f), (new Vector2(0.9f, 0.3f), 2400f, 0.55f), (new Vector2(0.5f, 1.05f), 3400f, 0.45f) })
        {
            var disc = RectTransform.Create("Glow", root);
            disc.Place(anchor, new Vector2(size, size), Vector2.Zero);
            var image = disc.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = HomeWidgets.Glow.WithAlpha(alpha);
            image.RaycastTarget = false;
        }

        // Confetti dots scattered the same way every time.
        var random = new Random(7);
        var palette = new[] { "#F5B524", "#FF5C8A", "#22B45E", "#4FC3F7", "#FFFFFF" };
        for (var i = 0; i < 28; i++)
        {
            var dot = RectTransform.Create("Confetti", root);
            // Each dot draws five numbers, in turn for size (22 up to 56), x, y, alpha and
            // rotation. Adding, dropping or reordering a draw changes the whole scatter after it.
            var size = 22 + (float)(random.NextDouble() * 34);
            var x = (float)random.NextDouble();
            var y = 0.16f + (float)(random.NextDouble() * 0.6f);
            if (x > 0.3f && x < 0.7f)
            {
                // Clears the middle of the screen, where the stage and the title are, by moving
                // the dot 0.2 outwards: 0.45 becomes 0.25 and 0.6 becomes 0.8, so no centre stays
                // between 0.3 and 0.7.
                x = x < 0.5f ? x - 0.2f : x + 0.2f;
            }

            dot.Place(new Vector2(x, y), new Vector2(size, size), Vector2.Zero);
            var image = dot.GameObject.AddComponent<Image>();
            image.Shape = i % 3 == 0 ? ImageShape.RoundedRect : ImageShape.Circle;
            image.CornerRadius = size / 4;
            image.Color = Color.FromHex(palette[i % palette.Length]).WithAlpha(0.35f + (float)(random.NextDouble() * 0.3f));
            image.RaycastTarget = false;
            dot.Rotation = (float)(random.NextDouble() * 90);
        }

        // Created after the background and before the stage, buttons and ring, so it lies between
        // them in the sibling order. Arrange counts on its left edge being at ProgressMapLeft.
        view.progressMap = ProgressMap.Create(root, root, new Vector2(0, 0.5f), new Vector2(ProgressMapLeft, 40), ProgressMapHeight);
        BuildStage(root, view);
        BuildTopBar(root, view);
        BuildSideButtons(root, view);
        BuildPlayButton(root, view);

        // A white frame of four bars, drawn over everything, around the button the keyboard is on.
        view.focusRing = RectTransform.Create("FocusRing", root);
        // With anchors and pivot at zero, PlaceFocusRing can use the X and Y of a button's world
        // rect directly as the position.
        view.focusRing.AnchorMin = view.focusRing.AnchorMax = view.focusRing.Pivot = Vector2.Zero;
        foreach (var (x0, y0, x1, y1) in new[] { (0f, 0f, 1f, 0f), (0f, 1f, 1f, 1f), (0f, 0f, 0f, 1f), (1f, 0f, 1f, 1f) })
        {
            var bar = AvatarResources.Region(view.focusRing.GameObject, "Bar", x0, y0, x1, y1);
            // Each region is a line without thickness along one edge. The added 16 gives it its
            // thickness and also lengthens it, which closes the frame's corners.
            bar.SizeDelta = new Vector2(16, 16);
            var image = bar.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.RoundedRect;
            image.CornerRadius = 8;
            image.Color = Color.White.WithAlpha(0.92f);
            image.RaycastTarget = false;
        }

        view.focusRing.GameObject.SetActive(false);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // Reads the parts that Build stored on the view, so Build must have run by now.
        Arrange();
        UserManager.Instance.OnUserRefreshed += OnUserRefreshed;
        subscribed = true;
        loadingQueue = LoadingQueue.Create(GameObject);
        loadingQueue.OnLoadingComplete += OnLoadingComplete;
        loadingQueue.AddItem(FirstHomeEvent, 1, true, "FirstHomeEvent");
        // Steps added with false finish when they call SetItemComplete, as this one,
        // CheckProgressMap and DisplayAppRatePopup do. Those added with true never call it and
        // count as done when their action returns. A step given the wrong value would stall the
        // queue or complete an item twice.
        loadingQueue.AddItem(RefreshUser, 10, false, "RefreshUser");
        loadingQueue.AddItem(CheckProgressMap, 10, false, "CheckProgressMap");
        loadingQueue.AddItem(() => Log.Info("HomeScreenView - CheckNews()"), 10, true, "CheckNews");
        loadingQueue.AddItem(() => Log.Info("HomeScreenView - CheckPromo()"), 10, true, "CheckPromo");
        loadingQueue.AddItem(ShowTutorials, 1, true, "ShowTutorials");
        loadingQueue.AddItem(DisplayAppRatePopup, 1, false, "DisplayAppRatePopup");
        // Comes last, so that a private-game link is not joined while the refresh, the tutorial
        // trigger or the rating prompt is still to come.
        loadingQueue.AddItem(() => AppManager.CanJoinPrivateGameFromDeeplink = true, 1, true, "EnableJoinPrivateGame");
        ShowPlayer();
        UpdateMissionsBadge();
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        entered = true;
        if (!subscribed)
        {
            UserManager.Instance.OnUserRefreshed += OnUserRefreshed;
            subscribed = true;
        }

        if (!queueStarted)
        {
            queueStarted = true;
            loadingQueue.StartLoading();
        }
        else if (queueCompleted)
        {
            // OnExit took the permission away, and the queue that grants it does not run twice. If
            // the queue is still going, its last step grants it instead.
            AppManager.CanJoinPrivateGameFromDeeplink = true;
        }

        Audio.PlayMusic(MusicName, loop: true);
        // Refreshes that came while the screen was left were not heard, so the player and the
        // badge are read again here.
        ShowPlayer();
        UpdateMissionsBadge();
        playPulse?.Kill();
        var playRect = playHolder;
        // A killed pulse can leave the holder at any scale up to PlayPulse; without this reset the
        // new one would start from there and swing over a smaller range.
        playRect.Scale = Vector2.One;
        playPulse = playRect.TweenScale(Vector2.One * PlayPulse, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnExit()
    {
        entered = false;
        if (subscribed)
        {
            UserManager.Instance.OnUserRefreshed -= OnUserRefreshed;
            subscribed = false;
        }

        // The pulse loops without end, so it has to be killed here rather than left to finish.
        playPulse?.Kill();
        playPulse = null;
        Audio.StopMusic(MusicFadeSeconds);
        AppManager.CanJoinPrivateGameFromDeeplink = false;
        base.OnExit();
    }

    protected override void OnDestroy()
    {
        // Covers an instance that is destroyed without a preceding OnExit; otherwise the
        // UserManager would keep calling, and holding on to, a dead screen.
        if (subscribed)
        {
            UserManager.Instance.OnUserRefreshed -= OnUserRefreshed;
            subscribed = false;
        }

        AppManager.CanJoinPrivateGameFromDeeplink = false;
        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();

        // Runs every frame to catch a resized canvas, but returns at once while the width is
        // unchanged.
        Arrange();
        if (focused >= 0)
        {
            // The focused button may have moved or changed size since the last frame, so the ring
            // is measured again.
            PlaceFocusRing();
        }

        // With no popup open the screen itself takes the keyboard, so Enter plays.
        var events = GameObject.World.EventSystem;
        if (entered && PopupView.AllPopups.Count == 0 && events.Selected == null)
        {
            events.SetSelected(GameObject);
        }
    }

    /// <summary>
    /// Fits the screen to the canvas's width: the stage's group stays centred where the map and the side buttons
    /// leave it room, else moves clear of the map and narrows to the room left; the play button goes under it.
    /// The title stays centred unless the menu button or the counters are in the way, then sits between them.
    /// </summary>
    internal void Arrange()
    {
        var width = Display.CanvasWidth;
        if (width == arrangedWidth)
        {
            return;
        }

        arrangedWidth = width;
        // Left and right bound the free space, measured from the canvas's left side. On a canvas
        // 3840 wide, right is 3840 - 800 - 60 = 2980.
        var left = ProgressMapLeft + ProgressMap.MapWidth + StageGap;
        var right = width - SideColumnWidth - StageGap;
        // Never less than 530, half the name plate's width, so that the scale below does not drop
        // under 0.5 and the room cannot go negative on a narrow canvas.
        var room = Math.Max(right - left, NamePlateWidth / 2);
        var stageWidth = Math.Min(StageWidth, room);
        // Centres the group, then pushes it inside the bounds, as an offset from the canvas's
        // middle. With left at 1400, right at 2980 and a width of 3840, the stage is 1580 wide,
        // both bounds are 2190 and x is 2190 - 1920 = 270. The inner Max matters when the minimum
        // room is wider than the real gap: Math.Clamp throws if its upper bound is below its lower
        // one, and so the left side wins.
        var x = Math.Clamp(width / 2, left + (stageWidth / 2), Math.Max(left + (stageWidth / 2), right - (stageWidth / 2))) - (width / 2);

        // The stage narrows first; the mascot and its name plate shrink only when even they do not fit.
        var scale = Math.Min(1f, room / NamePlateWidth);
        stage.SizeDelta = new Vector2(stageWidth, stage.SizeDelta.Y);
        stage.AnchoredPosition = new Vector2(x, StageY);
        // The distance to the stage shrinks with the mascot, so the two stay together. At full
        // scale y is 150; at 0.5 it is 540 - 390 * 0.5 = 345. The name plate follows the same
        // rule, going from -420 to 60.
        avatarSlot.AnchoredPosition = new Vector2(x, StageY + ((PlayerY - StageY) * scale));
        avatarSlot.Scale = Vector2.One * scale;
        namePlate.AnchoredPosition = new Vector2(x, StageY + ((NamePlateY - StageY) * scale));
        namePlate.Scale = Vector2.One * scale;
        // Half the button at the top of its pulse, 1300 * 1.04 / 2 = 676, so that it does not
        // swell over the map. The button follows the stage's x unless that would bring its left
        // edge nearer than 30 to the map.
        var playHalf = PlayWidth * PlayPulse / 2;
        var playX = Math.Max(x + (width / 2), ProgressMapLeft + ProgressMap.MapWidth + (StageGap / 2) + playHalf) - (width / 2);
        playHolder.AnchoredPosition = new Vector2(playX, PlayY);

        var gapLeft = MenuRight + StageGap;
        var gapRight = width - CountersLeft - StageGap;
        var ink = Math.Max(1f, titleText.PreferredWidth);
        // Ink is at least 1, which avoids a division by zero for an unmeasured title. A gap of
        // 1900 and a title of 2000 give 0.95; a title that fits keeps scale 1, and 0.3 is the
        // floor even if the gap is negative.
        var titleScale = Math.Clamp((gapRight - gapLeft) / ink, 0.3f, 1f);
        var titleHalf = ink * titleScale / 2;
        // On a canvas 3840 wide the gap runs from 380 to 2280. A title 1000 wide, centred at 1920,
        // would end at 2420 and hit the counters, so it goes to the gap's middle, 1330, an offset
        // of -590.
        var centred = width / 2 >= gapLeft + titleHalf && width / 2 <= gapRight - titleHalf;
        var titleX = centred ? width / 2 : (gapLeft + gapRight) / 2;
        title.AnchoredPosition = new Vector2(titleX - (width / 2), title.AnchoredPosition.Y);
        title.Scale = Vector2.One * titleScale;
    }

    private static void BuildStage(GameObject root, HomeScreenView view)
    {
        var stage = RectTransform.Create("Stage", root);
        view.stage = stage;
        // The width and x set here last only until Arrange runs; the height of 380 stays.
        stage.Place(new Vector2(0.5f, 0.5f), new Vector2(StageWidth, 380), new Vector2(0, StageY));
        var rim = stage.GameObject.AddComponent<Image>();
        rim.Shape = ImageShape.Circle;
        rim.Color = HomeWidgets.StageRim;
        rim.RaycastTarget = false;
        AvatarResources.Shape(stage.GameObject, "Top", 0.02f, 0.04f, 0.98f, 0.86f, ImageShape.Circle, HomeWidgets.Stage);

        var slot = RectTransform.Create("Player", root);
        slot.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 914), new Vector2(0, PlayerY));
        var hit = slot.GameObject.AddComponent<Image>();
        // Invisible, but unlike the decorations it keeps its raycast target, so the area around
        // the mascot takes the press for PlayerButton.
        hit.Color = Color.Clear;
        view.PlayerButton = slot.GameObject.AddComponent<Button>();
        view.PlayerButton.Transition = SelectableTransition.None;
        view.PlayerButton.OnClick.AddListener(view.OnPlayerClicked);
        view.avatarSlot = slot;

        var plate = RectTransform.Create("NamePlate", root);
        view.namePlate = plate;
        plate.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 170), new Vector2(0, NamePlateY));
        var plateImage = plate.GameObject.AddComponent<Image>();
        plateImage.Shape = ImageShape.RoundedRect;
        plateImage.CornerRadius = 85;
        plateImage.Color = CreditCounterWidgets.PillColor;
        plateImage.RaycastTarget = false;
        var pseudoRect = RectTransform.Create("Pseudo", plate.GameObject);
        pseudoRect.Stretch(190, 0, 50, 8);
        view.pseudoText = PopupWidgets.AddLabel(pseudoRect.GameObject, 96, Color.White, bold: true, minSize: 56);

        var level = RectTransform.Create("Level", plate.GameObject);
        level.Place(new Vector2(0, 0.5f), new Vector2(210, 210), new Vector2(-30, 0), new Vector2(0, 0.5f));
        var levelRing = level.GameObject.AddComponent<Image>();
        levelRing.Shape = ImageShape.Circle;
        levelRing.Color = CreditCounterWidgets.CoinRim;
        levelRing.RaycastTarget = false;
        AvatarResources.Shape(level.GameObject, "Face", 0.08f, 0.08f, 0.92f, 0.92f, ImageShape.Circle, CreditCounterWidgets.CoinColor);
        var levelTextRect = RectTransform.Create("Value", level.GameObject);
        levelTextRect.Stretch(0, 0, 0, 10);
        view.levelText = PopupWidgets.AddLabel(levelTextRect.GameObject, 100, Color.White, bold: true);
    }

    private static void BuildTopBar(GameObject root, HomeScreenView view)
    {
        var menu = RectTransform.Create("Options", root);
        menu.Place(new Vector2(0, 0), new Vector2(230, 230), new Vector2(90, 80), new Vector2(0, 0));
        var menuImage = menu.GameObject.AddComponent<Image>();
        menuImage.Shape = ImageShape.Circle;
        menuImage.Color = HomeWidgets.ButtonFace;
        view.OptionsButton = menu.GameObject.AddComponent<Button>();
        view.OptionsButton.Colors = PopupWidgets.PrimaryColors;
        view.OptionsButton.OnClick.AddListener(view.OnOptionsClicked);
        HomeWidgets.DrawMenuIcon(AvatarResources.Region(menu.GameObject, "Icon", 0.27f, 0.27f, 0.73f, 0.73f).GameObject);

        var title = RectTransform.Create("Title", root);
        view.title = title;
        title.Place(new Vector2(0.5f, 0), new Vector2(1600, 260), new Vector2(0, 70), new Vector2(0.5f, 0));
        var shadow = RectTransform.Create("Shadow", title.GameObject);
        shadow.Stretch(0, 16, 0, -16);
        // The array creates Face after Shadow, which puts the coloured text above its shadow.
        // Shadow already has its offset, so the loop stretches Face alone.
        foreach (var (rect, color) in new[] { (shadow, HomeWidgets.ButtonShade), (RectTransform.Create("Face", title.GameObject), CreditCounterWidgets.CoinColor) })
        {
            if (rect != shadow)
            {
                rect.Stretch();
            }

            var text = PopupWidgets.AddLabel(rect.GameObject, 210, color, bold: true);
            text.Content = "Blitzora";
            // The second pass leaves the Face text here, which Arrange measures; both texts have
            // the same content and size.
            view.titleText = text;
        }

        view.Tokens = CreditCounterWidgets.CreateTokenCounter(root, out var plus);
        view.Tokens.GameObject.RectTransform!.Place(new Vector2(1, 0), new Vector2(640, CreditCounterWidgets.Height), new Vector2(-110, 95), new Vector2(1, 0));
        view.GetLivesButton = plus;
        plus.OnClick.AddListener(view.OnGetLivesClicked);

        view.Coins = CreditCounterWidgets.CreateCoinCounter(root);
        view.Coins.GameObject.RectTransform!.Place(new Vector2(1, 0), new Vector2(640, CreditCounterWidgets.Height), new Vector2(-110 - 640 - 110, 95), new Vector2(1, 0));
    }

    /// <summary>
    /// Each pair hangs on its own screen edge, so Arrange has nothing to move here. The left pair
    /// is centred at 380, the middle of the 760 before the map; the right pair stands in the column
    /// that SideColumnWidth keeps free.
    /// </summary>
    private static void BuildSideButtons(GameObject root, HomeScreenView view)
    {
        view.MissionsButton = HomeWidgets.CreateSideButton(root, "Missions", new Vector2(0, 0.5f), new Vector2(380, -260), HomeWidgets.ButtonFace, HomeWidgets.DrawMissionsIcon, out var missions);
        missions.GameObject.AddComponent<LocalizeText>().SetKey("ui.home.missions");
        view.MissionsButton.OnClick.AddListener(view.OnMissionsClicked);
        view.newMissionsCount = HomeWidgets.CreateBadge(view.MissionsButton.GameObject, out view.newMissionsBadge);

        view.SponsorButton = HomeWidgets.CreateSideButton(root, "Friends", new Vector2(0, 0.5f), new Vector2(380, 260), Color.FromHex("#F0663A"), HomeWidgets.DrawFriendsIcon, out var friends);
        friends.GameObject.AddComponent<LocalizeText>().SetKey("ui.home.friends");
        view.SponsorButton.OnClick.AddListener(view.OnSponsorClicked);

        view.LeaderboardButton = HomeWidgets.CreateSideButton(root, "Leaderboard", new Vector2(1, 0.5f), new Vector2(-380, -260), Color.FromHex("#1FA88C"), HomeWidgets.DrawLeaderboardIcon, out var leaderboard);
        leaderboard.GameObject.AddComponent<LocalizeText>().SetKey("ui.home.leaderboard");
        view.LeaderboardButton.OnClick.AddListener(view.OnLeaderboardClicked);

        view.AchievementsButton = HomeWidgets.CreateSideButton(root, "Achievements", new Vector2(1, 0.5f), new Vector2(-380, 260), Color.FromHex("#1FA88C"), HomeWidgets.DrawAchievementsIcon, out var achievements);
        achievements.GameObject.AddComponent<LocalizeText>().SetKey("ui.home.achievements");
        view.AchievementsButton.OnClick.AddListener(view.OnAchievementsClicked);
    }

    private static void BuildPlayButton(GameObject root, HomeScreenView view)
    {
        var holder = RectTransform.Create("Play", root);
        holder.Place(new Vector2(0.5f, 1), new Vector2(PlayWidth, 330), new Vector2(0, PlayY), new Vector2(0.5f, 1));
        AvatarResources.Shape(holder.GameObject, "Lip", 0, 0.1f, 1, 1.1f, ImageShape.RoundedRect, HomeWidgets.PlayShade, 165);
        var rect = AvatarResources.Region(holder.GameObject, "Face", 0, 0, 1, 1);
        // The holder, not the button, is what gets moved and pulsed, so the lip and the face go
        // together and the button's own rect stays untouched.
        view.playHolder = holder;
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 165;
        image.Color = PopupWidgets.PrimaryColor;
        AvatarResources.Shape(rect.GameObject, "Shine", 0.06f, 0.1f, 0.94f, 0.42f, ImageShape.RoundedRect, Color.White.WithAlpha(0.16f), 90);
        view.PlayButton = rect.GameObject.AddComponent<Button>();
        view.PlayButton.Colors = PopupWidgets.PrimaryColors;
        view.PlayButton.OnClick.AddListener(view.OnPlayClicked);

        var labelRect = RectTransform.Create("Label", rect.GameObject);
        labelRect.Stretch(60, 0, 60, 14);
        var label = PopupWidgets.AddLabel(labelRect.GameObject, 170, Color.White, bold: true, minSize: 90);
        view.playLabel = labelRect.GameObject.AddComponent<LocalizeText>();
        view.playLabel.ToUpper = true;
        view.playLabel.SetKey("ui.home.play");
    }

    private void PlaceFocusRing()
    {
        var button = FocusedButton;
        focusRing.GameObject.SetActive(button != null);
        if (button == null)
        {
            return;
        }

        // The margin goes on both sides: a button 230 wide gets a ring 282 wide that starts 26
        // before it.
        var rect = button.GameObject.RectTransform!.WorldRect;
        const float margin = 26;
        focusRing.AnchoredPosition = new Vector2(rect.X - margin, rect.Y - margin);
        focusRing.SizeDelta = new Vector2(rect.Width + (2 * margin), rect.Height + (2 * margin));
        focusRing.GameObject.SetAsLastSibling();
    }

    private void OnUserRefreshed()
    {
        ShowPlayer();
        UpdateMissionsBadge();
    }

    /// <summary>The mascot in the player's evolution and colour, the pseudonym and the level.</summary>
    private void ShowPlayer()
    {
        var user = UserManager.Instance;
        var profile = user.Profile;
        // The evolution that can really be drawn: the profile's own, or the fallback when it has
        // no body. Comparing the mascot with this, rather than with the raw profile value, lets a
        // fallback mascot be kept instead of rebuilt on every refresh.
        var shown = AvatarResources.LoadBody(AvatarResources.EvolutionPath(profile.Evol)) != null ? profile.Evol : Avatar.FallbackEvolution;
        if (avatar == null || avatar.IsDestroyed || avatar.Evolution != shown)
        {
            avatar?.GameObject.Destroy();
            avatar = Avatar.Create(profile.Evol, avatarSlot.GameObject, profile.Color);
            avatar.GameObject.RectTransform!.Stretch();
            avatar.SetLocalPlayer();
        }

        // Also runs for a mascot that was kept, since the colour can change while the evolution
        // does not.
        avatar.ChangeColorHue(profile.Color);
        pseudoText.Content = string.IsNullOrWhiteSpace(profile.Pseudo) ? "\u2014" : profile.Pseudo!;
        // A level below 1 is shown as 1.
        levelText.Content = Math.Max(1, user.XP.Level).ToString(CultureInfo.InvariantCulture);
    }

    private void FirstHomeEvent()
    {
        if (AppManager.IsFirstLaunch && !first_home_event_tracked)
        {
            first_home_event_tracked = true;
            TrackerManager.TrackEventOnce("first_home_event");
        }
    }

    private void RefreshUser()
    {
        Log.Info("HomeScreenView - RefreshUser()");
        var done = false;
        // SetItemComplete does not say which item it means, so a second answer could not be told
        // from the end of a later step; the done flag lets one call through.
        HomeHooks.RefreshUser(RefreshFilters, _ =>
        {
            // The step completes whatever the answer, once.
            if (!done)
            {
                done = true;
                loadingQueue.SetItemComplete();
            }
        });
    }

    private void CheckProgressMap()
    {
        void Done()
        {
            Log.Info("HomeScreenView - progressMap OK()");
            loadingQueue.SetItemComplete();
        }

        // A hook set from outside wins over the screen's own map.
        IHomeProgressMap map = HomeHooks.ProgressMap ?? progressMap;
        // The queue waits for Done, so a map installed through the hook must call it, even when it
        // has nothing to show.
        map.CheckProgressMap(Done);
    }

    private void ShowTutorials()
    {
        Log.Info("HomeScreenView - ShowTutorials()");
        var tutorial = HomeHooks.FirstMissionCompletedTutorial;
        if (tutorial == null)
        {
            return;
        }

        // At level 1 or below the tutorial is triggered; above that it is marked as done without
        // being triggered. The queue does not wait for it to be played, since the step ends with
        // this method.
        if (UserManager.Instance.XP.Level <= 1)
        {
            tutorial.Trigger();
        }
        else
        {
            tutorial.MarkAsDone();
        }
    }

    private void DisplayAppRatePopup()
    {
        Log.Info("HomeScreenView - DisplayAppRatePopup()");
        // Not forced, so the prompt may decide for itself. The queue goes on when the callback
        // runs, which RateApp does at once if no prompt is installed.
        HomeHooks.RateApp(false, loadingQueue.SetItemComplete);
    }

    private void OnLoadingComplete()
    {
        Log.Info("HomeScreenView - OnLoadingComplete()");
        // From now on OnEnter itself gives back the permission to join private games.
        queueCompleted = true;
        UpdateMissionsBadge();
    }
}
