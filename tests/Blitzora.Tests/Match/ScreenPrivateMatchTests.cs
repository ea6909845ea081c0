/*
 * Runs a private match from end to end between two clients of one real server: the host through
 * the actual screen and its buttons, the friend through a bare socket that only sends a join. Each
 * stage waits for the state the next one needs: room code, bots gone, friend in, match started,
 * match ended. Those waits use RunRealTime with a limit, since the server moves on its own clock.
 * The friend's received event names are collected in a queue and checked along the way.
 */
using System.Collections.Concurrent;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Blitzora.Server.Store;
using Hurrah;
using Kelvane.Navigation;
using Kelvane.SocketIO;
using Microsoft.Extensions.DependencyInjection;

namespace Blitzora.Tests.Match;

/// <summary>
/// A host opens a private room through the match screen, a friend joins with the code on the real server,
/// the host removes the bots and starts from its panel, and both play the match to its end.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenPrivateMatchTests : IAsyncLifetime
{
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    private ShortMatchServer server = null!;

    /// <summary>
    /// xUnit awaits this before the test and DisposeAsync after it, so the field is set whenever
    /// the test body runs.
    /// </summary>
    public async Task InitializeAsync() => server = await ShortMatchServer.StartAsync(2, answerTime: 2);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task TheHostSeesTheCodeAndStartsAMatchWithAFriendWhoJoinedByIt()
    {
        // The friend gets an account straight from the server's store; its id goes into the join
        // message and its key into the connection.
        var login = await server.Server.Services.GetRequiredService<BlitzoraStore>().LoginGuestAsync("friend-device", null, "en", "FR");
        var friendId = login.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var rig = new ScreenTestRig(backendUrl: server.BaseUrl, scripted: false);
        // A delegate rather than a value: the token is read when a connection asks for it, after
        // SignIn below.
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        // Concurrent, so the socket's handler may add names from another thread while the test
        // reads them.
        var friendEvents = new ConcurrentQueue<string>();
        ISocketIOClient? friend = null;
        try
        {
            rig.SignIn();
            var modes = GameModesManager.Instance;
            modes.Init();
            // The refresh is repeated on each pass until the private mode is listed; its Host is
            // needed later for the friend's connection.
            rig.App.RunUntil(() =>
            {
                modes.RefreshData();
                return modes.GameModeById.ContainsKey(GameModeId.Private);
            });

            GameScreen.ShowPrivate(isCreator: true, gameCode: null);
            rig.Step();
            var screen = rig.Screen;
            var game = GameManager.Instance;
            ShortMatchServer.RunRealTime(rig.Host, () => screen.CodePanel.IsShown && screen.StartPanel.IsShown && !string.IsNullOrEmpty(game.GameCode), 15);
            Assert.Contains(game.GameCode!, screen.CodePanel.CodeText, StringComparison.Ordinal);

            // Bots may have filled the room already: the host sends them away, so only the friend counts.
            rig.Events.Click(screen.StartPanel.KickBotsButton.GameObject);
            // A count of 1 leaves the host alone, and the next line checks that this is too few to
            // start.
            ShortMatchServer.RunRealTime(rig.Host, () => game.PlayersManager!.Count == 1, 10);
            Assert.False(screen.StartPanel.StartButton.Interactable);

            friend = SocketIOClientAdapterFactory.Instance.Create(new Uri(modes.GetGameMode(GameModeId.Private)!.Host), new SocketIOClientOptions());
            // Both handlers are attached before Connect, so that no early event is missed and the
            // join goes out as soon as the connection opens.
            friend.EventReceived += (name, _) => friendEvents.Enqueue(name);
            friend.Connected += () => friend.Emit("join", WireJson.Encode(new JoinData_CS
            {
                id = friendId,
                modeId = "3",
                playerData = new PlayerData_CS { id = friendId, pseudo = "Friend", avatar = "10|", evol = 1, version = "0.1.0", platform = "Android", rating = 0 },
                rejoin = false,
                remoteConfigs = "{}",
                gameCode = game.GameCode,
            }));
            friend.Connect(new Dictionary<string, string> { ["authKey"] = login.AuthKey });
            ShortMatchServer.RunRealTime(rig.Host, () => screen.StartPanel.StartButton.Interactable, 15);
            Assert.Contains(game.PlayersManager!.GetAllPlayers(), p => p.Id == friendId);
            Assert.Contains("joinGame", friendEvents);
            rig.Run(PrivateGamePanel.SlideDuration * 2);
            UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, "game-private-host-ready.png"));

            // The click only opens a confirmation popup; the match starts once that is closed with
            // Yes.
            rig.Events.Click(screen.StartPanel.StartButton.GameObject);
            rig.Run(0.5);
            var ask = Assert.IsType<YesNoPopupView>(NavigationManager.Instance!.FindPopup(PrivateGameStartPanel.ConfirmIdentifier));
            ask.Close(PopupResult.Yes);
            ShortMatchServer.RunRealTime(rig.Host, () => game.IsGameStarted, 15);
            rig.Run(0.5);
            Assert.False(screen.CodePanel.IsShown || screen.StartPanel.IsShown);

            // Neither player sends an answer, so the match runs to its end on the server's timing
            // alone.
            ShortMatchServer.RunRealTime(rig.Host, () => game.IsGameEnded && game.IsRewardGiven, 60);
            // Waited for separately, because endGame reaches the friend over its own socket,
            // independently of the host's.
            ShortMatchServer.RunRealTime(rig.Host, () => friendEvents.Contains("endGame"), 10);
            Assert.Contains("startGame", friendEvents);
            Assert.Contains(game.CurrentScore!, s => s.userId == friendId);
            Assert.Contains(game.CurrentScore!, s => s.userId == UserManager.Instance.UserId);
        }
        finally
        {
            // Runs before the rig is disposed. The friend is still null if a step failed before
            // its creation, and HasInstance avoids asking for a manager that does not exist.
            friend?.Dispose();
            if (GameManager.HasInstance)
            {
                GameManager.Instance.Dispose();
            }
        }
    }
}
