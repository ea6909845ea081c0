#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "move".</summary>
public sealed class Move_CS : IMatchRecord<Move_CS>
{
    public static JsonTypeInfo<Move_CS> TypeInfo => MatchJsonContext.Default.Move_CS;

    /// <summary>Answer number, 1 to 4.</summary>
    public int pos;

    /// <summary>Seconds since the answer window opened locally.</summary>
    public float time;

    /// <summary>Distance to the chosen answer in steps of 160 screen units.</summary>
    public int jumps;
}
