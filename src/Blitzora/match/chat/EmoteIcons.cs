/*
 * Draws the icons of the emote bar's buttons by stacking plain coloured shapes as children of the
 * button passed in. The happy, angry and shame icons start from Face, an inset disc, and add their
 * features through Part, which centres a shape at a fraction of its parent. Later parts cover
 * earlier ones, so the order of the calls belongs to the picture. The shapes ignore the pointer,
 * which leaves the clicks to the button.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The faces on the emote buttons, drawn from shapes so they stay sharp at any size.</summary>
internal static class EmoteIcons
{
    public static readonly Color Ink = Color.FromHex("#3A2418");

    public static Image Face(GameObject parent, Color skin)
    {
        var rect = RectTransform.Create("Face", parent);
        // The inset takes 22 units off each side, so a 260-unit button gets a face 216 units
        // across.
        rect.Stretch(22, 22, 22, 22);
        var face = rect.GameObject.AddComponent<Image>();
        face.Shape = ImageShape.Circle;
        face.Color = skin;
        face.RaycastTarget = false;
        return face;
    }

    /// <summary>A shape placed by its centre as fractions of the parent (0..1, y down), in canvas units of size.</summary>
    public static Image Part(GameObject parent, string name, Vector2 at, Vector2 size, Color color, ImageShape shape = ImageShape.RoundedRect, float rotation = 0)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Place(at, size, Vector2.Zero, new Vector2(0.5f, 0.5f));
        rect.Rotation = rotation;
        var image = rect.GameObject.AddComponent<Image>();
        image.Shape = shape;
        // Half the shorter side rounds the ends completely: a 60 by 16 brow gets a radius of 8 and
        // becomes a pill.
        image.CornerRadius = Math.Min(size.X, size.Y) / 2;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static void Happy(GameObject button)
    {
        var skin = Color.FromHex("#FFD23F");
        var face = Face(button, skin).GameObject;
        Eyes(face, 0.4f);

        // A crescent: the face's own colour covers the top of a dark ellipse.
        Part(face, "Mouth", new Vector2(0.5f, 0.64f), new Vector2(116, 76), Ink, ImageShape.Circle);
        // On a 216-unit face the mouth spans about y 100 to 176 and this cover 93 to 153, which
        // leaves a smile about 23 units thick at the centre. The cover must follow the mouth and
        // share the face's colour, or it shows up as a shape of its own.
        Part(face, "MouthCover", new Vector2(0.5f, 0.57f), new Vector2(136, 60), skin, ImageShape.Circle);
    }

    public static void Angry(GameObject button)
    {
        var face = Face(button, Color.FromHex("#FF7A4D")).GameObject;
        // Lower than the happy face's 0.4, to leave room for the brows at 0.3.
        Eyes(face, 0.44f);
        // The brows mirror each other around 0.5, in position as in rotation, so a change to one
        // needs the opposite change to the other.
        Part(face, "BrowLeft", new Vector2(0.34f, 0.3f), new Vector2(60, 16), Ink, rotation: 22);
        Part(face, "BrowRight", new Vector2(0.66f, 0.3f), new Vector2(60, 16), Ink, rotation: -22);
        Part(face, "Mouth", new Vector2(0.5f, 0.7f), new Vector2(80, 18), Ink);
    }

    public static void Shame(GameObject button)
    {
        var face = Face(button, Color.FromHex("#FFC2A8")).GameObject;
        Part(face, "EyeLeft", new Vector2(0.35f, 0.44f), new Vector2(40, 12), Ink);
        Part(face, "EyeRight", new Vector2(0.65f, 0.44f), new Vector2(40, 12), Ink);
        Part(face, "CheekLeft", new Vector2(0.26f, 0.6f), new Vector2(40, 24), Color.FromHex("#F0607A").WithAlpha(0.7f));
        Part(face, "CheekRight", new Vector2(0.74f, 0.6f), new Vector2(40, 24), Color.FromHex("#F0607A").WithAlpha(0.7f));
        Part(face, "Mouth", new Vector2(0.5f, 0.72f), new Vector2(30, 30), Ink, ImageShape.Circle);
    }

    /// <summary>Two hands meeting, with a burst of joy above them.</summary>
    public static Image Applause(GameObject button)
    {
        var rect = RectTransform.Create("Hands", button);
        rect.Stretch(22, 22, 22, 22);
        var disc = rect.GameObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = Color.FromHex("#FFE9A8");
        disc.RaycastTarget = false;
        var hands = rect.GameObject;
        var skin = Color.FromHex("#F5B524");
        Part(hands, "HandLeft", new Vector2(0.42f, 0.6f), new Vector2(46, 110), skin, rotation: 18);
        Part(hands, "HandRight", new Vector2(0.58f, 0.6f), new Vector2(46, 110), skin, rotation: -18);
        Part(hands, "SparkLeft", new Vector2(0.26f, 0.28f), new Vector2(14, 40), Ink, rotation: -35);
        Part(hands, "SparkMid", new Vector2(0.5f, 0.2f), new Vector2(14, 40), Ink);
        Part(hands, "SparkRight", new Vector2(0.74f, 0.28f), new Vector2(14, 40), Ink, rotation: 35);
        // Returned so that the bar can tint the disc when applause is locked; the hands and sparks
        // keep their colours.
        return disc;
    }

    /// <summary>A speech bubble with three dots: the message panel.</summary>
    public static void Speech(GameObject button)
    {
        var rect = RectTransform.Create("Speech", button);
        rect.Stretch(34, 50, 34, 62);
        var body = rect.GameObject.AddComponent<Image>();
        body.Shape = ImageShape.RoundedRect;
        body.CornerRadius = 50;
        body.Color = Color.White;
        body.RaycastTarget = false;
        // Placed on the button and not on the bubble's body, so its centre is about 198 units down
        // a 260-unit button. Turned by 45, the square points a corner downwards, and its white
        // merges with the body.
        Part(button, "Tail", new Vector2(0.36f, 0.76f), new Vector2(40, 40), Color.White, ImageShape.None, 45);
        for (var i = 0; i < 3; i++)
        {
            // The centres fall at 0.28, 0.5 and 0.72, evenly spaced around the middle of the
            // bubble.
            Part(rect.GameObject, "Dot" + i, new Vector2(0.28f + (0.22f * i), 0.5f), new Vector2(26, 26), PopupWidgets.AccentColor, ImageShape.Circle);
        }
    }

    private static void Eyes(GameObject face, float y)
    {
        Part(face, "EyeLeft", new Vector2(0.35f, y), new Vector2(28, 38), Ink, ImageShape.Circle);
        Part(face, "EyeRight", new Vector2(0.65f, y), new Vector2(28, 38), Ink, ImageShape.Circle);
    }
}
