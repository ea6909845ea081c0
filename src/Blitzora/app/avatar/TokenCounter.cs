using System.Globalization;
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Hurrah;

/// <summary>
/// The player's tokens as "tokens/maximum" and, when it has a waiting text, the time to the next free token;
/// redrawn on every user refresh and every navigation tick while active.
/// </summary>
public sealed class TokenCounter : Component
{
    private bool subscribed;
    private NavigationManager? ticker;

    public Text? CounterText { get; set; }

    /// <summary>Optional: shown only while a token is on its way.</summary>
    public Text? WaitingTimeText { get; set; }

    /// <summary>
    /// "mm:ss" under an hour, else "hh:mm:ss" (hours past a day keep counting). Rounded up to the second, so a
    /// countdown never reads 00:00 while a token is still on its way.
    /// </summary>
    public static string FormatWaitingTime(TimeSpan left)
    {
        var seconds = Math.Max(0, (long)Math.Ceiling(left.TotalSeconds - 1e-6));
        left = TimeSpan.FromSeconds(seconds);

        if (left < TimeSpan.FromHours(1))
        {
            return left.ToString(@"mm\:ss", CultureInfo.InvariantCulture);
        }

        var hours = (long)left.TotalHours;
        return hours.ToString("00", CultureInfo.InvariantCulture) + ":" + left.ToString(@"mm\:ss", CultureInfo.InvariantCulture);
    }

    public void Refresh()
    {
        var credits = UserManager.Instance.Credits;
        if (CounterText != null)
        {
            CounterText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", credits.NbToken, credits.MaxToken);
        }

        if (WaitingTimeText != null)
        {
            var left = credits.GetNextTokenTS();
            WaitingTimeText.Content = FormatWaitingTime(left);
            var waiting = left > TimeSpan.Zero && credits.NbToken < credits.MaxToken;
            if (WaitingTimeText.GameObject.ActiveSelf != waiting)
            {
                WaitingTimeText.GameObject.SetActive(waiting);
            }
        }
    }

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            UserManager.Instance.OnUserRefreshed += Refresh;
            ticker = NavigationManager.Instance;
            if (ticker != null)
            {
                ticker.OnTick += Refresh;
            }

            subscribed = true;
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        if (!subscribed)
        {
            return;
        }

        UserManager.Instance.OnUserRefreshed -= Refresh;
        if (ticker != null)
        {
            ticker.OnTick -= Refresh;
            ticker = null;
        }

        subscribed = false;
    }
}
