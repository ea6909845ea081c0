namespace Hurrah;

/// <summary>What the match needs of one entry of the game-mode list: what it costs and where its server is.</summary>
public sealed record GameModeInfo(GameModeId Id, CreditCurrency Currency, int Price, string? Host);
