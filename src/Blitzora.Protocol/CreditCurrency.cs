namespace Hurrah;

/// <summary>What a mode's entry costs; the backend's mode list names it ("Token", "Coin", "FREE").</summary>
public enum CreditCurrency
{
    Token = 0,
    Coin = 1,
    FREE = 2,
}
