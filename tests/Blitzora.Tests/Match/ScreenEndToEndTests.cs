/*
 * Plays a two-question Frenzy match against a live local server, with the real screen and typed
 * keys. The server starts before the test and stops after it. A callback run again and again by
 * the real-time loop does the playing: it answers once per unlocked question, draws one snapshot
 * and reports when the match is over. Listeners on the question manager count the unlocks and
 * record the answers picked, and the assertions compare these.
 */
using Blitzora.Platform;
using Hurrah;
using Kelvane.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>A guest plays a Frenzy match against the server's bots through the match screen, answering with the keys.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenEndToEndTests : IAsyncLifetime
{
    private const int Questions = 2;
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    /// <summary>
    /// InitializeAsync fills this before the test body runs, which is why null is accepted here.
    /// </summary>
    private ShortMatchServer server = null!;

    public async Task InitializeAsync() => server = await ShortMatchServer.StartAsync(Questions, answerTime: 4);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void AGuestPlaysAFrenzyMatchThroughTheScreen()
    {
        using var rig = new ScreenTestRig(backendUrl: server.BaseUrl, scripted: false);
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        try
        {
            rig.SignIn();
            var modes = rig.App.LoadGameModes();

            var screen = rig.Show(GameModeId.Frenzy);
            Assert.Equal(modes.GetGameMode(GameModeId.Frenzy)!.Host, screen.SocketIoConnector.Uri);
            var game = GameManager.Instance;
            var unlocked = 0;
            var rendered = false;
            // Attached before the loop first runs the host, so that the first unlock is counted.
            screen.QuestionManager.OnUnlockAnswers.AddListener(() => unlocked++);

            ShortMatchServer.RunRealTime(rig.Host, () => game.HasJoinGame, 15);
            Assert.NotNull(screen.Field.LocalPlayerController);

            // Each question: once unlocked, the key picks an answer; the field is drawn once the avatar stands on one
            // (the first answer's question on a quiet machine, a later one when frames come slowly).
            var answered = 0;
            var selections = new List<int>();
            screen.QuestionManager.OnSinglePlayerAnswerUpdate.AddListener((_, answer) => selections.Add(answer));
            ShortMatchServer.RunRealTime(rig.Host, () =>
            {
                // Comparing the two counters gives one key press per question, however many frames
                // the window lasts. The answers must also be shown and interactable, or the key
                // would be lost.
                if (unlocked > answered && screen.Answers.AnswerUIs.All(a => a.Interactable && a.IsShown))
                {
                    answered = unlocked;
                    // The key is 1 + answered % 4, taken after the update: the first question
                    // gives 2 and the second 3, hence the expected selections [2, 3].
                    rig.Events.TypeText((1 + (answered % 4)).ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                if (!rendered && selections.Count >= 1 && !screen.Field.LocalPlayerController!.IsMoving)
                {
                    rendered = true;
                    UiSnapshot.RenderToPng(rig.Host.World, 1600, 900, Path.Combine(OutputDirectory, "game-live-frenzy.png"));
                }

                // Both flags are needed: the end panel and the scores are checked below, and the
                // reward may arrive after the end of the game.
                return game.IsGameEnded && game.IsRewardGiven;
            }, 60);

            Assert.Equal(Questions, unlocked);
            Assert.Equal(Questions, answered);
            Assert.Equal([2, 3], selections);
            Assert.True(rendered);
            Assert.True(screen.EndPanel.IsShown);
            Assert.Contains(game.CurrentScore!, s => s.userId == UserManager.Instance.UserId);
            Assert.DoesNotContain(rig.Logs, l => l.Contains("subscriber failed", StringComparison.Ordinal));

            // Home from the end: the match is disposed with the screen.
            screen.Exit();
            // The manager is checked two frames after Exit, which leaves time for the screen
            // change to dispose the match.
            rig.Step();
            rig.Step();
            Assert.False(GameManager.HasInstance);
        }
        finally
        {
            // Covers a failure before Exit, when the static manager would still be alive for the
            // next test.
            if (GameManager.HasInstance)
            {
                GameManager.Instance.Dispose();
            }
        }
    }
}
