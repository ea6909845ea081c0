/*
 * Plays an ad network whose every step is under the test's control. Requests from the service only
 * append a short tag to Calls, so a test can check both what was asked and in which order. No
 * request completes by itself: ReportInitialized, CloseInterstitial and CloseRewarded raise the
 * events, on the caller's thread. Fetching doesn't make an ad ready either, since readiness is
 * just what the test last set.
 */
using Kelvane.SimpleAds;

namespace Blitzora.Tests.Framework.Ads;

/// <summary>A network the test drives by hand: it records what the service asks and reports what it is told.</summary>
internal sealed class ScriptedAdapter : INetworkAdapter
{
    public event Action<bool>? OnInitialized;

    public event Action? OnInterstitialComplete;

    public event Action<bool>? OnRewardedComplete;

    public List<string> Calls { get; } = [];

    public string Name { get; set; } = "scripted";

    public bool IsInitialized { get; private set; }

    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public bool RewardReceived { get; set; }

    public void Initialize()
    {
        Calls.Add("init");
    }

    public void ReportInitialized(bool success)
    {
        IsInitialized = true;
        OnInitialized?.Invoke(success);
    }

    public void FetchInterstitial() => Calls.Add("fetch-inter");

    public bool IsInterstitialReady() => InterstitialReady;

    public void DisplayInterstitial(string placementName) => Calls.Add("show-inter:" + placementName);

    public void FetchRewarded() => Calls.Add("fetch-rewarded");

    public bool IsRewardedReady() => RewardedReady;

    public void DisplayRewarded(string placementName)
    {
        // Drops the reward left by an earlier ad, so a test has to set RewardReceived after the
        // display and before CloseRewarded for the close to report true.
        RewardReceived = false;
        Calls.Add("show-rewarded:" + placementName);
    }

    public void CloseInterstitial() => OnInterstitialComplete?.Invoke();

    public void CloseRewarded() => OnRewardedComplete?.Invoke(RewardReceived);

    public void ShowBanner(string placementName) => Calls.Add("banner:" + placementName);

    public void HideBanner() => Calls.Add("hide-banner");

    public void ShowMRec(string placementName) => Calls.Add("mrec:" + placementName);

    public void HideMRec() => Calls.Add("hide-mrec");
}
