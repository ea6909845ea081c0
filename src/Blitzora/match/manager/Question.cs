/*
 * Holds one question's texts and timings, copied out of the server record so that playback can
 * read them without touching the record again. The factory checks the record and the private
 * constructor copies it. The timing methods take seconds since reception and compare them with the
 * opening moment, which is the sum of the start delay, the jingle and the display time.
 */
namespace Hurrah;

/// <summary>One question of a match as the server sent it; never changed afterwards.</summary>
public sealed class Question
{
    private readonly string? label;
    private readonly string[] answers;
    private readonly string? questOrder;
    private readonly int maxQuestions;
    private readonly string? special;
    private readonly string[] specialParams;
    private readonly float startDelay;
    private readonly float answerTime;
    private readonly float dispQuestionTime;
    private readonly float dispJingleTime;

    private Question(NextQuestion_SC record)
    {
        label = record.label;
        // The array is cloned so that later writes to the record's array don't reach this
        // question; a null array becomes an empty one.
        answers = record.answers is { } a ? (string[])a.Clone() : [];
        questOrder = record.questOrder;
        maxQuestions = record.maxQuestions;
        special = record.special;
        specialParams = record.specialParams is { } p ? (string[])p.Clone() : [];
        startDelay = record.startDelay;
        answerTime = record.answerTime;
        dispQuestionTime = record.dispQuestionTime;
        dispJingleTime = record.dispJingleTime;
    }

    public string? Label => label;

    public IReadOnlyList<string> Answers => answers;

    public string? QuestOrder => questOrder;

    public int MaxQuestions => maxQuestions;

    public string? Special => special;

    public IReadOnlyList<string> SpecialParams => specialParams;

    public float StartDelay => startDelay;

    public float AnswerTime => answerTime;

    public float DispQuestionAndAnswersTime => dispQuestionTime;

    public float JingleTime => dispJingleTime;

    /// <summary>Seconds from reception to the opening of the answer window.</summary>
    internal float AnswerWindowOpening => startDelay + dispJingleTime + dispQuestionTime;

    public static Question CreateQuestionFromQuestion_SC(NextQuestion_SC record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new Question(record);
    }

    /// <summary>
    /// Inclusive: with delays of 1, 2 and 5 s the window has begun at exactly 8.
    /// </summary>
    public bool HasQuestionAnswerTimeBegun(float timePassed) => timePassed >= AnswerWindowOpening;

    /// <summary>
    /// Strict: opening at 8 with 10 s to answer, 18 still counts as open and only later times are
    /// finished.
    /// </summary>
    public bool IsQuestionAnswerTimeFinished(float timePassed) => AnswerWindowOpening + answerTime < timePassed;
}
