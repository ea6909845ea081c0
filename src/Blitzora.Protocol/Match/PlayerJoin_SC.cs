/*
 * Describes an arriving player by id, pseudo, avatar and evol; a string stays null when the JSON
 * leaves it out.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "playerJoin".</summary>
public sealed class PlayerJoin_SC : IMatchRecord<PlayerJoin_SC>
{
    public static JsonTypeInfo<PlayerJoin_SC> TypeInfo => MatchJsonContext.Default.PlayerJoin_SC;

    public string? id;

    public string? pseudo;

    public string? avatar;

    public int evol;
}
