using System.Text.Json;

namespace Hurrah;

/// <summary>Encoding and decoding of match records, only through their generated metadata.</summary>
public static class MatchJson
{
    /// <summary>The text sent for an event without a record.</summary>
    public const string Null = "null";

    /// <summary>The JSON text of a record; an absent record is "null".</summary>
    public static string Encode<T>(T? record)
        where T : class, IMatchRecord<T> =>
        record == null ? Null : JsonSerializer.Serialize(record, T.TypeInfo);

    /// <summary>Reads a record; throws <see cref="JsonException"/> for text that is not one.</summary>
    public static T? Decode<T>(string json)
        where T : class, IMatchRecord<T> =>
        JsonSerializer.Deserialize(json, T.TypeInfo);

    /// <inheritdoc cref="Decode{T}(string)"/>
    public static T? Decode<T>(JsonElement data)
        where T : class, IMatchRecord<T> =>
        data.Deserialize(T.TypeInfo);
}
