/*
 * Mirrors the four fields of PlayerJoin_SC, so a departure has the same JSON shape as an arrival;
 * absent strings stay null.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "playerLeft"; only <see cref="id"/> is used.</summary>
public sealed class PlayerLeft_SC : IMatchRecord<PlayerLeft_SC>
{
    public static JsonTypeInfo<PlayerLeft_SC> TypeInfo => MatchJsonContext.Default.PlayerLeft_SC;

    public string? id;

    public string? pseudo;

    public string? avatar;

    public int evol;
}
