/*
 * Listens to the event system's key presses from construction until Dispose and raises
 * OnLaunchBugReport when the chosen key arrives. Modifiers are ignored, so Ctrl+F8 launches as
 * well as F8.
 */
using Blitzora.Platform;

namespace Kelvane.BugReport;

/// <summary>Opens the report form with one key (F8), whatever has the keyboard.</summary>
public sealed class KeyLauncher : IBugReportLauncher, IDisposable
{
    private readonly EventSystem events;

    public KeyLauncher(EventSystem events, Key key = Key.F8)
    {
        this.events = events ?? throw new ArgumentNullException(nameof(events));
        Key = key;
        events.KeyPressed += HandleKey;
    }

    public event Action? OnLaunchBugReport;

    public Key Key { get; }

    public void Dispose() => events.KeyPressed -= HandleKey;

    private void HandleKey(Key key, KeyModifiers modifiers)
    {
        if (key == Key)
        {
            OnLaunchBugReport?.Invoke();
        }
    }
}
