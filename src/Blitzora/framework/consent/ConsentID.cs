/*
 * Consents are matched by these member names, not their numbers.
 */
namespace Kelvane.Consent;

public enum ConsentID
{
    Analytics = 0,
    Notifications = 1,
    Advertising = 2,
    Cgu = 3,
}
