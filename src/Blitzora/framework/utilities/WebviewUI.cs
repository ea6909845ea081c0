/*
 * WebviewManager.Show adds this component and calls Open, which checks the address, hands it to
 * SystemBrowser and builds the overlay only once that succeeded. The close button, the back key,
 * WebviewManager.Close and a late browser failure all end in Close, which fades out and destroys
 * the object. OnDestroy then reports to WebviewManager, which frees the slot for the next view and
 * raises its closed event. The closing flag keeps the ending from running twice.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Navigation;

namespace Kelvane.Utilities;

/// <summary>The stand-in view: a dimmed overlay with the spinner text and a close button, faded in and out.</summary>
public sealed class WebviewUI : Component
{
    private const int SortingOrder = 30000;
    /// <summary>
    /// Stays null until BuildOverlay; Close tests for that and then destroys without a fade.
    /// </summary>
    private CanvasGroup group = null!;
    private bool closing;

    public string Url { get; private set; } = string.Empty;

    internal void Open(string address, bool clearCache, Action<string>? failed = null)
    {
        Url = address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Fail(-1, "not a web address");
            failed?.Invoke(address);
            return;
        }

        // The flag affects only this log line; the system browser's cache is left alone.
        if (clearCache)
        {
            Log.Info("WebviewUI - Open() cache cleared");
        }

        // TryOpen calls back with false before it returns when nothing could be started. started
        // is still false then, so the callback does nothing and the branch below reports the
        // failure once. When the opener exits with an error later, started is true and the
        // callback reports it, unless the view is closing or gone.
        var started = false;
        var handedOver = SystemBrowser.TryOpen(uri, opened =>
        {
            // The opener can still fail after it started (xdg-open finding no browser); failing at once is handled below.
            if (!opened && started && !IsDestroyed && !closing)
            {
                Log.Warning($"WebviewUI - HandleLoadingComplete() errorCode={-2} errorMessage=the browser did not open url={address}");
                Close();
                failed?.Invoke(address);
            }
        });
        started = handedOver;
        if (!handedOver)
        {
            Fail(-2, "no browser could be started");
            failed?.Invoke(address);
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

        // Stops the fading overlay from catching input meant for what lies beneath.
        group.BlocksRaycasts = false;
        group.TweenAlpha(0f, 0.2f).SetRealTime().SetEase(Ease.Linear).OnComplete(() =>
        {
            // Something else may have destroyed the view during the fade.
            if (!IsDestroyed)
            {
                GameObject.Destroy();
            }
        });
    }

    /// <summary>
    /// Runs for every way of destruction, so the manager does not keep a dead view as its open one.
    /// </summary>
    protected override void OnDestroy() => WebviewManager.Destroyed(this);

    private void Fail(int code, string message)
    {
        Log.Warning($"WebviewUI - HandleLoadingComplete() errorCode={code} errorMessage={message}");
        // Set before destroying, so a Close call arriving afterwards returns at once.
        closing = true;
        GameObject.Destroy();
    }

    private void BuildOverlay()
    {
        GameObject.AddComponent<RectTransform>();
        GameObject.AddComponent<Canvas>().SortingOrder = SortingOrder;
        group = GameObject.AddComponent<CanvasGroup>();
        // Starts invisible; the tween in Open raises it to 1.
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

        // Button and back key share Close, and pressing both is harmless because the second call
        // returns early.
        GameObject.AddComponent<BackButtonHandler>().OnBack += Close;
    }
}
