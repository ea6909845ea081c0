/*
 * One consent's state; ConsentManager changes ConsentStatus in place, so list holders share the
 * change.
 */
namespace Kelvane.Consent;

public sealed class ConsentItemData
{
    /// <summary>A <see cref="ConsentID"/> member name.</summary>
    public string? ConsentId { get; set; }

    public ConsentStatus ConsentStatus { get; set; }

    public bool IsMandatory { get; set; }

    public bool RequireAdvertisingAd { get; set; }
}
