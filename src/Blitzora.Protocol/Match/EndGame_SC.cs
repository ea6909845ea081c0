/*
 * Carries the winner's user id, which stays null when the sender leaves the field out.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "endGame".</summary>
public sealed class EndGame_SC : IMatchRecord<EndGame_SC>
{
    public static JsonTypeInfo<EndGame_SC> TypeInfo => MatchJsonContext.Default.EndGame_SC;

    public string? winnerUserId;
}
