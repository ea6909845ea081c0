/*
 * Pairs a game id with a rejoin flag, which stays false when the JSON leaves it out.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "startGame".</summary>
public sealed class PlayerStart_SC : IMatchRecord<PlayerStart_SC>
{
    public static JsonTypeInfo<PlayerStart_SC> TypeInfo => MatchJsonContext.Default.PlayerStart_SC;

    public string? gameId;

    public bool rejoin;
}
