using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The look shared by the game's popups: colours, type sizes and the pieces they are built from.</summary>
public static class PopupWidgets
{
    public const float PanelWidth = 2300f;
    public const float Padding = 150f;
    public const float Gap = 70f;
    public const float TitleSize = 122f;
    public const float BodySize = 90f;
    public const float ButtonHeight = 260f;
    public const float ButtonLabelSize = 100f;

    public static readonly Color Dim = Color.Black.WithAlpha(0.62f);
    public static readonly Color PanelColor = Color.FromHex("#FBFAFF");
    public static readonly Color ShadowColor = Color.FromHex("#140A2E").WithAlpha(0.35f);
    public static readonly Color TitleColor = Color.FromHex("#3B2A7A");
    public static readonly Color BodyColor = Color.FromHex("#34304A");
    public static readonly Color PrimaryColor = Color.FromHex("#22B45E");
    public static readonly Color SecondaryColor = Color.FromHex("#E6E1F5");
    public static readonly Color SecondaryLabelColor = Color.FromHex("#3B2A7A");
    public static readonly Color GoldColor = Color.FromHex("#F5B524");
    public static readonly Color ErrorColor = Color.FromHex("#D8344C");
    public static readonly Color AccentColor = Color.FromHex("#6C4BDB");
    public static readonly Color FieldColor = Color.FromHex("#EEEAF8");
    public static readonly Color SwitchOffColor = Color.FromHex("#C9C3DC");

    /// <summary>Greys a primary button out clearly when it can't be pressed.</summary>
    public static readonly ColorBlock PrimaryColors = new(
        Color.White,
        new Color(1.06f, 1.06f, 1.06f),
        new Color(0.82f, 0.82f, 0.82f),
        new Color(0.55f, 0.55f, 0.6f, 0.55f));

    /// <summary>The dimmed full-screen backdrop; it catches every tap so nothing below reacts.</summary>
    public static Image CreateBackdrop(GameObject root)
    {
        var rect = RectTransform.Create("Overlay", root);
        rect.Stretch();
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = Dim;
        return image;
    }

    /// <summary>A rounded panel in the middle of the screen, with a soft shadow under it.</summary>
    public static RectTransform CreatePanel(GameObject root, float height)
    {
        var panel = RectTransform.Create("Panel", root);
        panel.Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, height), Vector2.Zero);

        var shadow = RectTransform.Create("Shadow", panel.GameObject);
        shadow.Stretch(-10, 10, -10, -40);
        var shadowImage = shadow.GameObject.AddComponent<Image>();
        shadowImage.Shape = ImageShape.RoundedRect;
        shadowImage.CornerRadius = 110;
        shadowImage.Color = ShadowColor;
        shadowImage.RaycastTarget = false;

        var bg = RectTransform.Create("Background", panel.GameObject);
        bg.Stretch();
        var image = bg.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 100;
        image.Color = PanelColor;
        return panel;
    }

    /// <summary>
    /// A single line of text on <paramref name="target"/> that never catches the pointer; with
    /// <paramref name="minSize"/> it shrinks to fit its rectangle, down to that size.
    /// </summary>
    public static Text AddLabel(GameObject target, float size, Color color, bool bold = false,
        TextAlignment alignment = TextAlignment.MiddleCenter, float minSize = 0)
    {
        var text = target.AddComponent<Text>();
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = alignment;
        text.WordWrap = false;
        text.RaycastTarget = false;
        return minSize > 0 ? FitOnOneLine(text, minSize) : text;
    }

    /// <summary>
    /// An on/off switch at the right end of <paramref name="row"/> (its "Switch" track and knob) with its "On"/"Off"
    /// text beside it; <see cref="ShowSwitch"/> draws a state.
    /// </summary>
    public static void AddSwitch(GameObject row, Color stateColor, float stateSize, Vector2 stateBox, float stateOffset)
    {
        var track = RectTransform.Create("Switch", row);
        track.Place(new Vector2(1, 0.5f), new Vector2(230, 120), new Vector2(-50, 0), new Vector2(1, 0.5f));
        var trackImage = track.GameObject.AddComponent<Image>();
        trackImage.Shape = ImageShape.RoundedRect;
        trackImage.CornerRadius = 60;
        trackImage.Color = SwitchOffColor;
        trackImage.RaycastTarget = false;
        var knob = RectTransform.Create("Knob", track.GameObject);
        knob.Place(new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(12, 0), new Vector2(0, 0.5f));
        var knobImage = knob.GameObject.AddComponent<Image>();
        knobImage.Shape = ImageShape.Circle;
        knobImage.Color = Color.White;
        knobImage.RaycastTarget = false;

        var stateRect = RectTransform.Create("State", row);
        stateRect.Place(new Vector2(1, 0.5f), stateBox, new Vector2(stateOffset, 0), new Vector2(1, 0.5f));
        AddLabel(stateRect.GameObject, stateSize, stateColor, alignment: TextAlignment.MiddleRight, minSize: 44);
    }

    /// <summary>Shows the switch <see cref="AddSwitch"/> put on <paramref name="row"/> on or off.</summary>
    public static void ShowSwitch(GameObject row, bool on)
    {
        var track = row.FindChild("Switch")!;
        track.GetComponent<Image>()!.Color = on ? PrimaryColor : SwitchOffColor;
        var knob = track.FindChild("Knob")!.RectTransform!;
        knob.AnchorMin = knob.AnchorMax = knob.Pivot = new Vector2(on ? 1 : 0, 0.5f);
        knob.AnchoredPosition = new Vector2(on ? -12 : 12, 0);
        row.FindChild("State")!.GetComponent<Text>()!.Content = (on ? "ui.menu.on" : "ui.menu.off").Localize();
    }

    /// <summary>Keeps <paramref name="text"/> on one line, shrinking it down to <paramref name="minSize"/> to fit its rectangle.</summary>
    public static Text FitOnOneLine(Text text, float minSize)
    {
        text.WordWrap = false;
        text.AutoSize = true;
        text.MinFontSize = minSize;
        return text;
    }

    /// <summary>A text anchored to the top of its parent, stretched across it with side insets.</summary>
    public static Text CreateText(GameObject parent, string name, float size, Color color, bool bold = false, float inset = Padding)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(-2 * inset, size * 1.4f);
        rect.AnchoredPosition = Vector2.Zero;
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.WordWrap = true;
        text.Alignment = TextAlignment.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a bold label; primary buttons are filled, secondary ones pale.</summary>
    public static Button CreateButton(GameObject parent, string name, Vector2 size, bool primary, out Text label, Color? fill = null)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(new Vector2(0.5f, 0), size, Vector2.Zero, new Vector2(0.5f, 0));
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = size.Y / 2;
        image.Color = fill ?? (primary ? PrimaryColor : SecondaryColor);
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = PrimaryColors;

        var labelRect = RectTransform.Create("Label", rect.GameObject);
        labelRect.Stretch(40, 0, 40, 8);
        label = AddLabel(labelRect.GameObject, ButtonLabelSize, primary ? Color.White : SecondaryLabelColor, bold: true, minSize: 60);
        return button;
    }

    /// <summary>The round close button in the panel's top-right corner.</summary>
    public static Button CreateCloseButton(RectTransform panel)
    {
        var rect = RectTransform.Create("Close", panel.GameObject);
        rect.Place(new Vector2(1, 0), new Vector2(180, 180), new Vector2(-55, 55), new Vector2(1, 0));
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.Circle;
        image.Color = SecondaryColor;
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = PrimaryColors;
        CreateCross(rect.GameObject, SecondaryLabelColor);
        return button;
    }

    /// <summary>A round badge above the title carrying one glyph ("!", "?", a coin...).</summary>
    public static Image CreateBadge(RectTransform panel, string glyph, Color color)
    {
        var rect = RectTransform.Create("Badge", panel.GameObject);
        rect.Place(new Vector2(0.5f, 0), new Vector2(300, 300), new Vector2(0, -150), new Vector2(0.5f, 0));
        var ring = rect.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = PanelColor;
        ring.RaycastTarget = false;

        var inner = RectTransform.Create("Disc", rect.GameObject);
        inner.Stretch(24, 24, 24, 24);
        var disc = inner.GameObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = color;
        disc.RaycastTarget = false;

        var textRect = RectTransform.Create("Glyph", inner.GameObject);
        textRect.Stretch(0, 0, 0, 12);
        var text = AddLabel(textRect.GameObject, 170, Color.White, bold: true);
        text.Content = glyph;
        return disc;
    }

    /// <summary>A round badge above the title showing one of the game's icons.</summary>
    public static GameIconView CreateBadge(RectTransform panel, GameIcon icon)
    {
        var rect = RectTransform.Create("Badge", panel.GameObject);
        rect.Place(new Vector2(0.5f, 0), new Vector2(300, 300), new Vector2(0, -150), new Vector2(0.5f, 0));
        var ring = rect.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = PanelColor;
        ring.RaycastTarget = false;
        var view = GameIcons.Create(rect.GameObject, icon, 264);
        view.GameObject.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(264, 264), Vector2.Zero);
        return view;
    }

    private static void CreateCross(GameObject parent, Color color)
    {
        var rect = RectTransform.Create("Cross", parent);
        rect.Stretch(0, 0, 0, 14);
        var text = AddLabel(rect.GameObject, 150, color, bold: true);
        text.Content = "\u00D7";
    }
}
