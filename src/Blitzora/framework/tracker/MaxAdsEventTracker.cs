/*
 * Turns a displayed ad into an event and, when it earned something, a revenue report in US
 * dollars, both through TrackerManager.
 */
namespace Kelvane.Tracker;

public static class MaxAdsEventTracker
{
    public static void HandleAdDisplayed(AdImpression ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        // FetchDuration is cut to whole seconds: 1999 ms gives 1.
        TrackerManager.TrackEvent("ad_impression", new Dictionary<string, object?>
        {
            ["UnitId"] = ad.UnitId,
            ["PlacementName"] = ad.PlacementName,
            ["NetworkName"] = "max",
            ["Format"] = ad.Format,
            ["MediatedNetwork"] = ad.MediatedNetwork,
            ["Revenue"] = ad.Revenue,
            ["FetchDuration"] = (int)(ad.LatencyMilliseconds / 1000),
        });
        if (ad.Revenue > 0)
        {
            TrackerManager.TrackRevenue(ad.Revenue, "ads", ad.PlacementName, "USD");
        }
    }
}
