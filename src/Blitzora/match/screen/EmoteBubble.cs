/*
 * Draws an emote as a face made of simple shapes and animates it for a short time. Create builds
 * the shapes once and leaves them transparent; Show then recolours and reshapes the same objects
 * and restarts the clock. Update advances that clock, lets Animate set scale and tilt from it, and
 * calls Hide once Duration has passed. The clock, shownTime, is also the state: a negative value
 * means hidden, and Update then does nothing.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The little bubble over an avatar playing an emote: a face of the emote's own colour and expression.</summary>
public sealed class EmoteBubble : Component
{
    public const float Duration = 1.6f;

    private static readonly Color HappyColor = Color.FromHex("#FFD23F");
    private static readonly Color AngryColor = Color.FromHex("#F0483E");
    private static readonly Color ShameColor = Color.FromHex("#FF9CC2");
    private static readonly Color HurrahColor = Color.FromHex("#FFB020");

    /// <summary>
    /// This and the other parts are filled by Build, which Create calls right after adding the
    /// component; Show would fail on a bubble added any other way.
    /// </summary>
    private Image face = null!;

    // Shown and hidden by opacity: emotes come often, and switching the object on and off costs more.
    private CanvasGroup group = null!;
    private RectTransform mouth = null!;
    private RectTransform[] brows = [];
    private GameObject[] stars = [];
    private float shownTime = -1f;

    public bool IsShown => shownTime >= 0f;

    /// <summary>The emote shown, or empty.</summary>
    public string Emote { get; private set; } = string.Empty;

    public static EmoteBubble Create(GameObject parent, Vector2 position)
    {
        var rect = RectTransform.Create("EmoteBubble", parent);
        rect.Place(new Vector2(0.5f, 1f), new Vector2(120, 120), position, new Vector2(0.5f, 1f));
        var bubble = rect.GameObject.AddComponent<EmoteBubble>();
        bubble.Build();
        return bubble;
    }

    public void Show(string emote)
    {
        Emote = emote;
        // Gives colour, mouth size as a fraction of the face, brow tilt and stars. A name that
        // matches none of the three constants gets the last look, with stars.
        var (color, mouthSize, browAngle, showStars) = emote switch
        {
            PlayerController.HappyEmote => (HappyColor, new Vector2(0.44f, 0.2f), 0f, false),
            PlayerController.AngryEmote => (AngryColor, new Vector2(0.4f, 0.07f), 25f, false),
            PlayerController.ShameEmote => (ShameColor, new Vector2(0.18f, 0.07f), -20f, false),
            _ => (HurrahColor, new Vector2(0.5f, 0.26f), 0f, true),
        };
        face.Color = color;
        // With no extra size the mouth fills exactly the span between its anchors. The happy
        // mouth, 0.44 by 0.2, runs from 0.28 to 0.72 across and from 0.62 to 0.82 down.
        mouth.SizeDelta = Vector2.Zero;
        mouth.AnchorMin = new Vector2(0.5f - (mouthSize.X / 2), 0.62f);
        mouth.AnchorMax = new Vector2(0.5f + (mouthSize.X / 2), 0.62f + mouthSize.Y);
        for (var i = 0; i < brows.Length; i++)
        {
            // A tilt of 0 means a face without brows. Otherwise the two mirror each other: 25 on
            // the left gives -25 on the right.
            brows[i].GameObject.SetActive(browAngle != 0f);
            brows[i].Rotation = i == 0 ? browAngle : -browAngle;
        }

        foreach (var star in stars)
        {
            star.SetActive(showStars);
        }

        shownTime = 0f;
        group.Alpha = 1f;
        // Applied at once, so the bubble doesn't show for a frame at the scale left by the
        // previous run.
        Animate();
    }

    public void Hide()
    {
        shownTime = -1f;
        Emote = string.Empty;
        group.Alpha = 0f;
    }

    protected override void Update()
    {
        if (shownTime < 0f)
        {
            return;
        }

        shownTime += Time.DeltaTime;
        if (shownTime > Duration)
        {
            Hide();
            return;
        }

        Animate();
    }

    // Pops in with an overshoot, floats, shrinks away at the end.
    private void Animate()
    {
        var t = shownTime;
        // Grows until 0.25, stays at 1, then shrinks over the last 0.2: at 1.5 the scale is (1.6 -
        // 1.5) / 0.2 = 0.5. It can't go negative, because Update hides the bubble before calling
        // this past Duration.
        var scale = t < 0.25f ? Easing.Evaluate(Ease.OutBack, t / 0.25f) : t > Duration - 0.2f ? (Duration - t) / 0.2f : 1f;
        var rect = GameObject.RectTransform!;
        rect.Scale = new Vector2(scale, scale);
        rect.Rotation = 6f * MathF.Sin(t * 7f);
    }

    private void Build()
    {
        var root = GameObject;
        var tail = AvatarResources.Shape(root, "Tail", 0.12f, 0.72f, 0.36f, 0.96f, ImageShape.RoundedRect, Color.White, 6);
        tail.RectTransform.Rotation = 45;
        AvatarResources.Shape(root, "Bubble", 0f, 0f, 1f, 0.9f, ImageShape.Circle, Color.White);
        face = AvatarResources.Shape(root, "Face", 0.14f, 0.1f, 0.86f, 0.82f, ImageShape.Circle, Color.White);
        var ink = Color.FromHex("#1E1633");
        AvatarResources.Shape(face.GameObject, "EyeLeft", 0.28f, 0.3f, 0.42f, 0.48f, ImageShape.Circle, ink);
        AvatarResources.Shape(face.GameObject, "EyeRight", 0.58f, 0.3f, 0.72f, 0.48f, ImageShape.Circle, ink);
        // Left first: Show tilts index 0 one way and the other brow the opposite way.
        brows =
        [
            AvatarResources.Shape(face.GameObject, "BrowLeft", 0.2f, 0.18f, 0.46f, 0.25f, ImageShape.RoundedRect, ink, 4).RectTransform,
            AvatarResources.Shape(face.GameObject, "BrowRight", 0.54f, 0.18f, 0.8f, 0.25f, ImageShape.RoundedRect, ink, 4).RectTransform,
        ];
        // Show replaces this extent but keeps the same top edge, 0.62.
        mouth = AvatarResources.Shape(face.GameObject, "Mouth", 0.3f, 0.62f, 0.7f, 0.8f, ImageShape.RoundedRect, ink, 10).RectTransform;
        stars =
        [
            AvatarResources.Shape(root, "StarLeft", -0.15f, -0.05f, 0.1f, 0.2f, ImageShape.RoundedRect, Color.FromHex("#FFE66B"), 4).GameObject,
            AvatarResources.Shape(root, "StarRight", 0.9f, -0.1f, 1.12f, 0.12f, ImageShape.RoundedRect, Color.FromHex("#FFE66B"), 4).GameObject,
        ];
        foreach (var star in stars)
        {
            star.RectTransform!.Rotation = 45;
        }

        group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // The objects stay active while transparent, so without this they would take taps meant
        // for what lies beneath.
        group.BlocksRaycasts = false;
    }
}
