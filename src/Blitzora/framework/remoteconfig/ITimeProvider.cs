/*
 * The clock that RemoteConfigManager reads for its time-out and refetch schedule.
 */
namespace Kelvane.RemoteConfig;

public interface ITimeProvider
{
    /// <summary>Local time.</summary>
    DateTime Now { get; }
}
