using Kelvane.Tracker;

namespace Kelvane.SimpleAds;

/// <summary>A network that says when an ad is actually on screen, for the ad analytics.</summary>
public interface IAdImpressionSource
{
    event Action<AdImpression>? OnAdDisplayed;
}
