using System.Globalization;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.SocketIO;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// The match screen: reads its parameters, sets the match manager up on the mode's server and hosts the
/// strip, the question, the answers, the field of avatars and the slots of the leaderboard, emote bar and end panel.
/// </summary>
public class GameScreenView : BaseScreenView
{
    public const string ScreenName = GameScreen.ScreenName;
    public const string LeaveConfirmIdentifier = "click_leave_game";
    public const string LeaveConfirmText = "game.messages.quit.game";

    /// <summary>Before the match starts nothing has been charged, and the warning says so.</summary>
    public const string LeaveWaitingConfirmText = "game.messages.quit.waiting";
    public const string DisableAdsKey = "debug_disable_ads";
    public const string StartGameAdPlacement = "default";

    private static DateTime lastAdDt = DateTime.MinValue;
    private readonly List<Component> behavioursToEnableAfterInitializingGameManager = [];
    private bool isConfigHasBeenInitialized;
    private GameManager? manager;
    private DateTime rejoinTouchedUtc = DateTime.MinValue;
    private bool rejoinStored;
    private bool quitting;
    private float laidOutWidth = Display.CanvasWidth;

    public static GameScreenView? Instance { get; private set; }

    /// <summary>A fresh instance for every match: the set-up runs once per instance.</summary>
    public static ScreenData Descriptor { get; } = new()
    {
        Name = ScreenName,
        Template = ViewTemplate.Create<GameScreenView>("GameScreen", Build),
        Recyclable = false,
    };

    public GameModeId SelectedGameMode { get; private set; } = GameModeId.Frenzy;

    public bool Rejoin { get; private set; }

    public string GameCode { get; private set; } = string.Empty;

    /// <summary>The server named for this match (a private room on another server); empty uses the mode's.</summary>
    public string Host { get; private set; } = string.Empty;

    public string AdStatus { get; private set; } = string.Empty;

    public SocketIOConnector SocketIoConnector { get; private set; } = null!;

    public QuestionManager QuestionManager { get; private set; } = null!;

    public ChronoController ChronoController { get; private set; } = null!;

    public GameplayScreen GameplayScreen { get; private set; } = null!;

    public AnswersControllerUI Answers { get; private set; } = null!;

    public QuestionLabelUI QuestionLabel { get; private set; } = null!;

    public PlayersPanelUI Field { get; private set; } = null!;

    public PlayerPositionHandler Positions { get; private set; } = null!;

    public TimeDisplayer Countdown { get; private set; } = null!;

    public SpecialQuestionPopup SpecialPopup { get; private set; } = null!;

    public WonPointsUI WonPoints { get; private set; } = null!;

    public PlayerBlindMask BlindMask { get; private set; } = null!;

    public Button LeaveButton { get; private set; } = null!;

    /// <summary>The ranking shown between questions, on the child "Leaderboard".</summary>
    public LeaderboardUI Leaderboard { get; private set; } = null!;

    /// <summary>On the child "EndPanel", drawn over everything else.</summary>
    public GameEndUI EndPanel { get; private set; } = null!;

    /// <summary>On the child "EmoteBar".</summary>
    public EmotesUI EmoteBar { get; private set; } = null!;

    public ChatBubbles Bubbles { get; private set; } = null!;

    /// <summary>The host's room code and invitation, shown in a private room only.</summary>
    public PrivateGameCodePanel CodePanel { get; private set; } = null!;

    /// <summary>The host's start and bot removal buttons, shown in a private room only.</summary>
    public PrivateGameStartPanel StartPanel { get; private set; } = null!;

    /// <summary>The client the screens' connectors open; null for the real Socket.IO client.</summary>
    public static ISocketIOClientFactory? ConnectorClientFactory { get; set; }

    public IReadOnlyList<Component> DeferredBehaviours => behavioursToEnableAfterInitializingGameManager;

    /// <summary>Registered when the application loads, so the mode and private-room popups find the screen.</summary>
    public static void Register() => NavigationRegistry.RegisterScreen(Descriptor);

    internal static void ResetInstanceForTests()
    {
        Instance = null;
        ConnectorClientFactory = null;
        lastAdDt = DateTime.MinValue;
    }

    public override void Show()
    {
        base.Show();
        Rejoin = GetScreenParameter(GameScreen.RejoinParameter, false);
        GameCode = GetScreenParameter(GameScreen.GameCodeParameter, string.Empty) ?? string.Empty;
        Host = GetScreenParameter(GameScreen.HostParameter, string.Empty) ?? string.Empty;
        SelectedGameMode = GameModeId.Frenzy;
        if (Parameters != null && Parameters.ContainsKey(GameScreen.ModeIdParameter))
        {
            SelectedGameMode = (GameModeId)GetScreenParameter(GameScreen.ModeIdParameter, (int)GameModeId.Frenzy);
            GameplayScreen.SetBackground(SelectedGameMode == GameModeId.Chaos ? GameplayScreen.ChaosBackground : GameplayScreen.NormalBackground);
        }
        else
        {
            Log.Warning("GameplayScreenView - InitGameConfig : parameters don't contain modeId");
        }

        if (!UserManager.Instance.Profile.DisplayAds || Rejoin)
        {
            InitGameConfig();
        }
        else
        {
            DisplayStartGameAd();
        }
    }

    public override void GoBack() => ClickLeave();

    /// <summary>Asks before leaving: once the match has started its entry is not refunded; before, nothing was charged.</summary>
    public void ClickLeave()
    {
        if (NavigationManager.Instance?.CreatePopup(StandardPopups.YesNo, LeaveConfirmIdentifier) is not YesNoPopupView popup)
        {
            Log.Warning("GameScreenView - ClickLeave() no yes/no popup, leaving at once");
            LeaveGame();
            return;
        }

        var charged = GameManager.HasInstance && GameManager.Instance.IsGameStarted;
        popup.SetContent((charged ? LeaveConfirmText : LeaveWaitingConfirmText).Localize());
        popup.OnResult += result =>
        {
            if (result == PopupResult.Yes)
            {
                LeaveGame();
            }
        };
        popup.Show();
    }

    public void Exit()
    {
        SocketIoConnector.Disconnect();
        NavigationManager.Instance?.ShowScreen(GameManager.HomeScreenName);
    }

    /// <summary>Picks an answer as a tap would: a locked button only plays the click effect.</summary>
    public void PressAnswer(int answerId)
    {
        var answer = Answers.GetAnswerForIndex(answerId - 1);
        if (answer == null || !answer.IsShown)
        {
            return;
        }

        if (answer.Interactable)
        {
            Answers.SelectAnswer(answerId);
        }
        else
        {
            Answers.ClickAnswer(answer.GameObject.RectTransform!.WorldRect.Center);
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
        foreach (var behaviour in behavioursToEnableAfterInitializingGameManager)
        {
            behaviour.Enabled = false;
        }
    }

    /// <summary>The game is closing: the connection ends cleanly, and the server keeps the seat for a rejoin.</summary>
    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        KeepRejoinState(force: true);
        quitting = true;
        if (!SocketIoConnector.IsDestroyed)
        {
            Log.Info("GameScreenView - OnApplicationQuit() closing the match connection");
            SocketIoConnector.Disconnect();
        }
    }

    protected override void OnExit()
    {
        base.OnExit();
        DisposeManager();
    }

    protected override void OnDestroy()
    {
        DisposeManager();
        if (Instance == this)
        {
            Instance = null;
        }

        base.OnDestroy();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        KeepRejoinState(force: false);
        if (Display.CanvasWidth != laidOutWidth && QuestionLabel != null)
        {
            GameScreenLayout.Fit(this, laidOutWidth, Display.CanvasWidth);
            laidOutWidth = Display.CanvasWidth;
        }

        // With no popup open the screen takes the keyboard, so the answer keys reach it.
        var events = GameObject.World.EventSystem;
        if (GameObject.ActiveInHierarchy && PopupView.AllPopups.Count == 0 && events.Selected == null)
        {
            events.SetSelected(GameObject);
        }
    }

    /// <summary>While the match runs its id and time are kept, so a restarted game can go back into it; then forgotten.</summary>
    private void KeepRejoinState(bool force)
    {
        var match = manager;
        if (match == null || quitting)
        {
            return;
        }

        if (match.IsGameEnded)
        {
            if (rejoinStored)
            {
                MatchRejoinState.Clear();
                rejoinStored = false;
            }

            return;
        }

        var now = Time.UtcNow;
        if (!match.IsGameStarted || string.IsNullOrEmpty(match.GameId) || (!force && now - rejoinTouchedUtc < MatchRejoinState.TouchInterval))
        {
            return;
        }

        MatchRejoinState.Store(new MatchRejoinState(match.GameId, SelectedGameMode, match.GameCode, SocketIoConnector.Uri, now));
        rejoinTouchedUtc = now;
        rejoinStored = true;
    }

    private void LeaveGame()
    {
        if (GameManager.HasInstance)
        {
            GameManager.Instance.LeaveGame();
        }

        Exit();
    }

    private void DisplayStartGameAd()
    {
        var seconds = lastAdDt == DateTime.MinValue ? double.MaxValue : (Time.UtcNow - lastAdDt).TotalSeconds;
        var status = UserManager.Instance.Stats.GetNbGames(GameModeId.Global) == 0 ? "N"
            : !InterstitialReady() ? "U"
            : seconds < AppSettings.StartGameAdCooldown ? "C"
            : Prefs.GetInt(DisableAdsKey, 0) == 1 ? "D"
            : string.Empty;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameScreenView - DisplayStartGameAd() isAdsDisabled={0} adStatus={1}", status.Length > 0, status));
        if (status.Length > 0)
        {
            AdStatus = status;
            TrackerManager.TrackEvent("start_game_no_ad", new Dictionary<string, object?>
            {
                ["duration"] = seconds == double.MaxValue ? -1 : seconds,
                ["adStatus"] = AdStatus,
            });
            InitGameConfig();
            return;
        }

        LoaderView.Instance?.Show();
        AppManager.Ads!.DisplayInterstitial(OnStartGameAdClosed, StartGameAdPlacement);
    }

    private void OnStartGameAdClosed()
    {
        Log.Info("GameScreenView - OnStartGameAdClosed()");
        AdStatus = "Y";
        lastAdDt = Time.UtcNow;
        if (!IsDestroyed)
        {
            InitGameConfig();
        }
    }

    private static bool InterstitialReady() => AppManager.Ads?.IsInterstitialReady == true;

    /// <summary>Once per screen: the match manager on the mode's server, then the deferred components, then the connection.</summary>
    private void InitGameConfig()
    {
        if (isConfigHasBeenInitialized)
        {
            return;
        }

        isConfigHasBeenInitialized = true;
        LoaderView.Instance?.Hide();
        GameModeInfo? mode = null;
        if (GameManager.GameModes?.TryGetGameMode(SelectedGameMode, out mode) != true || mode == null)
        {
            Log.Warning("GameplayScreenView - InitGameConfig : selectedGameMode unknown " + SelectedGameMode);
            AppManager.DisplayErrorPopup("gameModeUnknown", Exit, true);
            return;
        }

        switch (SelectedGameMode)
        {
            case GameModeId.Frenzy:
                AppManager.TrackFirstGameFrenzy();
                break;
            case GameModeId.Private:
                AppManager.TrackFirstGamePrivate();
                break;
            case GameModeId.Chaos:
                AppManager.TrackFirstGameChaos();
                break;
        }

        manager = GameManager.Instance;
        manager.Init(QuestionManager, ChronoController, SocketIoConnector, SelectedGameMode, Rejoin, GameCode);
        Positions.PlayersPostionFrenzyUIs = GameScreenLayout.FieldLayout(Display.CanvasWidth, chaos: false);
        Positions.PlayersPostionChaosUIs = GameScreenLayout.FieldLayout(Display.CanvasWidth, chaos: true);
        laidOutWidth = Display.CanvasWidth;
        Answers.Setup(SelectedGameMode, GameScreenLayout.ClickEffect(GameObject));
        foreach (var behaviour in behavioursToEnableAfterInitializingGameManager)
        {
            behaviour.Enabled = true;
        }

        SocketIoConnector.Uri = Host.Length > 0 ? Host : mode.Host ?? string.Empty;
        SocketIoConnector.Init(null);
    }

    private void DisposeManager()
    {
        // This screen's match only: a reload for a rejoin may already have set up the next one.
        var match = manager;
        manager = null;
        if (match == null)
        {
            return;
        }

        // Left for good (home, the end, a failure); a reloading screen stores it again as it joins.
        if (rejoinStored && !quitting)
        {
            MatchRejoinState.Clear();
            rejoinStored = false;
        }

        foreach (var behaviour in behavioursToEnableAfterInitializingGameManager)
        {
            if (!behaviour.IsDestroyed)
            {
                behaviour.Enabled = false;
            }
        }

        if (!SocketIoConnector.IsDestroyed)
        {
            SocketIoConnector.Disconnect();
        }

        match.Dispose();
    }

    internal static void Build(GameObject root, GameScreenView view)
    {
        // The navigation sends the back key to the screen's GoBack.
        root.AddComponent<BackButtonHandler>();
        root.AddComponent<GameKeyboard>();

        var match = RectTransform.Create("Match", root).GameObject;
        view.SocketIoConnector = match.AddComponent<SocketIOConnector>();
        view.SocketIoConnector.AutoConnect = true;
        if (ConnectorClientFactory != null)
        {
            view.SocketIoConnector.ClientFactory = ConnectorClientFactory;
        }

        view.ChronoController = match.AddComponent<ChronoController>();
        view.QuestionManager = match.AddComponent<QuestionManager>();

        GameScreenLayout.Build(root, view);

        // Over the field, under the end panel; they listen to the match, so they wait for its manager.
        view.CodePanel = PrivateGameCodePanel.Create(root);
        view.StartPanel = PrivateGameStartPanel.Create(root);
        view.EndPanel.GameObject.Parent?.SetAsLastSibling();
        view.QuestionManager.Enabled = false;
        view.behavioursToEnableAfterInitializingGameManager.AddRange(
        [
            view.QuestionManager, view.GameplayScreen, view.Positions, view.Field, view.Answers, view.QuestionLabel, view.Countdown,
            view.Leaderboard, view.EmoteBar, view.Bubbles, view.CodePanel, view.StartPanel,
        ]);
    }

    internal void SetParts(GameLayoutParts parts)
    {
        GameplayScreen = parts.Strip;
        Answers = parts.Answers;
        QuestionLabel = parts.Question;
        Field = parts.Field;
        Positions = parts.Positions;
        Countdown = parts.Countdown;
        SpecialPopup = parts.Special;
        WonPoints = parts.WonPoints;
        BlindMask = parts.BlindMask;
        LeaveButton = parts.Leave;
        Leaderboard = parts.Leaderboard;
        EndPanel = parts.EndPanel;
        EmoteBar = parts.EmoteBar;
        Bubbles = parts.Bubbles;
    }
}
