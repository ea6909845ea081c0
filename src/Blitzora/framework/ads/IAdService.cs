namespace Kelvane.SimpleAds;

/// <summary>The one way the game shows ads; the network behind it is an <see cref="INetworkAdapter"/>.</summary>
public interface IAdService
{
    bool IsInitialized { get; }

    string NetworkName { get; }

    bool IsInterstitialReady { get; }

    /// <summary><paramref name="callback"/> runs when the ad closes, or at once when none is ready.</summary>
    void DisplayInterstitial(Action? callback, string placementName);

    bool IsRewardedReady { get; }

    /// <summary><paramref name="callback"/> gets whether the reward was earned; false at once when none is ready.</summary>
    void DisplayRewarded(Action<bool>? callback, string placementName);

    void ShowBanner(string placementName);

    void HideBanner();

    void ShowMRec(string placementName);

    void HideMRec();
}
