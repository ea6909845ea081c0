using System.Numerics;
using Blitzora.Platform;
using Kelvane.Navigation;
using Kelvane.Utilities.Misc.ClassExtention;

namespace Kelvane.Utilities;

/// <summary>Edge a web view slides from; None only fades.</summary>
public enum WebviewTransition
{
    None,
    Left,
    Right,
    Top,
    Bottom,
}

public delegate void WebviewEventHandler(string name, Dictionary<string, string> parameters);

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

    /// <summary>Shows a page; ignored while a view is open.</summary>
    public static void Show(string address)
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
        instance.Open(address, shouldClearCache);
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

/// <summary>The stand-in view: a dimmed overlay with the spinner text and a close button, faded in and out.</summary>
public sealed class WebviewUI : Component
{
    private const int SortingOrder = 30000;
    private CanvasGroup group = null!;
    private bool closing;

    public string Url { get; private set; } = string.Empty;

    internal void Open(string address, bool clearCache)
    {
        Url = address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(-1, "not a web address");
            return;
        }

        if (clearCache)
        {
            Log.Info("WebviewUI - Open() cache cleared");
        }

        if (!SystemBrowser.TryOpen(uri))
        {
            Fail(-2, "no browser could be started");
            return;
        }

        // The browser reports no status back to us: 0 stands for "handed over".
        Log.Info($"WebviewUI - HandleLoadingComplete() statusCode={0} url={address}");
        BuildOverlay();
        group.TweenAlpha(1f, 0.25f).SetRealTime().SetEase(Ease.Linear);
    }

    /// <summary>Hides with a fade of 0.2 s, then destroys the view.</summary>
    public void Close()
    {
        if (closing || IsDestroyed)
        {
            return;
        }

        closing = true;
        Log.Info("WebviewUI - Close()");
        if (group == null)
        {
            GameObject.Destroy();
            return;
        }

        group.BlocksRaycasts = false;
        group.TweenAlpha(0f, 0.2f).SetRealTime().SetEase(Ease.Linear).OnComplete(() =>
        {
            if (!IsDestroyed)
            {
                GameObject.Destroy();
            }
        });
    }

    protected override void OnDestroy() => WebviewManager.Destroyed(this);

    private void Fail(int code, string message)
    {
        Log.Warning($"WebviewUI - HandleLoadingComplete() errorCode={code} errorMessage={message}");
        closing = true;
        GameObject.Destroy();
    }

    private void BuildOverlay()
    {
        GameObject.AddComponent<RectTransform>();
        GameObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        group = GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;

        var dim = RectTransform.Create("Dim", GameObject);
        dim.Stretch();
        dim.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);

        var label = RectTransform.Create("Spinner", GameObject);
        label.Place(new Vector2(0.5f, 0.5f), new Vector2(3000, 400), Vector2.Zero);
        var text = label.GameObject.AddComponent<Text>();
        text.Content = WebviewManager.SpinnerText;
        text.FontSize = 90;
        text.RaycastTarget = false;

        var close = RectTransform.Create("Close", GameObject);
        close.Place(new Vector2(1, 0), new Vector2(200, 200), new Vector2(-60, 60));
        var disc = close.GameObject.AddComponent<Image>();
        disc.Shape = ImageShape.Circle;
        disc.Color = Color.White;
        var cross = RectTransform.Create("Cross", close.GameObject);
        cross.Stretch();
        var x = cross.GameObject.AddComponent<Text>();
        x.Content = "×";
        x.FontSize = 150;
        x.Color = Color.Black;
        close.GameObject.AddComponent<Button>().OnClick.AddListener(Close);

        GameObject.AddComponent<BackButtonHandler>().OnBack += Close;
    }
}
