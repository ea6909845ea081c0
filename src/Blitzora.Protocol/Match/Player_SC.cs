/*
 * Has the four fields of PlayerJoin_SC plus the nullable strings version, platform and transport,
 * which stay null when the JSON leaves them out.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>An entry of <see cref="JoinGame_SC.players"/>.</summary>
public sealed class Player_SC : IMatchRecord<Player_SC>
{
    public static JsonTypeInfo<Player_SC> TypeInfo => MatchJsonContext.Default.Player_SC;

    public string? id;

    public string? pseudo;

    public string? avatar;

    public int evol;

    public string? version;

    public string? platform;

    public string? transport;
}
