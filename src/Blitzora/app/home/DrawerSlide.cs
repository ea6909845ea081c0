/*
 * Moves the drawer's rect between x = -Width and zero with one tween at a time, on real time, and
 * raises OnSlideOutComplete once the way out has ended.
 */
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The side menu's slide: in from the left edge, and out again before the menu closes.</summary>
public sealed class DrawerSlide : Component
{
    private TweenBase? tween;

    public event Action? OnSlideOutComplete;

    public float Width { get; set; } = DrawerMenuPopupView.DrawerWidth;

    public bool IsSlidingOut { get; private set; }

    public void PlayIn()
    {
        // The old tween goes first, or two of them would write the same position.
        tween?.Kill();
        IsSlidingOut = false;
        var rect = GameObject.RectTransform!;
        if (DrawerMenuPopupView.SlideDuration <= 0)
        {
            rect.AnchoredPosition = Vector2.Zero;
            return;
        }

        rect.AnchoredPosition = new Vector2(-Width, 0);
        tween = rect.TweenAnchoredPosition(Vector2.Zero, DrawerMenuPopupView.SlideDuration).SetEase(Ease.OutCubic).SetRealTime();
    }

    public void PlayOut()
    {
        tween?.Kill();
        IsSlidingOut = true;
        var rect = GameObject.RectTransform!;
        if (DrawerMenuPopupView.SlideDuration <= 0)
        {
            rect.AnchoredPosition = new Vector2(-Width, 0);
            // Without a duration the event is raised before PlayOut returns, so handlers must be
            // attached before the call.
            Finish();
            return;
        }

        // Starts wherever the rect stands, so a half-finished slide in turns back without a jump.
        tween = rect.TweenAnchoredPosition(new Vector2(-Width, 0), DrawerMenuPopupView.SlideDuration * 0.8f).SetEase(Ease.InCubic).SetRealTime().OnComplete(Finish);
    }

    private void Finish()
    {
        tween = null;
        OnSlideOutComplete?.Invoke();
    }
}
