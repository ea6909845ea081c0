/*
 * Drives the client through one play loop against an embedded server: sign-in, a saved profile,
 * home, a Frenzy match, the way back through reward and mission popups, a customisation, and a
 * second join that another player observes. The steps build on one another, since the look saved
 * at the start and the level and evolution won in the match are what the later assertions compare
 * with. PlayFrenzy answers from the server's own question bank, while RawPlayer is a bare socket
 * client that records what the server sends and waits for one event by name. Much of the client's
 * state sits in singletons such as UserManager and GameManager, so the test has to undo its log
 * handler and game manager even when it fails.
 */
using System.Globalization;
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Server.Domain;
using Blitzora.Server.Game;
using Blitzora.Tests.Account;
using Blitzora.Tests.Match;
using Hurrah;
using Kelvane.Navigation;
using Kelvane.SocketIO;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;

namespace Blitzora.Tests.App;

/// <summary>
/// The whole loop on the real embedded server: a Frenzy match played through the match screen, home with the
/// mission and the level-up on the map, a new look saved in the customisation, and the next match showing that look
/// to another player.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayedLoopEndToEndTests : IAsyncLifetime
{
    /// <summary>
    /// Both starts the server and gives the number of answers PlayFrenzy expects, so the two counts
    /// cannot drift apart.
    /// </summary>
    private const int Questions = 2;
    private static readonly string OutputDirectory = Path.Combine(AppContext.BaseDirectory, "snapshots");

    private ShortMatchServer server = null!;

    /// <summary>
    /// xUnit awaits this before the test, which is why the field can be declared with null!. The
    /// huge second threshold keeps the level at 2 however many points two questions bring. One
    /// Frenzy game completes just the first mission; the other two need Chaos games, so a single
    /// mission popup is expected later.
    /// </summary>
    public async Task InitializeAsync() => server = await ShortMatchServer.StartAsync(Questions, answerTime: 4, new Dictionary<string, string?>
    {
        // One right answer reaches level 2, where the second evolution unlocks.
        ["Backend:LevelThresholds"] = "1,1000000000",
        ["Backend:EvolutionLevels"] = "1,2",
        ["Game:SpecialRate"] = "0",

        // Bots come late enough for the second player to join the other's room first.
        ["Game:BotsDelay"] = "5",
    }, services => services.AddSingleton(new MissionCatalog(
    [
        new MissionTemplate("play_frenzy_1", 1, MissionActivity.Play, 1, 1, 20, "Play a Frenzy game"),
        new MissionTemplate("play_chaos_2", 2, MissionActivity.Play, 2, 2, 40, "Play 2 Chaos games"),
        new MissionTemplate("win_chaos_1", 2, MissionActivity.Win, 1, 1, 80, "Win a Chaos game"),
    ])));

    /// <summary>
    /// Runs after the test method has returned, so the client host, disposed at the end of that
    /// method, is gone before its server.
    /// </summary>
    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task AMatchPlayedLeadsHomeToTheMapThenANewLookThatTheNextMatchShowsToOthers()
    {
        using var host = new AccountTestHost(server.BaseUrl);
        // The lambda reads the token when the connector asks for it, so it can be set before
        // SignIn has obtained one.
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        var lines = new List<string>();
        void OnLine(LogLevel level, string line)
        {
            // The same lock guards the assertions on this list, because a log line can be raised
            // on another thread while the socket is active and List is not thread-safe.
            lock (lines)
            {
                lines.Add(line);
            }
        }

        Log.LineWritten += OnLine;
        try
        {
            host.SignIn();
            Assert.True(host.Refresh());
            var user = UserManager.Instance;
            // The callback adds the result here, so a count of 1 means the save has been answered.
            // Hue 10 and item "cap" are the starting look: later the hue must differ and the item
            // must be unchanged.
            var saved = new List<bool>();
            // An item saved earlier: with no item catalogue, the customisation keeps it as it is.
            user.Profile.SetAvatar("Looper", 10, "cap", 1, saved.Add);
            host.RunUntil(() => saved.Count == 1);
            host.LoadGameModes();

            NavigationManager.QuitApplication = () => { };
            var navigation = NavigationManager.Create(host.Host.World);
            GameComposition.RegisterNavigation();
            // Calls back at once in place of the rating popup, so the arrival goes on without a
            // click the test does not make.
            HomeHooks.DisplayAppRatePopup = static (_, callback) => callback();
            Display.SetScreenSize(1600, 900);
            navigation.ShowScreen(HomeScreenView.Descriptor);
            host.Host.Step();
            host.RunUntil(() => HomeScreenView.Descriptor.Instance is HomeScreenView { IsArrivalComplete: true });
            // Fixes the starting point, so that the level 2 and evolution 2 checked after the
            // match can only come from that match.
            Assert.Equal((1, 1, 1), (user.XP.Level, user.XP.LocalLevel, user.XP.MaxEvol));

            // The first match, through the screen, every answer the right one.
            PlayFrenzy(host);

            // Home from the reward popup: the mission popup, the run to level 2 and the evolution.
            var screen = GameScreenView.Instance!;
            // The end of the match depends on the server's clock, so these waits run in real time
            // instead of simulated frames. Each click comes after its button is reported as shown,
            // and for the home button as interactable too.
            ShortMatchServer.RunRealTime(host.Host, () => screen.EndPanel.IsRewardButtonShown, 15);
            host.Host.World.EventSystem.Click(screen.EndPanel.RewardButton.GameObject);
            ShortMatchServer.RunRealTime(host.Host, () => screen.EndPanel.QuizRewardPopup.IsShown && screen.EndPanel.QuizRewardPopup.HomeButton.Interactable, 15);
            host.Host.Run(0.5);
            host.Host.World.EventSystem.Click(screen.EndPanel.QuizRewardPopup.HomeButton.GameObject);
            host.RunUntil(() => navigation.CurrentScreen == HomeScreenView.Descriptor);
            var home = Assert.IsType<HomeScreenView>(HomeScreenView.Descriptor.Instance);
            var map = home.ProgressMap;
            var missionPopups = 0;
            var levelUpSeen = false;
            // The condition also does the driving: on each poll it closes an open mission popup
            // and photographs the first run of the mascot, then reports whether the arrival is
            // complete. The loop would otherwise need to know in which order these happen.
            host.RunUntil(() =>
            {
                // A popup that has been clicked can still be found while it animates out; the
                // IsClosing test keeps it from being counted and clicked a second time.
                if (navigation.FindPopup<MissionCompletedPopupView>() is { IsOpen: true, IsClosing: false } popup)
                {
                    missionPopups++;
                    host.Host.Run(0.5);
                    UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, "played-loop-mission.png"));
                    host.Host.World.EventSystem.Click(popup.LevelUpButton.GameObject);
                }

                // The flag makes this happen once. Running half of TimeToMove puts the mascot
                // between the two levels for the picture.
                if (!levelUpSeen && map.ProgressPlayerAvatar.IsMoving)
                {
                    levelUpSeen = true;
                    host.Host.Run(map.ProgressPlayerAvatar.TimeToMove / 2);
                    UiSnapshot.RenderToPng(host.Host.World, 1600, 900, Path.Combine(OutputDirectory, "played-loop-level-up.png"));
                }

                return home.IsArrivalComplete;
            }, 60);

            // One popup for the one mission that a single Frenzy game completes.
            Assert.Equal(1, missionPopups);
            Assert.True(levelUpSeen);
            Assert.Equal((2, 2), (user.XP.Level, user.XP.LocalLevel));
            Assert.Equal(map.PositionOfLevel(2), map.ProgressPlayerAvatar.PlayerContainer.AnchoredPosition);
            // Three values must agree: the highest evolution unlocked, the one the profile wears
            // and the one drawn on the map. They show that the new evolution is also put on, not
            // merely unlocked.
            Assert.Equal((2, 2, 2), (user.XP.MaxEvol, user.Profile.Evol, map.ProgressPlayerAvatar.CurrentAvatarEvol));
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains("ProgressMap - OnMissionCompleted", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("ProgressMap - OnLevelUp", StringComparison.Ordinal));
                Assert.Contains(lines, l => l.Contains("ProgressMap - OnZibboEvoluated", StringComparison.Ordinal));
            }

            // The customisation from the mascot: a new pseudonym typed, the hue moved with the keys, Enter saves.
            host.Host.World.EventSystem.Click(home.PlayerButton.GameObject);
            host.Host.Step();
            var custom = Assert.IsType<CharacterCustomizationScreenView>(CharacterCustomizationScreenView.Descriptor.Instance);
            // Reaching level 2 unlocked evolution 2, so the screen offers both; before the match
            // MaxEvol was 1.
            Assert.Equal([1, 2], custom.EvolSelectors.Select(s => s.Evol));
            var events = host.Host.World.EventSystem;
            events.Click(custom.NickInput.GameObject);
            // One Backspace for each letter of the pseudonym saved earlier: six key presses empty
            // the field, so that typing gives "Loop2" and not "LooperLoop2".
            foreach (var _ in "Looper")
            {
                events.KeyDown(Key.Backspace);
            }

            events.TypeText("Loop2");
            Assert.Equal("Loop2", custom.NickInput.Value);
            // Takes the selection away from the text field, so that the arrows and Enter act on
            // the screen's hue and save.
            events.SetSelected(custom.GameObject);
            for (var i = 0; i < 6; i++)
            {
                events.KeyDown(Key.Right);
            }

            // Read from the screen before Enter leaves it. The test does not assume how far one
            // key press moves the hue; it requires a change from 10 and reuses this value for the
            // profile and the join.
            var hue = custom.CurrentHue255Based;
            Assert.NotEqual(10, hue);
            events.KeyDown(Key.Enter);
            host.RunUntil(() => navigation.CurrentScreen == HomeScreenView.Descriptor && HomeScreenView.Descriptor.Instance is HomeScreenView { IsArrivalComplete: true });
            Assert.Equal(("Loop2", hue, "cap", 2), (user.Profile.Pseudo, user.Profile.Color, user.Profile.Item, user.Profile.Evol));

            // The next match: another player waiting in the room sees this one join with the new look.
            await using var other = await RawPlayer.JoinFrenzyAsync(server.BaseUrl);
            // JoinFrenzyAsync has returned, so the other player is already in a room when this
            // client asks to join; the server then has someone to tell about it.
            GameScreen.Show(GameModeId.Frenzy);
            host.Host.Step();
            // The host is passed so that its frames keep running during the wait, as this client's
            // own join has to go out meanwhile.
            var joined = await other.PlayerJoinAsync(user.UserId!, host.Host);
            Assert.Equal("Loop2", joined.GetProperty("pseudo").GetString());
            // The avatar travels as hue, a bar, then the item: a hue of 30 would give "30|cap".
            Assert.Equal(hue.ToString(CultureInfo.InvariantCulture) + "|cap", joined.GetProperty("avatar").GetString());
            Assert.Equal(2, joined.GetProperty("evol").GetInt32());
        }
        finally
        {
            // The event is static and would keep this handler, with its list, beyond the test. The
            // instance check below covers a failure that comes before a match has created a
            // GameManager.
            Log.LineWritten -= OnLine;
            if (GameManager.HasInstance)
            {
                GameManager.Instance.Dispose();
            }
        }
    }

    /// <summary>Plays a Frenzy match from the screen, answering each question right with its key.</summary>
    private void PlayFrenzy(AccountTestHost host)
    {
        // This is the bank the running server uses, so a question shown on the screen can be
        // looked up in it by its label.
        var bank = server.Server.Services.GetRequiredService<QuestionBank>();
        GameScreen.Show(GameModeId.Frenzy);
        host.Host.Step();
        var screen = GameScreenView.Instance!;
        var game = GameManager.Instance;
        // Counts the times the answers were unlocked; answered is brought level with it at each
        // key press, so the difference tells whether a question still waits for its answer.
        var unlocked = 0;
        var answered = 0;
        screen.QuestionManager.OnUnlockAnswers.AddListener(() => unlocked++);
        ShortMatchServer.RunRealTime(host.Host, () =>
        {
            // Polled many times per question. The counters allow one key press per unlock, and the
            // test on the answer buttons holds it back until the whole set is shown and can be
            // used.
            if (unlocked > answered && screen.Answers.AnswerUIs.All(a => a.Interactable && a.IsShown) && screen.QuestionManager.CurrentQuestion is { } question)
            {
                answered = unlocked;
                // The bank keeps the right answer first, while the screen may show it elsewhere,
                // so its position is looked up in the question as shown. Third on the screen means
                // index 2 and key "3". Single throws if two questions share the label.
                var right = bank.For("en").Single(q => q.Label == question.Label).Answers[0];
                var key = question.Answers.ToList().IndexOf(right) + 1;
                host.Host.World.EventSystem.TypeText(key.ToString(CultureInfo.InvariantCulture));
            }

            // Both flags are needed, as the caller goes on to the reward button after the match
            // has ended.
            return game.IsGameEnded && game.IsRewardGiven;
        }, 90);

        // Equal counts prove that no question was missed by the polling; a missed one could still
        // leave a positive score.
        Assert.Equal(Questions, answered);
        var mine = Assert.Single(game.CurrentScore!, s => s.userId == UserManager.Instance.UserId);
        Assert.True(mine.score > 0, "no points won");
    }

    /// <summary>A second player on a plain Socket.IO client, signed in as a guest, waiting in a Frenzy room.</summary>
    private sealed class RawPlayer : IAsyncDisposable
    {
        private readonly SocketIOClient.SocketIO socket;
        /// <summary>
        /// Events in order of arrival, added by the socket's callback and read by NextAsync, both
        /// under a lock on this list. Nothing is removed.
        /// </summary>
        private readonly List<(string Name, JsonElement Data)> received = [];

        private RawPlayer(SocketIOClient.SocketIO socket)
        {
            this.socket = socket;
            // Registered in the constructor, before ConnectAsync is called, so that the first
            // events after the connection are recorded too.
            socket.OnAny((name, response) =>
            {
                lock (received)
                {
                    // Clone detaches the element from its JsonDocument, so it stays readable after
                    // that document has been disposed.
                    received.Add((name, response.GetValue<JsonElement>(0).Clone()));
                }
            });
        }

        public static async Task<RawPlayer> JoinFrenzyAsync(string baseUrl)
        {
            using var http = new HttpClient();
            // A random guest id gives each run its own account, distinct from the user under test.
            var login = JsonDocument.Parse(await (await http.PostAsync(baseUrl + "/user/login", new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["mode"] = "guest",
                ["id"] = "raw-" + Guid.NewGuid().ToString("N"),
            }))).Content.ReadAsStringAsync()).RootElement;
            // ToString works whether the server writes the id as a JSON number or as a string,
            // where GetString would throw on a number.
            var userId = login.GetProperty("userId").ToString();
            var socket = new SocketIOClient.SocketIO(new Uri(baseUrl), new SocketIOOptions
            {
                Auth = new Dictionary<string, string> { ["authKey"] = login.GetProperty("authKey").GetString()! },
                Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
                Reconnection = false,
            });
            var player = new RawPlayer(socket);
            await socket.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(20));
            // Uses the same avatar form as the client, here hue 40 with nothing after the bar for
            // the item.
            var join = new JoinData_CS
            {
                id = userId,
                modeId = "1",
                playerData = new PlayerData_CS { id = userId, pseudo = "Other", avatar = "40|", evol = 1, version = "1.0", platform = "Android", rating = 0 },
                rejoin = false,
                remoteConfigs = "{}",
            };
            await socket.EmitAsync("join", WireJson.Encode(join));
            // Returning only once "joinGame" has come is what lets the caller rely on this player
            // being in a room. No host is given, as this player has no game frames to run.
            await player.NextAsync("joinGame", _ => true, null);
            return player;
        }

        /// <summary>The "playerJoin" naming the user, while the game's frames go on.</summary>
        public Task<JsonElement> PlayerJoinAsync(string userId, HeadlessHost host) =>
            NextAsync("playerJoin", d => d.GetProperty("id").ToString() == userId, host);

        public async ValueTask DisposeAsync()
        {
            await socket.DisconnectAsync();
            socket.Dispose();
        }

        /// <summary>
        /// Searches from the first recorded event at each turn, so one that came before the call is
        /// found as well, and the earliest match wins. After 20 seconds it throws, naming the
        /// events that did come.
        /// </summary>
        private async Task<JsonElement> NextAsync(string name, Func<JsonElement, bool> match, HeadlessHost? host)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline)
            {
                lock (received)
                {
                    foreach (var (eventName, data) in received)
                    {
                        if (eventName == name && match(data))
                        {
                            return data;
                        }
                    }
                }

                // The condition is never true, so the host simply runs its frames for 50 ms before
                // the next look. Without a host, a short delay leaves the thread free.
                if (host != null)
                {
                    host.RunRealTime(() => false, TimeSpan.FromMilliseconds(50));
                }
                else
                {
                    await Task.Delay(20);
                }
            }

            lock (received)
            {
                throw new TimeoutException($"no {name}; received: " + string.Join(", ", received.Select(r => r.Name)));
            }
        }
    }
}
