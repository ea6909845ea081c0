using Hurrah;

namespace Blitzora.Server.Domain;

/// <summary>A playable mode: "1" Frenzy, "2" Chaos, "3" Private.</summary>
public sealed record GameModeDefinition(string Id, int Number, string Name, string StatsKey, CreditCurrency Currency, int Price);
