/*
 * Stands between callers that want an ad and the network adapter that loads and shows it. Building
 * the service subscribes to the adapter and initialises it; each completion then hands its result
 * to the stored callback and fetches again. A display request with no ad ready is answered at once
 * and starts a fetch. With a null adapter the service still answers calls, but is never ready.
 */
using Blitzora.Platform;
using Kelvane.Tracker;

namespace Kelvane.SimpleAds;

/// <summary>
/// Keeps one interstitial and one rewarded video loaded on its network and shows them. It has no retry timer and no
/// cool-down: callers own theirs.
/// </summary>
public sealed class AdService : IAdService
{
    /// <summary>
    /// Static, so it is shared by all service instances, unlike the interstitial callback; a later
    /// DisplayRewarded replaces it.
    /// </summary>
    private static Action<bool>? rewardedCompleteCallback;
    private readonly INetworkAdapter? adapter;
    private Action? interstitialCompleteCallback;

    private AdService(INetworkAdapter? adapter)
    {
        this.adapter = adapter;
        if (adapter == null)
        {
            Log.Warning("AdService - Initialize() NetworkAdapter is missing");
            return;
        }

        // Subscribed before Initialize, because an adapter may raise OnInitialized inside that
        // call, as EditorNetworkAdapter does, and the first fetch would be missed.
        adapter.OnInitialized += HandleInitialized;
        adapter.OnInterstitialComplete += HandleInterstitialComplete;
        adapter.OnRewardedComplete += HandleRewardedComplete;
        if (adapter is IAdImpressionSource impressions)
        {
            impressions.OnAdDisplayed += MaxAdsEventTracker.HandleAdDisplayed;
        }

        adapter.Initialize();
    }

    public bool IsInitialized => adapter is { IsInitialized: true };

    public string NetworkName => string.IsNullOrWhiteSpace(adapter?.Name) ? "undefined" : adapter.Name;

    public bool IsInterstitialReady => IsInitialized && adapter!.IsInterstitialReady();

    public bool IsRewardedReady => IsInitialized && adapter!.IsRewardedReady();

    public static Builder Create(INetworkAdapter? adapter) => new(adapter);

    public void DisplayInterstitial(Action? callback, string placementName)
    {
        if (!IsInterstitialReady)
        {
            callback?.Invoke();
            FetchAll();
            return;
        }

        // Stored before the display call, since an adapter may complete inside it, as
        // HouseAdNetworkAdapter does when it has no spot to show.
        interstitialCompleteCallback = callback;
        adapter!.DisplayInterstitial(placementName);
    }

    public void DisplayRewarded(Action<bool>? callback, string placementName)
    {
        if (!IsRewardedReady)
        {
            callback?.Invoke(false);
            FetchAll();
            return;
        }

        rewardedCompleteCallback = callback;
        adapter!.DisplayRewarded(placementName);
    }

    public void ShowBanner(string placementName) => adapter?.ShowBanner(placementName);

    public void HideBanner() => adapter?.HideBanner();

    public void ShowMRec(string placementName) => adapter?.ShowMRec(placementName);

    public void HideMRec() => adapter?.HideMRec();

    internal static void ResetForTests() => rewardedCompleteCallback = null;

    private void FetchAll()
    {
        if (adapter is { IsInitialized: true })
        {
            adapter.FetchInterstitial();
            adapter.FetchRewarded();
        }
    }

    /// <summary>
    /// The success flag is not consulted: FetchAll goes by the adapter's own IsInitialized.
    /// </summary>
    private void HandleInitialized(bool success) => FetchAll();

    private void HandleInterstitialComplete()
    {
        // Taken and cleared before the call, so a callback that shows another ad can store its own
        // without it being wiped afterwards.
        var callback = interstitialCompleteCallback;
        interstitialCompleteCallback = null;
        callback?.Invoke();
        FetchAll();
    }

    private void HandleRewardedComplete(bool rewarded)
    {
        var callback = rewardedCompleteCallback;
        rewardedCompleteCallback = null;
        callback?.Invoke(rewarded);
        FetchAll();
    }

    /// <summary>Builds the service over its network, which starts initialising at once.</summary>
    public sealed class Builder(INetworkAdapter? adapter)
    {
        public AdService Build() => new(adapter);
    }
}
