/*
 * Draws the player's missions in two popups, a scrolling list of the current ones and a
 * celebration of a completed one, and registers both with navigation. On entering, the list popup
 * rebuilds its rows from UserManager, and each row asks whether its mission is new before the
 * popup records them as seen. The celebration keeps one callback and runs it on closing;
 * ShowMissionCompleted runs it directly when no popup can be created. Rows and celebration take
 * the mode's colour, initial and description from the same helper, so they agree.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The mark of a game mode on mission views: a coloured disc with the mode's initial.</summary>
public static class MissionIcons
{
    public static readonly Color GlobalColor = Color.FromHex("#6C4BDB");
    public static readonly Color FrenzyColor = Color.FromHex("#F0663A");
    public static readonly Color ChaosColor = Color.FromHex("#1FA88C");

    /// <summary>
    /// Folds a mode without a mark of its own into Global. Colour and glyph both start from this
    /// result, so they can't disagree about a mode.
    /// </summary>
    public static GameModeId IconMode(GameModeId mode) => mode switch
    {
        GameModeId.Frenzy => GameModeId.Frenzy,
        GameModeId.Chaos => GameModeId.Chaos,
        _ => GameModeId.Global,
    };

    public static Color ColorOf(GameModeId mode) => IconMode(mode) switch
    {
        GameModeId.Frenzy => FrenzyColor,
        GameModeId.Chaos => ChaosColor,
        _ => GlobalColor,
    };

    public static string GlyphOf(GameModeId mode)
    {
        // The folded mode's numeric value looks up the name, so Global, Frenzy and Chaos each need
        // an entry in ModeNameById. The name then forms the text key "mission.<name>.title".
        var name = ("mission." + UserMissions.ModeNameById[(int)IconMode(mode)] + ".title").Localize();
        // A title "frenzy" gives "F"; an empty one has no first letter and gives a question mark.
        return name.Length > 0 ? char.ToUpper(name[0], CultureInfo.CurrentCulture).ToString() : "?";
    }

    /// <summary>The description of a mission: its format text with the goal count and the target.</summary>
    public static string Description(Mission mission)
    {
        // Null has to be caught here, since string.Format would throw an ArgumentNullException,
        // which the catch below doesn't cover.
        if (string.IsNullOrEmpty(mission.desc))
        {
            return string.Empty;
        }

        try
        {
            // Numbers follow the language chosen in the game, and the current culture when no
            // language is set.
            var culture = LocalizationManager.Instance.GetCurrentLanguage()?.Culture ?? CultureInfo.CurrentCulture;
            // {0} is the total and {1} the target: "Win {0} games with {1} points" with 5 and 100
            // reads "Win 5 games with 100 points".
            return string.Format(culture, mission.desc, mission.total, mission.target);
        }
        catch (FormatException)
        {
            // A stray brace or a placeholder such as {2} lands here; the raw text is shown so that
            // one bad mission doesn't stop the whole list.
            Log.Warning("MissionIcons - Description() unusable text for mission " + mission.id + ": " + mission.desc);
            return mission.desc;
        }
    }

    /// <summary>
    /// Returns the disc and glyph without colour or letter, which the caller sets, and at the
    /// parent's corner, from where the caller moves it. The letter scales with the disc: size 250
    /// gives text of 137.5.
    /// </summary>
    internal static (Image Disc, Text Glyph) CreateIcon(GameObject parent, float size)
    {
        var rect = RectTransform.Create("Icon", parent);
        rect.Place(Vector2.Zero, new Vector2(size, size), Vector2.Zero, Vector2.Zero);
        var disc = rect.GameObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.RaycastTarget = false;
        var glyphRect = RectTransform.Create("Glyph", rect.GameObject);
        glyphRect.Stretch(0, 0, 0, size * 0.05f);
        var glyph = PopupWidgets.AddLabel(glyphRect.GameObject, size * 0.55f, Color.White, bold: true);
        return (disc, glyph);
    }
}

/// <summary>One row of the missions popup: mode icon, title, description, progress bar and count, "new" badge.</summary>
public sealed class MissionItem : Component
{
    public const float Height = 380f;

    /// <summary>
    /// Assigned by Create alone; the setters and text properties fail on a row made any other way.
    /// </summary>
    private Image iconDisc = null!;
    private Text iconGlyph = null!;
    private Text titleText = null!;
    private Text descText = null!;
    private Image progressFill = null!;
    private Text progressText = null!;
    private GameObject newBadge = null!;

    public Mission Mission { get; private set; }

    public GameModeId IconMode { get; private set; }

    public string TitleText => titleText.Content;

    public string DescriptionText => descText.Content;

    public string ProgressText => progressText.Content;

    public float ProgressFill => progressFill.FillAmount;

    public bool IsNewBadgeVisible => newBadge.ActiveSelf;

    /// <summary>A row as wide as its parent, at the given distance from its top.</summary>
    public static MissionItem Create(GameObject parent, float y)
    {
        var rect = RectTransform.Create("MissionItem", parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        // The width is relative to the anchors, which already span the parent, so zero adds
        // nothing to it.
        rect.SizeDelta = new Vector2(0, Height);
        rect.AnchoredPosition = new Vector2(0, y);
        var bg = rect.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 70;
        bg.Color = PopupWidgets.FieldColor;
        // The row's images opt out of raycasts, so they don't take pointer hits meant for
        // something else.
        bg.RaycastTarget = false;

        var item = rect.GameObject.AddComponent<MissionItem>();
        (item.iconDisc, item.iconGlyph) = MissionIcons.CreateIcon(rect.GameObject, 250);
        // CreateIcon leaves the icon at the corner; this moves it 50 in and 65 down, the middle of
        // a 380 high row.
        item.iconDisc.RectTransform.AnchoredPosition = new Vector2(50, (Height - 250) / 2);

        // Shared by the title, description and bar, so their left edges line up; the bar's width
        // below also depends on it.
        const float left = 350;
        const float countWidth = 420;
        item.titleText = AddLabel(rect.GameObject, "Title", left, 40, 1000, 100, 82, PopupWidgets.TitleColor, bold: true);
        item.descText = AddLabel(rect.GameObject, "Description", left, 145, -(left + 60), 95, 72, PopupWidgets.BodyColor, bold: false);

        var bar = RectTransform.Create("Progress", rect.GameObject);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = Vector2.Zero;
        // Reserves 350 on the left and 480 on the right for the count. In a row 1800 wide the bar
        // is 970 wide and ends at 1320, and the count starts at 1330.
        bar.SizeDelta = new Vector2(-(left + countWidth + 60), 56);
        bar.AnchoredPosition = new Vector2(left, 275);
        var track = bar.GameObject.AddComponent<Image>();
        track.Shape = ImageShape.RoundedRect;
        track.CornerRadius = 28;
        track.Color = PopupWidgets.SecondaryColor;
        track.RaycastTarget = false;
        var fillRect = RectTransform.Create("Fill", bar.GameObject);
        fillRect.Stretch();
        item.progressFill = fillRect.GameObject.AddComponent<Image>();
        item.progressFill.Shape = ImageShape.RoundedRect;
        item.progressFill.CornerRadius = 28;
        item.progressFill.Color = PopupWidgets.PrimaryColor;
        // Progress is shown by cutting the image horizontally, so SetMission changes only
        // FillAmount and never the rectangle.
        item.progressFill.FillMethod = FillMethod.Horizontal;
        item.progressFill.RaycastTarget = false;

        var count = RectTransform.Create("Count", rect.GameObject);
        count.Place(new Vector2(1, 0), new Vector2(countWidth, 100), new Vector2(-50, 253), new Vector2(1, 0));
        item.progressText = PopupWidgets.AddLabel(count.GameObject, 76, PopupWidgets.AccentColor, bold: true, alignment: TextAlignment.MiddleRight, minSize: 50);

        var badge = RectTransform.Create("New", rect.GameObject);
        badge.Place(new Vector2(1, 0), new Vector2(300, 96), new Vector2(-50, 40), new Vector2(1, 0));
        var pill = badge.GameObject.AddComponent<Image>();
        pill.Shape = ImageShape.RoundedRect;
        pill.CornerRadius = 48;
        pill.Color = PopupWidgets.GoldColor;
        pill.RaycastTarget = false;
        var badgeLabel = RectTransform.Create("Label", badge.GameObject);
        badgeLabel.Stretch(20, 0, 20, 6);
        var badgeText = PopupWidgets.AddLabel(badgeLabel.GameObject, 62, Color.White, bold: true, minSize: 40);
        badgeText.Content = "popup.missions.new".Localize();
        // Kept as the whole badge object, so that hiding it takes the pill and its label together.
        item.newBadge = badge.GameObject;
        return item;
    }

    public void SetMission(Mission mission)
    {
        Mission = mission;
        titleText.Content = mission.title ?? string.Empty;
        descText.Content = MissionIcons.Description(mission);
        // A value that isn't finite is drawn as no progress; finite values are passed on
        // unchanged.
        progressFill.FillAmount = float.IsFinite(mission.progressUnitInterval) ? mission.progressUnitInterval : 0f;
        progressText.Content = "mission.progress".Localize(FormatCount(mission.progress), mission.total);
        // Has to be asked before the popup records its missions as seen, which is why Fill does
        // that after its loop.
        newBadge.SetActive(UserManager.Instance.Missions.IsNewMision(mission.id));
    }

    /// <summary>
    /// Colour and letter are derived from the unfolded mode, but both fold it in the same way as
    /// IconMode.
    /// </summary>
    public void SetIcon(GameModeId mode)
    {
        IconMode = MissionIcons.IconMode(mode);
        iconDisc.Color = MissionIcons.ColorOf(mode);
        iconGlyph.Content = MissionIcons.GlyphOf(mode);
    }

    // Counts are whole numbers for every goal the backend has; a fraction is shown as it comes.
    private static string FormatCount(float value) =>
        value == MathF.Floor(value) ? ((long)value).ToString(CultureInfo.CurrentCulture) : value.ToString("0.#", CultureInfo.CurrentCulture);

    private static Text AddLabel(GameObject parent, string name, float x, float y, float width, float height, float size, Color color, bool bold)
    {
        var rect = RectTransform.Create(name, parent);
        // A width of -410 in a parent 1800 wide gives 1390, while 1000 stays 1000 whatever the
        // parent's width.
        if (width < 0)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1, 0);
            rect.SizeDelta = new Vector2(width, height);
        }
        else
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.SizeDelta = new Vector2(width, height);
        }

        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        return PopupWidgets.AddLabel(rect.GameObject, size, color, bold, TextAlignment.MiddleLeft, minSize: size * 0.7f);
    }
}

/// <summary>The player's current missions; opening it marks them all as seen.</summary>
public class MissionsPopupView : StandardPopupView
{
    private const float ListGap = 40f;

    // Rows beyond this scroll inside the list.
    private const int VisibleRows = 4;

    /// <summary>
    /// In the order of the current missions, top to bottom; Fill replaces the content and the
    /// list's height is computed from its count.
    /// </summary>
    private readonly List<MissionItem> items = [];
    private Text emptyText = null!;
    private RectTransform list = null!;
    /// <summary>
    /// As tall as all rows together, while the list around it stops at VisibleRows; the difference
    /// is what scrolls.
    /// </summary>
    private RectTransform listContent = null!;
    private ScrollView scroll = null!;

    public IReadOnlyList<MissionItem> Items => items;

    public bool IsEmptyTextVisible => emptyText.GameObject.ActiveSelf;

    public ScrollView Scroll => scroll;

    public static void Build(GameObject root, MissionsPopupView view)
    {
        view.BuildFrame(root, closeButton: true);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.missions.title".Localize();
        view.emptyText = view.AddText("Empty", PopupWidgets.BodySize, PopupWidgets.BodyColor);
        view.emptyText.Content = "popup.missions.empty".Localize();

        view.list = RectTransform.Create("List", view.Panel!.GameObject);
        view.list.AnchorMin = Vector2.Zero;
        view.list.AnchorMax = new Vector2(1, 0);
        view.list.Pivot = new Vector2(0.5f, 0);
        // Leaves the popup's padding on both sides; the height is a first value that the layout
        // part below governs.
        view.list.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, MissionItem.Height);
        // Clips rows that reach beyond the list, since the content can be taller than it.
        view.list.GameObject.AddComponent<RectMask>();
        view.scroll = view.list.GameObject.AddComponent<ScrollView>();
        view.listContent = RectTransform.Create("Content", view.list.GameObject);
        view.listContent.AnchorMin = Vector2.Zero;
        view.listContent.AnchorMax = new Vector2(1, 0);
        view.listContent.Pivot = new Vector2(0.5f, 0);
        view.listContent.SizeDelta = new Vector2(0, MissionItem.Height);
        view.scroll.Content = view.listContent;
        // The height is a function, not a number, because there are no rows yet at build time. It
        // is capped at four rows: 4 * 380 + 3 * 40 = 1640.
        view.AddPart(view.list, () => ListHeight(Math.Min(view.items.Count, VisibleRows)));

        view.AddRowButton("Ok", primary: true, out var okLabel).OnClick.AddListener(() => view.Close(PopupResult.Ok));
        okLabel.Content = "ui.ok".Localize();
    }

    /// <summary>Fills the list from the user's current missions and marks them all as seen.</summary>
    public void Fill()
    {
        // Old rows are destroyed while the list still refers to them; clearing first would leave
        // them under the content with nothing to find them by.
        foreach (var item in items)
        {
            item.GameObject.Destroy();
        }

        items.Clear();
        var missions = UserManager.Instance.Missions.Currents;
        var y = 0f;
        foreach (var mission in missions)
        {
            var item = MissionItem.Create(listContent.GameObject, y);
            item.SetMission(mission);
            item.SetIcon(mission.modeId);
            items.Add(item);
            // Rows start at 0, 420, 840 and so on, the same spacing ListHeight counts with.
            y += MissionItem.Height + ListGap;
        }

        // Uses the full count without the cap: five rows need 2060, so 420 of it lies outside the
        // 1640 that is visible.
        listContent.SizeDelta = new Vector2(0, ListHeight(items.Count));
        // The list and the empty text exclude each other, so exactly one of them is active after a
        // fill.
        list.GameObject.SetActive(items.Count > 0);
        emptyText.GameObject.SetActive(items.Count == 0);
        // Comes after the content has its new height, so a position from a longer earlier list
        // isn't kept.
        scroll.ScrollToTop();
        // Runs after the rows have read their "new" state; marking first would put that question
        // after the missions were already recorded.
        UserMissions.UpdateMissionsSeenInSettings([.. missions.Select(m => m.id)]);
        // Last, because the layout depends on the row count and on which of the two parts is
        // active.
        Relayout();
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnEnter()
    {
        // Filled before the base enters, so the popup starts with current rows; it also means each
        // entry marks the missions as seen.
        Fill();
        base.OnEnter();
    }

    /// <summary>
    /// There is one gap fewer than rows: 1 gives 380, 2 give 800. Zero is handled apart, as the
    /// formula would give -40.
    /// </summary>
    private static float ListHeight(int rows) => rows <= 0 ? 0 : (rows * MissionItem.Height) + ((rows - 1) * ListGap);
}

/// <summary>Celebrates a mission the backend closed; its one button (or leaving it) hands over to the progress map.</summary>
public class MissionCompletedPopupView : StandardPopupView
{
    private Image badgeDisc = null!;
    private Text badgeGlyph = null!;
    private Text missionTitle = null!;
    private Text description = null!;
    private Text buttonLabel = null!;
    /// <summary>
    /// Set by Show, taken by Close and dropped on recycling, so it belongs to one showing of the
    /// popup.
    /// </summary>
    private Action? callback;

    public Mission Mission { get; private set; }

    public GameModeId IconMode { get; private set; }

    public string MissionTitleText => missionTitle.Content;

    public string DescriptionText => description.Content;

    public string ButtonLabel => buttonLabel.Content;

    public Button LevelUpButton { get; private set; } = null!;

    public static void Build(GameObject root, MissionCompletedPopupView view)
    {
        // The question mark and global colour are starting values that Show overwrites for each
        // mission.
        view.BuildFrame(root, closeButton: false, badge: "?", badgeColor: MissionIcons.GlobalColor);
        // Found by the names "Disc" and "Glyph" that BuildFrame gives its badge parts. Renaming
        // them there makes this fail with a null reference while the popup is built.
        view.badgeDisc = view.Panel!.GameObject.FindChild("Disc")!.GetComponent<Image>()!;
        view.badgeGlyph = view.Panel.GameObject.FindChild("Glyph")!.GetComponent<Text>()!;
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "popup.mission_completed.title".Localize();
        view.missionTitle = view.AddText("MissionTitle", PopupWidgets.BodySize, PopupWidgets.AccentColor, bold: true);
        view.description = view.AddText("Description", PopupWidgets.BodySize, PopupWidgets.BodyColor);
        view.LevelUpButton = view.AddRowButton("LevelUp", primary: true, out view.buttonLabel, PopupWidgets.GoldColor);
        view.LevelUpButton.OnClick.AddListener(view.ClickLevelUp);
    }

    public void Show(Mission mission, Action? onDone)
    {
        Mission = mission;
        // Stored before the view opens, so even an immediate close finds the action to run.
        callback = onDone;
        IconMode = MissionIcons.IconMode(mission.modeId);
        badgeDisc.Color = MissionIcons.ColorOf(mission.modeId);
        badgeGlyph.Content = MissionIcons.GlyphOf(mission.modeId);
        missionTitle.Content = mission.title ?? string.Empty;
        description.Content = MissionIcons.Description(mission);
        buttonLabel.Content = "popup.mission_completed.button".Localize(1);
        Show();
    }

    /// <summary>
    /// The button and Submit share this path, so both close with the same Ok result.
    /// </summary>
    public void ClickLevelUp() => Close(PopupResult.Ok);

    public override void Close(PopupResult result)
    {
        // Guards against a double click or a Close during hiding; neither reaches the base or the
        // callback again.
        if (IsHiding || !IsOpen)
        {
            return;
        }

        // However it is left (button, back, Enter), whoever waits for it goes on, once.
        var done = callback;
        // Taken out of the field first: the action may open this popup for another mission, and
        // clearing afterwards would wipe that one's callback.
        callback = null;
        base.Close(result);
        done?.Invoke();
    }

    protected internal override void Submit() => ClickLevelUp();

    protected override void OnRecycle()
    {
        base.OnRecycle();
        // Recycling isn't a close, so the action is forgotten and not run.
        callback = null;
    }
}

/// <summary>The mission popup descriptors, registered when the application loads.</summary>
public static class MissionPopups
{
    public const string Missions = "Missions";
    public const string MissionCompleted = "MissionCompleted";
    public const string MissionCompletedIdentifier = "mission_completed";

    /// <summary>
    /// Has to run before either popup is requested, as it gives navigation the templates to build
    /// them from.
    /// </summary>
    public static void Register()
    {
        NavigationRegistry.RegisterPopup(new PopupData { Name = Missions, Template = ViewTemplate.Create<MissionsPopupView>("MissionsPopup", MissionsPopupView.Build) });
        NavigationRegistry.RegisterPopup(new PopupData
        {
            Name = MissionCompleted,
            Template = ViewTemplate.Create<MissionCompletedPopupView>("MissionCompletedPopup", MissionCompletedPopupView.Build),
        });
    }

    /// <summary>Shows the celebration of a completed mission; <paramref name="onDone"/> runs once when it is left.</summary>
    public static MissionCompletedPopupView? ShowMissionCompleted(Mission mission, Action? onDone)
    {
        var popup = NavigationManager.Instance?.CreatePopup<MissionCompletedPopupView>(MissionCompletedIdentifier);
        // Without a popup nobody could close it, so the action runs here and the caller's flow
        // isn't left waiting. A null result tells the caller nothing was shown.
        if (popup == null)
        {
            Log.Warning("MissionPopups - ShowMissionCompleted() no navigation, going on");
            onDone?.Invoke();
            return null;
        }

        popup.Show(mission, onDone);
        return popup;
    }
}
