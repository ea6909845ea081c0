namespace Kelvane.Consent;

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
