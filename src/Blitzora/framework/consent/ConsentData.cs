/*
 * Consent list and page settings, saved as JSON by ConsentManager.
 */
namespace Kelvane.Consent;

public sealed class ConsentData
{
    public List<ConsentItemData>? Consents { get; set; }

    public ConsentWebviewMode InitConsentWebviewMode { get; set; }

    public string? ConsentWebviewUrl { get; set; }
}
