/*
 * Carries one user's identity, currency and progress values as an immutable snapshot, compared by
 * value.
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
