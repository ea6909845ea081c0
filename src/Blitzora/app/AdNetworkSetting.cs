namespace Hurrah;

/// <summary>Which ad network the start-up builds the ad service over.</summary>
public static class AdNetworkSetting
{
    /// <summary>The game's own spots, listed by the backend.</summary>
    public const string House = "house";

    /// <summary>The simulated network, for trying the ad paths without a backend list.</summary>
    public const string Editor = "editor";

    public const string None = "none";

    public static string Value { get; set; } = House;
}
