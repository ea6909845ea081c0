namespace Blitzora.Server.Domain;

public sealed class Economy(EconomySettings settings)
{
    public EconomySettings Settings { get; } = settings;

    /// <summary>The wallet with every token earned since its refill instant added, up to the maximum.</summary>
    public TokenWallet Materialize(TokenWallet wallet, long nowMs)
    {
        if (wallet.Tokens >= Settings.MaxTokens)
        {
            return wallet;
        }
        var intervalMs = (long)Settings.RefillInterval.TotalMilliseconds;
        if (intervalMs <= 0)
        {
            return new TokenWallet(Settings.MaxTokens, nowMs);
        }
        var elapsed = nowMs - wallet.RefillFromMs;
        if (elapsed < 0)
        {
            // The clock went back: restart the count rather than hand out or withhold tokens.
            return new TokenWallet(wallet.Tokens, nowMs);
        }
        var earned = elapsed / intervalMs;
        var missing = Settings.MaxTokens - wallet.Tokens;
        if (earned >= missing)
        {
            return new TokenWallet(Settings.MaxTokens, nowMs);
        }
        return new TokenWallet(wallet.Tokens + (int)earned, wallet.RefillFromMs + earned * intervalMs);
    }

    /// <summary>Whole seconds until the next free token (rounded up), 0 when the wallet is full.</summary>
    public long SecondsToNextToken(TokenWallet wallet, long nowMs)
    {
        var current = Materialize(wallet, nowMs);
        if (current.Tokens >= Settings.MaxTokens)
        {
            return 0;
        }
        var intervalMs = (long)Settings.RefillInterval.TotalMilliseconds;
        var leftMs = current.RefillFromMs + intervalMs - nowMs;
        return Math.Max(0, (leftMs + 999) / 1000);
    }

    /// <summary>Spends tokens; null when there are not enough.</summary>
    public TokenWallet? Spend(TokenWallet wallet, int amount, long nowMs)
    {
        var current = Materialize(wallet, nowMs);
        if (amount < 0 || current.Tokens < amount)
        {
            return null;
        }
        // A full wallet starts counting towards its next token only from the moment it drops below the maximum.
        var from = current.Tokens >= Settings.MaxTokens ? nowMs : current.RefillFromMs;
        return new TokenWallet(current.Tokens - amount, from);
    }

    public TokenWallet Fill(long nowMs) => new(Settings.MaxTokens, nowMs);

    public int AddCoins(int coins, int amount) => (int)Math.Clamp((long)coins + amount, 0, Settings.MaxCoins);
}
