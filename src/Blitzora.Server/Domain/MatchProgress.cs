namespace Blitzora.Server.Domain;

/// <summary>What a finished match adds to missions.</summary>
public sealed record MatchProgress(int ModeId, int Rank, int Points, int CorrectAnswers, bool Won);
