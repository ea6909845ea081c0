namespace Blitzora.Server.Domain;

/// <summary>Time source of the account rules, so token refill and offer expiry can be tested without waiting.</summary>
public interface IClock
{
    DateTimeOffset UtcNow { get; }
}
