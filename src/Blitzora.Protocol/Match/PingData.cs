/*
 * Carries the one integer that identifies a ping; TypeInfo supplies the JSON metadata used to
 * serialize it.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "ping".</summary>
public sealed class PingData : IMatchRecord<PingData>
{
    public static JsonTypeInfo<PingData> TypeInfo => MatchJsonContext.Default.PingData;

    public int id;
}
