/*
 * Shows a simulated ad as a card with its format, its placement and its buttons. Create makes the
 * canvas and builds the view in one go, so the widget fields are set before a caller holds the
 * view. Close and Cancel both end in Finish, which destroys the object and reports the result
 * through OnClose. Subscribers attach after Create returns, as EditorNetworkAdapter does.
 */
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Kelvane.SimpleAds;

/// <summary>The simulated network's full-screen ad: its format, its placement, close and (rewarded only) cancel.</summary>
public sealed class EditorAdView : Component
{
    public const string Interstitial = "Interstitial";
    public const string Rewarded = "Rewarded";

    private Text formatText = null!;
    private Text placementText = null!;
    private Button closeButton = null!;
    private Button cancelButton = null!;
    private bool closed;

    /// <summary>True when closed, false when cancelled.</summary>
    public event Action<bool>? OnClose;

    public string Format { get; private set; } = string.Empty;

    public string FormatText => formatText.Content;

    public string PlacementText => placementText.Content;

    public Button CloseButton => closeButton;

    public Button CancelButton => cancelButton;

    public bool IsCancelShown => cancelButton.GameObject.ActiveSelf;

    public static EditorAdView Create(string format, string placementName)
    {
        var canvas = AdViewWidgets.CreateCanvas("EditorAdView");
        var view = canvas.GameObject.AddComponent<EditorAdView>();
        view.Build(canvas.GameObject, format, placementName);
        return view;
    }

    public void Close() => Finish(true);

    public void Cancel() => Finish(false);

    protected override void OnDestroy()
    {
        // A view destroyed without going through Finish therefore reports nothing.
        OnClose = null;
        base.OnDestroy();
    }

    private void Finish(bool completed)
    {
        // Lets only the first close or cancel count, so a second click or back press cannot report
        // a second result.
        if (closed)
        {
            return;
        }

        closed = true;
        // Copied before Destroy, because OnDestroy sets OnClose to null and the result would then
        // reach nobody.
        var handlers = OnClose;
        GameObject.Destroy();
        handlers?.Invoke(completed);
    }

    private void Build(GameObject root, string format, string placementName)
    {
        Format = format;
        var card = AdViewWidgets.Rounded(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(2400, 1500), Vector2.Zero, AdViewWidgets.Card, 90).GameObject;
        formatText = AdViewWidgets.Label(card, "Format", new Vector2(0.5f, 0), new Vector2(2200, 260), new Vector2(0, 300), 180, AdViewWidgets.Title, bold: true);
        // The key uses the format in lower case: "Rewarded" gives "ads.editor.format.rewarded".
        formatText.Content = ("ads.editor.format." + format.ToLowerInvariant()).Localize();
        placementText = AdViewWidgets.Label(card, "Placement", new Vector2(0.5f, 0), new Vector2(2200, 200), new Vector2(0, 620), 110, AdViewWidgets.Body);
        placementText.Content = "ads.editor.placement".Localize(placementName);
        // A rewarded ad has two buttons 900 wide, centred at 500 and -500, which leaves a gap of
        // 100; an interstitial's single button sits in the middle.
        closeButton = AdViewWidgets.Button(card, "Close", new Vector2(0.5f, 1), new Vector2(900, 220), new Vector2(format == Rewarded ? 500 : 0, -200), AdViewWidgets.Primary, Color.White, out var closeLabel);
        closeLabel.Content = "ads.button.close".Localize();
        closeButton.OnClick.AddListener(Close);
        cancelButton = AdViewWidgets.Button(card, "Cancel", new Vector2(0.5f, 1), new Vector2(900, 220), new Vector2(-500, -200), AdViewWidgets.Secondary, AdViewWidgets.Title, out var cancelLabel);
        cancelLabel.Content = "ads.button.cancel".Localize();
        cancelButton.OnClick.AddListener(Cancel);
        // Built for both formats so that CancelButton and IsCancelShown work on either, but hidden
        // on an interstitial.
        cancelButton.GameObject.SetActive(format == Rewarded);
        // On a rewarded ad the back key gives up the reward; on an interstitial it is a plain
        // close.
        root.AddComponent<BackButtonHandler>().OnBack += format == Rewarded ? Cancel : Close;
    }
}
