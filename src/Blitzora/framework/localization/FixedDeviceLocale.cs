namespace Kelvane.Localization;

/// <summary>A fixed locale, for tests and for a player who overrides the device's choice.</summary>
public sealed class FixedDeviceLocale(DeviceLanguage language, string regionCode = "") : IDeviceLocale
{
    public DeviceLanguage Language { get; } = language;

    public string RegionCode { get; } = regionCode ?? string.Empty;
}
