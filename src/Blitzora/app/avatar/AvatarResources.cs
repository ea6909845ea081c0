/*
 * Draws the mascot and its two head covers from plain shapes, looked up by resource path. The
 * static constructor fills one table of body builders and one of cover builders; LoadBody and
 * LoadHeadCover only hand a builder back, and nothing is drawn until the caller runs it.
 * BuildMascot adds shapes under parts.Body and files each as tinted or kept, while the cover
 * builders draw straight under the object they are given. Shape and Region place each child by
 * fractions of its parent. Later shapes cover earlier ones, so the order of calls is part of the
 * drawing.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The mascot's resources by path: each evolution "Avatars/avatar_N" and the two head covers are drawn from
/// shapes, so they need no picture files and scale to any size.
/// </summary>
public static class AvatarResources
{
    /// <summary>The evolutions the game ships; other numbers have no resource.</summary>
    public const int MaxEvolution = 12;

    private static readonly Color Ink = Color.FromHex("#1E1633");
    private static readonly Color EyeWhite = Color.FromHex("#FFFFFF");
    private static readonly Color Cheek = Color.FromHex("#FF7FA8").WithAlpha(0.55f);
    private static readonly Color Gold = Color.FromHex("#F5B524");
    private static readonly Color GoldDark = Color.FromHex("#C98512");
    private static readonly Color Ruby = Color.FromHex("#E5484D");
    private static readonly Color DonkeyGrey = Color.FromHex("#9C94A8");
    private static readonly Color DonkeyDark = Color.FromHex("#6E6680");
    private static readonly Color DonkeyPink = Color.FromHex("#F3A6C0");

    /// <summary>
    /// Both tables are filled once by the static constructor and only read afterwards. Keys compare
    /// ordinally, so a path in another letter case finds nothing.
    /// </summary>
    private static readonly Dictionary<string, Action<AvatarParts>> bodies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Action<GameObject>> headCovers = new(StringComparer.Ordinal);

    static AvatarResources()
    {
        for (var evol = 1; evol <= MaxEvolution; evol++)
        {
            // A for loop shares one variable between its rounds, and the builders run after the
            // loop has ended. Without this copy each of them would see 13 and draw the same
            // mascot.
            var level = evol;
            bodies[EvolutionPath(level)] = parts => BuildMascot(parts, level);
        }

        headCovers[Avatar.headerCoverPath_Crown] = BuildCrown;
        headCovers[Avatar.headerCoverPath_Donkey] = BuildDonkeyCap;
    }

    /// <summary>
    /// The number is not checked: 13 gives a well-formed path, but Exists is false for it and
    /// LoadBody returns null.
    /// </summary>
    public static string EvolutionPath(int evol) => string.Format(CultureInfo.InvariantCulture, Avatar.avatarPathFormat, evol);

    public static bool Exists(string path) => bodies.ContainsKey(path) || headCovers.ContainsKey(path);

    /// <summary>The builder of a mascot resource, or null when there is none at that path.</summary>
    public static Action<AvatarParts>? LoadBody(string path) => bodies.GetValueOrDefault(path);

    public static Action<GameObject>? LoadHeadCover(string path) => headCovers.GetValueOrDefault(path);

    /// <summary>A child filling the part of its parent between two corners given as fractions (Y down).</summary>
    internal static RectTransform Region(GameObject parent, string name, float x0, float y0, float x1, float y1)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = new Vector2(x0, y0);
        rect.AnchorMax = new Vector2(x1, y1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // With no extra size the child is exactly as large as the span between its anchors and
        // follows its parent's size. A pupil from 0.3 to 0.88 of an eye 0.22 wide is 0.58 * 0.22,
        // about 0.13 of the body's width.
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return rect;
    }

    internal static Image Shape(GameObject parent, string name, float x0, float y0, float x1, float y1, ImageShape shape, Color color, float radius = 0)
    {
        var image = Region(parent, name, x0, y0, x1, y1).GameObject.AddComponent<Image>();
        image.Shape = shape;
        image.CornerRadius = radius;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Parts are added from evolutions 2, 3, 4, 6, 8 and 10, and higher ones keep what lower ones
    /// have. Tinted shapes start white, as their colour is worked out later from the shade noted
    /// here. Keep reads the graphic's colour at once, so it must be set before that call.
    /// </summary>
    private static void BuildMascot(AvatarParts parts, int evol)
    {
        var body = parts.Body;

        // Feet first, so the body sits on them.
        parts.Tint(Shape(body, "FootLeft", 0.22f, 0.83f, 0.45f, 0.96f, ImageShape.RoundedRect, Color.White, 40), 0.62f);
        parts.Tint(Shape(body, "FootRight", 0.55f, 0.83f, 0.78f, 0.96f, ImageShape.RoundedRect, Color.White, 40), 0.62f);

        if (evol >= 8)
        {
            // Little arms, raised a bit more at each later evolution.
            var arm = Math.Min(10 + ((evol - 8) * 6), 30);
            var left = Shape(body, "ArmLeft", 0.0f, 0.52f, 0.2f, 0.64f, ImageShape.RoundedRect, Color.White, 30);
            // The angle is 10 at evolution 8, 16 at 9, 22 at 10 and 28 at 11; 12 would give 34 and
            // is held at 30. The right arm mirrors it with a minus.
            left.RectTransform.Rotation = arm;
            parts.Tint(left, 0.72f);
            var right = Shape(body, "ArmRight", 0.8f, 0.52f, 1.0f, 0.64f, ImageShape.RoundedRect, Color.White, 30);
            right.RectTransform.Rotation = -arm;
            parts.Tint(right, 0.72f);
        }

        if (evol >= 2)
        {
            parts.Tint(Shape(body, "EarLeft", 0.07f, 0.12f, 0.35f, 0.4f, ImageShape.Circle, Color.White), 0.62f);
            parts.Tint(Shape(body, "EarRight", 0.65f, 0.12f, 0.93f, 0.4f, ImageShape.Circle, Color.White), 0.62f);
            parts.Tint(Shape(body, "EarLeftInner", 0.12f, 0.17f, 0.3f, 0.35f, ImageShape.Circle, Color.White), 0.9f, towardsWhite: 0.45f);
            parts.Tint(Shape(body, "EarRightInner", 0.7f, 0.17f, 0.88f, 0.35f, ImageShape.Circle, Color.White), 0.9f, towardsWhite: 0.45f);
        }

        if (evol >= 4)
        {
            parts.Tint(Shape(body, "Antenna", 0.485f, 0.06f, 0.515f, 0.25f, ImageShape.RoundedRect, Color.White, 10), 0.55f);
            parts.Tint(Shape(body, "AntennaBall", 0.435f, 0.0f, 0.565f, 0.11f, ImageShape.Circle, Color.White), 1f, towardsWhite: 0.35f);
        }

        if (evol >= 6)
        {
            // A crest of three spikes on the head.
            foreach (var (x, size) in new[] { (0.36f, 0.07f), (0.5f, 0.09f), (0.64f, 0.07f) })
            {
                // The middle spike, x 0.5 and size 0.09, spans 0.41 to 0.59 across and 0.11 to
                // 0.272 down before its turn. The outline and fill drawn later hide its lower
                // part.
                var spike = Shape(body, "Spike", x - size, 0.2f - size, x + size, 0.2f + (size * 0.8f), ImageShape.RoundedRect, Color.White, 14);
                spike.RectTransform.Rotation = 45;
                parts.Tint(spike, 0.62f);
            }
        }

        parts.Tint(Shape(body, "Outline", 0.075f, 0.195f, 0.925f, 0.92f, ImageShape.Circle, Color.White), 0.55f);
        var fill = Shape(body, "Fill", 0.1f, 0.22f, 0.9f, 0.9f, ImageShape.Circle, Color.White);
        parts.Tint(fill, 1f);
        parts.MainImage = fill;

        // A soft top light gives the round body its volume.
        parts.Tint(Shape(body, "Light", 0.22f, 0.26f, 0.62f, 0.44f, ImageShape.Circle, Color.White), 1f, towardsWhite: 0.35f, alpha: 0.55f);
        parts.Tint(Shape(body, "Belly", 0.27f, 0.56f, 0.73f, 0.88f, ImageShape.Circle, Color.White), 1f, towardsWhite: 0.62f);

        foreach (var (x0, x1, name) in new[] { (0.25f, 0.47f, "EyeLeft"), (0.53f, 0.75f, "EyeRight") })
        {
            var eye = Shape(body, name, x0, 0.36f, x1, 0.56f, ImageShape.Circle, EyeWhite);
            parts.Keep(eye);
            // Pupil and glint are children of the eye, so their fractions are of the eye and they
            // move with it. The glint comes after the pupil to lie on top of it.
            parts.Keep(Shape(eye.GameObject, "Pupil", 0.3f, 0.3f, 0.88f, 0.88f, ImageShape.Circle, Ink));
            parts.Keep(Shape(eye.GameObject, "Glint", 0.52f, 0.36f, 0.74f, 0.58f, ImageShape.Circle, EyeWhite));
        }

        if (evol >= 3)
        {
            parts.Keep(Shape(body, "CheekLeft", 0.16f, 0.53f, 0.29f, 0.61f, ImageShape.Circle, Cheek));
            parts.Keep(Shape(body, "CheekRight", 0.71f, 0.53f, 0.84f, 0.61f, ImageShape.Circle, Cheek));
        }

        parts.Keep(Shape(body, "Mouth", 0.43f, 0.585f, 0.57f, 0.64f, ImageShape.RoundedRect, Ink, 20));
        if (evol >= 10)
        {
            // A star on the belly marks the last evolutions.
            var star = Shape(body, "Badge", 0.45f, 0.7f, 0.55f, 0.79f, ImageShape.RoundedRect, Gold, 8);
            star.RectTransform.Rotation = 45;
            parts.Keep(star);
        }
    }

    private static void BuildCrown(GameObject anchor)
    {
        foreach (var (x, y) in new[] { (0.22f, 0.42f), (0.5f, 0.3f), (0.78f, 0.42f) })
        {
            // Before its turn the middle point spans 0.17 to 0.5 down, the outer ones 0.29 to
            // 0.62. The band starts at 0.5 and is drawn after the loop, so it covers their feet.
            var point = Shape(anchor, "Point", x - 0.13f, y - 0.13f, x + 0.13f, y + 0.2f, ImageShape.RoundedRect, Gold, 12);
            point.RectTransform.Rotation = 45;
            Shape(anchor, "Pearl", x - 0.06f, y - 0.2f, x + 0.06f, y - 0.05f, ImageShape.Circle, Color.FromHex("#FFF3C4"));
        }

        Shape(anchor, "Band", 0.08f, 0.5f, 0.92f, 0.9f, ImageShape.RoundedRect, Gold, 24);
        Shape(anchor, "BandShade", 0.08f, 0.78f, 0.92f, 0.9f, ImageShape.RoundedRect, GoldDark, 16);
        Shape(anchor, "Jewel", 0.42f, 0.56f, 0.58f, 0.76f, ImageShape.Circle, Ruby);
    }

    private static void BuildDonkeyCap(GameObject anchor)
    {
        foreach (var (x, angle) in new[] { (0.28f, -16f), (0.72f, 16f) })
        {
            // Y runs down, so -0.35 puts the ear's top above the anchor by 35 percent of its
            // height. Its lower end, at 0.7, goes behind the cap, which starts at 0.45 and is
            // drawn later.
            var ear = Shape(anchor, "Ear", x - 0.12f, -0.35f, x + 0.12f, 0.7f, ImageShape.RoundedRect, DonkeyGrey, 60);
            ear.RectTransform.Rotation = angle;
            Shape(ear.GameObject, "Inner", 0.25f, 0.12f, 0.75f, 0.8f, ImageShape.RoundedRect, DonkeyPink, 40);
        }

        Shape(anchor, "Cap", 0.1f, 0.45f, 0.9f, 0.92f, ImageShape.RoundedRect, DonkeyGrey, 50);
        Shape(anchor, "Band", 0.1f, 0.76f, 0.9f, 0.92f, ImageShape.RoundedRect, DonkeyDark, 24);
    }
}
