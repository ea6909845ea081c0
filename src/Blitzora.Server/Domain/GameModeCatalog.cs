/*
 * Builds the three playable modes once per catalog, with prices taken from the constructor, and
 * finds them by id.
 */
using Hurrah;

namespace Blitzora.Server.Domain;

public sealed class GameModeCatalog(int frenzyPrice = 1, int chaosPrice = 20, int privatePrice = 1)
{
    public IReadOnlyList<GameModeDefinition> Modes { get; } =
    [
        new("1", 1, "Frenzy", "frenzy", CreditCurrency.Token, frenzyPrice),
        new("2", 2, "Chaos", "chaos", CreditCurrency.Coin, chaosPrice),
        new("3", 3, "Private", "private", CreditCurrency.Token, privatePrice),
    ];

    /// <summary>
    /// Compares ids exactly, so "1" finds Frenzy while "01", an unknown id or null gives null.
    /// </summary>
    public GameModeDefinition? Find(string? id) => Modes.FirstOrDefault(m => m.Id == id);

    public const string GlobalStatsKey = "global";

    public static readonly string[] StatsKeys = ["global", "frenzy", "chaos", "private"];
}
