/*
 * Shows the user's coin count in a text and follows UserManager's refresh event from OnEnable to
 * OnDisable, with a flag that keeps the handler from being added twice.
 */
using System.Globalization;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>The player's coins, redrawn on every user refresh while the counter is active.</summary>
public sealed class CoinCounter : Component
{
    private bool subscribed;

    public Text? CounterText { get; set; }

    public void Refresh()
    {
        if (CounterText != null)
        {
            // The invariant "N0" format groups digits with commas, which are then swapped for thin
            // spaces: 12345 reads 12 345.
            CounterText.Content = UserManager.Instance.Credits.NbCoin.ToString("N0", CultureInfo.InvariantCulture).Replace(',', '\u2009');
        }
    }

    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (!subscribed)
        {
            UserManager.Instance.OnUserRefreshed += Refresh;
            subscribed = true;
        }

        Refresh();
    }

    protected override void OnDisable()
    {
        if (subscribed)
        {
            UserManager.Instance.OnUserRefreshed -= Refresh;
            subscribed = false;
        }
    }
}
