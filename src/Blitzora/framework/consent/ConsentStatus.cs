/*
 * Three-state answer to a consent; an unset value reads as Unknown.
 */
namespace Kelvane.Consent;

public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Revoked = 2,
}
