namespace Kelvane.Tracker;

/// <summary>What the ad layer knows of one displayed ad.</summary>
public sealed record AdImpression(string UnitId, string PlacementName, string Format, string MediatedNetwork, double Revenue, double LatencyMilliseconds);
