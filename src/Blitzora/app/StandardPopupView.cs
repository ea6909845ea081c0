using System.Numerics;
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The frame of the standard popups: dimmed backdrop, rounded panel, optional badge and close button, and a
/// column of parts laid out from the top, the panel growing with its content.
/// </summary>
public abstract class StandardPopupView : BasePopupView
{
    private readonly List<Part> parts = [];
    private readonly List<Button> rowButtons = [];
    private float topInset = PopupWidgets.Padding;

    /// <summary>The tappable background; closes the popup with its default result when it is skippable.</summary>
    public Button? Overlay { get; private set; }

    public Button? CloseButton { get; private set; }

    public BackButtonHandler? BackHandler { get; private set; }

    /// <summary>The icon badge above the title, when the popup has one.</summary>
    public GameIconView? BadgeIcon { get; private set; }

    /// <summary>The panel's height after the last layout.</summary>
    public float PanelHeight => Panel?.SizeDelta.Y ?? 0;

    protected RectTransform? ButtonRow { get; private set; }

    /// <summary>Builds the backdrop, the panel and, when asked, the badge and the close button.</summary>
    protected void BuildFrame(GameObject root, bool closeButton, string? badge = null, Color? badgeColor = null)
    {
        var backdrop = PopupWidgets.CreateBackdrop(root);
        Overlay = backdrop.GameObject.AddComponent<Button>();
        Overlay.Transition = SelectableTransition.None;
        Overlay.OnClick.AddListener(OnOverlayClicked);

        Panel = PopupWidgets.CreatePanel(root, 1000);
        if (badge != null)
        {
            PopupWidgets.CreateBadge(Panel, badge, badgeColor ?? PopupWidgets.AccentColor);
            topInset = PopupWidgets.Padding + 120;
        }

        if (closeButton)
        {
            CloseButton = PopupWidgets.CreateCloseButton(Panel);
            CloseButton.OnClick.AddListener(() => Close(DefaultResult));
        }

        BackHandler = root.AddComponent<BackButtonHandler>();
    }

    /// <summary>Builds the frame with one of the game's icons as its badge.</summary>
    protected void BuildFrame(GameObject root, bool closeButton, GameIcon badgeIcon)
    {
        BuildFrame(root, closeButton);
        BadgeIcon = PopupWidgets.CreateBadge(Panel!, badgeIcon);
        topInset = PopupWidgets.Padding + 120;
    }

    /// <summary>A wrapped text in the column; it takes its laid-out height and is left out while empty.</summary>
    protected Text AddText(string name, float size, Color color, bool bold = false)
    {
        var text = PopupWidgets.CreateText(Panel!.GameObject, name, size, color, bold);
        AddPart(text.RectTransform, () => Math.Max(text.PreferredHeight, size * 1.25f));
        return text;
    }

    protected void AddPart(RectTransform rect, Func<float> height, Func<float, float>? slot = null) => parts.Add(new Part(rect, height, slot));

    /// <summary>
    /// A rounded box in the field colour across the column, <paramref name="height"/> high; the caller adds it as a
    /// part once its content is in.
    /// </summary>
    protected RectTransform AddFieldBox(string name, float height, float cornerRadius)
    {
        var box = ColumnRect(name, height);
        var image = box.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = cornerRadius;
        image.Color = PopupWidgets.FieldColor;
        return box;
    }

    /// <summary>A list across the panel that scrolls inside its own masked height; rows go in its content.</summary>
    protected (RectTransform List, RectTransform Content, ScrollView Scroll) AddScrollList(float rowHeight, Func<float> height)
    {
        var list = ColumnRect("List", rowHeight);
        list.GameObject.AddComponent<RectMask>();
        var scroll = list.GameObject.AddComponent<ScrollView>();
        var content = RectTransform.Create("Content", list.GameObject);
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        scroll.Content = content;
        AddPart(list, height);
        return (list, content, scroll);
    }

    /// <summary>The row of buttons at the bottom of the column.</summary>
    protected Button AddRowButton(string name, bool primary, out Text label, Color? fill = null)
    {
        if (ButtonRow == null)
        {
            ButtonRow = ColumnRect("Buttons", PopupWidgets.ButtonHeight);
            AddPart(ButtonRow, () => PopupWidgets.ButtonHeight);
        }

        var button = PopupWidgets.CreateButton(ButtonRow.GameObject, name, new Vector2(900, PopupWidgets.ButtonHeight), primary, out label, fill);
        rowButtons.Add(button);
        return button;
    }

    /// <summary>A rect across the column inside its padding, placed by <see cref="Relayout"/> once it is a part.</summary>
    private RectTransform ColumnRect(string name, float height)
    {
        var rect = RectTransform.Create(name, Panel!.GameObject);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(-2 * PopupWidgets.Padding, height);
        return rect;
    }

    /// <summary>Places the visible parts top-down and sizes the panel to them.</summary>
    protected void Relayout()
    {
        if (Panel == null)
        {
            return;
        }

        LayoutButtons();
        var y = topInset;
        var first = true;
        foreach (var part in parts)
        {
            if (!part.Rect.GameObject.ActiveSelf)
            {
                continue;
            }

            if (!first)
            {
                y += PopupWidgets.Gap;
            }

            first = false;
            var height = part.Height();
            var slot = part.Slot?.Invoke(height) ?? height;
            part.Rect.SizeDelta = new Vector2(part.Rect.SizeDelta.X, height);
            part.Rect.AnchoredPosition = new Vector2(part.Rect.AnchoredPosition.X, y + ((slot - height) / 2));
            y += slot;
        }

        var panelHeight = Math.Min(y + PopupWidgets.Padding, Display.CanvasHeight - 120);
        Panel.SizeDelta = new Vector2(PopupWidgets.PanelWidth, Math.Max(panelHeight, 600));
    }

    protected override void OnEnter()
    {
        Relayout();
        base.OnEnter();
    }

    /// <summary>A tap on the dimmed background.</summary>
    protected virtual void OnOverlayClicked() => Close(DefaultResult);

    private void LayoutButtons()
    {
        var visible = rowButtons.Where(b => b.GameObject.ActiveSelf).ToList();
        if (ButtonRow == null)
        {
            return;
        }

        ButtonRow.GameObject.SetActive(visible.Count > 0);
        if (visible.Count == 0)
        {
            return;
        }

        var available = PopupWidgets.PanelWidth - (2 * PopupWidgets.Padding);
        var width = Math.Min(visible.Count == 1 ? 1250 : 950, (available - (PopupWidgets.Gap * (visible.Count - 1))) / visible.Count);
        var total = (width * visible.Count) + (PopupWidgets.Gap * (visible.Count - 1));
        for (var i = 0; i < visible.Count; i++)
        {
            var rect = visible[i].GameObject.RectTransform!;
            rect.SizeDelta = new Vector2(width, PopupWidgets.ButtonHeight);
            rect.AnchoredPosition = new Vector2((-total / 2) + (width / 2) + (i * (width + PopupWidgets.Gap)), 0);
        }
    }

    private sealed record Part(RectTransform Rect, Func<float> Height, Func<float, float>? Slot);
}
