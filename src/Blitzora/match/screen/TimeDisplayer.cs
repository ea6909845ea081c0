using System.Globalization;
using Blitzora.Platform;
using Kelvane.Localization;

namespace Hurrah;

/// <summary>The countdown before the match starts, in whole seconds.</summary>
public sealed class TimeDisplayer : Component
{
    private ChronoController? subscribed;

    public ChronoController? ChronoController { get; set; }

    public LocalizeText TimerText { get; set; } = null!;

    public bool IsShown => GameObject.ActiveSelf && TimerText.GameObject.ActiveSelf;

    public int ShownSeconds { get; private set; }

    protected override void OnEnable()
    {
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
        ShownSeconds = (int)Math.Ceiling(seconds);
        TimerText.SetKey("game.countdown");
        TimerText.SetParameters([ShownSeconds.ToString(CultureInfo.InvariantCulture)]);
    }
}
