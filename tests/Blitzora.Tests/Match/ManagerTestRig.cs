using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.Navigation;
using Kelvane.SocketIO;
using Kelvane.Utilities;

namespace Blitzora.Tests.Match;

/// <summary>Records every screen asked for and refuses to show it, so no view needs building.</summary>
internal sealed class RecordingHook : NavigationHook
{
    public List<(string Name, Dictionary<string, object?>? Parameters)> Shown { get; } = [];

    public override bool Check(ScreenData destination, Dictionary<string, object?>? parameters)
    {
        Shown.Add((destination.Name, parameters));
        return false;
    }
}

internal sealed class FixedGameModes : IGameModeLookup
{
    public Dictionary<GameModeId, GameModeInfo> Modes { get; } = new()
    {
        [GameModeId.Frenzy] = new GameModeInfo(GameModeId.Frenzy, CreditCurrency.Token, 1, "http://127.0.0.1:9/socket.io/"),
        [GameModeId.Chaos] = new GameModeInfo(GameModeId.Chaos, CreditCurrency.Coin, 20, "http://127.0.0.1:9/socket.io/"),
        [GameModeId.Private] = new GameModeInfo(GameModeId.Private, CreditCurrency.Token, 1, "http://127.0.0.1:9/socket.io/"),
    };

    public bool TryGetGameMode(GameModeId id, out GameModeInfo? mode) => Modes.TryGetValue(id, out mode);
}

/// <summary>
/// A match on the manual clock: the signed-in user "me", the real connector on a scripted client (the test
/// plays the server), a navigation manager that records screens, the loader, and the match components.
/// </summary>
internal sealed class MatchRig : IDisposable
{
    public const string Me = "me";

    public MatchRig(GameModeId mode = GameModeId.Frenzy, bool rejoin = false, string? gameCode = null, bool withNavigation = true)
    {
        GameManager.Instance.Dispose();
        GameStatics.ResetAll();
        App = new AccountTestHost();
        App.CannedAnswers["/user/login"] = """{"success":true,"userId":"me","authKey":"key"}""";
        App.SignIn();
        SocketIOConnector.AuthKeyProvider = () => null;

        if (withNavigation)
        {
            foreach (var name in new[] { GameManager.HomeScreenName, GameManager.GameScreenName })
            {
                NavigationRegistry.RegisterScreen(new ScreenData { Name = name, Template = ViewTemplate.Create<ScreenView>(name), Hooks = [Screens] });
            }

            NavigationManager.Create(App.Host.World);
        }

        // The overlay the game creates at start, as the match finds it.
        GameComposition.CreatePersistentViews();
        Loader = LoaderView.Instance ?? throw new InvalidOperationException("start-up created no waiting overlay");
        GameManager.GameModes = Modes;

        Fake = new FakeSocketIOClient(App.Host.Clock);
        var field = new GameObject("Match");
        Connector = field.AddComponent<SocketIOConnector>();
        Connector.ClientFactory = Fake;
        Connector.Random = new Random(1);
        Connector.AutoConnect = true;
        Chrono = field.AddComponent<ChronoController>();
        Questions = field.AddComponent<QuestionManager>();
        Game = GameManager.Instance;
        Game.Init(Questions, Chrono, Connector, mode, rejoin, gameCode);
    }

    public AccountTestHost App { get; }

    public HeadlessHost Host => App.Host;

    public FakeSocketIOClient Fake { get; }

    public SocketIOConnector Connector { get; }

    public ChronoController Chrono { get; }

    public QuestionManager Questions { get; }

    public GameManager Game { get; }

    public LoaderView Loader { get; }

    public RecordingHook Screens { get; } = new();

    public FixedGameModes Modes { get; } = new();

    public RecordingPresenter Popups => App.Presenter;

    public RecordingTracker Tracker => App.Tracker;

    public IEnumerable<string> TrackedNames => Tracker.Events.Select(e => e.Name);

    /// <summary>Opens the connection and lets the server accept it.</summary>
    public MatchRig Connect()
    {
        Connector.Init(null);
        Fake.Accept();
        Step();
        return this;
    }

    public void Step(float seconds = HeadlessHost.DefaultFrame) => Host.Step(seconds);

    public void Run(double seconds) => Host.Run(seconds, 0.05f);

    /// <summary>The server sends an event; it reaches the match on the next frame.</summary>
    public void Server(string name, object? record)
    {
        Fake.Send(name, "[" + (record == null ? "{}" : WireJson.Encode(record)) + "]");
        Step();
    }

    /// <summary>"joinGame" with the local player and the others given, on a room of 4 to 16.</summary>
    public void Joined(params string[] others)
    {
        Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Me", avatar = "40|", evol = 3 }, .. others.Select(o => new Player_SC { id = o, pseudo = o, avatar = "10|", evol = 1 })],
            config = new GameConfig_SC { MIN_PLAYERS = 4, MAX_PLAYERS = 16, NB_QUESTIONS = 8 },
        });
    }

    public List<JsonElement> Sent(string name) =>
        [.. Fake.Emits.Where(e => e.Name == name).Select(e => JsonDocument.Parse(e.Argument).RootElement.Clone())];

    public IDictionary<string, object?>? TrackedOnce(string name) => Assert.Single(Tracker.Named(name));

    public void Dispose()
    {
        GameManager.Instance.Dispose();
        App.Dispose();
        GameStatics.ResetAll();
        Audio.GlobalVolume = 1f;
    }
}
