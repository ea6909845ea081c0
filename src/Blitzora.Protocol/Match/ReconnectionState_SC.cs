/*
 * Bundles a question, two elapsed times and the answer positions, so that one message can restore
 * a round; question and positions are null when absent.
 */
#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "reconnectionState", sent to a rejoining client.</summary>
public sealed class ReconnectionState_SC : IMatchRecord<ReconnectionState_SC>
{
    public static JsonTypeInfo<ReconnectionState_SC> TypeInfo => MatchJsonContext.Default.ReconnectionState_SC;

    public NextQuestion_SC? question;

    public float passedTimeSinceNextQuestion;

    public float passedTimeSinceQuestionStart;

    public string[][]? positions;
}
