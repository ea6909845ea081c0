using Blitzora.Platform;

namespace Kelvane.RemoteConfig;

/// <summary>The device's local time, read from the engine clock (so tests on a manual clock see their time).</summary>
public sealed class CurrentTimeProvider : ITimeProvider
{
    public DateTime Now => Time.UtcNow.ToLocalTime();
}
