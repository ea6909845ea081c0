/*
 * Immutable values for accounts, missions, statistics, sign-ins and analytics, plus a result type
 * for refusable operations. Derived properties are computed from the stored values on each read,
 * so a copy made with changed values stays consistent.
 */
namespace Blitzora.Server.Store;

public sealed record UserRecord(
    long Id,
    string Pseudo,
    int Hue,
    string Item,
    int Evol,
    string Language,
    string Country,
    int Coins,
    int Tokens,
    long SecondsToNextToken,
    int MaxTokens,
    int RefillPrice,
    long Xp,
    int Level,
    int MaxEvol,
    double Rating,
    bool Rated,
    int VipLevel)
{
    /// <summary>
    /// Hue 120 with item "hat" gives "120|hat".
    /// </summary>
    public string Avatar => $"{Hue}|{Item}";
}

public sealed record MissionRecord(
    long Id,
    string Template,
    int ModeId,
    string Activity,
    int Total,
    int Target,
    int Reward,
    string Title,
    int Progress,
    long StartMs)
{
    /// <summary>
    /// Progress past the total still counts: 7 of 5 is completed.
    /// </summary>
    public bool Completed => Progress >= Total;
}

/// <summary>Counters of one statistics mode ("global", "frenzy", "chaos", "private").</summary>
public sealed record StatsRecord(
    string Mode,
    long GamesJoined,
    long GamesWon,
    long TotalPoints,
    long WinningStreak,
    long MaxWinningStreak,
    long Defeated,
    long DefeatedPrivate,
    long DefeatedPublic,
    long NbFirst,
    long NbLast,
    long NbQuestion,
    long NbCorrect)
{
    public static StatsRecord Empty(string mode) => new(mode, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}

public sealed record LoginResult(long UserId, string AuthKey, bool Created);

public sealed record AnalyticsItem(string Kind, string Payload);

/// <summary>Result of an operation that may be refused with an error code.</summary>
public readonly record struct StoreResult<T>(T? Value, string? Error)
{
    /// <summary>
    /// Only the error decides, so a success may carry a null value.
    /// </summary>
    public bool Ok => Error == null;

    public static StoreResult<T> Success(T value) => new(value, null);

    /// <summary>
    /// The value is the type's default, 0 for an int, so check Ok before reading it.
    /// </summary>
    public static StoreResult<T> Fail(string error) => new(default, error);
}
