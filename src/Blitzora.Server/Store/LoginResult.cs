/*
 * Pairs an account with its auth key and a creation flag.
 */
namespace Blitzora.Server.Store;

public sealed record LoginResult(long UserId, string AuthKey, bool Created);
