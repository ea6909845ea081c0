/*
 * Simulates an ad network without any download. A fetch marks its format as available, at once or
 * after a random wait; a display uses that mark up and opens an EditorAdView, whose closing raises
 * the completion event for the format.
 */
using Blitzora.Platform;

namespace Kelvane.SimpleAds;

/// <summary>A stand-in network: everything loads (after a short random wait when asked) and shows an <see cref="EditorAdView"/>.</summary>
public sealed class EditorNetworkAdapter(bool simulateDelay) : INetworkAdapter
{
    private readonly Random random = new();
    private bool interstitialAvailable;
    private bool rewardedAvailable;

    public event Action<bool>? OnInitialized;

    public event Action? OnInterstitialComplete;

    public event Action<bool>? OnRewardedComplete;

    public string Name => "editor";

    public bool IsInitialized { get; private set; }

    /// <summary>The view on screen, if any.</summary>
    public EditorAdView? CurrentView { get; private set; }

    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        // Set before the event, because AdService fetches from its handler only if IsInitialized
        // is already true.
        IsInitialized = true;
        OnInitialized?.Invoke(true);
    }

    public void FetchInterstitial() => AfterDelay(() => interstitialAvailable = true);

    public bool IsInterstitialReady() => interstitialAvailable;

    public void DisplayInterstitial(string placementName)
    {
        // The ad is used up when shown, so the format is not ready again until another fetch
        // completes.
        interstitialAvailable = false;
        CurrentView = EditorAdView.Create(EditorAdView.Interstitial, placementName);
        CurrentView.OnClose += _ =>
        {
            CurrentView = null;
            OnInterstitialComplete?.Invoke();
        };
    }

    public void FetchRewarded() => AfterDelay(() => rewardedAvailable = true);

    public bool IsRewardedReady() => rewardedAvailable;

    public void DisplayRewarded(string placementName)
    {
        rewardedAvailable = false;
        CurrentView = EditorAdView.Create(EditorAdView.Rewarded, placementName);
        CurrentView.OnClose += completed =>
        {
            // Cleared before the event, so a listener that shows the next ad at once does not have
            // its new view overwritten with null.
            CurrentView = null;
            OnRewardedComplete?.Invoke(completed);
        };
    }

    public void ShowBanner(string placementName)
    {
    }

    public void HideBanner()
    {
    }

    public void ShowMRec(string placementName)
    {
    }

    public void HideMRec()
    {
    }

    private void AfterDelay(Action action)
    {
        // Without a delay, or without a world to schedule on, the action runs inside the call and
        // the ad is ready when the fetch returns.
        if (!simulateDelay || World.Current == null)
        {
            action();
            return;
        }

        // The upper bound of Next is exclusive, so the wait is 500 to 1999 ms, passed on as 0.5 to
        // 1.999 seconds.
        World.Current.Sequences.After(random.Next(500, 2000) / 1000.0, action, realTime: true);
    }
}
