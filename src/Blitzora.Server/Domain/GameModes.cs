/*
 * Defines what a mode is and what it is paid with, then lists the three modes with
 * constructor-supplied prices. Callers go from an id to its definition through Find.
 */
namespace Blitzora.Server.Domain;

public enum Currency
{
    Token = 0,
    Coin = 1,
    Free = 2,
}

/// <summary>A playable mode: "1" Frenzy, "2" Chaos, "3" Private.</summary>
public sealed record GameModeDefinition(string Id, int Number, string Name, string StatsKey, Currency Currency, int Price);

public sealed class GameModeCatalog(int frenzyPrice = 1, int chaosPrice = 20, int privatePrice = 1)
{
    public IReadOnlyList<GameModeDefinition> Modes { get; } =
    [
        new("1", 1, "Frenzy", "frenzy", Currency.Token, frenzyPrice),
        new("2", 2, "Chaos", "chaos", Currency.Coin, chaosPrice),
        new("3", 3, "Private", "private", Currency.Token, privatePrice),
    ];

    /// <summary>
    /// Scans the short list for an exact id; null or an unknown id gives null, which the caller
    /// must handle.
    /// </summary>
    public GameModeDefinition? Find(string? id) => Modes.FirstOrDefault(m => m.Id == id);

    public const string GlobalStatsKey = "global";

    public static readonly string[] StatsKeys = ["global", "frenzy", "chaos", "private"];
}
