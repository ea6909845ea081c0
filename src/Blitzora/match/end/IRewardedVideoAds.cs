namespace Hurrah;

/// <summary>What the end of a match needs of the ad service: a rewarded video and whether one is ready.</summary>
public interface IRewardedVideoAds
{
    bool IsRewardedReady { get; }

    /// <summary><paramref name="callback"/> gets whether the reward was earned; at once with false when nothing is ready.</summary>
    void DisplayRewarded(Action<bool> callback, string placementName);
}
