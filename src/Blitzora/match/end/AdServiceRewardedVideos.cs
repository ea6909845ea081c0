using Kelvane.SimpleAds;

namespace Hurrah;

/// <summary>The end of a match's view of the ad service.</summary>
internal sealed class AdServiceRewardedVideos(IAdService ads) : IRewardedVideoAds
{
    public bool IsRewardedReady => ads.IsRewardedReady;

    public void DisplayRewarded(Action<bool> callback, string placementName) => ads.DisplayRewarded(callback, placementName);
}
