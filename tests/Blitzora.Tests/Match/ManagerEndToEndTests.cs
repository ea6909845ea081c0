/*
 * Plays a short match in real time against a running test server, from sign-in to the coins in the
 * account. Unlike the scripted tests, it uses a real connection, so each stage is awaited by
 * pumping the host until a condition holds: joined, started, ended and rewarded, then results in
 * and connection closed. Listeners answer the questions and gather what the match raises, and the
 * checks compare that with the account balances noted beforehand. GameManager.Instance and the
 * connector's key provider are static, so the test starts from a disposed manager and puts both
 * right in a finally block.
 */
using System.Diagnostics;
using Blitzora.Platform;
using Blitzora.Tests.Account;
using Hurrah;
using Kelvane.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>A guest plays a whole Frenzy match against the server's bots through the match manager.</summary>
[Collection(EngineCollection.Name)]
public sealed class ManagerEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Given to the server as the match length and used again as the expected number of results,
    /// unlocks and tracked questions.
    /// </summary>
    private const int Questions = 3;

    private ShortMatchServer server = null!;

    public async Task InitializeAsync() => server = await ShortMatchServer.StartAsync(Questions, answerTime: 2);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public void AGuestPlaysAWholeFrenzyMatchToTheEndAndTheReward()
    {
        GameManager.Instance.Dispose();
        using var app = new AccountTestHost(server.BaseUrl);
        var previousKey = SocketIOConnector.AuthKeyProvider;
        // The connector takes its key from this static hook. The previous value is kept, as other
        // tests in the process share it.
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        try
        {
            app.SignIn();
            Assert.True(app.Refresh(UserManager.FilterCredits));
            var user = UserManager.Instance;
            // Both balances are noted before the match, so the price and the reward can be checked
            // as differences.
            var tokens = user.Credits.NbToken;
            var coins = user.Credits.NbCoin;
            // The mode list as the start-up loads it; it is where the match reads its price and server.
            var modes = app.LoadGameModes();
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
                // Answers are numbered from 1 and Next excludes its upper bound, so four answers
                // give 1 to 4. The fixed seed repeats the same draws on each run.
                questions.SelectAnswer(1 + answers.Next(questions.CurrentQuestion!.Answers.Count), 1);
            });
            questions.OnQuestionResults.AddListener(results.Add);
            game.OnRewardReceived.AddListener(r => reward = r);
            game.OnGameWon.AddListener(_ => wonRaised = true);

            // The match screen's part: the mode's server, then open.
            connector.Uri = frenzy!.Host!;
            connector.Init(null);

            ShortMatchServer.RunRealTime(app.Host, () => game.HasJoinGame, 15);
            Assert.Equal(user.UserId, game.PlayersManager!.LocalPlayer?.Id);

            ShortMatchServer.RunRealTime(app.Host, () => game.IsGameStarted, 20);
            Assert.True(game.PlayersManager.Count >= game.GameConfig!.MIN_PLAYERS);
            Assert.Equal(tokens - frenzy.Price, user.Credits.NbToken);
            Assert.Single(app.Tracker.Named("start_game"));

            ShortMatchServer.RunRealTime(app.Host, () => game.IsGameEnded && game.IsRewardGiven, 60);
            // The match must have ended over its first connection, with no error popup on the way.
            Assert.False(game.IsReconnecting);
            Assert.Empty(app.Presenter.Popups);

            // Results come a second after each question end.
            ShortMatchServer.RunRealTime(app.Host, () => results.Count == Questions && !connector.IsConnected(), 10);

            Assert.Equal(Questions, app.Tracker.Named("next_question").Count());
            Assert.Equal(Questions, unlocked);
            Assert.True(wonRaised);
            // The answers are random, so either outcome is accepted, but exactly one of them may
            // be tracked.
            Assert.Single(app.Tracker.Events, e => e.Name is "win_game" or "lose_game");
            Assert.All(results, r => Assert.Contains(r.scores!, s => s.userId == user.UserId));
            // The first list holds no answer's players, so it is skipped: the local player must
            // stand on a real answer at least once.
            Assert.Contains(results, r => r.positions!.Skip(1).Any(list => list.Contains(user.UserId)));
            Assert.Equal(game.CurrentScore!.Length, game.PlayersManager.Count);
            Assert.True(reward!.amount > 0);

            // The coins are the server's to give: they are in the account.
            // The server records the match just after it sends the reward: ask again for a while.
            var asked = Stopwatch.StartNew();
            // Refreshes at least once, then until the sum is right or ten seconds have gone by. On
            // a timeout the assertion after the loop fails and shows the balance found.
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
            // Runs even when an assertion fails midway, so a half-played match is not left for the
            // next test.
            GameManager.Instance.Dispose();
            SocketIOConnector.AuthKeyProvider = previousKey;
        }
    }
}
