/*
 * Shows one house ad and runs its countdown. Create builds the widgets and sets SecondsLeft from
 * the spot; Update lowers it each frame, and Refresh derives the number, the ring and the visible
 * button from it. Before zero only a rewarded ad can be left, through Cancel; from zero on only
 * Close works. Both end in Finish, which destroys the object and reports the result once through
 * OnClose.
 */
using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;

namespace Kelvane.SimpleAds;

/// <summary>
/// A house ad on the whole screen with its countdown. An interstitial can be closed once the countdown ends; a
/// rewarded one can be cancelled at any time (no reward) and earns its reward only when the countdown reaches 0.
/// </summary>
public sealed class HouseAdView : Component
{
    private Text countdownText = null!;
    private Image countdownRing = null!;
    private Button closeButton = null!;
    private Button cancelButton = null!;
    private bool closed;

    /// <summary>True when watched to its end, false when cancelled.</summary>
    public event Action<bool>? OnClose;

    public HouseAdSpot Spot { get; private set; } = null!;

    public bool IsRewarded { get; private set; }

    /// <summary>
    /// Starts at the spot's length and only falls, stopping at exactly 0. It decides which buttons
    /// show and which of Close and Cancel has any effect.
    /// </summary>
    public double SecondsLeft { get; private set; }

    public bool HasEnded => SecondsLeft <= 0;

    public string CountdownText => countdownText.Content;

    public Button CloseButton => closeButton;

    public Button CancelButton => cancelButton;

    public bool IsCloseShown => closeButton.GameObject.ActiveSelf;

    public bool IsCancelShown => cancelButton.GameObject.ActiveSelf;

    /// <summary>Where the spot's picture goes; the network fills it.</summary>
    public Image Picture { get; private set; } = null!;

    public static HouseAdView Create(HouseAdSpot spot, bool rewarded)
    {
        ArgumentNullException.ThrowIfNull(spot);
        var canvas = AdViewWidgets.CreateCanvas("HouseAdView");
        var view = canvas.GameObject.AddComponent<HouseAdView>();
        view.Build(canvas.GameObject, spot, rewarded);
        return view;
    }

    /// <summary>Closes after the end; before it, only a rewarded ad can be left, and that is a cancel.</summary>
    public void Close()
    {
        if (HasEnded)
        {
            Finish(true);
        }
    }

    public void Cancel()
    {
        // Once the countdown has ended, a cancel does nothing, so an earned reward cannot be
        // thrown away by a late call.
        if (IsRewarded && !HasEnded)
        {
            Finish(false);
        }
    }

    protected override void Update()
    {
        // The last Refresh ran in the frame that reached zero, so there is nothing left to update.
        if (closed || HasEnded)
        {
            return;
        }

        // Unscaled time keeps the countdown independent of the game's time scale. The clamp
        // absorbs the last frame: 0.01 left minus 0.016 gives 0, not a negative number.
        SecondsLeft = Math.Max(0, SecondsLeft - Time.UnscaledDeltaTime);
        Refresh();
    }

    protected override void OnDestroy()
    {
        // A view destroyed from elsewhere, without Finish, tells its subscribers nothing.
        OnClose = null;
        base.OnDestroy();
    }

    private void Finish(bool completed)
    {
        if (closed)
        {
            return;
        }

        closed = true;
        // Kept aside before Destroy, since OnDestroy clears the event and the network would never
        // learn that the ad had closed.
        var handlers = OnClose;
        GameObject.Destroy();
        handlers?.Invoke(completed);
    }

    private void Refresh()
    {
        // Rounded up, so 4.2 shows 5, and 0 is reached only when the ad has really ended.
        countdownText.Content = Math.Ceiling(SecondsLeft).ToString(CultureInfo.InvariantCulture);
        // The share of time left: 6 of 15 seconds fills 0.4. The test avoids dividing by zero for
        // a spot without length.
        countdownRing.FillAmount = Spot.Seconds <= 0 ? 0 : (float)(SecondsLeft / Spot.Seconds);
        // The parent is the whole countdown disc, so the fill, the centre and the number vanish
        // together.
        countdownRing.GameObject.Parent!.SetActive(!HasEnded);
        closeButton.GameObject.SetActive(HasEnded);
        cancelButton.GameObject.SetActive(IsRewarded && !HasEnded);
    }

    private void Build(GameObject root, HouseAdSpot spot, bool rewarded)
    {
        // These three are set before any widget is made because Refresh, called at the end, reads
        // them.
        Spot = spot;
        IsRewarded = rewarded;
        SecondsLeft = spot.Seconds;
        var color = Color.FromHex(spot.Color);
        var accent = Color.FromHex(spot.Accent);

        var card = AdViewWidgets.Rounded(root, "Card", new Vector2(0.5f, 0.5f), new Vector2(3000, 2300), Vector2.Zero, AdViewWidgets.Card, 110).GameObject;
        var header = AdViewWidgets.Rounded(card, "Header", new Vector2(0.5f, 0), new Vector2(3000, 1150), Vector2.Zero, color, 110);
        var pictureRect = RectTransform.Create("Picture", header.GameObject);
        pictureRect.Place(new Vector2(0.5f, 0.5f), new Vector2(950, 950), Vector2.Zero);
        Picture = pictureRect.GameObject.AddComponent<Image>();
        Picture.PreserveAspect = true;
        Picture.RaycastTarget = false;
        // Transparent to begin with, so a spot without a picture shows just the coloured header.
        Picture.Color = Color.White.WithAlpha(0);

        var badge = AdViewWidgets.Rounded(card, "AdBadge", new Vector2(0, 0), new Vector2(300, 130), new Vector2(90, 90), Color.Black.WithAlpha(0.35f), 65);
        var badgeText = AdViewWidgets.Label(badge.GameObject, "Label", new Vector2(0.5f, 0.5f), new Vector2(300, 130), Vector2.Zero, 80, Color.White, bold: true);
        badgeText.Content = "ads.house.label".Localize();

        var ring = AdViewWidgets.Rounded(card, "Countdown", new Vector2(1, 0), new Vector2(240, 240), new Vector2(-90, 90), Color.White, 120);
        // Rounded gives a rounded rectangle, so the shape is replaced here and again for the
        // centre.
        ring.Shape = ImageShape.Circle;
        var fillRect = RectTransform.Create("Fill", ring.GameObject);
        fillRect.Stretch(14, 14, 14, 14);
        countdownRing = fillRect.GameObject.AddComponent<Image>();
        countdownRing.Shape = ImageShape.Circle;
        countdownRing.FillMethod = FillMethod.Radial360;
        countdownRing.Color = accent;
        // Covers the middle of the fill so that it reads as a ring: the fill is 240 - 2 * 14 = 212
        // across and the centre 160, which leaves a band 26 wide. It has to come after the fill
        // and before the number.
        var centre = AdViewWidgets.Rounded(ring.GameObject, "Centre", new Vector2(0.5f, 0.5f), new Vector2(160, 160), Vector2.Zero, Color.White, 80);
        centre.Shape = ImageShape.Circle;
        countdownText = AdViewWidgets.Label(ring.GameObject, "Seconds", new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero, 110, AdViewWidgets.Title, bold: true);

        var title = AdViewWidgets.Label(card, "Title", new Vector2(0.5f, 0), new Vector2(2700, 260), new Vector2(0, 1200), 170, AdViewWidgets.Title, bold: true);
        title.Content = spot.TitleKey.Localize();
        var body = AdViewWidgets.Label(card, "Body", new Vector2(0.5f, 0), new Vector2(2600, 330), new Vector2(0, 1470), 105, AdViewWidgets.Body);
        body.Content = spot.BodyKey.Localize();

        closeButton = AdViewWidgets.Button(card, "Close", new Vector2(0.5f, 1), new Vector2(1100, 240), new Vector2(0, -110), rewarded ? accent : AdViewWidgets.Primary, Color.White, out var closeLabel);
        closeLabel.Content = (rewarded ? "ads.house.collect" : "ads.button.close").Localize();
        closeButton.OnClick.AddListener(Close);
        // Placed exactly where the close button is. Refresh shows one only before the end and the
        // other only after it, so they never overlap on screen.
        cancelButton = AdViewWidgets.Button(card, "Cancel", new Vector2(0.5f, 1), new Vector2(1100, 240), new Vector2(0, -110), AdViewWidgets.Secondary, AdViewWidgets.Title, out var cancelLabel);
        cancelLabel.Content = "ads.house.stop".Localize();
        cancelButton.OnClick.AddListener(Cancel);

        // The back key leaves a rewarded ad (no reward) at any time, any ad once it has ended.
        root.AddComponent<BackButtonHandler>().OnBack += () =>
        {
            // At most one of the two acts: Cancel needs time left and Close needs none. On an
            // interstitial still counting down, neither does anything.
            Cancel();
            Close();
        };
        // Sets the number, the ring and the buttons before the first Update; until then both
        // buttons would be active.
        Refresh();
    }
}
