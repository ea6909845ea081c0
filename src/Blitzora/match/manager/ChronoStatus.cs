namespace Hurrah;

public enum ChronoStatus
{
    None = 0,

    /// <summary>The countdown before the match starts.</summary>
    GameStart = 1,

    /// <summary>The answer window of a question.</summary>
    Question = 2,
}
