using System.Text.Json.Serialization;

namespace Blitzora.Server.Game;

/// <summary>Generated JSON metadata of the authored question files.</summary>
[JsonSerializable(typeof(List<QuestionEntry>))]
public sealed partial class QuestionJsonContext : JsonSerializerContext
{
}
