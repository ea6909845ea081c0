/*
 * Stages of a LoadingOperation; Complete follows any dispatch, errors included.
 */
namespace Kelvane.Cache;

public enum LoadingStatus
{
    Waiting = 0,
    Loading = 1,
    Timeout = 2,
    Complete = 3,
}
