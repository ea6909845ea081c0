/*
 * Stages reported by IApiRequest.State, with NotSent as the enum's default value.
 */
namespace Kelvane.Api;

public enum RequestState
{
    NotSent = 0,
    Processing = 1,
    Cancelled = 2,
    Done = 3,
}
