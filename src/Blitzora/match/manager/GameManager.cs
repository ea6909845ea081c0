#pragma warning disable CA1707 // GAME_COUNT_STEPS keeps the game's upper-case name.

using System.Globalization;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Kelvane.Navigation;
using Kelvane.SocketIO;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

/// <summary>
/// The centre of a running match: joins the mode's server, turns every server event into match state and
/// notifications, sends the player's answers, chat and room commands, charges the entry when the match
/// starts, survives lost connections and short trips to the background, and ends fatal errors in the error
/// popup and the home screen. One instance per visit of the match screen; main thread only.
/// </summary>
public sealed partial class GameManager
{
    public const int ConnectionMaxAttempts = 4;

    /// <summary>Seconds in the background after which a started match is reloaded.</summary>
    public const float MaxBackgroundTime = 2.0f;

    public const string HomeScreenName = "Home";
    public const string GameScreenName = "Game";
    public const string PlatformName = "Android";

    /// <summary>Numbers of played matches that produce a count event (and every multiple of 1000).</summary>
    public static readonly IReadOnlyList<int> GAME_COUNT_STEPS =
        [1, 2, 3, 4, 5, 7, 10, 15, 20, 25, 30, 35, 40, 50, 60, 70, 80, 100, 120, 150, 200, 250, 300, 400, 500, 1000];

    private static readonly TimeSpan ChatInterval = TimeSpan.FromSeconds(1);

    private static GameManager? instance;

    public readonly SubscriberList<JoinGame_SC> OnGameJoin = new();
    public readonly Kelvane.SocketIO.SubscriberList OnGameStart = new();
    public readonly Kelvane.SocketIO.SubscriberList OnTryingReconnection = new();
    public readonly Kelvane.SocketIO.SubscriberList OnGameExit = new();
    public readonly SubscriberList<string[][]> OnPlayersPositionsUpdate = new();
    public readonly SubscriberList<EndQuestion_SC> OnQuestionEnd = new();
    public readonly SubscriberList<Message_SC> OnMessageReceived = new();
    public readonly SubscriberList<NextQuestion_SC> OnNewQuestion = new();
    public readonly Kelvane.SocketIO.SubscriberList OnTimeoutQuestion = new();

    /// <summary>The winner, or null when the named winner is not in the room.</summary>
    public readonly SubscriberList<Player?> OnGameWon = new();
    public readonly Kelvane.SocketIO.SubscriberList OnGameEnd = new();
    public readonly SubscriberList<Reward_SC> OnRewardReceived = new();
    public readonly SubscriberList<string?> OnSetMasterId = new();

    private readonly List<Action> unsubscribes = [];
    private SocketIOConnector? connector;
    private bool isReconnecting;
    private int connectionAttemptsLeft = ConnectionMaxAttempts;
    private bool rejoin;
    private bool hasLeft;
    private bool isSubscribedToFocus;
    private DateTime backgroundDt = DateTime.MinValue;
    private DateTime joinDt = DateTime.MinValue;
    private DateTime gameStartDt = DateTime.MinValue;
    private DateTime gameEndDt = DateTime.MinValue;
    private DateTime nextMessageDt;
    private DateTime nextEmoteDt;
    private int pingIndex;

    private GameManager()
    {
        nextMessageDt = Now;
        nextEmoteDt = Now;
    }

    /// <summary>The match's instance, created on first access and forgotten by <see cref="Dispose"/>.</summary>
    public static GameManager Instance => instance ??= new GameManager();

    /// <summary>True while an instance exists, without creating one.</summary>
    public static bool HasInstance => instance != null;

    /// <summary>The game-mode list the entry price is read from; set by the list when it starts.</summary>
    public static IGameModeLookup? GameModes { get; set; }

    public GameConfig_SC? GameConfig { get; private set; }

    public string? GameId { get; private set; }

    public string? GameCode { get; private set; }

    public Score_SC[]? CurrentScore { get; private set; }

    public int NextQuota { get; private set; } = -1;

    public bool HasJoinGame { get; private set; }

    public bool IsGameStarted { get; private set; }

    public bool IsGameEnded { get; private set; }

    public bool IsGameOver { get; private set; }

    public bool IsRewardGiven { get; private set; }

    public GameModeId GameMode { get; private set; }

    public PlayersManager? PlayersManager { get; private set; }

    public QuestionManager? QuestionManager { get; private set; }

    public ChronoController? ChronoController { get; private set; }

    /// <summary>Where the match stands, read from its flags; reconnecting is apart (<see cref="IsReconnecting"/>).</summary>
    public MatchState State => (IsGameEnded, IsRewardGiven) switch
    {
        (true, true) => MatchState.Finished,
        (true, false) => MatchState.Ended,
        (false, true) => MatchState.Rewarded,
        _ when IsGameStarted => MatchState.Playing,
        _ when HasJoinGame => MatchState.Waiting,
        _ => MatchState.Connecting,
    };

    /// <summary>True once the connection was lost during this match; every later join is a rejoin.</summary>
    public bool IsReconnecting => isReconnecting;

    public int ConnectionAttemptsLeft => connectionAttemptsLeft;

    private static DateTime Now => Time.UtcNow;

    /// <summary>Called once by the match screen before it points the connector at the mode's server and opens it.</summary>
    public void Init(QuestionManager? questionManager, ChronoController? chronoController, SocketIOConnector connector, GameModeId gameModeId, bool rejoin, string? gameCode)
    {
        ArgumentNullException.ThrowIfNull(connector);
        PlayersManager = new PlayersManager();
        QuestionManager = questionManager;
        ChronoController = chronoController;
        if (questionManager != null && questionManager.ChronoController == null)
        {
            questionManager.ChronoController = chronoController;
        }

        GameMode = gameModeId;
        this.rejoin = rejoin;
        GameCode = gameCode;
        if (!isSubscribedToFocus)
        {
            NavigationManager.OnApplicationFocusChanged += OnApplicationFocusChanged;
            isSubscribedToFocus = true;
        }

        LinkConnector(connector);
    }

    public void Dispose()
    {
        Audio.GlobalVolume = 1f;
        if (instance == this)
        {
            instance = null;
        }

        if (isSubscribedToFocus)
        {
            NavigationManager.OnApplicationFocusChanged -= OnApplicationFocusChanged;
            isSubscribedToFocus = false;
        }

        // All of them, not only the connection one: a connector that outlives the screen must not drive a disposed match.
        foreach (var unsubscribe in unsubscribes)
        {
            unsubscribe();
        }

        unsubscribes.Clear();
    }

    public PlayerData_CS GetPlayerData()
    {
        var user = UserManager.Instance;
        var profile = user.Profile;
        return new PlayerData_CS
        {
            id = user.UserId,
            pseudo = profile.Pseudo,
            avatar = profile.Avatar,
            evol = profile.Evol,
            version = DeviceUtilities.ApplicationVersion,
            platform = GetPlatform(),
            rating = profile.Rating,
        };
    }

    public static string GetPlatform() => PlatformName;

    /// <summary>Leaves the match screen for the home screen.</summary>
    public void ExitGame()
    {
        HideReconnectionLoader();
        NavigationManager.Instance?.ShowScreen(HomeScreenName);
    }

    private void LinkConnector(SocketIOConnector socket)
    {
        connector = socket;
        Subscribe(socket.OnConnect, HandleConnectorConnected);
        Listen<JoinGame_SC>(GameEvents.JoinGame, HandleJoinGame);
        Listen<PlayerJoin_SC>(GameEvents.PlayerJoin, HandlePlayerJoin);
        Listen<PlayerLeft_SC>(GameEvents.PlayerLeft, HandleOnPlayerLeft);
        Listen<Master_SC>(GameEvents.SetMasterStatus, r => OnSetMasterId.Invoke(r.userId));
        Listen<StartChrono_SC>(GameEvents.StartChrono, r => ChronoController?.StartChrono(ChronoStatus.GameStart, r.duration, 0f));
        Listen(GameEvents.StopChrono, () => ChronoController?.StopChrono());
        Listen<PlayerStart_SC>(GameEvents.StartGame, HandleStartGame);
        Listen<NextQuestion_SC>(GameEvents.NextQuestion, HandleNextQuestion);
        Listen(GameEvents.DisplayQuestion, static () => { });
        Listen<Positions_SC>(GameEvents.UpdatePositions, r => OnPlayersPositionsUpdate.Invoke(r.positions ?? []));
        Listen(GameEvents.QuestionTimeout, () => OnTimeoutQuestion.Invoke());
        Listen<EndQuestion_SC>(GameEvents.EndQuestion, HandleEndQuestion);
        Listen<Message_SC>(GameEvents.OnMessage, HandleMessage);
        Listen<EndGame_SC>(GameEvents.EndGame, HandleEndGame);
        Listen<Reward_SC>(GameEvents.Reward, HandleReward);
        Listen<ReconnectionState_SC>(GameEvents.ReconnectionState, HandleReconnectionState);
        Listen<Error_SC>(GameEvents.OnError, HandleServerError);
        Listen<Error_SC>(GameEvents.JoinError, HandleJoinError);
        Listen(GameEvents.ExitGame, () => OnGameExit.Invoke());
        Listen<PongData>(GameEvents.Pong, r => Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPong {0}", r.id)));

        Action<SocketIOError> onError = HandleSocketError;
        socket.OnError.AddListener(onError);
        unsubscribes.Add(() => socket.OnError.RemoveListener(onError));
        Subscribe(socket.OnDisconnect, HandleDisconnected);
        Action<string> onFailed = HandleConnectionFailed;
        socket.OnConnectFailed.AddListener(onFailed);
        unsubscribes.Add(() => socket.OnConnectFailed.RemoveListener(onFailed));
    }

    private void Subscribe(Kelvane.SocketIO.SubscriberList list, Action handler)
    {
        list.AddListener(handler);
        unsubscribes.Add(() => list.RemoveListener(handler));
    }

    private void Listen<T>(string name, Action<T> handler)
        where T : class, IMatchRecord<T>
    {
        var socket = connector!;
        Action<object?> callback = record =>
        {
            if (record is T typed)
            {
                handler(typed);
            }
        };
        socket.AddEventListener<T>(name, callback);
        unsubscribes.Add(() => socket.RemoveEventListener<T>(name, callback));
    }

    /// <summary>An event whose content is ignored.</summary>
    private void Listen(string name, Action handler)
    {
        var socket = connector!;
        Action<object?> callback = _ => handler();
        socket.AddEventListener(name, callback);
        unsubscribes.Add(() => socket.RemoveEventListener(name, callback));
    }

    private static void Track(string name, Dictionary<string, object?>? parameters = null) => TrackerManager.TrackEvent(name, parameters);
}
