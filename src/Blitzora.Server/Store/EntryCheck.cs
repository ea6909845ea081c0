/*
 * Tells whether an entry passed, or which single reason refused it.
 */
namespace Blitzora.Server.Store;

public enum EntryCheck
{
    Ok,
    NoToken,
    NoCoin,
    UnknownUser,
    UnknownMode,
}
