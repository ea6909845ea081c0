namespace Blitzora.Server.Store;

/// <summary>The account store as the game server sees it.</summary>
public interface IMatchStore
{
    /// <summary>The user id that owns this auth key, or null when the key is unknown.</summary>
    Task<string?> AuthenticateAsync(string authKey, CancellationToken cancellationToken = default);

    Task<PlayerIdentity?> GetPlayerAsync(string userId, CancellationToken cancellationToken = default);

    /// <summary>Whether the user can pay the entry of the mode now (nothing is charged).</summary>
    Task<EntryCheck> CheckEntryAsync(string userId, string modeId, CancellationToken cancellationToken = default);

    /// <summary>Charges the entry of the mode once per match and user, atomically; refuses when the credit is short.</summary>
    Task<EntryCheck> ChargeEntryAsync(string userId, string modeId, string matchId, CancellationToken cancellationToken = default);

    /// <summary>Credits the reward, updates stats, XP and missions, and records the video offer for a later ad reward.</summary>
    Task RecordMatchResultAsync(PlayerMatchResult result, CancellationToken cancellationToken = default);
}
