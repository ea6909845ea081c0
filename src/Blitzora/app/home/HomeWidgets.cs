/*
 * Builds home screen buttons, count badges and icons out of tinted rounded rectangles and circles.
 * A caller passes one of the icon-drawing methods to the side button builder, which creates the
 * button's objects and hands that method a region to fill. Icon coordinates are fractions of that
 * region, with y growing downwards, so a drawing scales with its parent. Shapes created later
 * cover earlier ones, so the order of calls is part of each picture. Nothing built is kept here:
 * callers hold on to the returned components to change them later.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The home screen's look: its colours and the shape-drawn icons of its buttons.</summary>
public static class HomeWidgets
{
    public static readonly Color Background = Color.FromHex("#2B1B66");
    public static readonly Color Glow = Color.FromHex("#3A2680");
    public static readonly Color Stage = Color.FromHex("#3F2B8C");
    public static readonly Color StageRim = Color.FromHex("#5A43B5");
    public static readonly Color ButtonFace = Color.FromHex("#5B3FD0");
    /// <summary>
    /// Also colours the text lines on the missions icon, so a change here shows there too.
    /// </summary>
    public static readonly Color ButtonShade = Color.FromHex("#3A2590");
    public static readonly Color PlayShade = Color.FromHex("#168544");
    public static readonly Color BadgeColor = Color.FromHex("#E5484D");
    public static readonly Color Label = Color.White;

    /// <summary>A round-cornered button with a darker lip under it, an icon and a caption below.</summary>
    public static Button CreateSideButton(GameObject parent, string name, Vector2 anchor, Vector2 position, Color face, Action<GameObject> drawIcon, out Text caption)
    {
        // The holder only groups the parts. The returned Button sits on the "Face" child, so
        // hiding that button's own object would leave the lip and caption on screen.
        var holder = RectTransform.Create(name, parent);
        holder.Place(anchor, new Vector2(330, 330), position);
        // Created before the face so that the face covers it. Shifted down by 0.06 of 330, it
        // leaves a strip of about 20 units showing below.
        AvatarResources.Shape(holder.GameObject, "Lip", 0, 0.06f, 1, 1.06f, ImageShape.RoundedRect, Darker(face), 80);
        var rect = AvatarResources.Region(holder.GameObject, "Face", 0, 0, 1, 1);
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRect;
        image.CornerRadius = 80;
        image.Color = face;
        var button = rect.GameObject.AddComponent<Button>();
        button.Colors = PopupWidgets.PrimaryColors;
        // Both sides span 0.64 of the face, about 211 units, so the region is square and circles
        // drawn in it stay round.
        var icon = AvatarResources.Region(rect.GameObject, "Icon", 0.18f, 0.16f, 0.82f, 0.8f);
        drawIcon(icon.GameObject);

        var captionRect = RectTransform.Create("Caption", holder.GameObject);
        // Hangs from the holder's bottom edge, 45 units down, which clears the 20-unit lip. At 520
        // wide it overhangs the 330-unit button by 95 on each side.
        captionRect.Place(new Vector2(0.5f, 1), new Vector2(520, 110), new Vector2(0, 45), new Vector2(0.5f, 0));
        caption = PopupWidgets.AddLabel(captionRect.GameObject, 76, Label, bold: true, minSize: 50);
        return button;
    }

    /// <summary>The red round counter in a button's top-right corner.</summary>
    public static Text CreateBadge(GameObject button, out GameObject badge)
    {
        var rect = RectTransform.Create("NewBadge", button);
        // The offset pushes the badge 30 units out past the corner, both to the right and upwards.
        rect.Place(new Vector2(1, 0), new Vector2(140, 140), new Vector2(30, -30), new Vector2(1, 0));
        var ring = rect.GameObject.AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.White;
        ring.RaycastTarget = false;
        // Inset by 0.08 of 140, about 11 units, which leaves the white circle behind visible as a
        // rim.
        AvatarResources.Shape(rect.GameObject, "Disc", 0.08f, 0.08f, 0.92f, 0.92f, ImageShape.Circle, BadgeColor);
        var textRect = RectTransform.Create("Count", rect.GameObject);
        textRect.Stretch(0, 0, 0, 8);
        var text = PopupWidgets.AddLabel(textRect.GameObject, 80, Color.White, bold: true);
        // Handed out separately so a caller can show or hide the rim, disc and number together.
        badge = rect.GameObject;
        return text;
    }

    public static void DrawMenuIcon(GameObject icon)
    {
        // Top edges of the bars: steps of 0.26 less a height of 0.14 leave gaps of 0.12.
        foreach (var y in new[] { 0.18f, 0.44f, 0.7f })
        {
            AvatarResources.Shape(icon, "Bar", 0.08f, y, 0.92f, y + 0.14f, ImageShape.RoundedRect, Color.White, 20);
        }
    }

    public static void DrawMissionsIcon(GameObject icon)
    {
        AvatarResources.Shape(icon, "Board", 0.14f, 0.06f, 0.86f, 1f, ImageShape.RoundedRect, Color.White, 30);
        AvatarResources.Shape(icon, "Clip", 0.34f, 0f, 0.66f, 0.14f, ImageShape.RoundedRect, Color.FromHex("#F5B524"), 16);
        foreach (var y in new[] { 0.3f, 0.52f, 0.74f })
        {
            AvatarResources.Shape(icon, "Tick", 0.24f, y, 0.36f, y + 0.12f, ImageShape.Circle, PopupWidgets.PrimaryColor);
            // Half as tall as the tick and starting 0.03 lower, so both are centred on y + 0.06.
            AvatarResources.Shape(icon, "Line", 0.42f, y + 0.03f, 0.76f, y + 0.09f, ImageShape.RoundedRect, ButtonShade, 10);
        }
    }

    public static void DrawFriendsIcon(GameObject icon)
    {
        // The rear figure comes first and is translucent, so the solid front one overlaps it and
        // stands out.
        AvatarResources.Shape(icon, "BackHead", 0.52f, 0.1f, 0.86f, 0.44f, ImageShape.Circle, Color.White.WithAlpha(0.7f));
        AvatarResources.Shape(icon, "BackBody", 0.44f, 0.5f, 0.96f, 0.92f, ImageShape.RoundedRect, Color.White.WithAlpha(0.7f), 60);
        AvatarResources.Shape(icon, "Head", 0.14f, 0.16f, 0.52f, 0.54f, ImageShape.Circle, Color.White);
        AvatarResources.Shape(icon, "Body", 0.04f, 0.6f, 0.62f, 1f, ImageShape.RoundedRect, Color.White, 60);
    }

    public static void DrawLeaderboardIcon(GameObject icon)
    {
        // The three blocks share the bottom edge at 1, so a smaller top value means a taller
        // block: 0.58, 0.82 and 0.42 high.
        AvatarResources.Shape(icon, "Second", 0.04f, 0.42f, 0.34f, 1f, ImageShape.RoundedRect, Color.FromHex("#D6DCE8"), 16);
        AvatarResources.Shape(icon, "First", 0.35f, 0.18f, 0.65f, 1f, ImageShape.RoundedRect, Color.FromHex("#F5B524"), 16);
        AvatarResources.Shape(icon, "Third", 0.66f, 0.58f, 0.96f, 1f, ImageShape.RoundedRect, Color.FromHex("#E39A5B"), 16);
        AvatarResources.Shape(icon, "Star", 0.42f, 0f, 0.58f, 0.14f, ImageShape.Circle, Color.White);
    }

    public static void DrawAchievementsIcon(GameObject icon)
    {
        var gold = Color.FromHex("#F5B524");
        AvatarResources.Shape(icon, "HandleLeft", 0.06f, 0.08f, 0.36f, 0.42f, ImageShape.Circle, gold);
        AvatarResources.Shape(icon, "HandleRight", 0.64f, 0.08f, 0.94f, 0.42f, ImageShape.Circle, gold);
        // The holes are painted discs, not cut-outs, so they pass for openings only on a face of
        // this same green.
        AvatarResources.Shape(icon, "HoleLeft", 0.12f, 0.14f, 0.3f, 0.36f, ImageShape.Circle, Color.FromHex("#1FA88C"));
        AvatarResources.Shape(icon, "HoleRight", 0.7f, 0.14f, 0.88f, 0.36f, ImageShape.Circle, Color.FromHex("#1FA88C"));
        // Drawn after the handles and holes to hide their inner parts: the left handle reaches
        // 0.36, but the cup covers it from 0.2 on.
        AvatarResources.Shape(icon, "Cup", 0.2f, 0f, 0.8f, 0.62f, ImageShape.RoundedRect, gold, 60);
        AvatarResources.Shape(icon, "Stem", 0.43f, 0.58f, 0.57f, 0.82f, ImageShape.RoundedRect, Color.FromHex("#C98512"), 8);
        AvatarResources.Shape(icon, "Base", 0.24f, 0.8f, 0.76f, 0.96f, ImageShape.RoundedRect, Color.FromHex("#C98512"), 16);
        AvatarResources.Shape(icon, "Shine", 0.3f, 0.08f, 0.42f, 0.36f, ImageShape.RoundedRect, Color.White.WithAlpha(0.5f), 20);
    }

    /// <summary>
    /// Scales the three colour channels and keeps alpha, so 0.5 becomes 0.34 by default. A factor
    /// above 1 would brighten, and nothing here clamps the result.
    /// </summary>
    public static Color Darker(Color color, float factor = 0.68f) => new(color.R * factor, color.G * factor, color.B * factor, color.A);
}
