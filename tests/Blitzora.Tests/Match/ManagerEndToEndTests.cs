using System.Diagnostics;
using Blitzora.Platform;
using Blitzora.Server;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>A guest plays a whole Frenzy match against the server's bots through the match manager.</summary>
[Collection(EngineCollection.Name)]
public sealed class ManagerEndToEndTests : IAsyncLifetime
{
    private const int Questions = 3;

    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "blitzora-match-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDirectory);
        server = await BlitzoraServer.StartEmbeddedAsync(dataDirectory, new Dictionary<string, string?>
        {
            ["Backend:LoginPerMinute"] = "100000",

            // A match of a few seconds: bots at once, short countdown, short questions.
            ["Game:BotsDelay"] = "0.2",
            ["Game:BotInterval"] = "0.1",
            ["Game:CountdownDuration"] = "0.5",
            ["Game:FirstQuestionDelay"] = "0.2",
            ["Game:StartDelay"] = "0.3",
            ["Game:JingleTime"] = "0.2",
            ["Game:DispQuestionTime"] = "0.4",
            ["Game:AnswerTime"] = "2",
            ["Game:NextQuestionDelay"] = "0.6",
            ["Game:EndGameDelay"] = "0.3",
            ["Game:Frenzy:NbQuestions"] = Questions.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [Fact]
    public void AGuestPlaysAWholeFrenzyMatchToTheEndAndTheReward()
    {
        GameManager.Instance.Dispose();
        GameModesManager.ResetForTests();
        using var app = new AccountTestHost(server.BaseAddress.ToString().TrimEnd('/'));
        var previousKey = SocketIOConnector.AuthKeyProvider;
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        try
        {
            app.SignIn();
            Assert.True(app.Refresh(UserManager.FilterCredits));
            var user = UserManager.Instance;
            var tokens = user.Credits.NbToken;
            var coins = user.Credits.NbCoin;
            // The mode list as the start-up loads it; it is where the match reads its price and server.
            var modes = GameModesManager.Instance;
            modes.Init();
            app.RunUntil(() =>
            {
                modes.RefreshData(); // in place of the navigation tick; nothing while a request is on its way
                return modes.GameModeById.ContainsKey(GameModeId.Frenzy);
            });
            Assert.Same(modes, GameManager.GameModes);
            Assert.True(modes.TryGetGameMode(GameModeId.Frenzy, out var frenzy));

            var field = new GameObject("Match");
            var connector = field.AddComponent<SocketIOConnector>();
            connector.AutoConnect = true;
            var chrono = field.AddComponent<ChronoController>();
            var questions = field.AddComponent<QuestionManager>();
            var game = GameManager.Instance;
            game.Init(questions, chrono, connector, GameModeId.Frenzy, false, string.Empty);

            var unlocked = 0;
            var results = new List<EndQuestion_SC>();
            Reward_SC? reward = null;
            var wonRaised = false;
            var answers = new Random(3);
            questions.OnUnlockAnswers.AddListener(() =>
            {
                unlocked++;
                questions.SelectAnswer(1 + answers.Next(questions.CurrentQuestion!.Answers.Count), 1);
            });
            questions.OnQuestionResults.AddListener(results.Add);
            game.OnRewardReceived.AddListener(r => reward = r);
            game.OnGameWon.AddListener(_ => wonRaised = true);

            // The match screen's part: the mode's server, then open.
            connector.Uri = frenzy!.Host!;
            connector.Init(null);

            RunRealTime(app.Host, () => game.HasJoinGame, 15);
            Assert.Equal(user.UserId, game.PlayersManager!.LocalPlayer?.Id);

            RunRealTime(app.Host, () => game.IsGameStarted, 20);
            Assert.True(game.PlayersManager.Count >= game.GameConfig!.MIN_PLAYERS);
            Assert.Equal(tokens - frenzy.Price, user.Credits.NbToken);
            Assert.Single(app.Tracker.Named("start_game"));

            RunRealTime(app.Host, () => game.IsGameEnded && game.IsRewardGiven, 60);
            Assert.False(game.IsReconnecting);
            Assert.Empty(app.Presenter.Popups);

            // Results come a second after each question end.
            RunRealTime(app.Host, () => results.Count == Questions && !connector.IsConnected(), 10);

            Assert.Equal(Questions, app.Tracker.Named("next_question").Count());
            Assert.Equal(Questions, unlocked);
            Assert.True(wonRaised);
            Assert.Single(app.Tracker.Events, e => e.Name is "win_game" or "lose_game");
            Assert.All(results, r => Assert.Contains(r.scores!, s => s.userId == user.UserId));
            Assert.Contains(results, r => r.positions!.Skip(1).Any(list => list.Contains(user.UserId)));
            Assert.Equal(game.CurrentScore!.Length, game.PlayersManager.Count);
            Assert.True(reward!.amount > 0);

            // The coins are the server's to give: they are in the account.
            // The server records the match just after it sends the reward: ask again for a while.
            var asked = Stopwatch.StartNew();
            do
            {
                Assert.True(app.Refresh(UserManager.FilterCredits));
            }
            while (user.Credits.NbCoin != coins + reward.amount && asked.Elapsed < TimeSpan.FromSeconds(10));

            Assert.Equal(coins + reward.amount, user.Credits.NbCoin);

            game.Dispose();
        }
        finally
        {
            GameManager.Instance.Dispose();
            GameModesManager.ResetForTests();
            SocketIOConnector.AuthKeyProvider = previousKey;
        }
    }

    /// <summary>Frames that follow the wall clock, so the client's question timeline keeps pace with the server's.</summary>
    private static void RunRealTime(HeadlessHost host, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds)
            {
                throw new TimeoutException("condition not reached; last lines:\n" + string.Join("\n", Log.RecentLines().TakeLast(40)));
            }

            Thread.Yield();
            var now = watch.Elapsed.TotalSeconds;
            if (now - last < 0.002)
            {
                continue;
            }

            host.Step((float)(now - last));
            last = now;
        }
    }
}
