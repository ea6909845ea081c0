#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "chat": a message key, or "[emote]".</summary>
public sealed class Chat_CS : IMatchRecord<Chat_CS>
{
    public static JsonTypeInfo<Chat_CS> TypeInfo => MatchJsonContext.Default.Chat_CS;

    public string? text;
}
