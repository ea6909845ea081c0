/*
 * Immutable amounts, caps and prices; Economy takes its token cap, coin cap and refill interval
 * from here.
 */
namespace Blitzora.Server.Domain;

public sealed record EconomySettings(
    int StartCoins = 100,
    int StartTokens = 3,
    int MaxTokens = 3,
    TimeSpan? TokenRefillInterval = null,
    int RefillPrice = 50,
    int MaxCoins = 1_000_000_000)
{
    /// <summary>
    /// A null interval means 20 minutes; Economy treats one of zero or less as an instant refill to
    /// the cap.
    /// </summary>
    public TimeSpan RefillInterval => TokenRefillInterval ?? TimeSpan.FromMinutes(20);
}
