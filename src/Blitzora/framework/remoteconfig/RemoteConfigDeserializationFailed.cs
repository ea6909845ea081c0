/*
 * Carries the parser's message and the type that failed to decode.
 */
namespace Kelvane.RemoteConfig;

public delegate void RemoteConfigDeserializationFailed(string error, Type type);
