/*
 * A source that loads its values on request and reports each outcome through OnFetched, failures
 * included.
 */
namespace Kelvane.RemoteConfig;

public interface IFetchableRemoteConfigSource : IRemoteConfigSource
{
    event RemoteConfigSourceFetched? OnFetched;

    event RemoteConfigDeserializationFailed? OnDeserializationFailed;

    bool IsMandatory { get; }

    bool AutoFetching { get; }

    float FetchInterval { get; set; }

    void Fetch();
}
