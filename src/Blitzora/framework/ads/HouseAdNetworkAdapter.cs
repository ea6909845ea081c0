/*
 * Serves house ads from a list downloaded from the backend. Initialize loads the list and then
 * reports; a fetch reserves the next fitting spot for its format. Display uses up that
 * reservation, opens a HouseAdView and reports the impression, and closing the view raises the
 * completion event. While the list is empty, a fetch tries the download again instead of
 * reserving. Both formats share the rotation index and CurrentView, so only one ad is up at a
 * time.
 */
using System.Diagnostics;
using Blitzora.Platform;
using Kelvane.Cache;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Kelvane.SimpleAds;

/// <summary>
/// The desktop's ad network: the game's own promotional spots, listed by the backend at
/// <see cref="InventoryPath"/> and shown in turn. A missing or malformed list means no ads, never an error.
/// </summary>
public sealed class HouseAdNetworkAdapter(Func<string?> baseUrl) : INetworkAdapter, IAdImpressionSource
{
    public const string InventoryPath = "/ads/inventory";
    public const string UnitPrefix = "house-";

    private IReadOnlyList<HouseAdSpot> spots = [];
    private bool loadingInventory;
    private bool initializeStarted;
    /// <summary>
    /// The spot reserved for the next display of each format; null means that format is not ready.
    /// </summary>
    private HouseAdSpot? interstitial;
    private HouseAdSpot? rewarded;
    /// <summary>
    /// Index at which the next search begins, shared by both formats so that they move through one
    /// rotation.
    /// </summary>
    private int next;
    private long interstitialFetchTicks;
    private long rewardedFetchTicks;

    public event Action<bool>? OnInitialized;

    public event Action? OnInterstitialComplete;

    public event Action<bool>? OnRewardedComplete;

    public event Action<AdImpression>? OnAdDisplayed;

    public string Name => "house";

    public bool IsInitialized { get; private set; }

    public IReadOnlyList<HouseAdSpot> Spots => spots;

    public HouseAdView? CurrentView { get; private set; }

    public void Initialize()
    {
        if (initializeStarted)
        {
            return;
        }

        // Separate from IsInitialized, which turns true only once the download has been answered;
        // a second call in between must not start over.
        initializeStarted = true;
        LoadInventory(success =>
        {
            if (IsInitialized)
            {
                return;
            }

            // Like a network whose start failed: still initialised, so fetching goes on (and finds nothing).
            IsInitialized = true;
            OnInitialized?.Invoke(success);
        });
    }

    public void FetchInterstitial()
    {
        // An empty list makes this fetch a retry. It reserves nothing itself: LoadInventory does
        // so when spots arrive.
        if (spots.Count == 0)
        {
            LoadInventory(null);
            return;
        }

        // A spot already reserved is kept, so repeated fetches do not advance the rotation; only
        // the fetch time is renewed.
        interstitial ??= NextSpot(s => s.Interstitial);
        interstitialFetchTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// An open view of either format makes both not ready.
    /// </summary>
    public bool IsInterstitialReady() => interstitial != null && CurrentView == null;

    public void DisplayInterstitial(string placementName) => Display(false, placementName);

    public void FetchRewarded()
    {
        if (spots.Count == 0)
        {
            LoadInventory(null);
            return;
        }

        rewarded ??= NextSpot(s => s.Rewarded);
        rewardedFetchTicks = Stopwatch.GetTimestamp();
    }

    public bool IsRewardedReady() => rewarded != null && CurrentView == null;

    public void DisplayRewarded(string placementName) => Display(true, placementName);

    public void ShowBanner(string placementName)
    {
    }

    public void HideBanner()
    {
    }

    public void ShowMRec(string placementName)
    {
    }

    public void HideMRec()
    {
    }

    private void Display(bool isRewarded, string placementName)
    {
        var spot = isRewarded ? rewarded : interstitial;
        // Completion is raised even though nothing is shown, so the caller's callback is not left
        // waiting; a rewarded request gets false.
        if (spot == null || CurrentView != null)
        {
            if (isRewarded)
            {
                OnRewardedComplete?.Invoke(false);
            }
            else
            {
                OnInterstitialComplete?.Invoke();
            }

            return;
        }

        if (isRewarded)
        {
            rewarded = null;
        }
        else
        {
            interstitial = null;
        }

        var view = HouseAdView.Create(spot, isRewarded);
        CurrentView = view;
        if (!string.IsNullOrEmpty(spot.Picture))
        {
            // Through the download queue and the file store: a spot's picture is fetched once a week at most.
            var loader = view.Picture.GameObject.AddComponent<ImageLoader>();
            loader.SetUrl(Absolute(spot.Picture));
        }

        view.OnClose += completed =>
        {
            // Cleared before the events, because readiness requires no current view and a listener
            // may want to show the next ad straight away.
            CurrentView = null;
            if (isRewarded)
            {
                OnRewardedComplete?.Invoke(completed);
            }
            else
            {
                OnInterstitialComplete?.Invoke();
            }
        };
        // The reservation is gone by now, but its fetch time remains; the impression carries the
        // milliseconds from that fetch to this display.
        var fetched = isRewarded ? rewardedFetchTicks : interstitialFetchTicks;
        OnAdDisplayed?.Invoke(new AdImpression(UnitPrefix + spot.Id, placementName, isRewarded ? "REWARDED" : "INTER", Name, 0, Stopwatch.GetElapsedTime(fetched).TotalMilliseconds));
    }

    /// <summary>
    /// Searches one full turn from next and moves next past the spot it picks. With three spots and
    /// next at 2, if spot 2 does not fit and spot 0 does, i is 1, spot 0 is returned and next
    /// becomes (2 + 1 + 1) % 3 = 1. With no fitting spot, next stays put and the result is null.
    /// </summary>
    private HouseAdSpot? NextSpot(Func<HouseAdSpot, bool> fits)
    {
        for (var i = 0; i < spots.Count; i++)
        {
            var spot = spots[(next + i) % spots.Count];
            if (fits(spot))
            {
                next = (next + i + 1) % spots.Count;
                return spot;
            }
        }

        return null;
    }

    // An http(s) address as it stands; anything else is a path on the backend ("/x" alone parses as a file address).
    private string Absolute(string path) =>
        FileManager.IsAbsolute(path) ? path : (baseUrl() ?? string.Empty).TrimEnd('/') + "/" + path.TrimStart('/');

    private void LoadInventory(Action<bool>? done)
    {
        // One download at a time: when both formats are fetched on an empty list, the second call
        // returns here while the first is under way.
        if (loadingInventory)
        {
            return;
        }

        // Asked for on each attempt, so an address that becomes available later is picked up by a
        // later fetch.
        var root = baseUrl();
        if (string.IsNullOrWhiteSpace(root))
        {
            Log.Warning("HouseAdNetworkAdapter - LoadInventory() no backend address, no ads");
            done?.Invoke(false);
            return;
        }

        loadingInventory = true;
        WebRequestUtilities.Get(root.TrimEnd('/') + InventoryPath, request =>
        {
            // Reset before the outcome is examined, so that a fetch after a failure can try again.
            loadingInventory = false;
            if (!request.Succeeded)
            {
                Log.Warning($"HouseAdNetworkAdapter - LoadInventory() failed status={request.StatusCode} error={request.Error}, no ads");
                done?.Invoke(false);
                return;
            }

            spots = HouseAdInventory.Parse(request.Text);
            Log.Info($"HouseAdNetworkAdapter - LoadInventory() {spots.Count} spots");
            // The fetches that led to a retry returned without reserving, so it is done here.
            // During Initialize the flag is still false, and the fetch follows from OnInitialized
            // instead. The count check keeps the two fetches from starting another download.
            var hadNone = interstitial == null && rewarded == null;
            if (IsInitialized && hadNone && spots.Count > 0)
            {
                FetchInterstitial();
                FetchRewarded();
            }

            // A list that arrives but holds no usable spot is reported as false, like a failed
            // request.
            done?.Invoke(spots.Count > 0);
        });
    }
}
