/*
 * Reports one finished fetch; FirebaseRemoteConfigSource passes false twice for a failure.
 */
namespace Kelvane.RemoteConfig;

public delegate void RemoteConfigSourceFetched(IFetchableRemoteConfigSource source, bool success, bool somethingChanged);
