/*
 * Splits fetching an ad, asking whether it is ready and displaying it into separate calls; results
 * come back through the events rather than return values, so a caller subscribes before calling
 * Initialize or displaying an ad.
 */
namespace Kelvane.SimpleAds;

/// <summary>One ad network as the ad service sees it.</summary>
public interface INetworkAdapter
{
    string Name { get; }

    event Action<bool>? OnInitialized;

    event Action? OnInterstitialComplete;

    event Action<bool>? OnRewardedComplete;

    bool IsInitialized { get; }

    void Initialize();

    void FetchInterstitial();

    bool IsInterstitialReady();

    void DisplayInterstitial(string placementName);

    void FetchRewarded();

    bool IsRewardedReady();

    void DisplayRewarded(string placementName);

    void ShowBanner(string placementName);

    void HideBanner();

    void ShowMRec(string placementName);

    void HideMRec();
}
