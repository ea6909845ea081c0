using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hurrah;

/// <summary>
/// Generated JSON metadata of every match record: public fields, by name, in declaration order. Readers keep
/// the strict defaults: numbers only as JSON numbers, no comments, no trailing commas, names case-sensitive.
/// </summary>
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
public sealed partial class MatchJsonContext : JsonSerializerContext
{
}
