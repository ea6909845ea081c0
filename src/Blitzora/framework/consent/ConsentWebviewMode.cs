/*
 * Three numbered modes; an unset value reads as AppStart_ShowUnknownConsents.
 */
namespace Kelvane.Consent;

public enum ConsentWebviewMode
{
    AppStart_ShowUnknownConsents = 0,
    AppStart_ShowUnknownAndRevokedConsents = 1,
    Edit = 2,
}
