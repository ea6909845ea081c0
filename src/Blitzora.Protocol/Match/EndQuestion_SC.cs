/*
 * Carries a question's outcome: positions, scores and the next quota. Omitted arrays stay null.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "endQuestion".</summary>
public sealed class EndQuestion_SC : IMatchRecord<EndQuestion_SC>
{
    public static JsonTypeInfo<EndQuestion_SC> TypeInfo => MatchJsonContext.Default.EndQuestion_SC;

    public string[][]? positions;

    public Score_SC[]? scores;

    /// <summary>
    /// An omitted value reads as 0, just like a sent 0.
    /// </summary>
    public int correctAnswerPos;

    public int[]? wrongAnswerPos;

    public int nextQuota;
}
