namespace Kelvane.RemoteConfig;

public interface IRemoteConfigSource
{
    /// <summary>Key to value text, or null when the source has nothing yet.</summary>
    IReadOnlyDictionary<string, string>? GetValues();
}
