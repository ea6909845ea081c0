/*
 * Shows the points just won as a "+" amount that pops in at the centre, waits, then flies to a
 * player's avatar while shrinking. Display starts the pop at once and schedules the departure on
 * the world's sequences; the end of the shrinking tween clears IsDisplayed and deactivates the
 * object.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The local player's won points: flies in, then off towards the avatar.</summary>
public sealed class WonPointsUI : Component
{
    private SequenceHandle? leave;

    public Text PointAmoutText { get; set; } = null!;

    /// <summary>On the flyer: plays the appearing sound as it comes in.</summary>
    public SoundPlayer? AppearSound { get; set; }

    public bool IsDisplayed { get; private set; }

    public int LastAmount { get; private set; }

    public void Display(int pointAmount, PlayerController playerController, float duration)
    {
        ArgumentNullException.ThrowIfNull(playerController);
        LastAmount = pointAmount;
        IsDisplayed = true;
        PointAmoutText.Content = "+" + pointAmount.ToString(CultureInfo.InvariantCulture);
        var rect = GameObject.RectTransform!;
        var wasShown = GameObject.ActiveSelf;
        GameObject.SetActive(true);
        // An object that was already active gets no activation from SetActive, so the sound is
        // started by hand in that case.
        if (wasShown)
        {
            AppearSound?.Play();
        }

        rect.Scale = new Vector2(0.2f, 0.2f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.TweenScale(Vector2.One, 0.35f).SetEase(Ease.OutBack);
        // Drops the departure planned by an earlier call, which would otherwise cut the new
        // amount's stay short.
        leave?.Cancel();
        leave = GameObject.World.Sequences.After(duration, () =>
        {
            Audio.Play("misk_score_woosh");
            // Looked up at departure, since the avatar may have moved or been destroyed; without
            // one the offset is zero and the text shrinks in place.
            var target = playerController.IsDestroyed ? rect.WorldRect.Center : playerController.GameObject.RectTransform!.WorldRect.Center;
            var offset = target - rect.WorldRect.Center;
            rect.TweenAnchoredPosition(rect.AnchoredPosition + offset, 0.4f).SetEase(Ease.InQuad);
            rect.TweenScale(new Vector2(0.2f, 0.2f), 0.4f).OnComplete(() =>
            {
                IsDisplayed = false;
                GameObject.SetActive(false);
            });
        }, owner: this);
    }
}
