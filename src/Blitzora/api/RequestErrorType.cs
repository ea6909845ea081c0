/*
 * Classifies failures; ApiResponse.CheckState replaces only Unknown, so a kind set earlier
 * survives.
 */
namespace Kelvane.Api;

public enum RequestErrorType
{
    Unknown = 0,
    NetworkError = 1,
    HttpError = 2,
    ServiceError = 3,
}
