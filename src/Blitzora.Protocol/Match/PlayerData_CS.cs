/*
 * Carries one player's id, display fields, version, platform and rating as a flat record; absent
 * strings stay null and absent numbers stay 0.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

public sealed class PlayerData_CS : IMatchRecord<PlayerData_CS>
{
    public static JsonTypeInfo<PlayerData_CS> TypeInfo => MatchJsonContext.Default.PlayerData_CS;

    public string? id;

    public string? pseudo;

    /// <summary>"{hue}|{itemId}".</summary>
    public string? avatar;

    public int evol;

    public string? version;

    public string? platform;

    public float rating;
}
