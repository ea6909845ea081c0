namespace Kelvane.Consent;

/// <summary>A component whose work depends on the player's consent.</summary>
public interface IConsentRequirable
{
    /// <summary>Reads the statuses it needs through <see cref="ConsentManager.GetConsentStatus"/> and switches itself on or off.</summary>
    void UpdateConsent();

    /// <summary>Erases what it holds about the player.</summary>
    void HandleDataDeletion();
}
