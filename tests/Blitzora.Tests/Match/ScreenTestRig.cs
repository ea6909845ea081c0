/*
 * Puts the match screen on a headless host so that a test can play both the player and the server.
 * The constructor resets the static state, then sets up texts, navigation, screens and the
 * scripted client, in that order. A test normally calls SignIn, Show, Accept and Joined, then
 * sends events with Server and passes time with Step or Run. Dispose clears the static state again
 * for the next test.
 */
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Blitzora.Tests.Framework.Navigation;
using Hurrah;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>
/// The real match screen shown through the navigation on the manual clock, its connector on a scripted
/// client (the test plays the server), the texts in one language, the standard popups and a plain home screen.
/// </summary>
internal sealed class ScreenTestRig : IDisposable
{
    public const string Me = MatchRig.Me;

    /// <summary>
    /// Without a backendUrl the login is answered from a canned reply and the connector gets no
    /// auth key. With scripted false, Fake stays null and the connector factory and game modes are
    /// left as they were, so Accept, Server, Joined and Sent cannot be used.
    /// </summary>
    public ScreenTestRig(int languageId = 2, string? backendUrl = null, bool scripted = true)
    {
        GameStatics.ResetAll();
        App = new AccountTestHost(backendUrl);
        NavigationManager.QuitApplication = () => { };
        if (backendUrl == null)
        {
            App.CannedAnswers["/user/login"] = """{"success":true,"userId":"me","authKey":"key"}""";
            SocketIOConnector.AuthKeyProvider = () => null;
        }

        var localization = LocalizationManager.Create(LocalizationAssets.LoadConfig(), LocalizationAssets.LoadData());
        LocalizationManager.SetInstance(localization);
        localization.SetCurrentLanguage(languageId);
        Navigation = NavigationManager.Create(Host.World);
        StandardPopups.Register();
        NavigationRegistry.RegisterScreen(new ScreenData { Name = GameManager.HomeScreenName, Template = ViewTemplate.Create<ScreenView>("Home"), Recyclable = false });
        GameScreenView.Register();
        if (scripted)
        {
            Fake = new FakeSocketIOClient(Host.Clock);
            GameScreenView.ConnectorClientFactory = Fake;
            GameManager.GameModes = Modes;
        }

        // Subscribed only now, so Logs leaves out the lines written during the setup above.
        Log.LineWritten += Capture;
        Host.Step();
    }

    public AccountTestHost App { get; }

    public HeadlessHost Host => App.Host;

    public NavigationManager Navigation { get; }

    public FakeSocketIOClient Fake { get; } = null!;

    public FixedGameModes Modes { get; } = new();

    /// <summary>
    /// Null until Show has put the screen up, despite the non-null type.
    /// </summary>
    public GameScreenView Screen => GameScreenView.Instance!;

    public EventSystem Events => Host.World.EventSystem;

    public List<string> Logs { get; } = [];

    public void SignIn() => App.SignIn();

    /// <summary>Shows the screen as the mode popup does and lets it set up.</summary>
    public GameScreenView Show(GameModeId mode = GameModeId.Frenzy)
    {
        GameScreen.Show(mode);
        Step();
        return Screen;
    }

    public void Accept()
    {
        Fake.Accept();
        Step();
    }

    public void Step(float seconds = HeadlessHost.DefaultFrame) => Host.Step(seconds);

    public void Run(double seconds) => Host.Run(seconds, 0.05f);

    /// <summary>
    /// Wraps the record in a one-element JSON array, the argument list of the event; null is sent
    /// as "[{}]". The frame that follows lets the connector hand the event to the screen before the
    /// method returns.
    /// </summary>
    public void Server(string name, object? record)
    {
        Fake.Send(name, "[" + (record == null ? "{}" : WireJson.Encode(record)) + "]");
        Step();
    }

    public void Joined(int minPlayers, params string[] others)
    {
        Server("joinGame", new JoinGame_SC
        {
            gameId = "g1",
            players = [new Player_SC { id = Me, pseudo = "Me", avatar = "40|", evol = 3 }, .. others.Select(o => new Player_SC { id = o, pseudo = o, avatar = "150|", evol = 2 })],
            config = new GameConfig_SC { MIN_PLAYERS = minPlayers, MAX_PLAYERS = 16, NB_QUESTIONS = 8 },
        });
    }

    /// <summary>
    /// Clone gives each element its own data, so it does not depend on the parsed document.
    /// </summary>
    public List<JsonElement> Sent(string name) =>
        [.. Fake.Emits.Where(e => e.Name == name).Select(e => JsonDocument.Parse(e.Argument).RootElement.Clone())];

    public void Dispose()
    {
        // The static event would otherwise keep this rig alive and go on filling its list.
        Log.LineWritten -= Capture;
        if (GameManager.HasInstance)
        {
            GameManager.Instance.Dispose();
        }

        App.Dispose();
        GameStatics.ResetAll();
        Audio.GlobalVolume = 1f;
    }

    private void Capture(LogLevel level, string line)
    {
        // Log lines can come from other threads than the test's.
        lock (Logs)
        {
            Logs.Add(line);
        }
    }
}
