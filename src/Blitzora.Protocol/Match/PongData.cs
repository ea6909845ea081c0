/*
 * Carries one integer id, the same shape as PingData, so a pong can name its ping.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "pong".</summary>
public sealed class PongData : IMatchRecord<PongData>
{
    public static JsonTypeInfo<PongData> TypeInfo => MatchJsonContext.Default.PongData;

    public int id;
}
