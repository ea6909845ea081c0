#pragma warning disable IDE1006 // Field names are the wire names.

using System.Text.Json.Serialization.Metadata;

namespace Hurrah;

/// <summary>Data of "nextQuestion"; times in seconds from reception.</summary>
public sealed class NextQuestion_SC : IMatchRecord<NextQuestion_SC>
{
    public static JsonTypeInfo<NextQuestion_SC> TypeInfo => MatchJsonContext.Default.NextQuestion_SC;

    public string? questOrder;

    public int maxQuestions;

    public float startDelay;

    public float answerTime;

    public float dispQuestionTime;

    /// <summary>The wire name of a <see cref="SpecialQuestionKind"/>, or null / empty for an ordinary question.</summary>
    public string? special;

    public string[]? specialParams;

    public string? label;

    public string[]? answers;

    public float dispJingleTime;
}
