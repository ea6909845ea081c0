#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "join".</summary>
public sealed class JoinData_CS : IMatchRecord<JoinData_CS>
{
    public static JsonTypeInfo<JoinData_CS> TypeInfo => MatchJsonContext.Default.JoinData_CS;

    public string? id;

    /// <summary>The game mode as decimal text: "1", "2" or "3".</summary>
    public string? modeId;

    public PlayerData_CS? playerData;

    public bool rejoin;

    /// <summary>JSON text of every remote configuration value, sent as a string inside the document.</summary>
    public string? remoteConfigs;

    /// <summary>Mode "3": the room code, or "" to open a new room. Null for the public modes.</summary>
    public string? gameCode;
}
