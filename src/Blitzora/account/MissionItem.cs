/*
 * Lays out one mission row in code and fills it from a Mission. Create builds the object tree and
 * assigns the fields the other methods use, so it has to come first. SetMission then sets the
 * texts, bar and badge, while SetIcon sets the mode icon on its own, so a caller needs both.
 * Offsets count from the top left, and parts that follow the row's width use stretched or
 * right-hand anchors.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>One row of the missions popup: mode icon, title, description, progress bar and count, "new" badge.</summary>
public sealed class MissionItem : Component
{
    public const float Height = 380f;

    /// <summary>
    /// These stay null until Create assigns them, so adding the component by itself doesn't give a
    /// usable row.
    /// </summary>
    private GameIconView icon = null!;
    private Text titleText = null!;
    private Text descText = null!;
    private Image progressFill = null!;
    private Text progressText = null!;
    private GameObject newBadge = null!;

    public Mission Mission { get; private set; }

    /// <summary>
    /// Holds the mode after folding by MissionIcons, so it can differ from Mission.modeId.
    /// </summary>
    public GameModeId IconMode { get; private set; }

    public GameIconView Icon => icon;

    public string TitleText => titleText.Content;

    public string DescriptionText => descText.Content;

    public string ProgressText => progressText.Content;

    public float ProgressFill => progressFill.FillAmount;

    public bool IsNewBadgeVisible => newBadge.ActiveSelf;

    /// <summary>A row as wide as its parent, at the given distance from its top.</summary>
    public static MissionItem Create(GameObject parent, float y)
    {
        var rect = RectTransform.Create("MissionItem", parent);
        // Anchors span the parent's width along its top edge, which is why the zero width in
        // SizeDelta means full width.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(0, Height);
        rect.AnchoredPosition = new Vector2(0, y);
        var bg = rect.GameObject.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRect;
        bg.CornerRadius = 70;
        bg.Color = PopupWidgets.FieldColor;
        bg.RaycastTarget = false;

        var item = rect.GameObject.AddComponent<MissionItem>();
        item.icon = GameIcons.Create(rect.GameObject, GameIcon.AllModes, 250);
        // Centres the icon vertically: (380 - 250) / 2 leaves 65 above and below.
        item.icon.GameObject.RectTransform!.AnchoredPosition = new Vector2(50, (Height - 250) / 2);

        // The icon covers 50 to 300, so text starting at 350 keeps a gap of 50.
        const float left = 350;
        const float countWidth = 420;
        item.titleText = AddLabel(rect.GameObject, "Title", left, 40, 1000, 100, 82, PopupWidgets.TitleColor, bold: true);
        // The negative width asks AddLabel to stretch: the row's width less 410, which leaves 350
        // on the left and 60 on the right.
        item.descText = AddLabel(rect.GameObject, "Description", left, 145, -(left + 60), 95, 72, PopupWidgets.BodyColor, bold: false);

        var bar = RectTransform.Create("Progress", rect.GameObject);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = Vector2.Zero;
        // With these numbers the bar is 830 narrower than the row and ends 480 before its right
        // edge. The count begins 470 before that edge, so the two stay 10 apart at any row width.
        bar.SizeDelta = new Vector2(-(left + countWidth + 60), 56);
        bar.AnchoredPosition = new Vector2(left, 275);
        var track = bar.GameObject.AddComponent<Image>();
        track.Shape = ImageShape.RoundedRect;
        track.CornerRadius = 28;
        track.Color = PopupWidgets.SecondaryColor;
        track.RaycastTarget = false;
        var fillRect = RectTransform.Create("Fill", bar.GameObject);
        // The fill covers the whole track; FillAmount decides how much of it is drawn.
        fillRect.Stretch();
        item.progressFill = fillRect.GameObject.AddComponent<Image>();
        item.progressFill.Shape = ImageShape.RoundedRect;
        item.progressFill.CornerRadius = 28;
        item.progressFill.Color = PopupWidgets.PrimaryColor;
        item.progressFill.FillMethod = FillMethod.Horizontal;
        item.progressFill.RaycastTarget = false;

        var count = RectTransform.Create("Count", rect.GameObject);
        // Centred on the bar: 253 + 100 / 2 and 275 + 56 / 2 both give 303.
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
        item.newBadge = badge.GameObject;
        return item;
    }

    public void SetMission(Mission mission)
    {
        Mission = mission;
        // A default Mission struct leaves title null although its type says otherwise.
        titleText.Content = mission.title ?? string.Empty;
        descText.Content = MissionIcons.Description(mission);
        // NaN or infinity, such as from a division by zero, shows as an empty bar.
        progressFill.FillAmount = float.IsFinite(mission.progressUnitInterval) ? mission.progressUnitInterval : 0f;
        // The progress 3 reads "3" and 2.5 reads "2.5" with the culture's separator; fractions
        // keep at most one decimal.
        progressText.Content = "mission.progress".Localize(FormatCount(mission.progress), mission.total);
        // Asked once here, so a mission marked as seen later keeps its badge until SetMission runs
        // again.
        newBadge.SetActive(UserManager.Instance.Missions.IsNewMision(mission.id));
    }

    public void SetIcon(GameModeId mode)
    {
        IconMode = MissionIcons.IconMode(mode);
        icon.SetKind(GameIcons.OfMode(IconMode));
    }

    // Counts are whole numbers for every goal the backend has; a fraction is shown as it comes.
    private static string FormatCount(float value) =>
        value == MathF.Floor(value) ? ((long)value).ToString(CultureInfo.CurrentCulture) : value.ToString("0.#", CultureInfo.CurrentCulture);

    private static Text AddLabel(GameObject parent, string name, float x, float y, float width, float height, float size, Color color, bool bold)
    {
        var rect = RectTransform.Create(name, parent);
        // The sign of the width picks the layout: negative stretches with the parent and is the
        // amount to leave free, otherwise it is a fixed width from the left.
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
        // Text may shrink to 70 percent of its size, for example from 82 to about 57.
        return PopupWidgets.AddLabel(rect.GameObject, size, color, bold, TextAlignment.MiddleLeft, minSize: size * 0.7f);
    }
}
