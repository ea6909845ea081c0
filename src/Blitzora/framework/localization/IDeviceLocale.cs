namespace Kelvane.Localization;

/// <summary>What the platform reports about the device's language and region.</summary>
public interface IDeviceLocale
{
    DeviceLanguage Language { get; }

    /// <summary>Two-letter region code ("FR", "CA"), or "" when the platform reports none.</summary>
    string RegionCode { get; }
}
