using Blitzora.Platform;
using Kelvane.Utilities;

namespace Kelvane.Tracker;

/// <summary>Events that web pages send as messages of type "event" naming the event in "_name".</summary>
public static class WebviewEventTracker
{
    public const string EventMessage = "event";
    public const string NameArgument = "_name";

    /// <summary>Listens to the game's web pages; safe to call again (after a reset of the web view's listeners too).</summary>
    [OnApplicationLoad(50)]
    public static void StartTracking()
    {
        WebviewManager.OnMessageReceived -= HandleWebviewMessage;
        WebviewManager.OnMessageReceived += HandleWebviewMessage;
    }

    public static void HandleMessage(string? name, IReadOnlyDictionary<string, string>? arguments)
    {
        if (name != EventMessage || arguments == null || !arguments.TryGetValue(NameArgument, out var eventName) || string.IsNullOrEmpty(eventName))
        {
            return;
        }

        Dictionary<string, object?>? parameters = null;
        foreach (var (key, value) in arguments)
        {
            if (key != NameArgument)
            {
                (parameters ??= new Dictionary<string, object?>(StringComparer.Ordinal))[key] = value;
            }
        }

        TrackerManager.TrackEvent(eventName, parameters);
    }

    private static void HandleWebviewMessage(string name, Dictionary<string, string> parameters) => HandleMessage(name, parameters);
}
