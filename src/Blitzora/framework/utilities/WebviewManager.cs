using Blitzora.Platform;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Kelvane.Utilities;

/// <summary>
/// The in-game web view, desktop edition: the page opens in the system browser (xdg-open) while a thin overlay
/// stands in for the view until the player closes it (button, back key or <see cref="Close"/>). Messages from pages
/// through the custom scheme cannot reach the game from an outside browser, so <see cref="SupportsMessages"/> is
/// false and callers use their fallbacks; <see cref="DeliverMessage"/> still parses such an address when one
/// comes back another way (a deep link).
/// </summary>
public static class WebviewManager
{
    /// <summary>Built-in view resource that holds the web view (kept for configuration; the desktop needs none).</summary>
    public static string ViewResourcePath { get; set; } = "Webview/WebviewUI";

    /// <summary>The application's message scheme, shared with the pages.</summary>
    public static string MessageScheme { get; set; } = "blitzora";

    public static string SpinnerText { get; set; } = string.Empty;

    public static WebviewTransition openTransition { get; set; } = WebviewTransition.None;

    public static WebviewTransition closeTransition { get; set; } = WebviewTransition.None;

    /// <summary>Pages cannot send messages to the game on the desktop.</summary>
    public static bool SupportsMessages => false;

    public static bool shouldClearCache { get; private set; } = true;

    public static string? url { get; private set; }

    /// <summary>The open view, or null.</summary>
    public static WebviewUI? instance { get; private set; }

    public static bool IsOpen => instance != null;

    public static event WebviewEventHandler? OnMessageReceived;

    public static event Action? OnWebviewClosed;

    /// <summary>Shows a page; ignored while a view is open. <paramref name="failed"/> gets the address when no browser took it.</summary>
    public static void Show(string address, Action<string>? failed = null)
    {
        if (instance != null)
        {
            Log.Info($"WebviewManager - Show() ignored, a view is open : {address}");
            return;
        }

        var world = World.Current;
        if (world == null)
        {
            Log.Warning("WebviewManager - Show() no world is running");
            return;
        }

        url = address;
        var go = new GameObject(world, "WebviewUI");
        instance = go.AddComponent<WebviewUI>();
        instance.Open(address, shouldClearCache, failed);
        shouldClearCache = false;
    }

    public static void Close() => instance?.Close();

    /// <summary>The next view starts with an empty web cache (the system browser keeps its own; noted for parity).</summary>
    public static void ClearCache() => shouldClearCache = true;

    /// <summary>
    /// Turns a message-scheme address into a message (its path as the name, its query as the parameters) and
    /// passes it on; "action" with "closeWebview" closes the view. False when the address is not a message.
    /// </summary>
    public static bool DeliverMessage(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !string.Equals(uri.Scheme, MessageScheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var name = (uri.Host + uri.AbsolutePath).Trim('/');
        var parameters = uri.DecodeQueryParameters();
        try
        {
            OnMessageReceived?.Invoke(name, parameters);
        }
        catch (Exception e)
        {
            Log.Error($"WebviewManager - DeliverMessage() listener failed : {e}");
        }

        if (name == "action" && parameters.ContainsKey("closeWebview"))
        {
            Close();
        }

        return true;
    }

    internal static void Destroyed(WebviewUI view)
    {
        if (instance != view)
        {
            return;
        }

        instance = null;
        try
        {
            OnWebviewClosed?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"WebviewManager - Destroyed() listener failed : {e}");
        }
    }

    internal static void ResetForTests()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            instance.GameObject.Destroy();
        }

        instance = null;
        shouldClearCache = true;
        url = null;
        OnMessageReceived = null;
        OnWebviewClosed = null;
    }
}
