/*
 * Builds a banner on its own canvas from a list of path and problem pairs. Create makes the
 * canvas, attaches the component and has Build lay out the panel, three text lines and the OK
 * button in one pass. Nothing updates it afterwards: the panel's height is worked out once from
 * the number of problems, and OK only deactivates the canvas object.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Blitzora.Desktop;

/// <summary>
/// A banner over everything, from the start: which paths of the data folder the game can't use and why, and
/// whether anything will be saved. The game plays on underneath; OK (or Enter on it) puts the banner away.
/// </summary>
public sealed class DataFolderNotice : Component
{
    public const int SortingOrder = 900;

    /// <summary>
    /// Fills the panel and also colours the OK label, which sits on a white button.
    /// </summary>
    private static readonly Color Background = Color.FromHex("#7A1E22");

    /// <summary>
    /// Null until Build has run, so get the notice through Create rather than by adding the
    /// component directly.
    /// </summary>
    public Button OkButton { get; private set; } = null!;

    public string Details { get; private set; } = string.Empty;

    /// <summary>
    /// The null check comes before the canvas is made, so a bad call leaves no empty canvas in the
    /// world.
    /// </summary>
    public static DataFolderNotice Create(World world, IReadOnlyList<(string Path, string Problem)> problems, bool savesSettings)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var canvas = Canvas.Create("DataFolderNotice", SortingOrder, world);
        var notice = canvas.GameObject.AddComponent<DataFolderNotice>();
        notice.Build(canvas.GameObject, problems, savesSettings);
        return notice;
    }

    private void Build(GameObject root, IReadOnlyList<(string Path, string Problem)> problems, bool savesSettings)
    {
        var panel = RectTransform.Create("Banner", root);
        panel.AnchorMin = new Vector2(0, 0);
        panel.AnchorMax = new Vector2(1, 0);
        panel.Pivot = new Vector2(0.5f, 0);
        // Each problem adds 110 units: two give a height of 540, with details from 150 to 370 and
        // the note at 380. Change the 110 here, in the details height and in the note's offset
        // together.
        panel.SizeDelta = new Vector2(-120, 200 + (110 * problems.Count) + 120);
        panel.AnchoredPosition = new Vector2(0, 60);
        var back = panel.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.CornerRadius = 50;
        back.Color = Background;

        var title = Line(panel.GameObject, "Title", 40, 90, bold: true);
        title.GameObject.AddComponent<LocalizeText>().SetKey("ui.datafolder.title");

        // One row per problem, but a long one can wrap and take more than its 110 units.
        Details = string.Join("\n", problems.Select(p => p.Path + " " + p.Problem));
        var details = Line(panel.GameObject, "Details", 150, 70, bold: false);
        details.RectTransform!.SizeDelta = new Vector2(-700, 110 * problems.Count);
        details.WordWrap = true;
        details.Content = Details;

        var note = Line(panel.GameObject, "Note", 160 + (110 * problems.Count), 70, bold: false);
        note.GameObject.AddComponent<LocalizeText>().SetKey(savesSettings ? "ui.datafolder.partly" : "ui.datafolder.memory");

        var ok = RectTransform.Create("Ok", panel.GameObject);
        ok.Place(new Vector2(1, 0.5f), new Vector2(420, 200), new Vector2(-60, 0), new Vector2(1, 0.5f));
        var okImage = ok.GameObject.AddComponent<Image>();
        okImage.Shape = ImageShape.RoundedRect;
        okImage.CornerRadius = 100;
        okImage.Color = Color.White;
        OkButton = ok.GameObject.AddComponent<Button>();
        OkButton.OnClick.AddListener(() => root.SetActive(false));
        var label = RectTransform.Create("Label", ok.GameObject);
        label.Stretch();
        var labelText = label.GameObject.AddComponent<Text>();
        labelText.FontSize = 90;
        labelText.Bold = true;
        labelText.Color = Background;
        labelText.Alignment = TextAlignment.MiddleCenter;
        // Keeps the label from taking the pointer from the button under it.
        labelText.RaycastTarget = false;
        label.GameObject.AddComponent<LocalizeText>().SetKey("ui.ok");
    }

    /// <summary>
    /// The anchors stretch across the parent, so -700 means 700 narrower than it. Starting 60 in, a
    /// line leaves 640 free on the right for the 420-wide OK button.
    /// </summary>
    private static Text Line(GameObject parent, string name, float top, float size, bool bold)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0, 0);
        rect.SizeDelta = new Vector2(-700, size * 1.4f);
        rect.AnchoredPosition = new Vector2(60, top);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Bold = bold;
        text.Color = Color.White;
        text.Alignment = TextAlignment.UpperLeft;
        text.RaycastTarget = false;
        return text;
    }
}
