/*
 * Places the hand beside a button and keeps it pressing through an endless scale tween. PointAt
 * starts the tween and Stop kills it; between them Update moves the hand after the button and
 * picks the sprite from the current scale.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The pointing hand: moves to the button and presses it over and over, its picture following its scale.</summary>
public sealed class TutorialHand : Component
{
    private TweenBase? press;
    private GameObject? target;
    private Vector2 targetCentre;

    public Sprite? UpSprite { get; set; }

    public Sprite? DownSprite { get; set; }

    public float DownScale { get; set; } = 0.5f;

    /// <summary>
    /// Starts at -1, which the tween's scales never match, so the first Update sets the sprite.
    /// </summary>
    public float oldScale { get; private set; } = -1f;

    public Image? targetImage { get; set; }

    public bool IsMoving => press is { IsActive: true };

    public void PointAt(GameObject button)
    {
        var rect = GameObject.RectTransform!;
        var to = button.RectTransform!.WorldRect.Center;
        target = button;
        targetCentre = to;
        var parent = GameObject.Parent?.RectTransform?.WorldRect ?? Display.CanvasRect;
        // Anchored to the parent's corner, so the position is an offset from it: centre (500, 300)
        // in a parent at (100, 50) gives (460, 310).
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = to - new Vector2(parent.X, parent.Y) + new Vector2(60, 60);
        // A press under way goes on from its current scale when the hand only has to follow the
        // button.
        if (IsMoving)
        {
            return;
        }

        rect.Scale = Vector2.One;
        // Swings between 1 and 0.45, dipping just below the default DownScale of 0.5, so
        // DownSprite shows only around the deepest point.
        press = rect.TweenScale(Vector2.One * 0.45f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    public void Stop()
    {
        press?.Kill();
        press = null;
        target = null;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        // The button moved (the window was resized): the hand follows it.
        if (target != null && target.RectTransform!.WorldRect.Center != targetCentre)
        {
            PointAt(target);
        }

        var scale = GameObject.RectTransform?.Scale.X ?? 1f;
        if (Math.Abs(scale - oldScale) < 1e-6f)
        {
            return;
        }

        if (targetImage != null)
        {
            targetImage.Sprite = scale <= DownScale ? DownSprite : UpSprite;
        }

        oldScale = scale;
    }
}
