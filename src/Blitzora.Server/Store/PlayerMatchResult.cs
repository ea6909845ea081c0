namespace Blitzora.Server.Store;

/// <summary>One human player's outcome of a finished (or left) match, recorded in one transaction.</summary>
public sealed record PlayerMatchResult(
    string MatchId,
    string UserId,
    string ModeId,
    int Rank,
    int PlayersCount,
    int Points,
    int QuestionsAnswered,
    int CorrectAnswers,
    bool Won,
    bool Eliminated,
    int CoinsReward,
    int VideoReward);
