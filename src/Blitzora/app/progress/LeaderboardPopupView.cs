/*
 * Shows ranked players for a chosen period in a popup with two tabs, a scrolling list and a
 * separate line for the player. Build creates the parts once; ShowPeriod, called by the tabs and
 * by the first OnEnter, clears the list, asks the backend and passes the answer to Fill. Fill is
 * where rows, status text and the player's line are all replaced together, for loading, failure
 * and success alike. The requestId counter ties each answer to its request, so only the latest one
 * is displayed.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The game's own leaderboard, from the backend: this week's or all-time points won in matches, the top players and,
/// when the player is outside the top, their own line under it.
/// </summary>
public class LeaderboardPopupView : StandardPopupView
{
    public const string PopupName = "Leaderboard";
    public const string PopupIdentifier = "leaderboard";
    public const string Weekly = "weekly";
    public const string AllTime = "all";
    public const int Limit = 20;
    public const float RowHeight = 180f;
    public const float RowGap = 20f;

    // Rows beyond this scroll inside the list.
    private const int VisibleRows = 5;

    /// <summary>
    /// Holds the list's rows and, when shown, the player's separate line at the end, so Fill can
    /// destroy them all in one pass.
    /// </summary>
    private readonly List<GameObject> rows = [];
    private Text statusText = null!;
    private RectTransform list = null!;
    private RectTransform listContent = null!;
    private RectTransform meHolder = null!;
    private ScrollView scroll = null!;
    private Button weeklyTab = null!;
    private Button allTab = null!;
    /// <summary>
    /// Number of the latest request; 0 means none has been made, which OnEnter uses to decide
    /// whether to load.
    /// </summary>
    private int requestId;

    public string Period { get; private set; } = Weekly;

    public IReadOnlyList<ApiData.LeaderboardEntryData> Entries { get; private set; } = [];

    public ApiData.LeaderboardEntryData? Me { get; private set; }

    public bool IsMeRowShown => meHolder.GameObject.ActiveSelf;

    /// <summary>
    /// Empty while the status line is hidden.
    /// </summary>
    public string StatusText => statusText.GameObject.ActiveSelf ? statusText.Content : string.Empty;

    public Button WeeklyTab => weeklyTab;

    public Button AllTimeTab => allTab;

    public ScrollView Scroll => scroll;

    /// <summary>The points shown on each row, the player's own line last.</summary>
    public IReadOnlyList<string> PointsTexts => [.. rows.Select(r => r.GetComponentsInChildren<Text>().Single(t => t.GameObject.Name == "Points").Content)];

    public static void Build(GameObject root, LeaderboardPopupView view)
    {
        view.BuildFrame(root, closeButton: true);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "ui.leaderboard.title".Localize();

        var tabs = RectTransform.Create("Tabs", view.Panel!.GameObject);
        tabs.AnchorMin = Vector2.Zero;
        tabs.AnchorMax = new Vector2(1, 0);
        tabs.Pivot = new Vector2(0.5f, 0);
        // The anchors span the panel's width, so the negative size leaves the padding free on both
        // sides.
        tabs.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, 170);
        view.weeklyTab = Tab(tabs.GameObject, "Weekly", "ui.leaderboard.weekly", 0f, () => view.ShowPeriod(Weekly));
        view.allTab = Tab(tabs.GameObject, "AllTime", "ui.leaderboard.all", 1f, () => view.ShowPeriod(AllTime));
        view.AddPart(tabs, () => 170);

        view.statusText = view.AddText("Status", PopupWidgets.BodySize, PopupWidgets.BodyColor);

        (view.list, view.listContent, view.scroll) = view.AddScrollList(RowHeight, () => ListHeight(Math.Min(view.Entries.Count, VisibleRows)));

        view.meHolder = RectTransform.Create("Me", view.Panel.GameObject);
        view.meHolder.AnchorMin = Vector2.Zero;
        view.meHolder.AnchorMax = new Vector2(1, 0);
        view.meHolder.Pivot = new Vector2(0.5f, 0);
        view.meHolder.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, RowHeight);
        view.AddPart(view.meHolder, () => RowHeight);
        // Hidden until Fill finds that the player is missing from the list.
        view.meHolder.GameObject.SetActive(false);

        view.AddRowButton("Ok", primary: true, out var okLabel).OnClick.AddListener(() => view.Close(PopupResult.Ok));
        okLabel.Content = "ui.ok".Localize();
    }

    /// <summary>Asks the backend for a period; an answer to an earlier request is dropped.</summary>
    public void ShowPeriod(string period)
    {
        // A value other than AllTime is treated as weekly, so Period holds one of the two known
        // values.
        Period = period == AllTime ? AllTime : Weekly;
        weeklyTab.GetComponent<Image>()!.Color = Period == Weekly ? PopupWidgets.AccentColor : PopupWidgets.SecondaryColor;
        allTab.GetComponent<Image>()!.Color = Period == AllTime ? PopupWidgets.AccentColor : PopupWidgets.SecondaryColor;
        weeklyTab.GetComponentInChildren<Text>()!.Color = Period == Weekly ? Color.White : PopupWidgets.SecondaryLabelColor;
        allTab.GetComponentInChildren<Text>()!.Color = Period == AllTime ? Color.White : PopupWidgets.SecondaryLabelColor;
        // Clears the old rows before asking, so one period's results never stand under the other's
        // tab while waiting.
        Fill([], null, "ui.leaderboard.loading".Localize());
        // Captured by the callback below. If Weekly is request 1 and All time is request 2, a late
        // answer to 1 finds requestId at 2 and is dropped.
        var id = ++requestId;
        ApiManager.GetLeaderboard(Period, Limit, response =>
        {
            // A closed popup has no rows or texts left to fill, so the answer is ignored then too.
            if (IsDestroyed || id != requestId)
            {
                return;
            }

            if (response.State != ResponseState.Success || !response.TryGetData<ApiData.LeaderboardData>(out var data) || data == null)
            {
                Log.Warning($"LeaderboardPopupView - ShowPeriod() {Period} failed : {response.ErrorMessage}");
                // The backend's message serves as a localisation key; one without a translation
                // falls back to the generic error text.
                Fill([], null, ("errors." + response.ErrorMessage).LocalizeOrDefault("errors.GENERIC".Localize()));
                return;
            }

            // A missing list counts as an empty one and shows the empty message rather than an
            // error.
            var entries = data.Entries ?? [];
            Fill(entries, data.Me, entries.Count == 0 ? "ui.leaderboard.empty".Localize() : null);
        });
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnEnter()
    {
        // Loads on the first entry only, and not if a caller has already picked a period through
        // ShowPeriod.
        if (requestId == 0)
        {
            ShowPeriod(Period);
        }

        base.OnEnter();
    }

    /// <summary>
    /// Places a tab in the left half for side 0 and in the right half for side 1.
    /// </summary>
    private static Button Tab(GameObject parent, string name, string key, float side, Action onClick)
    {
        var button = PopupWidgets.CreateButton(parent, name, new Vector2(900, 170), primary: false, out var label);
        var rect = button.GameObject.RectTransform!;
        rect.AnchorMin = new Vector2(side * 0.5f, 0);
        rect.AnchorMax = new Vector2((side * 0.5f) + 0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Each tab is 30 narrower than its half, 15 at each end, which leaves a gap of 30 between
        // the two.
        rect.SizeDelta = new Vector2(-30, 0);
        rect.AnchoredPosition = Vector2.Zero;
        label.Content = key.Localize();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Gaps lie between rows only: 3 rows need 540 + 40 = 580. Zero is handled apart because the
    /// formula would give -20.
    /// </summary>
    private static float ListHeight(int rows) => rows <= 0 ? 0 : (rows * RowHeight) + ((rows - 1) * RowGap);

    /// <summary>
    /// Builds one line, used both in the list and for the player's separate line; mine adds the
    /// gold background and the bold name.
    /// </summary>
    private static GameObject Row(GameObject parent, ApiData.LeaderboardEntryData entry, bool mine)
    {
        var rect = RectTransform.Create("Row" + entry.Rank, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, RowHeight);
        var background = rect.GameObject.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRect;
        background.CornerRadius = 50;
        background.Color = mine ? PopupWidgets.GoldColor.WithAlpha(0.35f) : PopupWidgets.FieldColor;
        background.RaycastTarget = false;

        var rank = RectTransform.Create("Rank", rect.GameObject);
        rank.Place(new Vector2(0, 0.5f), new Vector2(220, RowHeight), new Vector2(20, 0), new Vector2(0, 0.5f));
        // The first three ranks stand out in the accent colour.
        PopupWidgets.AddLabel(rank.GameObject, 84, entry.Rank <= 3 ? PopupWidgets.AccentColor : PopupWidgets.TitleColor, bold: true, minSize: 40)
            .Content = entry.Rank.ToString(CultureInfo.InvariantCulture);

        var face = RectTransform.Create("Avatar", rect.GameObject);
        face.Place(new Vector2(0, 0.5f), new Vector2(140, 160), new Vector2(250, 0), new Vector2(0, 0.5f));
        // Evolution and hue come from the backend, so both are brought into the range used for
        // avatars before drawing.
        var avatar = Avatar.Create(Math.Clamp(entry.Evol, 1, AvatarResources.MaxEvolution), face.GameObject, Math.Clamp(entry.Hue, 0, 255));
        avatar.GameObject.RectTransform!.Stretch();
        avatar.Animated = false;

        var name = RectTransform.Create("Pseudo", rect.GameObject);
        name.AnchorMin = new Vector2(0, 0);
        name.AnchorMax = new Vector2(1, 1);
        name.Pivot = new Vector2(0, 0.5f);
        // The name stretches with the row: it starts at 430, past the face that ends at 390, and
        // stops 430 short of the right edge.
        name.SizeDelta = new Vector2(-860, 0);
        name.AnchoredPosition = new Vector2(430, 0);
        var pseudo = PopupWidgets.AddLabel(name.GameObject, 80, PopupWidgets.BodyColor, bold: mine, minSize: 44);
        pseudo.Alignment = TextAlignment.MiddleLeft;
        // A blank pseudonym shows a dash so that the row does not look broken.
        pseudo.Content = string.IsNullOrWhiteSpace(entry.Pseudo) ? "\u2014" : entry.Pseudo!;

        // PointsTexts finds the label by this object name and expects exactly one match per row,
        // so a rename must be made in both places.
        var points = RectTransform.Create("Points", rect.GameObject);
        points.Place(new Vector2(1, 0.5f), new Vector2(420, RowHeight), new Vector2(-40, 0), new Vector2(1, 0.5f));
        var pointsText = PopupWidgets.AddLabel(points.GameObject, 76, PopupWidgets.TitleColor, bold: true, minSize: 40);
        pointsText.Alignment = TextAlignment.MiddleRight;
        // The number goes to the text as is: the language's culture groups its digits.
        pointsText.Content = "ui.leaderboard.points".Localize(entry.Points);
        return rect.GameObject;
    }

    private void Fill(IReadOnlyList<ApiData.LeaderboardEntryData> entries, ApiData.LeaderboardEntryData? me, string? status)
    {
        // Destroys the objects before the list is cleared, since the list is the only record of
        // them here.
        foreach (var row in rows)
        {
            row.Destroy();
        }

        rows.Clear();
        Entries = entries;
        Me = me;
        var own = UserManager.Instance.UserId;
        var y = 0f;
        foreach (var entry in entries)
        {
            // The player's own entry is highlighted where it stands in the ranking.
            var row = Row(listContent.GameObject, entry, entry.UserId == own);
            row.RectTransform!.AnchoredPosition = new Vector2(0, y);
            rows.Add(row);
            // Rows start 200 apart, so the fourth is at 600.
            y += RowHeight + RowGap;
        }

        // Full height of all rows, while the visible list stops at five: 20 entries give 3980 of
        // content behind a window of 980, and the rest scrolls.
        listContent.SizeDelta = new Vector2(0, ListHeight(entries.Count));
        list.GameObject.SetActive(entries.Count > 0);
        // The player's line appears only if the backend sent one and no listed entry has the same
        // user. With an empty list the check holds too, so the line can be shown on its own.
        var outside = me != null && entries.All(e => e.UserId != me.UserId);
        meHolder.GameObject.SetActive(outside);
        if (outside)
        {
            var row = Row(meHolder.GameObject, me!, mine: true);
            row.RectTransform!.AnchoredPosition = Vector2.Zero;
            rows.Add(row);
        }

        statusText.Content = status ?? string.Empty;
        // A null status hides the line instead of leaving it blank.
        statusText.GameObject.SetActive(status != null);
        scroll.ScrollToTop();
        // Last, because the list's height is worked out from Entries and the parts' visibility has
        // just changed.
        Relayout();
    }
}
