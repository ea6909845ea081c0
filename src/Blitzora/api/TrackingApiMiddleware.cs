/*
 * Turns each checked answer into one TrackerManager event and leaves the request and the response
 * unchanged. It reads State as it stands, so CheckState must have run first, or a good answer is
 * reported as a failure.
 */
using Kelvane.Tracker;

namespace Kelvane.Api;

/// <summary>Reports every answer (cache hits included) to analytics as the event "Api" + the URL's path.</summary>
public sealed class TrackingApiMiddleware : IApiMiddleware
{
    public void SetupRequest(IApiRequest request)
    {
    }

    public void CheckResponse(IApiRequest request, IApiResponse response)
    {
        if (request == null || response == null)
        {
            return;
        }

        // AbsolutePath leaves out host and query, so "/user/login?id=5" gives "Api/user/login" and
        // calls differing only in their query share one event name.
        var name = "Api" + (request.Uri?.AbsolutePath ?? string.Empty);
        // Timings go only with Success; other states, Unknown included, send the error message
        // instead.
        var parameters = response.State == ResponseState.Success
            ? new Dictionary<string, object?>
            {
                ["Success"] = true,
                ["StatusCode"] = response.StatusCode,
                ["ConnectionTime"] = response.ConnectionTimeMs,
                ["DownloadTime"] = response.DownloadTimeMs,
                ["ResponseTime"] = response.TotalTimeMs,
            }
            : new Dictionary<string, object?>
            {
                ["Success"] = false,
                ["StatusCode"] = response.StatusCode,
                ["ServiceError"] = response.ErrorMessage,
            };
        TrackerManager.TrackEvent(name, parameters);
    }
}
