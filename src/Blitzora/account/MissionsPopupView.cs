/*
 * Shows the user's current missions as a scrolling column of rows, or a short text when there are
 * none. Build creates the widgets once and must run before Fill or any property that reads them,
 * since the fields stay null until then. Each time the popup enters, Fill throws the old rows away
 * and makes new ones from UserManager's missions.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The player's current missions; opening it marks them all as seen.</summary>
public class MissionsPopupView : StandardPopupView
{
    private const float ListGap = 40f;

    // Rows beyond this scroll inside the list.
    private const int VisibleRows = 4;

    private readonly List<MissionItem> items = [];
    private Text emptyText = null!;
    private RectTransform list = null!;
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

        (view.list, view.listContent, view.scroll) = view.AddScrollList(MissionItem.Height, () => ListHeight(Math.Min(view.items.Count, VisibleRows)));
        // One row's height is only a starting size; Fill replaces it once the row count is known.
        view.listContent.SizeDelta = new Vector2(0, MissionItem.Height);

        view.AddRowButton("Ok", primary: true, out var okLabel).OnClick.AddListener(() => view.Close(PopupResult.Ok));
        okLabel.Content = "ui.ok".Localize();
    }

    /// <summary>Fills the list from the user's current missions and marks them all as seen.</summary>
    public void Fill()
    {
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
            // After three rows y holds three gaps, one more than ListHeight counts, because it
            // already points at a fourth row.
            y += MissionItem.Height + ListGap;
        }

        // The content takes the height of every row, while the callback given in Build caps the
        // visible part at VisibleRows; the difference is what scrolls.
        listContent.SizeDelta = new Vector2(0, ListHeight(items.Count));
        list.GameObject.SetActive(items.Count > 0);
        emptyText.GameObject.SetActive(items.Count == 0);
        scroll.ScrollToTop();
        UserMissions.UpdateMissionsSeenInSettings([.. missions.Select(m => m.id)]);
        Relayout();
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnEnter()
    {
        // Rows exist before the base class runs its own enter step.
        Fill();
        base.OnEnter();
    }

    /// <summary>
    /// Gaps lie only between rows: 3 rows give 3 heights plus 2 gaps, 80 units. Zero rows must
    /// return 0, or the formula would subtract a gap.
    /// </summary>
    private static float ListHeight(int rows) => rows <= 0 ? 0 : (rows * MissionItem.Height) + ((rows - 1) * ListGap);
}
