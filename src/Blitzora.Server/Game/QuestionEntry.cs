using System.Text.Json.Serialization;

namespace Blitzora.Server.Game;

/// <summary>One authored question; the first answer is the right one.</summary>
public sealed class QuestionEntry
{
    [JsonPropertyName("category")] public string Category { get; set; } = "";
    [JsonPropertyName("label")] public string Label { get; set; } = "";
    [JsonPropertyName("answers")] public List<string> Answers { get; set; } = [];
}
