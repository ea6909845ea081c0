using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Generated JSON metadata of every match record: public fields, by name, in declaration order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JoinData_CS))]
[JsonSerializable(typeof(PlayerData_CS))]
[JsonSerializable(typeof(Move_CS))]
[JsonSerializable(typeof(Chat_CS))]
[JsonSerializable(typeof(PingData))]
[JsonSerializable(typeof(PlayerJoin_SC))]
[JsonSerializable(typeof(PlayerLeft_SC))]
[JsonSerializable(typeof(Player_SC))]
[JsonSerializable(typeof(GameConfig_SC))]
[JsonSerializable(typeof(JoinGame_SC))]
[JsonSerializable(typeof(StartChrono_SC))]
[JsonSerializable(typeof(PlayerStart_SC))]
[JsonSerializable(typeof(NextQuestion_SC))]
[JsonSerializable(typeof(Positions_SC))]
[JsonSerializable(typeof(EndQuestion_SC))]
[JsonSerializable(typeof(Score_SC))]
[JsonSerializable(typeof(EndGame_SC))]
[JsonSerializable(typeof(Reward_SC))]
[JsonSerializable(typeof(Error_SC))]
[JsonSerializable(typeof(Message_SC))]
[JsonSerializable(typeof(Master_SC))]
[JsonSerializable(typeof(ReconnectionState_SC))]
[JsonSerializable(typeof(PongData))]
[JsonSerializable(typeof(JsonElement))]
[JsonSerializable(typeof(object))]
public sealed partial class MatchJsonContext : JsonSerializerContext
{
}

/// <summary>The JSON settings of match events.</summary>
public static class MatchJson
{
    /// <summary>
    /// The match records through their generated metadata; any other type (a record of another feature,
    /// an anonymous object in a diagnostic) falls back to reflection with the same rules.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(MatchJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The JSON text of a record; an absent record is "null".</summary>
    public static string Encode(object? record) =>
        record == null ? "null" : JsonSerializer.Serialize(record, Options.GetTypeInfo(record.GetType()));

    public static T? Decode<T>(string json) => (T?)JsonSerializer.Deserialize(json, Options.GetTypeInfo(typeof(T)));

    public static object? Decode(string json, Type type) => JsonSerializer.Deserialize(json, Options.GetTypeInfo(type));
}
