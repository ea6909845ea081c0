/*
 * Builds the pieces from which EditorAdView and HouseAdView assemble their screens. CreateCanvas
 * makes the root with its backdrop; Rounded, Label and Button each add a placed child under a
 * parent and return its component. Button builds on Rounded and hands its label back separately,
 * because the caller sets the text.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Kelvane.SimpleAds;

/// <summary>The shapes the full-screen ad views are made of, in the game's palette.</summary>
internal static class AdViewWidgets
{
    /// <summary>Above the waiting overlay, which stays up under an interstitial shown before a match.</summary>
    public const int SortingOrder = 31000;

    public static readonly Color Backdrop = Color.FromHex("#140A2E").WithAlpha(0.92f);
    public static readonly Color Card = Color.FromHex("#FBFAFF");
    public static readonly Color Title = Color.FromHex("#3B2A7A");
    public static readonly Color Body = Color.FromHex("#34304A");
    public static readonly Color Primary = Color.FromHex("#22B45E");
    public static readonly Color Secondary = Color.FromHex("#E6E1F5");
    public static readonly Color Gold = Color.FromHex("#F5B524");

    public static readonly ColorBlock ButtonColors = new(Color.White, new Color(1.06f, 1.06f, 1.06f), new Color(0.82f, 0.82f, 0.82f), new Color(0.55f, 0.55f, 0.6f, 0.55f));

    public static Canvas CreateCanvas(string name)
    {
        var canvas = Canvas.Create(name, SortingOrder, World.Current);
        // Made before the card that the views add to the same root, and stretched over the whole
        // canvas. Its alpha of 0.92 lets a little of the screen beneath show through.
        var backdrop = RectTransform.Create("Backdrop", canvas.GameObject);
        backdrop.Stretch();
        backdrop.GameObject.AddComponent<Image>().Color = Backdrop;
        return canvas;
    }

    public static Image Rounded(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, position);
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = radius;
        image.Color = color;
        return image;
    }

    public static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, float fontSize, Color color, bool bold = false)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(anchor, size, position);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Bold = bold;
        text.Color = color;
        text.WordWrap = true;
        text.Alignment = TextAlignment.MiddleCenter;
        // Text takes no pointer hits, so a label lying over a control does not catch the click
        // meant for it.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color fill, Color labelColor, out Text label)
    {
        // A radius of half the height rounds the ends fully: a button 220 high gets 110.
        var image = Rounded(parent, name, anchor, size, position, fill, size.Y / 2);
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = ButtonColors;
        var labelRect = RectTransform.Create("Label", image.GameObject);
        labelRect.Stretch(30, 0, 30, 6);
        label = labelRect.GameObject.AddComponent<Text>();
        // The font follows the button's height: 220 gives 92.4 and 240 gives 100.8. The label
        // stays on one line, so auto-sizing has to fit long translations, down to the minimum of
        // 40 set below. Buttons under about 96 high would start below that minimum.
        label.FontSize = size.Y * 0.42f;
        label.Bold = true;
        label.Color = labelColor;
        label.Alignment = TextAlignment.MiddleCenter;
        label.WordWrap = false;
        label.AutoSize = true;
        label.MinFontSize = 40;
        label.RaycastTarget = false;
        return button;
    }
}
