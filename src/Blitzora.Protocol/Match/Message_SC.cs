#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "onMessage".</summary>
public sealed class Message_SC : IMatchRecord<Message_SC>
{
    public static JsonTypeInfo<Message_SC> TypeInfo => MatchJsonContext.Default.Message_SC;

    public string? sender;

    public string? message;

    /// <summary>Seconds on screen; 0 or less means the default.</summary>
    public float duration;
}
