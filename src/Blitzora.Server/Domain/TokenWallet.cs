namespace Blitzora.Server.Domain;

/// <summary>
/// Tokens as stored: a count and the instant from which the next free token is counted.
/// The count is only ever brought up to date from these two values, so it stays right across restarts.
/// </summary>
public readonly record struct TokenWallet(int Tokens, long RefillFromMs);
