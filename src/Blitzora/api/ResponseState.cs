/*
 * Outcomes set by ApiResponse.CheckState; TrackingApiMiddleware reports all but Success as
 * failures.
 */
namespace Kelvane.Api;

public enum ResponseState
{
    Unknown = 0,
    Success = 1,
    Error = 2,
    Timeout = 3,
    AuthFailed = 4,
}
