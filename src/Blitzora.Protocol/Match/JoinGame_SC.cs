/*
 * Carries the room, its players and the match settings. Players and config are nested records that
 * stay null when omitted, while chrono falls back to 0.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "joinGame".</summary>
public sealed class JoinGame_SC : IMatchRecord<JoinGame_SC>
{
    public static JsonTypeInfo<JoinGame_SC> TypeInfo => MatchJsonContext.Default.JoinGame_SC;

    public string? roomId;

    public string? gameId;

    public Player_SC[]? players;

    public float chrono;

    public GameConfig_SC? config;

    public string? gameCode;
}
