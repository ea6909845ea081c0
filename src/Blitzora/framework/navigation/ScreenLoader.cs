/*
 * Hands ScreenToLoad to the navigation manager when the component starts, and only logs a warning
 * when there is no manager.
 */
using Blitzora.Platform;

namespace Kelvane.Navigation;

/// <summary>Shows a screen when its scene starts, with text parameters.</summary>
public sealed class ScreenLoader : Component
{
    public ScreenData? ScreenToLoad { get; set; }

    public Dictionary<string, string> Parameters { get; } = new(StringComparer.Ordinal);

    protected override void Start()
    {
        var manager = NavigationManager.Instance;
        if (manager == null)
        {
            Log.Warning($"ScreenLoader - Start() no navigation manager to show {ScreenToLoad?.Name}");
            return;
        }

        // The values stay text here; GetScreenParameter converts them on reading. With no entries
        // the screen gets null, not an empty dictionary.
        var parameters = Parameters.Count > 0 ? Parameters.ToDictionary(p => p.Key, p => (object?)p.Value) : null;
        manager.ShowScreen(ScreenToLoad, parameters);
    }
}
