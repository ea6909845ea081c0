/*
 * Serves a fixed dictionary by reference, so later edits to it show through.
 */
using Kelvane.RemoteConfig;

namespace Blitzora.Tests.Api;

public sealed class StaticSource(Dictionary<string, string> values) : IRemoteConfigSource
{
    public IReadOnlyDictionary<string, string>? GetValues() => values;
}
