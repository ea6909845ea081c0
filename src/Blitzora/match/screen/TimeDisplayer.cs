/*
 * Shows the match countdown in whole seconds on a localised text. While enabled, the component
 * listens to the chrono controller's start, tick and stop events and acts only on those with the
 * GameStart status. A start shows the text and forces a first beat, ticks pass the time left to
 * Display, and a stop hides the text. The controller must be set before the component is enabled,
 * because the subscription is made only then.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The countdown before the match starts, in whole seconds.</summary>
public sealed class TimeDisplayer : Component
{
    private ChronoController? subscribed;
    private TweenBase? pulse;

    public ChronoController? ChronoController { get; set; }

    public LocalizeText TimerText { get; set; } = null!;

    public bool IsShown => GameObject.ActiveSelf && TimerText.GameObject.ActiveSelf;

    public int ShownSeconds { get; private set; }

    protected override void OnEnable()
    {
        // Remembered apart from the property, so OnDisable removes the handlers from the
        // controller that received them even if the property has changed since.
        subscribed = ChronoController;
        if (subscribed == null)
        {
            return;
        }

        subscribed.OnChronoStart.AddListener(HandleStart);
        subscribed.OnTick.AddListener(HandleTick);
        subscribed.OnChronoStop.AddListener(HandleStop);
    }

    protected override void OnDisable()
    {
        if (subscribed == null)
        {
            return;
        }

        subscribed.OnChronoStart.RemoveListener(HandleStart);
        subscribed.OnTick.RemoveListener(HandleTick);
        subscribed.OnChronoStop.RemoveListener(HandleStop);
        subscribed = null;
    }

    private void HandleStart(ChronoStatus status, float total, float elapsed)
    {
        if (status != ChronoStatus.GameStart)
        {
            return;
        }

        TimerText.GameObject.SetActive(true);
        // No start value of zero or more rounds up to -1, so the first Display of a countdown
        // beats even when it repeats the last number shown.
        ShownSeconds = -1;
        Display(total);
    }

    private void HandleTick(ChronoStatus status, float left)
    {
        if (status == ChronoStatus.GameStart)
        {
            Display(left);
        }
    }

    private void HandleStop(ChronoStatus status)
    {
        if (status == ChronoStatus.GameStart)
        {
            TimerText.GameObject.SetActive(false);
        }
    }

    private void Display(float seconds)
    {
        // Rounds up: 2.3 seconds left shows 3, and 0 appears only once no time is left.
        var shown = (int)Math.Ceiling(seconds);
        if (shown != ShownSeconds)
        {
            // Each second beats: the number swells and settles, so the wait for the start is seen to move.
            var rect = TimerText.GameObject.RectTransform!;
            rect.Scale = new Vector2(1.35f, 1.35f);
            // Ends the previous beat first, so two tweens never drive the same scale.
            pulse?.Kill();
            pulse = rect.TweenScale(Vector2.One, 0.35f).SetEase(Ease.OutBack).SetLink(this);
        }

        ShownSeconds = shown;
        TimerText.SetKey("game.countdown");
        TimerText.SetParameters([ShownSeconds.ToString(CultureInfo.InvariantCulture)]);
    }
}
