using Blitzora.Platform;
using Kelvane.Consent;

namespace Kelvane.Tracker;

/// <summary>Messages of the consent web page, by the same rule as other web pages.</summary>
public static class ConsentEventTracker
{
    private static bool started;

    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        if (!started)
        {
            started = true;
            ConsentManager.OnMessageReceived += HandleMessage;
        }
    }

    public static void HandleMessage(string name, IReadOnlyDictionary<string, string> arguments) => WebviewEventTracker.HandleMessage(name, arguments);
}
