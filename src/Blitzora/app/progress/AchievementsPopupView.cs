/*
 * Lists the player's achievements in a scrolling popup, with a summary line, or a status line
 * while loading and after a failure. OnEnter calls Refresh if it has not run yet; Refresh asks
 * ApiManager, sorts the answer and passes it to Fill, which rebuilds the rows and shows or hides
 * the texts and the list. The list's height callback, given in Build, reads Achievements, so Fill
 * has to set that property before it calls Relayout.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Api;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>The game's own achievements, read off the player's stats by the backend: reached ones first.</summary>
public class AchievementsPopupView : StandardPopupView
{
    public const string PopupName = "Achievements";
    public const string PopupIdentifier = "achievements";
    public const float RowHeight = 170f;
    public const float RowGap = 20f;

    /// <summary>
    /// Limits the height of the list, not its content: six rows take 6 * 170 + 5 * 20 = 1120 units,
    /// and further rows are reached by scrolling.
    /// </summary>
    private const int VisibleRows = 6;

    private readonly List<GameObject> rows = [];
    private Text statusText = null!;
    private Text summaryText = null!;
    private RectTransform list = null!;
    private RectTransform listContent = null!;
    private ScrollView scroll = null!;
    /// <summary>
    /// Set when Refresh starts, not when the answer arrives, so entering again in between sends no
    /// second request.
    /// </summary>
    private bool asked;

    public IReadOnlyList<ApiData.AchievementData> Achievements { get; private set; } = [];

    public string StatusText => statusText.GameObject.ActiveSelf ? statusText.Content : string.Empty;

    public string SummaryText => summaryText.GameObject.ActiveSelf ? summaryText.Content : string.Empty;

    public ScrollView Scroll => scroll;

    /// <summary>The text of an achievement: its own key when it has one, else its kind's with the target.</summary>
    public static string Describe(ApiData.AchievementData achievement)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        var target = achievement.Target.ToString(CultureInfo.InvariantCulture);
        // Worked out first because it is the fallback for the achievement's own key. With Id a1
        // and Kind wins, the text comes from achievements.a1, else from achievements.wins, else it
        // is a1 itself.
        var byKind = ("achievements." + achievement.Kind).LocalizeOrDefault(achievement.Id ?? string.Empty, target);
        return ("achievements." + achievement.Id).LocalizeOrDefault(byKind, target);
    }

    public static void Build(GameObject root, AchievementsPopupView view)
    {
        view.BuildFrame(root, closeButton: true);
        view.AddText("Title", PopupWidgets.TitleSize, PopupWidgets.TitleColor, bold: true).Content = "ui.achievements.title".Localize();
        view.summaryText = view.AddText("Summary", PopupWidgets.BodySize, PopupWidgets.BodyColor);
        view.statusText = view.AddText("Status", PopupWidgets.BodySize, PopupWidgets.BodyColor);

        (view.list, view.listContent, view.scroll) = view.AddScrollList(RowHeight, () => ListHeight(Math.Min(view.Achievements.Count, VisibleRows)));

        view.AddRowButton("Ok", primary: true, out var okLabel).OnClick.AddListener(() => view.Close(PopupResult.Ok));
        okLabel.Content = "ui.ok".Localize();
    }

    public void Refresh()
    {
        asked = true;
        // Comes before the request, so that an answer given at once is not overwritten by the
        // loading text. It also removes the rows of an earlier load.
        Fill([], "ui.leaderboard.loading".Localize());
        ApiManager.GetAchievements(response =>
        {
            // The answer can arrive after the popup was destroyed, when there are no widgets left
            // to fill.
            if (IsDestroyed)
            {
                return;
            }

            // A failed call, unreadable data and a missing list are handled alike, so the code
            // below can rely on a non-null list.
            if (response.State != ResponseState.Success || !response.TryGetData<ApiData.AchievementsData>(out var data) || data?.Achievements == null)
            {
                Log.Warning($"AchievementsPopupView - Refresh() failed : {response.ErrorMessage}");
                // The error message serves as the end of a text key; one without a translation
                // falls back to the generic error text.
                Fill([], ("errors." + response.ErrorMessage).LocalizeOrDefault("errors.GENERIC".Localize()));
                return;
            }

            // Reached ones first, then the closest to being reached; the backend's order otherwise.
            var ordered = data.Achievements
                .Select((a, i) => (a, i))
                .OrderByDescending(x => x.a.Unlocked)
                .ThenByDescending(x => x.a.Target > 0 ? (double)x.a.Progress / x.a.Target : 0)
                .ThenBy(x => x.i)
                .Select(x => x.a)
                .ToList();
            Fill(ordered, null);
        });
    }

    protected internal override void Submit() => Close(PopupResult.Ok);

    protected override void OnEnter()
    {
        if (!asked)
        {
            Refresh();
        }

        base.OnEnter();
    }

    /// <summary>
    /// There is one gap fewer than rows: 3 rows give 3 * 170 + 2 * 20 = 550. Without the check, 0
    /// rows would give -20.
    /// </summary>
    private static float ListHeight(int rows) => rows <= 0 ? 0 : (rows * RowHeight) + ((rows - 1) * RowGap);

    /// <summary>
    /// Builds one full-width row but leaves it at the top of the content; Fill sets its vertical
    /// position.
    /// </summary>
    private static GameObject Row(GameObject parent, ApiData.AchievementData achievement)
    {
        var rect = RectTransform.Create("Row" + achievement.Id, parent);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, RowHeight);
        var background = rect.GameObject.AddComponent<Image>();
        background.Shape = ImageShape.RoundedRect;
        background.CornerRadius = 50;
        background.Color = achievement.Unlocked ? PopupWidgets.GoldColor.WithAlpha(0.3f) : PopupWidgets.FieldColor;
        background.RaycastTarget = false;

        var medal = RectTransform.Create("Medal", rect.GameObject);
        medal.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(30, 0), new Vector2(0, 0.5f));
        var ring = medal.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = achievement.Unlocked ? CreditCounterWidgets.CoinRim : Color.FromHex("#B9B3CF");
        ring.RaycastTarget = false;
        AvatarResources.Shape(medal.GameObject, "Face", 0.14f, 0.14f, 0.86f, 0.86f, ImageShape.Circle, achievement.Unlocked ? CreditCounterWidgets.CoinColor : Color.FromHex("#D9D4E8")).RaycastTarget = false;

        var name = RectTransform.Create("Name", rect.GameObject);
        name.AnchorMin = Vector2.Zero;
        name.AnchorMax = Vector2.One;
        name.Pivot = new Vector2(0, 0.5f);
        // The name starts at 190, past the medal's 30 + 120 = 150. The other 430 of the 620 are
        // left free on the right, where the progress text takes 40 + 380 = 420.
        name.SizeDelta = new Vector2(-620, 0);
        name.AnchoredPosition = new Vector2(190, 0);
        var text = PopupWidgets.AddLabel(name.GameObject, 74, PopupWidgets.BodyColor, bold: achievement.Unlocked, minSize: 40);
        text.Alignment = TextAlignment.MiddleLeft;
        text.Content = Describe(achievement);

        var progress = RectTransform.Create("Progress", rect.GameObject);
        progress.Place(new Vector2(1, 0.5f), new Vector2(380, RowHeight), new Vector2(-40, 0), new Vector2(1, 0.5f));
        var progressText = PopupWidgets.AddLabel(progress.GameObject, 70, PopupWidgets.TitleColor, bold: true, minSize: 40);
        progressText.Alignment = TextAlignment.MiddleRight;
        progressText.Content = achievement.Unlocked
            ? "ui.achievements.done".Localize()
            : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", achievement.Progress, achievement.Target);
        return rect.GameObject;
    }

    private void Fill(IReadOnlyList<ApiData.AchievementData> achievements, string? status)
    {
        // The objects have to be destroyed before the list forgets them, or the old rows would
        // stay visible under the new ones.
        foreach (var row in rows)
        {
            row.Destroy();
        }

        rows.Clear();
        Achievements = achievements;
        var y = 0f;
        foreach (var achievement in achievements)
        {
            var row = Row(listContent.GameObject, achievement);
            row.RectTransform!.AnchoredPosition = new Vector2(0, y);
            rows.Add(row);
            // Row tops fall at 0, 190, 380 and so on, the same spacing that ListHeight counts
            // with.
            y += RowHeight + RowGap;
        }

        // The content gets the height of all rows, while the list shows six at most; the
        // difference is what can be scrolled.
        listContent.SizeDelta = new Vector2(0, ListHeight(achievements.Count));
        list.GameObject.SetActive(achievements.Count > 0);
        summaryText.Content = achievements.Count == 0 ? string.Empty : "ui.achievements.summary".Localize(achievements.Count(a => a.Unlocked), achievements.Count);
        summaryText.GameObject.SetActive(achievements.Count > 0);
        statusText.Content = status ?? string.Empty;
        statusText.GameObject.SetActive(status != null);
        // The old scroll position could lie beyond the end of a shorter list.
        scroll.ScrollToTop();
        // Comes last, because the layout depends on the new row count and on the texts set above.
        Relayout();
    }
}
