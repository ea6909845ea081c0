using System.Text.Json.Serialization;

namespace Blitzora.Server.Game;

/// <summary>Generated JSON metadata of the authored content files: questions and chat message keys.</summary>
[JsonSerializable(typeof(List<QuestionEntry>))]
[JsonSerializable(typeof(List<string>))]
public sealed partial class ContentJsonContext : JsonSerializerContext
{
}
