#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

public sealed class Score_SC : IMatchRecord<Score_SC>
{
    public static JsonTypeInfo<Score_SC> TypeInfo => MatchJsonContext.Default.Score_SC;

    /// <summary>The <see cref="status"/> of an eliminated player.</summary>
    public const string EliminatedStatus = "ELIMINATED";

    public string? userId;

    public int questionPoints;

    public int score;

    public float totalTime;

    /// <summary><see cref="EliminatedStatus"/>, or anything else for a player still in play.</summary>
    public string? status;

    public int rank;

    public string? label;
}
