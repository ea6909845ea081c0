using System.Text.Json;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>Match records of any type through the generated context, for tables and rigs that take several types.</summary>
internal static class WireJson
{
    public static string Encode(object? record) =>
        record == null ? MatchJson.Null : JsonSerializer.Serialize(record, record.GetType(), MatchJsonContext.Default);

    public static object? Decode(string json, Type type) => JsonSerializer.Deserialize(json, type, MatchJsonContext.Default);
}
