namespace Kelvane.Consent;

public enum ConsentID
{
    Analytics = 0,
    Notifications = 1,
    Advertising = 2,
    Cgu = 3,
}

public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Revoked = 2,
}

public enum ConsentWebviewMode
{
    AppStart_ShowUnknownConsents = 0,
    AppStart_ShowUnknownAndRevokedConsents = 1,
    Edit = 2,
}

public sealed class ConsentItemData
{
    /// <summary>A <see cref="ConsentID"/> member name.</summary>
    public string? ConsentId { get; set; }

    public ConsentStatus ConsentStatus { get; set; }

    public bool IsMandatory { get; set; }

    public bool RequireAdvertisingAd { get; set; }
}

public sealed class ConsentData
{
    public List<ConsentItemData>? Consents { get; set; }

    public ConsentWebviewMode InitConsentWebviewMode { get; set; }

    public string? ConsentWebviewUrl { get; set; }
}

/// <summary>What the consent web page receives, as JSON in its "payload" query parameter.</summary>
public sealed class ConsentWebviewPayload
{
    public int LanguageId { get; set; }

    public string? UserToken { get; set; }

    public string? AppId { get; set; }

    public bool OptOutOfAdsPersonalization { get; set; }

    public int ConsentWebviewMode { get; set; }

    public List<ConsentItemData>? Consents { get; set; }

    public string? ClientVersion { get; set; }

    public string? IDFA { get; set; }

    public string? ABTest { get; set; }
}

/// <summary>A component whose work depends on the player's consent.</summary>
public interface IConsentRequirable
{
    /// <summary>Reads the statuses it needs through <see cref="ConsentManager.GetConsentStatus"/> and switches itself on or off.</summary>
    void UpdateConsent();

    /// <summary>Erases what it holds about the player.</summary>
    void HandleDataDeletion();
}
