namespace Kelvane.Api;

/// <summary>Adds the analytics middleware to every request the game sends.</summary>
public static class ApiEventTracker
{
    public static void StartTracking()
    {
        // Once per process: a second application load (tests start several hosts) must not add a second copy.
        if (ApiRequest.DefaultOptions.Middlewares.OfType<TrackingApiMiddleware>().Any())
        {
            return;
        }

        ApiRequest.DefaultOptions.Middlewares.Add(new TrackingApiMiddleware());
    }
}
