using System.Globalization;
using System.Numerics;
using Blitzora.Platform;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// The first screen: waits for the game server's address, then runs the start-up steps one after the other
/// behind a progress bar and a tip, and hands over to the tutorial (no pseudonym yet) or the home screen.
/// </summary>
public class LoadingScreenView : BaseScreenView
{
    public const string ScreenName = "Loading";
    public const string GameplayTutorialScreenName = "GameplayTutorial";
    public const string baseTips = "screen.loading.tip_";
    public const string FreezeError = "FREEZE_ON_LOADING_SCREEN";
    public const int MaxTips = 99;

    /// <summary>Screen parameter: show the signed-in summary at once instead of running start-up again.</summary>
    public const string EndStateParameter = "endState";

    private static readonly Color Background = Color.FromHex("#241650");
    private static readonly Color Glow = Color.FromHex("#3A2680");
    private static readonly Color BarBack = Color.FromHex("#1A0F3C");
    private static readonly Color BarFill = Color.FromHex("#F5B524");
    private static readonly Color Failed = Color.FromHex("#E5484D");
    private static readonly Color Faint = new(1, 1, 1, 0.72f);

    private static volatile string? serverFailure;

    // One per run, like the remote-config service it stands for: its fetched values and back-off outlive a source.
    private static readonly BackendRemoteConfigService RemoteConfigBackend = new(() => ApiManager.BaseUrl, ApiRoutes.RemoteConfig);

    private Image progressBar = null!;
    private Text statusText = null!;
    private GameObject tipsRootObject = null!;
    private LocalizeText tipsLocalizeText = null!;
    private GameObject progressRoot = null!;
    private GameObject endStateRoot = null!;
    private Text endTitle = null!;
    private Text endPlayer = null!;
    private Text endCredits = null!;
    private LoadingQueue? loadingQueue;
    private SequenceHandle? freezeReport;
    private bool waitingForServer;
    private bool started;
    private bool completed;
    private float targetProgress;
    private float shownProgress;
    private float pulse;

    /// <summary>The descriptor the start-up scene's screen loader shows.</summary>
    public static ScreenData Descriptor { get; } = new()
    {
        Name = ScreenName,
        Template = ViewTemplate.Create<LoadingScreenView>("LoadingScreen", Build),

        // Left once for good: destroying it also drops a pending freeze report.
        Recyclable = false,
    };

    /// <summary>Source of the tip draw; a test may fix it.</summary>
    public static Func<double> Random { get; set; } = System.Random.Shared.NextDouble;

    /// <summary>Shown after start-up; the home screen once one is registered.</summary>
    public ScreenData? NextScreen { get; set; }

    /// <summary>Shown after start-up to a player without a pseudonym.</summary>
    public ScreenData? GameplayTutorialScreenData { get; set; }

    public LoadingQueue? Queue => loadingQueue;

    public float Progress => targetProgress;

    public bool IsWaitingForServer => waitingForServer;

    public bool IsComplete => completed;

    /// <summary>The tip key given to the tip text; empty when there is none.</summary>
    public string TipKey => tipsLocalizeText.Key;

    public bool IsTipShown => tipsRootObject.ActiveSelf;

    public string StatusText => statusText.Content;

    public bool IsEndStateShown => endStateRoot.ActiveSelf;

    public string EndStateText => endTitle.Content + "\n" + endPlayer.Content + "\n" + endCredits.Content;

    public bool IsFreezeReportArmed => freezeReport is { IsActive: true };

    /// <summary>Called from any thread when the embedded server failed to start: the screen says so instead of waiting.</summary>
    public static void ReportServerFailure(string message) => serverFailure = string.IsNullOrWhiteSpace(message) ? "?" : message;

    /// <summary>
    /// A tip key drawn uniformly in one pass over "screen.loading.tip_01", "_02", ... up to the first key without a
    /// text: key i replaces the one kept when a draw is at most 1/i. Empty when not even the first key has a text.
    /// </summary>
    public static string ChooseTip(Func<string, bool> hasText, Func<double> random)
    {
        ArgumentNullException.ThrowIfNull(hasText);
        ArgumentNullException.ThrowIfNull(random);
        var chosen = string.Empty;
        for (var i = 1; i <= MaxTips; i++)
        {
            var key = baseTips + i.ToString("00", CultureInfo.InvariantCulture);
            if (!hasText(key))
            {
                break;
            }

            if (random() <= 1.0 / i)
            {
                chosen = key;
            }
        }

        return chosen;
    }

    /// <summary>Whether the player goes to the tutorial: no pseudonym yet, or only blanks.</summary>
    public static bool NeedsTutorial(string? pseudo) => string.IsNullOrWhiteSpace(pseudo);

    public static void Register() => NavigationRegistry.RegisterScreen(Descriptor);

    /// <summary>The start-up scene: the navigation manager and a screen loader that shows the loading screen.</summary>
    public static void StartScene(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        NavigationManager.Create(world);
        if (NavigationRegistry.FindScreen(ScreenName) == null)
        {
            NavigationRegistry.RegisterScreen(Descriptor);
        }

        var go = new GameObject(world, "ScreenLoader");
        go.AddComponent<ScreenLoader>().ScreenToLoad = Descriptor;
    }

    /// <summary>The loading screen's descriptor, registered if it is not yet.</summary>
    public static ScreenData EnsureRegistered()
    {
        if (NavigationRegistry.FindScreen(ScreenName) == null)
        {
            NavigationRegistry.RegisterScreen(Descriptor);
        }

        return Descriptor;
    }

    internal static void ResetLoadingForTests()
    {
        serverFailure = null;
        Random = System.Random.Shared.NextDouble;
    }

    internal static void Build(GameObject root, LoadingScreenView view)
    {
        var background = RectTransform.Create("Background", root);
        background.Stretch();
        background.GameObject.AddComponent<Image>().Color = Background;

        // Two soft discs behind the title give the flat background some depth.
        foreach (var (anchor, size) in new[] { (new Vector2(0.06f, 0.1f), 1700f), (new Vector2(0.96f, 0.96f), 2100f), (new Vector2(0.84f, 0.16f), 360f) })
        {
            var disc = RectTransform.Create("Glow", root);
            disc.Place(anchor, new Vector2(size, size), Vector2.Zero);
            disc.Pivot = new Vector2(0.5f, 0.5f);
            var image = disc.GameObject.AddComponent<Image>();
            image.Shape = ImageShape.Circle;
            image.Color = Glow.WithAlpha(0.5f);
            image.RaycastTarget = false;
        }

        var title = RectTransform.Create("Title", root);
        title.Place(new Vector2(0.5f, 0.3f), new Vector2(3600, 520), Vector2.Zero);
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.FontSize = 400;
        titleText.Bold = true;
        titleText.Color = Color.White;
        titleText.Alignment = TextAlignment.MiddleCenter;
        title.GameObject.AddComponent<LocalizeText>().SetKey("screen.loading.title");

        var progress = RectTransform.Create("Progress", root);
        progress.Place(new Vector2(0.5f, 0.6f), new Vector2(2200, 360), Vector2.Zero);
        view.progressRoot = progress.GameObject;

        var bar = RectTransform.Create("ProgressBar", progress.GameObject);
        bar.Place(new Vector2(0.5f, 0f), new Vector2(2200, 100), Vector2.Zero);
        var back = bar.GameObject.AddComponent<Image>();
        back.Shape = ImageShape.RoundedRect;
        back.CornerRadius = 50;
        back.Color = BarBack;

        var fillRect = RectTransform.Create("Fill", bar.GameObject);
        fillRect.Stretch(12, 12, 12, 12);
        view.progressBar = fillRect.GameObject.AddComponent<Image>();
        view.progressBar.Shape = ImageShape.RoundedRect;
        view.progressBar.CornerRadius = 38;
        view.progressBar.Color = BarFill;
        view.progressBar.FillMethod = FillMethod.Horizontal;
        view.progressBar.FillAmount = 0;

        var status = RectTransform.Create("Status", progress.GameObject);
        status.Place(new Vector2(0.5f, 1f), new Vector2(3400, 160), Vector2.Zero);
        view.statusText = status.GameObject.AddComponent<Text>();
        view.statusText.FontSize = 80;
        view.statusText.Color = Faint;
        view.statusText.Alignment = TextAlignment.MiddleCenter;

        var tips = RectTransform.Create("Tips", root);
        tips.Place(new Vector2(0.5f, 0.88f), new Vector2(3400, 330), Vector2.Zero);
        view.tipsRootObject = tips.GameObject;
        var tipsBack = tips.GameObject.AddComponent<Image>();
        tipsBack.Shape = ImageShape.RoundedRect;
        tipsBack.CornerRadius = 80;
        tipsBack.Color = new Color(1, 1, 1, 0.08f);
        var tipText = RectTransform.Create("TipText", tips.GameObject);
        tipText.Stretch(120, 30, 120, 30);
        var tip = tipText.GameObject.AddComponent<Text>();
        tip.FontSize = 84;
        tip.Color = Color.White;
        tip.Alignment = TextAlignment.MiddleCenter;
        tip.WordWrap = true;
        tip.AutoSize = true;
        tip.MinFontSize = 50;
        view.tipsLocalizeText = tipText.GameObject.AddComponent<LocalizeText>();

        var end = RectTransform.Create("EndState", root);
        end.Place(new Vector2(0.5f, 0.6f), new Vector2(2600, 760), Vector2.Zero);
        view.endStateRoot = end.GameObject;
        var endBack = end.GameObject.AddComponent<Image>();
        endBack.Shape = ImageShape.RoundedRect;
        endBack.CornerRadius = 90;
        endBack.Color = new Color(1, 1, 1, 0.1f);
        view.endTitle = EndLine(end.GameObject, "Ready", 0.22f, 130, true, BarFill);
        view.endPlayer = EndLine(end.GameObject, "Player", 0.52f, 100, false, Color.White);
        view.endCredits = EndLine(end.GameObject, "Credits", 0.78f, 90, false, Faint);
        end.GameObject.SetActive(false);
    }

    /// <summary>The queue's steps, each named, weighted and completed as the start-up needs.</summary>
    protected virtual void AddStartupSteps(LoadingQueue queue)
    {
        queue.AddItem(AppManager.TrackFirstLaunch, 1, true, "TrackFirstLaunch");
        queue.AddItem(RequestAdvertisingIdentifier, 1, false, "RequestAdvertisingIdentifier");
        queue.AddItem(AppManager.CheckEnvironmentChanges, 1, true, "CheckEnvironmentChanges");
        queue.AddItem(AppManager.Initialize, 2, true, "AppManager.Initialize");
        queue.AddItem(() => ConsentHandler.HandleCguPopup(Completer("HandleCguPopup")), 1, false, "HandleCguPopup");
        queue.AddItem(InitializeFirebase, 10, true, "InitializeFirebase");
        queue.AddItem(InitializeRemoteConfig, 10, false, "InitializeRemoteConfig");
        queue.AddItem(InitializeAppsFlyer, 10, true, "InitializeAppsFlyer");
        queue.AddItem(() => AppManager.GetConfig(Completer("GetConfig")), 10, false, "GetConfig");
        queue.AddItem(() => AppManager.GetStatus(Completer("GetStatus")), 10, false, "GetStatus");
        queue.AddItem(Login, 1, false, "Login");
        queue.AddItem(AppManager.InitializeAds, 1, true, "InitializeAds");
        queue.AddItem(RefreshUser, 10, false, "RefreshUser");
        queue.AddItem(InitGameMode, 10, true, "InitGameMode");
    }

    /// <summary>Shows where start-up leads; with no such screen yet, the signed-in player on this screen.</summary>
    protected virtual void OnLoadingComplete()
    {
        Log.Info("LoadingScreenView - OnLoadingComplete()");
        completed = true;
        loadingQueue = null;

        // Start-up is over: whatever happens next is no freeze of this screen.
        freezeReport?.Cancel();
        SetProgress(1f);
        var user = UserManager.Instance;
        var target = NeedsTutorial(user.Profile.Pseudo)
            ? GameplayTutorialScreenData ?? NavigationRegistry.FindScreen(GameplayTutorialScreenName)
            : NextScreen ?? NavigationManager.Instance?.HomeScreen ?? NavigationRegistry.FindScreen("Home");
        if (target?.Template != null && NavigationManager.Instance != null)
        {
            // A match the game was closed or killed in, still running on the server: back into it.
            if (!NeedsTutorial(user.Profile.Pseudo) && MatchRejoinState.TakeFresh(Time.UtcNow) is { } rejoin)
            {
                RejoinWhenModesAreKnown(rejoin, target);
                return;
            }

            ShowScreen(target);
            return;
        }

        ShowEndState();
    }

    /// <summary>
    /// The server to rejoin a match kept from before a restart on, or null when that server is gone. Behind one
    /// backend several game servers share the modes, and a match (a friend's private room, a public match spread
    /// there by load) may be on another than the one the mode list names now. A local server started with the game
    /// stops with it: a match on any other address than today's was held by an earlier run's, and asking a server
    /// for a match it does not hold would seat the player in a new one.
    /// </summary>
    internal static string? RejoinHost(MatchRejoinState rejoin, string? modeHost, bool embeddedServer) =>
        string.Equals(modeHost, rejoin.Host, StringComparison.Ordinal) || !embeddedServer ? rejoin.Host : null;

    /// <summary>The match screen needs its mode's server from the mode list, which the start-up has only asked for.</summary>
    private void RejoinWhenModesAreKnown(MatchRejoinState rejoin, ScreenData otherwise)
    {
        var started = Time.UtcNow;
        SequenceHandle? poll = null;
        poll = GameObject.World.Sequences.Every(0.1, () =>
        {
            var mode = GameModesManager.Instance.GetGameMode(rejoin.Mode);
            var known = mode != null;
            var late = Time.UtcNow - started > MatchRejoinState.Window - (Time.UtcNow - rejoin.LastSeenUtc) || Time.UtcNow - started > TimeSpan.FromSeconds(10);
            if (!known && !late)
            {
                return;
            }

            poll?.Cancel();
            var host = known ? RejoinHost(rejoin, mode!.Host, ServerEndpoint.Embedded) : null;
            if (known && host == null)
            {
                Log.Info($"LoadingScreenView - OnLoadingComplete() match {rejoin.GameId} was on {rejoin.Host}, the local server now plays on {mode!.Host}: not rejoined");
                MatchRejoinState.Clear();
                ShowScreen(otherwise);
            }
            else if (known)
            {
                Log.Info($"LoadingScreenView - OnLoadingComplete() rejoining match {rejoin.GameId} ({rejoin.Mode}) on {host}");
                GameScreen.ShowRejoin(rejoin.Mode, rejoin.GameCode, host);
            }
            else
            {
                Log.Warning($"LoadingScreenView - OnLoadingComplete() the mode list did not come in time, match {rejoin.GameId} not rejoined");
                MatchRejoinState.Clear();
                ShowScreen(otherwise);
            }
        }, realTime: true, owner: this);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        loadingQueue = LoadingQueue.Create(GameObject);
        loadingQueue.DebugLogs = true;
        loadingQueue.OnLoadingProgress += OnLoadingProgress;
        loadingQueue.OnLoadingComplete += OnLoadingComplete;
        AddStartupSteps(loadingQueue);
        var localization = LocalizationManager.Instance;
        var tip = ChooseTip(key => localization.HasLocalization(key), Random);
        tipsLocalizeText.SetKey(tip);
        tipsRootObject.SetActive(tip.Length > 0);
    }

    protected override void OnEnter()
    {
        base.OnEnter();
        if (!started && !completed && GetScreenParameter(EndStateParameter, false))
        {
            // Back from a screen that had nowhere to go: start-up already ran in this process.
            started = completed = true;
            loadingQueue = null;
            SetProgress(1f);
            shownProgress = 1f;
            ShowEndState();
            return;
        }

        shownProgress = 0;
        SetProgress(0);
        progressBar.FillAmount = 0;
        if (!started && !completed)
        {
            waitingForServer = true;
            TryStart();
        }
    }

    protected override void Update()
    {
        if (waitingForServer)
        {
            TryStart();
        }

        // Eases towards the target so the steps read as one movement.
        shownProgress += (targetProgress - shownProgress) * Math.Min(1f, Time.UnscaledDeltaTime * 8f);
        if (Math.Abs(targetProgress - shownProgress) < 0.002f)
        {
            shownProgress = targetProgress;
        }

        progressBar.FillAmount = shownProgress;
        if (waitingForServer && serverFailure == null)
        {
            pulse += Time.UnscaledDeltaTime;
            statusText.Color = Faint.WithAlpha(0.45f + (0.35f * (0.5f + (0.5f * MathF.Sin(pulse * 4f)))));
        }
    }

    private static Text EndLine(GameObject parent, string name, float y, float size, bool bold, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.AnchorMin = new Vector2(0, y);
        rect.AnchorMax = new Vector2(1, y);
        rect.SizeDelta = new Vector2(-160, size * 1.6f);
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        text.Alignment = TextAlignment.MiddleCenter;
        text.AutoSize = true;
        text.MinFontSize = size * 0.5f;
        return text;
    }

    private void TryStart()
    {
        if (serverFailure is { } failure)
        {
            waitingForServer = false;
            statusText.Content = "screen.loading.server_failed".Localize(failure);
            statusText.Color = Failed;
            progressBar.Color = Failed;
            SetProgress(1f);
            Log.Error("LoadingScreenView - TryStart() the local server did not start: " + failure);
            return;
        }

        var address = ServerEndpoint.BaseAddress;
        if (address == null)
        {
            statusText.Content = "screen.loading.server_starting".Localize();
            return;
        }

        waitingForServer = false;
        started = true;
        statusText.Color = Faint;
        AppManager.UseServer(address);
        Log.Info("LoadingScreenView - TryStart() server " + address);
        OnLoadingProgress(0);
        loadingQueue?.StartLoading();
    }

    private void OnLoadingProgress(float progress)
    {
        SetProgress(progress);
        if (!completed && !waitingForServer)
        {
            statusText.Content = "screen.loading.progress".Localize((int)Math.Round(progress * 100));
        }
    }

    private void SetProgress(float value) => targetProgress = Math.Clamp(value, 0f, 1f);

    private void ShowEndState()
    {
        var user = UserManager.Instance;
        var pseudo = user.Profile.Pseudo;
        var name = string.IsNullOrWhiteSpace(pseudo) ? "screen.loading.guest".Localize(user.UserId ?? "?") : pseudo;
        endTitle.Content = "screen.loading.ready".Localize();
        endPlayer.Content = "screen.loading.player".Localize(name);
        endCredits.Content = "ui.price.coins".Localize(user.Credits.NbCoin) + "   ·   " + "ui.price.tokens".Localize(user.Credits.NbToken);
        progressRoot.SetActive(false);
        endStateRoot.SetActive(true);
        Log.Info($"LoadingScreenView - ShowEndState() signed in as {user.UserId} ({name}), {user.Credits.NbCoin} coins, {user.Credits.NbToken} tokens");
    }

    /// <summary>Completes the named step when called while that step is the one running; a late or second call does nothing.</summary>
    private Action Completer(string stepName) => () =>
    {
        if (loadingQueue != null && loadingQueue.GetCurrentItem() == stepName)
        {
            loadingQueue.SetItemComplete();
        }
    };

    private void RequestAdvertisingIdentifier()
    {
        var done = Completer("RequestAdvertisingIdentifier");
        DeviceUtilities.RequestAdvertisingIdentifierAsync((_, _, _) => MainThreadUtil.RunOnMainThread(done));
    }

    private void InitializeFirebase()
    {
        var tracker = TrackerManager.GetTracker<FirebaseTracker>();
        if (tracker == null)
        {
            Log.Warning("LoadingScreenView - InitializeFirebase() no analytics tracker registered");
            return;
        }

        tracker.Initialize(() =>
        {
            TrackerManager.TrackUserProperty("APP_ENV", "PROD");
            TrackerManager.TrackUserProperty("IS_DEBUG", AppSettings.Debug ? "Y" : "N");
        });
    }

    private void InitializeRemoteConfig()
    {
        var done = Completer("InitializeRemoteConfig");
        RemoteConfigManager.DebugLogsEnabled = true;
        var manager = RemoteConfigManager.Instance;
        if (!manager.GetSources().OfType<FirebaseRemoteConfigSource>().Any())
        {
            manager.AddSource(new FirebaseRemoteConfigSource(true, 5, 900, false, 1000, RemoteConfigBackend), false);
        }

        manager.Initialize(_ =>
        {
            ApiManager.SetApiLogging();
            ArmFreezeReport();
            done();
        }, 10);
    }

    private void ArmFreezeReport()
    {
        var text = RemoteConfigManager.Instance.GetValue("TRACK_FREEZE_LOADING_SCREEN", "60");
        if (completed || IsDestroyed || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds) || seconds <= 0)
        {
            return;
        }

        freezeReport?.Cancel();
        freezeReport = GameObject.World.Sequences.After(seconds, () =>
        {
            Log.Warning($"LoadingScreenView - freeze report: still loading after {seconds}s at {loadingQueue?.GetCurrentItem()}");
            TrackerManager.TrackError(FreezeError);
        }, realTime: true, owner: this);
    }

    private static void InitializeAppsFlyer()
    {
        if (RemoteConfigManager.Instance.GetValue("APPSFLYER_ENABLED", "Y") == "Y" && TrackerManager.GetTracker<AppsflyerTracker>() == null)
        {
            TrackerManager.AddTracker(ExtendedAppsflyerTracker.CreateDefault());
        }
    }

    private void Login()
    {
        var done = Completer("Login");
        UserManager.Instance.Login(success =>
        {
            if (success)
            {
                done();
                return;
            }

            Log.Warning("LoadingScreenView - Login() failed, asking to try again");
            AppDialogs.Presenter.ShowConfirm(new ConfirmDialog("login_failed", null, "login.failed".Localize()), _ => Login());
        });
    }

    private void RefreshUser()
    {
        var done = Completer("RefreshUser");
        UserManager.Instance.RefreshUser(null, _ => done());
    }

    private static void InitGameMode() => GameModesManager.Instance.Init();
}
