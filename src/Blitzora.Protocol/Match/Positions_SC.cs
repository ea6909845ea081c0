#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "updatePositions": entry 0 lists the players on no answer, entry k those on answer k.</summary>
public sealed class Positions_SC : IMatchRecord<Positions_SC>
{
    public static JsonTypeInfo<Positions_SC> TypeInfo => MatchJsonContext.Default.Positions_SC;

    public string[][]? positions;
}
