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

        view.list = RectTransform.Create("List", view.Panel!.GameObject);
        view.list.AnchorMin = Vector2.Zero;
        view.list.AnchorMax = new Vector2(1, 0);
        view.list.Pivot = new Vector2(0.5f, 0);
        view.list.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, MissionItem.Height);
        view.list.GameObject.AddComponent<RectMask>();
        view.scroll = view.list.GameObject.AddComponent<ScrollView>();
        view.listContent = RectTransform.Create("Content", view.list.GameObject);
        view.listContent.AnchorMin = Vector2.Zero;
        view.listContent.AnchorMax = new Vector2(1, 0);
        view.listContent.Pivot = new Vector2(0.5f, 0);
        view.listContent.SizeDelta = new Vector2(0, MissionItem.Height);
        view.scroll.Content = view.listContent;
        view.AddPart(view.list, () => ListHeight(Math.Min(view.items.Count, VisibleRows)));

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
            y += MissionItem.Height + ListGap;
        }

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
        Fill();
        base.OnEnter();
    }

    private static float ListHeight(int rows) => rows <= 0 ? 0 : (rows * MissionItem.Height) + ((rows - 1) * ListGap);
}
