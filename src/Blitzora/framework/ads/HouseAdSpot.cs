namespace Kelvane.SimpleAds;

/// <summary>
/// One of the game's own promotional spots: its texts are localization keys, its picture an address on the backend,
/// its length the seconds a player watches before it can be closed (or, rewarded, before the reward is earned).
/// </summary>
public sealed record HouseAdSpot(string Id, bool Interstitial, bool Rewarded, string TitleKey, string BodyKey, string Color, string Accent, int Seconds, string? Picture);
