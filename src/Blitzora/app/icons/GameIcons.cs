/*
 * Draws icons from circles, boxes and bars placed in fractions of a square, with 0, 0 at the top
 * left. Create makes the square and a GameIconView, whose SetKind calls Draw on a fresh child;
 * Draw lays down a medallion coloured by RimOf and FaceOf, then adds the kind's mark through Pen.
 * Later shapes cover earlier ones, so the order inside a case matters, and a shape in the face
 * colour over white looks like a hole. Positions follow the parent, but radii and strokes are
 * computed once from the size passed in, which should therefore match the parent's.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// The game's icons, drawn from discs and rounded boxes like the mascot: a medallion in the concept's colour with a
/// white mark on it. No letters, so an icon looks the same in every language.
/// </summary>
public static class GameIcons
{
    public static readonly Color CoinFace = Color.FromHex("#F5B524");
    public static readonly Color CoinRim = Color.FromHex("#C98512");
    public static readonly Color TokenFace = Color.FromHex("#FF5C8A");
    public static readonly Color TokenRim = Color.FromHex("#C2305C");
    public static readonly Color WebColor = Color.FromHex("#3A8DDE");
    public static readonly Color Mark = Color.White;

    /// <summary>A square icon of <paramref name="size"/> units at its parent's top-left corner (move it with <see cref="RectTransform.Place"/>).</summary>
    public static GameIconView Create(GameObject parent, GameIcon kind, float size, string name = "Icon")
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(Vector2.Zero, new Vector2(size, size), Vector2.Zero, Vector2.Zero);
        var view = rect.GameObject.AddComponent<GameIconView>();
        // Must be set before SetKind, which hands it to Draw; otherwise the radii and strokes
        // would be worked out for the default of 100 units.
        view.Size = size;
        view.SetKind(kind);
        return view;
    }

    /// <summary>The face colour of an icon's medallion, what a glance at it reads.</summary>
    public static Color FaceOf(GameIcon kind) => kind switch
    {
        GameIcon.Coin or GameIcon.Notifications => CoinFace,
        GameIcon.Token => TokenFace,
        GameIcon.Frenzy => MissionIcons.FrenzyColor,
        GameIcon.Chaos => MissionIcons.ChaosColor,
        GameIcon.WebPage => WebColor,
        _ => MissionIcons.GlobalColor,
    };

    /// <summary>
    /// Kinds without a rim of their own get their face colour darkened, so a new kind needs an
    /// entry here only if that does not suit it.
    /// </summary>
    public static Color RimOf(GameIcon kind) => kind switch
    {
        GameIcon.Coin or GameIcon.Notifications => CoinRim,
        GameIcon.Token => TokenRim,
        _ => HomeWidgets.Darker(FaceOf(kind), 0.78f),
    };

    /// <summary>The icon of a game mode (missions of no one mode count for all of them).</summary>
    public static GameIcon OfMode(GameModeId mode) => mode switch
    {
        GameModeId.Frenzy => GameIcon.Frenzy,
        GameModeId.Chaos => GameIcon.Chaos,
        GameModeId.Private => GameIcon.Private,
        _ => GameIcon.AllModes,
    };

    /// <summary>
    /// Whatever is not Coin gets the token icon, so a further currency would need a case of its
    /// own.
    /// </summary>
    public static GameIcon OfCurrency(CreditCurrency currency) => currency == CreditCurrency.Coin ? GameIcon.Coin : GameIcon.Token;

    /// <summary>Draws the icon filling <paramref name="parent"/>, a square of about <paramref name="size"/> units.</summary>
    public static void Draw(GameObject parent, GameIcon kind, float size)
    {
        var face = FaceOf(kind);
        AvatarResources.Shape(parent, "Rim", 0, 0, 1, 1, ImageShape.Circle, RimOf(kind));
        // Set higher than the rim: 0.05 is left at the top, 0.11 at the bottom and 0.07 at each
        // side, so the rim shows thickest below. This puts the face's centre at 0.5, 0.47, which
        // round marks share.
        AvatarResources.Shape(parent, "Face", 0.07f, 0.05f, 0.93f, 0.89f, ImageShape.Circle, face);
        AvatarResources.Shape(parent, "Shine", 0.22f, 0.13f, 0.46f, 0.3f, ImageShape.Circle, Color.White.WithAlpha(0.4f));
        var mark = AvatarResources.Region(parent, "Mark", 0, 0, 1, 1).GameObject;
        var pen = new Pen(mark, size);
        switch (kind)
        {
            case GameIcon.Coin:
                // Ring, inner disc and slot are all centred on 0.5, 0.47. The face-coloured inner
                // disc leaves a band of the ring 0.06 wide.
                pen.Disc("Ring", 0.25f, 0.22f, 0.75f, 0.72f, CoinRim);
                pen.Disc("Inner", 0.31f, 0.28f, 0.69f, 0.66f, face);
                pen.Box("Slot", 0.455f, 0.34f, 0.545f, 0.6f, HomeWidgets.Darker(CoinFace, 0.86f), 0.045f);
                break;
            case GameIcon.Token:
                // A heart: two discs that overlap between 0.475 and 0.525, and a square of side
                // 0.33 turned by 45 degrees so that one corner points down.
                pen.Disc("Left", 0.245f, 0.24f, 0.525f, 0.52f, Mark);
                pen.Disc("Right", 0.475f, 0.24f, 0.755f, 0.52f, Mark);
                pen.Box("Tip", 0.335f, 0.33f, 0.665f, 0.66f, Mark, 0.04f).RectTransform.Rotation = 45;
                break;
            case GameIcon.Frenzy:
                // A bolt of three bars whose ends nearly meet: the top one ends at 0.39, 0.5 and
                // the middle one starts at 0.37, 0.49. The rounded ends cover the joints, so
                // moving one point means moving its neighbour.
                pen.Stroke("Top", 0.6f, 0.17f, 0.39f, 0.5f, 0.13f, Mark);
                pen.Stroke("Middle", 0.37f, 0.49f, 0.63f, 0.44f, 0.11f, Mark);
                pen.Stroke("Bottom", 0.61f, 0.44f, 0.4f, 0.78f, 0.13f, Mark);
                break;
            case GameIcon.Chaos:
                // A darker face colour makes eyes, nose and tooth gaps look like openings. They
                // have to be drawn after the white head and jaw, which would cover them.
                var hollow = HomeWidgets.Darker(face, 0.62f);
                pen.Disc("Head", 0.25f, 0.17f, 0.75f, 0.63f, Mark);
                pen.Box("Jaw", 0.35f, 0.48f, 0.65f, 0.77f, Mark, 0.07f);
                pen.Disc("EyeLeft", 0.32f, 0.34f, 0.47f, 0.49f, hollow);
                pen.Disc("EyeRight", 0.53f, 0.34f, 0.68f, 0.49f, hollow);
                pen.Box("Nose", 0.475f, 0.51f, 0.525f, 0.58f, hollow, 0.02f);
                pen.Box("GapLeft", 0.435f, 0.66f, 0.465f, 0.77f, hollow, 0.01f);
                pen.Box("GapRight", 0.535f, 0.66f, 0.565f, 0.77f, hollow, 0.01f);
                break;
            case GameIcon.Private:
                // The rear figure comes first and is partly transparent, so the front one stands
                // out where the bodies overlap, from 0.45 to 0.58 across.
                pen.Disc("BackHead", 0.5f, 0.2f, 0.72f, 0.42f, Mark.WithAlpha(0.7f));
                pen.Box("BackBody", 0.45f, 0.45f, 0.79f, 0.72f, Mark.WithAlpha(0.7f), 0.13f);
                pen.Disc("Head", 0.27f, 0.24f, 0.51f, 0.48f, Mark);
                pen.Box("Body", 0.2f, 0.51f, 0.58f, 0.76f, Mark, 0.12f);
                break;
            case GameIcon.AllModes:
                // White, face colour, white on one centre: the middle disc reads as a gap between
                // a ring and a dot.
                pen.Disc("Outer", 0.22f, 0.19f, 0.78f, 0.75f, Mark);
                pen.Disc("Middle", 0.32f, 0.29f, 0.68f, 0.65f, face);
                pen.Disc("Centre", 0.415f, 0.385f, 0.585f, 0.555f, Mark);
                break;
            case GameIcon.Language:
                pen.Disc("Globe", 0.21f, 0.18f, 0.79f, 0.76f, Mark);
                // A face-coloured disc with a smaller white one on top leaves only a curved
                // outline, 0.05 wide at the sides and 0.03 at the top and bottom. The straight
                // lines come last, so they cross the white parts.
                pen.Disc("Meridian", 0.36f, 0.18f, 0.64f, 0.76f, face);
                pen.Disc("MeridianHole", 0.41f, 0.21f, 0.59f, 0.73f, Mark);
                pen.Box("Axis", 0.485f, 0.18f, 0.515f, 0.76f, face, 0);
                pen.Box("Equator", 0.21f, 0.455f, 0.79f, 0.485f, face, 0);
                pen.Box("North", 0.27f, 0.315f, 0.73f, 0.34f, face, 0);
                pen.Box("South", 0.27f, 0.6f, 0.73f, 0.625f, face, 0);
                break;
            case GameIcon.Notifications:
                // The parts overlap on purpose, such as the dome down to 0.58 and the body from
                // 0.38. Being the same solid white, they merge into one bell without seams.
                pen.Disc("Knob", 0.455f, 0.15f, 0.545f, 0.24f, Mark);
                pen.Disc("Dome", 0.31f, 0.2f, 0.69f, 0.58f, Mark);
                pen.Box("Body", 0.31f, 0.38f, 0.69f, 0.66f, Mark, 0.05f);
                pen.Box("Skirt", 0.23f, 0.6f, 0.77f, 0.68f, Mark, 0.04f);
                pen.Disc("Clapper", 0.44f, 0.65f, 0.56f, 0.77f, Mark);
                break;
            case GameIcon.Credits:
                pen.Box("LeftPage", 0.2f, 0.25f, 0.49f, 0.71f, Mark, 0.04f);
                pen.Box("RightPage", 0.51f, 0.25f, 0.8f, 0.71f, Mark, 0.04f);
                // Three lines of text, at the same heights on both pages; the last ends at 0.575,
                // well inside the page's 0.71.
                foreach (var y in new[] { 0.34f, 0.44f, 0.54f })
                {
                    pen.Box("LeftLine", 0.26f, y, 0.44f, y + 0.035f, face, 0.015f);
                    pen.Box("RightLine", 0.56f, y, 0.74f, y + 0.035f, face, 0.015f);
                }

                break;
            case GameIcon.WebPage:
                var dark = HomeWidgets.Darker(face, 0.7f);
                pen.Box("Window", 0.19f, 0.24f, 0.81f, 0.71f, Mark, 0.06f);
                pen.Box("Bar", 0.19f, 0.24f, 0.81f, 0.36f, dark, 0.06f);
                // A square-cornered strip over the bar's lower part hides its rounded bottom
                // corners, so only the top ones stay round like the window's.
                pen.Box("BarEdge", 0.19f, 0.31f, 0.81f, 0.36f, dark, 0);
                foreach (var x in new[] { 0.25f, 0.31f, 0.37f })
                {
                    pen.Disc("Light", x, 0.275f, x + 0.04f, 0.315f, Mark);
                }

                pen.Box("Line", 0.27f, 0.44f, 0.73f, 0.48f, face, 0.02f);
                pen.Box("Line", 0.27f, 0.53f, 0.63f, 0.57f, face, 0.02f);
                pen.Box("Line", 0.27f, 0.62f, 0.68f, 0.66f, face, 0.02f);
                break;
        }
    }

    /// <summary>Draws shapes in fractions of a square parent; corner radii and strokes scale with its size.</summary>
    private readonly struct Pen(GameObject parent, float size)
    {
        public Image Disc(string name, float x0, float y0, float x1, float y1, Color color) =>
            AvatarResources.Shape(parent, name, x0, y0, x1, y1, ImageShape.Circle, color);

        /// <summary>
        /// The radius is a fraction of the icon's size: 0.04 on a 150 unit icon gives 6 units. A
        /// radius of 0 gives plain square corners.
        /// </summary>
        public Image Box(string name, float x0, float y0, float x1, float y1, Color color, float radius) =>
            AvatarResources.Shape(parent, name, x0, y0, x1, y1, radius > 0 ? ImageShape.RoundedRect : ImageShape.None, color, radius * size);

        /// <summary>A rounded bar from one point to another.</summary>
        public Image Stroke(string name, float x0, float y0, float x1, float y1, float thickness, Color color)
        {
            var rect = RectTransform.Create(name, parent);
            var centre = new Vector2((x0 + x1) / 2, (y0 + y1) / 2);
            // Both anchors on one point keep the centre in fractions of the parent, while
            // SizeDelta below becomes the bar's full size in units.
            rect.AnchorMin = rect.AnchorMax = centre;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            var dx = x1 - x0;
            var dy = y1 - y0;
            // The rounded ends reach half a thickness past each point, hence one thickness more in
            // length. The bolt's middle bar has dx 0.26 and dy -0.05, a length of about 0.265;
            // with its thickness of 0.11 that makes about 37.5 by 11 units at size 100.
            rect.SizeDelta = new Vector2((MathF.Sqrt((dx * dx) + (dy * dy)) + thickness) * size, thickness * size);
            rect.AnchoredPosition = Vector2.Zero;
            // Atan2 gives radians and the rotation is in degrees. The same bar gets about -10.9,
            // rising to the right because y grows downwards.
            rect.Rotation = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            var image = rect.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.RoundedRect;
            image.CornerRadius = thickness * size / 2;
            image.Color = color;
            image.RaycastTarget = false;
            return image;
        }
    }
}
