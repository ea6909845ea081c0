namespace Hurrah;

/// <summary>The look of an answer button at each step of a question.</summary>
public enum AnswerLook
{
    Neutral,
    Inactive,
    Selected,
    Wrong,
    Right,
}
