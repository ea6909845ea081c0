/*
 * Holds the announcement style of each special question kind as one shared, immutable object.
 * DrawIcon builds the icon from shapes under a given object, and AnimateIcon then poses its rect
 * for a time t. The motions keep no state between calls: each writes absolute values worked out
 * from t alone, so skipped or uneven frames do no harm. Icon coordinates are fractions of the
 * icon, left, top, right, bottom, with y growing downwards.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// How a kind's announcement looks: its card's colours, its icon drawn from shapes, and the icon's short motion
/// (sampled with the seconds since the card appeared).
/// </summary>
public sealed class SpecialQuestionLook
{
    public SpecialQuestionLook(Color panel, Color ink, Color accent, Action<GameObject> drawIcon, Action<RectTransform, float> animateIcon)
    {
        Panel = panel;
        Ink = ink;
        Accent = accent;
        DrawIcon = drawIcon;
        AnimateIcon = animateIcon;
    }

    public Color Panel { get; }

    public Color Ink { get; }

    /// <summary>The card's border and the icon's disc.</summary>
    public Color Accent { get; }

    public Action<GameObject> DrawIcon { get; }

    public Action<RectTransform, float> AnimateIcon { get; }

    /// <summary>How fast the rays behind the icon turn, as a factor of the card's base speed.</summary>
    public float RaysSpeed { get; init; } = 1f;

    /// <summary>
    /// The looks are built when the type initialises, and FromHex throws on text it can't parse, so
    /// one mistyped colour here makes the whole type unusable.
    /// </summary>
    public static readonly SpecialQuestionLook Frenzy = new(
        Color.FromHex("#FF7A1F"), Color.White, Color.FromHex("#FFD23F"),
        icon =>
        {
            // A bolt: two slanted bars.
            Bar(icon, 0.42f, 0.12f, 0.62f, 0.55f, Color.FromHex("#FFF3A0"), 25);
            Bar(icon, 0.38f, 0.45f, 0.58f, 0.88f, Color.FromHex("#FFF3A0"), 25);
        },
        (rect, t) =>
        {
            // A fast shiver: up to 8 degrees either way, about six times a second, while the scale
            // swings between 0.95 and 1.05 at half that rate.
            rect.Rotation = 8f * MathF.Sin(t * 40f);
            rect.Scale = Vector2.One * (1f + (0.05f * MathF.Sin(t * 20f)));
        })
    { RaysSpeed = 4f };

    public static readonly SpecialQuestionLook Glue = new(
        Color.FromHex("#6BC946"), Color.FromHex("#123A10"), Color.FromHex("#B8F28C"),
        icon =>
        {
            // A drop.
            var tip = AvatarResources.Shape(icon, "Tip", 0.36f, 0.14f, 0.64f, 0.42f, ImageShape.RoundedRect, Color.FromHex("#3E9E24"), 6);
            // Turned by 45 degrees, the small square puts a corner on top, which gives the circle
            // below it the point of a drop.
            tip.RectTransform.Rotation = 45;
            AvatarResources.Shape(icon, "Drop", 0.24f, 0.26f, 0.76f, 0.84f, ImageShape.Circle, Color.FromHex("#3E9E24"));
            AvatarResources.Shape(icon, "Shine", 0.34f, 0.4f, 0.46f, 0.54f, ImageShape.Circle, Color.White.WithAlpha(0.7f));
        },
        (rect, t) =>
        {
            var s = MathF.Sin(t * 6f);
            // Width and height change in opposite directions, so the drop squashes and stretches:
            // at s = 1 it is 1.12 wide and 0.88 high.
            rect.Scale = new Vector2(1f + (0.12f * s), 1f - (0.12f * s));
            // Written although this motion never turns, so that an angle already on the rect
            // doesn't remain.
            rect.Rotation = 0f;
        });

    public static readonly SpecialQuestionLook Bomb = new(
        Color.FromHex("#2A2238"), Color.White, Color.FromHex("#FF5A1F"),
        icon =>
        {
            AvatarResources.Shape(icon, "Fuse", 0.56f, 0.1f, 0.66f, 0.36f, ImageShape.RoundedRect, Color.FromHex("#C9A46A"), 6).RectTransform.Rotation = 30;
            AvatarResources.Shape(icon, "Spark", 0.6f, 0.02f, 0.8f, 0.2f, ImageShape.Circle, Color.FromHex("#FFE66B"));
            // Added after the fuse and spark so that it covers the fuse's lower end.
            AvatarResources.Shape(icon, "Ball", 0.16f, 0.26f, 0.8f, 0.9f, ImageShape.Circle, Color.FromHex("#141018"));
            AvatarResources.Shape(icon, "Shine", 0.28f, 0.38f, 0.42f, 0.52f, ImageShape.Circle, Color.White.WithAlpha(0.5f));
        },
        (rect, t) =>
        {
            // Ticking: a pulse twice a second, faster as the card stays.
            var beat = MathF.Pow(MathF.Abs(MathF.Sin(t * (4f + t))), 8f);
            // The eighth power flattens all but the sine's peaks, leaving short beats that reach
            // 1.15 with rest between them. The angle t * (4 + t) grows faster than t, which is
            // what speeds them up.
            rect.Scale = Vector2.One * (1f + (0.15f * beat));
            rect.Rotation = 0f;
        })
    { RaysSpeed = 2f };

    public static readonly SpecialQuestionLook Blind = new(
        Color.FromHex("#0B1030"), Color.White, Color.FromHex("#7C8CFF"),
        icon =>
        {
            // An eye behind a band.
            AvatarResources.Shape(icon, "Eye", 0.12f, 0.3f, 0.88f, 0.7f, ImageShape.Circle, Color.White);
            AvatarResources.Shape(icon, "Pupil", 0.38f, 0.34f, 0.62f, 0.66f, ImageShape.Circle, Color.FromHex("#1E1633"));
            // Added last, to lie across both the eye and the pupil.
            Bar(icon, 0.08f, 0.45f, 0.92f, 0.57f, Color.FromHex("#7C8CFF"), -20);
        },
        (rect, t) =>
        {
            // Blinks every 1.5 s.
            var phase = t % 1.5f;
            // The height closes and reopens within the first 0.15 s of each cycle: 1 at phase 0, 0
            // at 0.075, and 1 again at 0.15, so it joins the open state without a jump.
            rect.Scale = new Vector2(1f, phase < 0.15f ? MathF.Abs((phase / 0.075f) - 1f) : 1f);
            rect.Rotation = 0f;
        });

    public static readonly SpecialQuestionLook Ghost = new(
        Color.FromHex("#8E7CFF"), Color.White, Color.FromHex("#E9E4FF"),
        icon =>
        {
            AvatarResources.Shape(icon, "Head", 0.2f, 0.12f, 0.8f, 0.72f, ImageShape.Circle, Color.White);
            // As wide as the head and overlapping its lower half in the same white, so the two
            // read as one figure.
            AvatarResources.Shape(icon, "Body", 0.2f, 0.42f, 0.8f, 0.88f, ImageShape.RoundedRect, Color.White, 30);
            AvatarResources.Shape(icon, "EyeLeft", 0.34f, 0.34f, 0.44f, 0.48f, ImageShape.Circle, Color.FromHex("#1E1633"));
            AvatarResources.Shape(icon, "EyeRight", 0.56f, 0.34f, 0.66f, 0.48f, ImageShape.Circle, Color.FromHex("#1E1633"));
        },
        (rect, t) =>
        {
            // The only motion here that moves the rect; the sway below runs at half the bob's
            // rate, so one sway spans two bobs.
            rect.AnchoredPosition = new Vector2(0, -30f * MathF.Sin(t * 3f));
            rect.Rotation = 6f * MathF.Sin(t * 1.5f);
            rect.Scale = Vector2.One;
        })
    { RaysSpeed = 0.5f };

    public static readonly SpecialQuestionLook Bad = new(
        Color.FromHex("#E5484D"), Color.White, Color.FromHex("#FFD23F"),
        icon =>
        {
            // An arrow pointing down and one pointing up: right and wrong swap.
            Bar(icon, 0.22f, 0.14f, 0.36f, 0.7f, Color.White, 0);
            AvatarResources.Shape(icon, "TipDown", 0.17f, 0.6f, 0.41f, 0.84f, ImageShape.RoundedRect, Color.White, 4).RectTransform.Rotation = 45;
            Bar(icon, 0.64f, 0.3f, 0.78f, 0.86f, Color.White, 0);
            // A square on its corner looks the same both ways, so the arrow's direction comes only
            // from which end of the bar the tip sits on.
            AvatarResources.Shape(icon, "TipUp", 0.59f, 0.16f, 0.83f, 0.4f, ImageShape.RoundedRect, Color.White, 4).RectTransform.Rotation = 45;
        },
        (rect, t) =>
        {
            // Turns upside down and back.
            var half = (t % 2f) < 1f ? 0f : 1f;
            // Holds still for the first half of each second and turns in the second half: t = 0.25
            // gives -0.5, clamped to 0, and t = 0.75 gives 0.5. The clamp keeps the easing's input
            // in 0..1.
            var turn = Easing.Evaluate(Ease.InOutBack, Math.Clamp(((t % 1f) - 0.5f) * 2f, 0f, 1f));
            // At t = 1 the turn falls back to 0 as half becomes 1, so the angle stays at 180. At t
            // = 2 it goes from 360 to 0, which looks the same.
            rect.Rotation = 180f * (half + turn);
            rect.Scale = Vector2.One;
        });

    private static void Bar(GameObject icon, float x0, float y0, float x1, float y1, Color color, float angle) =>
        AvatarResources.Shape(icon, "Bar", x0, y0, x1, y1, ImageShape.RoundedRect, color, 10).RectTransform.Rotation = angle;
}
