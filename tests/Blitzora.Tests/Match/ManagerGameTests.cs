/*
 * Drives a whole match through the match manager with a scripted server, covering joining,
 * starting, chat, errors, reconnection, time in the background and the end. Each test builds a
 * rig, usually connects it, then sends server events and reads what the manager emitted, tracked,
 * raised or showed. The fake client answers nothing by itself, and time passes only through Step,
 * Run or a direct advance of the clock, so the order of calls in a test is the order of events in
 * the match. Popups, screens and the loader are recorded by the rig, not seen by a user.
 */
using System.Text.Json;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>The match manager against a scripted server on the manual clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class ManagerGameTests
{
    /// <summary>
    /// From sending to the end of the answer window this question lasts 3 + 0 + 8 + 10 = 21
    /// seconds, which the resumed-question test relies on.
    /// </summary>
    private static readonly NextQuestion_SC Ordinary = new()
    {
        questOrder = "1",
        startDelay = 3,
        dispJingleTime = 0,
        dispQuestionTime = 8,
        answerTime = 10,
        label = "q",
        answers = ["a", "b", "c", "d"],
    };

    /// <summary>
    /// Only the private mode sends its code: Chaos is given one and still sends null. An empty
    /// private code goes out as an empty string, not as null.
    /// </summary>
    [Theory]
    [InlineData(GameModeId.Frenzy, "1", null, null)]
    [InlineData(GameModeId.Chaos, "2", "IGNORED", null)]
    [InlineData(GameModeId.Private, "3", "AB12", "AB12")]
    [InlineData(GameModeId.Private, "3", "", "")]
    public void EachModeJoinsWithItsRecordOnConnection(GameModeId mode, string modeId, string? code, string? sentCode)
    {
        using var rig = new MatchRig(mode, gameCode: code).Connect();

        var join = Assert.Single(rig.Sent("join"));
        Assert.Equal(MatchRig.Me, join.GetProperty("id").GetString());
        Assert.Equal(modeId, join.GetProperty("modeId").GetString());
        Assert.False(join.GetProperty("rejoin").GetBoolean());
        Assert.Equal(sentCode, join.GetProperty("gameCode").GetString());
        Assert.Equal(JsonValueKind.String, join.GetProperty("remoteConfigs").ValueKind);
        var player = join.GetProperty("playerData");
        Assert.Equal((MatchRig.Me, "Android"), (player.GetProperty("id").GetString(), player.GetProperty("platform").GetString()));
        if (sentCode == null)
        {
            // Looks at the raw text, to be sure the key is written with an explicit null.
            Assert.Contains("\"gameCode\":null", rig.Fake.Emits.Single(e => e.Name == "join").Argument, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void JoiningFillsTheRoomAndTheMatchState()
    {
        using var rig = new MatchRig(GameModeId.Private, gameCode: "").Connect();
        Assert.Equal(MatchState.Connecting, rig.Game.State);
        var arrived = new List<string>();
        var present = new List<string>();
        JoinGame_SC? joined = null;
        rig.Game.OnGameJoin.AddListener(r => joined = r);
        rig.Game.PlayersManager!.OnNewPlayer.AddListener(p => arrived.Add(p.Id));
        rig.Game.PlayersManager.OnInRoomPlayerCreated.AddListener(p => present.Add(p.Id));

        // The list holds bob twice and the local player once. Bob must be created a single time,
        // and the local player is raised as a new arrival, not as someone already in the room.
        rig.Server("joinGame", new JoinGame_SC
        {
            gameId = "g7",
            gameCode = "QWER",
            players = [new Player_SC { id = "bob" }, new Player_SC { id = MatchRig.Me }, new Player_SC { id = "bob" }],
            config = new GameConfig_SC { MIN_PLAYERS = 2, MAX_PLAYERS = 8 },
        });
        rig.Server("playerJoin", new PlayerJoin_SC { id = "ann", avatar = "x|y", evol = 40 });
        rig.Server("playerLeft", new PlayerLeft_SC { id = "bob" });

        Assert.NotNull(joined);
        // The state leaves Connecting on the server's answer to the join, not when the connection
        // opens.
        Assert.Equal(MatchState.Waiting, rig.Game.State);
        Assert.Equal(("g7", "QWER", 8), (rig.Game.GameId, rig.Game.GameCode, rig.Game.GameConfig!.MAX_PLAYERS));
        Assert.Equal(["bob"], present);
        Assert.Equal([MatchRig.Me, "ann"], arrived);
        Assert.Equal(MatchRig.Me, rig.Game.PlayersManager.LocalPlayer!.Id);
        Assert.Equal(["ann", MatchRig.Me], rig.Game.PlayersManager.GetAllPlayers().Select(p => p.Id).Order());
        // An evol of 40 was sent for ann and the player ends up with 12.
        Assert.Equal(12, rig.Game.PlayersManager.GetPlayerById("ann")!.Evol);
    }

    [Fact]
    public void StartingChargesTheEntryCountsTheMatchAndStopsTheCountdown()
    {
        using var rig = new MatchRig().Connect();
        var user = UserManager.Instance;
        user.Credits.NbToken = 3;
        // Six matches already joined make this the seventh, and seven is one of the numbers that
        // send a count event.
        user.Stats.StatsByGameMode[GameModeId.Frenzy] = new StatsGame { nbGamesJoined = 6 };
        var started = 0;
        rig.Game.OnGameStart.AddListener(() => started++);
        rig.Joined();
        rig.Server("playerJoin", new PlayerJoin_SC { id = "bot1" });
        rig.Server("startChrono", new StartChrono_SC { duration = 5 });
        Assert.Equal(ChronoStatus.GameStart, rig.Chrono.Status);
        // Two seconds of a five-second countdown, so the start finds the chrono still running and
        // has to stop it. The same two seconds are the waiting time tracked below.
        rig.Run(2);

        rig.Server("startGame", new PlayerStart_SC { gameId = "g2" });

        // The entry costs one token, taken from the three set above without a reload of the
        // account.
        Assert.Equal(2, user.Credits.NbToken);
        Assert.Equal((1, true, "g2"), (started, rig.Game.IsGameStarted, rig.Game.GameId));
        Assert.False(rig.Chrono.IsRunning);
        var start = rig.TrackedOnce("start_game")!;
        Assert.Equal("Frenzy", start["game_mode"]);
        Assert.InRange((double)start["waiting_time"]!, 2.0, 2.2);
        Assert.Contains("Game/Count/Frenzy/7", rig.TrackedNames);
        Assert.False(rig.Loader.IsShown);
    }

    /// <summary>
    /// The entry was paid at the first start, so a replayed one must not charge or count the match
    /// again. The loader and the near-silent volume then last until the next question arrives.
    /// </summary>
    [Fact]
    public void AStartReplayedToARejoiningPlayerChargesNothingAndShowsTheReconnectionLoader()
    {
        using var rig = new MatchRig(rejoin: true).Connect();
        UserManager.Instance.Credits.NbToken = 3;
        Assert.True(Assert.Single(rig.Sent("join")).GetProperty("rejoin").GetBoolean());
        rig.Joined();

        rig.Server("startGame", new PlayerStart_SC { rejoin = true });

        Assert.Equal(3, UserManager.Instance.Credits.NbToken);
        Assert.DoesNotContain("start_game", rig.TrackedNames);
        Assert.DoesNotContain(rig.TrackedNames, n => n.StartsWith("Game/Count", StringComparison.Ordinal));
        Assert.True(rig.Loader.IsShown);
        Assert.Equal(0.01f, Audio.GlobalVolume);

        rig.Server("nextQuestion", Ordinary);

        Assert.False(rig.Loader.IsShown);
        // The question both hides the loader and brings the volume back, so the two must be
        // released together.
        Assert.Equal(1f, Audio.GlobalVolume);
        Assert.Equal("none", rig.TrackedOnce("next_question")!["special_question"]);
    }

    /// <summary>
    /// Multiples of 1000 are sent as well as chosen small numbers, but 0 is not, although it
    /// divides evenly.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(1000, true)]
    [InlineData(2000, true)]
    [InlineData(6, false)]
    [InlineData(1001, false)]
    [InlineData(0, false)]
    public void TheCountEventMarksChosenNumbersOfMatches(int played, bool sent)
    {
        using var rig = new MatchRig();
        GameManager.SendCountEvent(GameModeId.Chaos, played);

        Assert.Equal(sent, rig.TrackedNames.Contains($"Game/Count/Chaos/{played}"));
    }

    /// <summary>
    /// The server may send the end and the reward in either order. Closing after the first of them
    /// would lose the second.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheConnectionClosesOnlyOnceBothTheEndAndTheRewardArrived(bool rewardFirst)
    {
        using var rig = new MatchRig().Connect();
        rig.Joined("bot");
        rig.Server("startGame", new PlayerStart_SC());
        Player? winner = null;
        Reward_SC? reward = null;
        rig.Game.OnGameWon.AddListener(p => winner = p);
        rig.Game.OnRewardReceived.AddListener(r => reward = r);

        Assert.Equal(MatchState.Playing, rig.Game.State);
        rig.Server(rewardFirst ? "reward" : "endGame", rewardFirst ? new Reward_SC { amount = 30 } : new EndGame_SC { winnerUserId = MatchRig.Me });
        // After one of the two the connection is still open, and the state tells which one came:
        // Rewarded or Ended.
        Assert.True(rig.Connector.IsConnected());
        Assert.Equal(rewardFirst ? MatchState.Rewarded : MatchState.Ended, rig.Game.State);
        rig.Server(rewardFirst ? "endGame" : "reward", rewardFirst ? new EndGame_SC { winnerUserId = MatchRig.Me } : new Reward_SC { amount = 30 });

        Assert.False(rig.Connector.IsConnected());
        Assert.Equal(MatchState.Finished, rig.Game.State);
        Assert.Equal((MatchRig.Me, 30), (winner?.Id, reward?.amount));
        Assert.True(rig.Game.IsGameEnded && rig.Game.IsGameOver && rig.Game.IsRewardGiven);
        Assert.Single(rig.Tracker.Named("win_game"));

        // Our own closing is no loss of the match.
        rig.Run(30);
        Assert.Single(rig.Sent("join"));
        Assert.Empty(rig.Popups.Popups);
    }

    [Fact]
    public void AnEndNamingSomebodyOutsideTheRoomStillEndsTheMatch()
    {
        using var rig = new MatchRig().Connect();
        rig.Joined("bot");
        var won = new List<Player?>();
        var ended = 0;
        rig.Game.OnGameWon.AddListener(won.Add);
        rig.Game.OnGameEnd.AddListener(() => ended++);

        // The winner's id matches no player in the room, so listeners get null. The local player
        // is not the winner, and the match is tracked as lost.
        rig.Server("endGame", new EndGame_SC { winnerUserId = "stranger" });

        Assert.Equal([null], won);
        Assert.Equal(1, ended);
        Assert.True(rig.Game.IsGameEnded);
        Assert.Single(rig.Tracker.Named("lose_game"));

        // Once ended, a lost connection is not retried and nothing joins again.
        rig.Fake.Drop();
        rig.Run(30);
        // The one attempt is the first connection.
        Assert.Single(rig.Fake.Attempts);
        Assert.Single(rig.Sent("join"));

        // A connection that opens all the same is closed at once.
        rig.Connector.Init(null);
        // The manager answers this late opening by disconnecting instead of sending a join.
        rig.Fake.Accept();
        rig.Step();
        Assert.Single(rig.Sent("join"));
        Assert.False(rig.Connector.IsConnected());
    }

    /// <summary>
    /// Messages and emotes each have their own one-second limit, so one of each may leave at the
    /// same moment. At 0.5 seconds both are held back, and at 1.1 seconds a message passes again.
    /// </summary>
    [Fact]
    public void ChatAndEmotesGoOutOnceASecondEachButTheLocalAvatarShowsEveryOne()
    {
        using var rig = new MatchRig().Connect();
        rig.Joined("bob");
        var shown = new List<(string?, string?)>();
        rig.Game.OnMessageReceived.AddListener(m => shown.Add((m.sender, m.message)));

        rig.Game.SendPlayerMessage("chat.hello");
        rig.Game.SendPlayerEmote("happy");
        rig.Step(0.5f);
        rig.Game.SendPlayerMessage("chat.again");
        rig.Game.SendPlayerEmote("angry");
        rig.Step(0.6f);
        rig.Game.SendPlayerMessage("chat.later");

        // What is held back is dropped, not queued: "chat.again" never leaves. An emote travels as
        // a chat text in square brackets.
        Assert.Equal(["chat.hello", "[happy]", "chat.later"], rig.Sent("chat").Select(c => c.GetProperty("text").GetString()));
        Assert.Equal(
            [(MatchRig.Me, "chat.hello"), (MatchRig.Me, "[happy]"), (MatchRig.Me, "chat.again"), (MatchRig.Me, "[angry]"), (MatchRig.Me, "chat.later")],
            shown);
    }

    /// <summary>
    /// The local player's messages were already shown when sent, so the server's echo would show
    /// them twice. A sender who is not in the room has no avatar to speak through.
    /// </summary>
    [Fact]
    public void OnlyMessagesOfOtherPlayersInTheRoomAreRaised()
    {
        using var rig = new MatchRig().Connect();
        rig.Joined("bob");
        var shown = new List<string?>();
        rig.Game.OnMessageReceived.AddListener(m => shown.Add(m.sender));

        rig.Server("onMessage", new Message_SC { sender = MatchRig.Me, message = "chat.hello" });
        rig.Server("onMessage", new Message_SC { sender = "ghost", message = "chat.hello" });
        rig.Server("onMessage", new Message_SC { sender = "bob", message = "[happy]" });

        Assert.Equal(["bob"], shown);
    }

    [Fact]
    public void RoomCommandsAndPingsGoOutAsTheyAre()
    {
        using var rig = new MatchRig(GameModeId.Private, gameCode: "").Connect();
        string? master = null;
        rig.Game.OnSetMasterId.AddListener(id => master = id);
        rig.Server("setMasterStatus", new Master_SC { userId = MatchRig.Me });

        rig.Game.KickBot();
        rig.Game.StartPrivateGame();
        rig.Game.Ping();
        rig.Game.Ping();
        rig.Game.SelectAnswer(3, 1.5f, 2);

        Assert.Equal(MatchRig.Me, master);
        // Index 0 is the join sent on connection. A command without data still carries the
        // argument "null".
        Assert.Equal(("kickBot", "null"), rig.Fake.Emits[1]);
        Assert.Equal(("startPrivateGame", "null"), rig.Fake.Emits[2]);
        // Ping ids count up from 0 within a match.
        Assert.Equal([0, 1], rig.Sent("ping").Select(p => p.GetProperty("id").GetInt32()));
        Assert.Equal("""{"pos":3,"time":1.5,"jumps":2}""", rig.Fake.Emits.Single(e => e.Name == "move").Argument);
    }

    /// <summary>
    /// Errors about tokens or coins mean the local balance is out of date, so the credits cache is
    /// dropped. A full room says nothing about credits and leaves it valid.
    /// </summary>
    [Theory]
    [InlineData("onError", "NO_TOKEN", true)]
    [InlineData("joinError", "NO_COIN", true)]
    [InlineData("onError", "ROOM_FULL", false)]
    public void AServerErrorEndsTheMatchWithOnePopupThenHome(string eventName, string code, bool reloadsCredits)
    {
        using var rig = new MatchRig().Connect();
        // Makes the cache valid first, or the check after the error would prove nothing.
        UserManager.Instance.Credits.SaveInCache(true);
        Assert.True(UserManager.Instance.Credits.IsCacheValid());

        rig.Server(eventName, new Error_SC { error = code });
        // The first error has already ended the match, so this one must add neither a popup nor a
        // tracked event.
        rig.Server("onError", new Error_SC { error = "SECOND" });

        Assert.True(rig.Game.IsGameEnded);
        var popup = Assert.Single(rig.Popups.Popups);
        Assert.Equal(code, popup.Identifier);
        Assert.Equal(code, rig.TrackedOnce("errorIO")!["error"]);
        Assert.Equal(reloadsCredits, !UserManager.Instance.Credits.IsCacheValid());
        // Home is shown only when the popup is answered, so the player gets to read the error.
        Assert.Empty(rig.Screens.Shown);

        rig.Popups.AnswerOk(popup);

        Assert.Equal([GameManager.HomeScreenName], rig.Screens.Shown.Select(s => s.Name));
    }

    /// <summary>
    /// With no navigation there is nothing to show a popup on, and the match must still end without
    /// throwing.
    /// </summary>
    [Fact]
    public void WithoutNavigationAFatalErrorGoesStraightHome()
    {
        using var rig = new MatchRig(withNavigation: false).Connect();

        rig.Server("onError", new Error_SC { error = "NO_TOKEN" });

        Assert.True(rig.Game.IsGameEnded);
        Assert.Empty(rig.Popups.Popups);
    }

    [Fact]
    public void FourFailedFirstAttemptsAbandonTheMatchAsAFailedConnection()
    {
        using var rig = new MatchRig();
        rig.Connector.Init(null);
        for (var i = 0; i < GameManager.ConnectionMaxAttempts; i++)
        {
            // Checked before each refusal, so the popup can come only after the last one. Running
            // eight seconds after a refusal gives the next attempt time to start.
            Assert.Empty(rig.Popups.Popups);
            rig.Fake.Refuse("refused");
            rig.Run(8);
        }

        var popup = Assert.Single(rig.Popups.Popups);
        // The connection never opened, hence "connection_failed"; a match lost after joining ends
        // with "disconnected" instead.
        Assert.Equal("connection_failed", popup.Identifier);
        Assert.Equal(SocketManagerState.Closed, rig.Connector.Manager!.State);
        var tracked = rig.TrackedOnce("errorIO")!;
        Assert.Equal("connection_failed", tracked["error_message"]);
        Assert.False(string.IsNullOrEmpty((string?)tracked["error_code"]));

        // No attempt may follow once the match is abandoned, and with no connection ever accepted
        // nothing was emitted.
        rig.Run(30);
        Assert.Equal(GameManager.ConnectionMaxAttempts, rig.Fake.Attempts.Count);
        Assert.Empty(rig.Fake.Emits);
    }

    [Fact]
    public void ALostConnectionIsRetriedAndRejoinsUntilFourAttemptsFailed()
    {
        using var rig = new MatchRig().Connect();
        rig.Joined("bot");
        rig.Server("startGame", new PlayerStart_SC());
        var trying = 0;
        rig.Game.OnTryingReconnection.AddListener(() => trying++);

        // A drop by the transport is worth retrying, unlike being sent away by the server.
        rig.Fake.Drop();
        rig.Step();
        Assert.Equal(1, trying);
        Assert.True(rig.Game.IsReconnecting);
        Assert.Single(rig.Tracker.Named("disconnectIO"));

        // Lets the wait before the retry pass, so that Accept answers a new attempt.
        rig.Run(8);
        rig.Fake.Accept();
        rig.Step();
        var rejoin = rig.Sent("join")[^1];
        // The server must treat this join as a return to the running match, not as a new entry.
        Assert.True(rejoin.GetProperty("rejoin").GetBoolean());

        // A second loss neither notifies again nor restores the attempts.
        rig.Fake.Drop();
        rig.Step();
        // Listeners hear of the reconnection once for the whole match, so the count stays at 1
        // after the second loss.
        Assert.Equal(1, trying);
        for (var i = 0; i < GameManager.ConnectionMaxAttempts; i++)
        {
            rig.Run(8);
            rig.Fake.Refuse("down");
            rig.Step();
        }

        Assert.Equal("disconnected", Assert.Single(rig.Popups.Popups).Identifier);
        Assert.True(rig.Game.IsGameEnded);
    }

    /// <summary>
    /// The server closes the connection both when it throws a player out and after a player leaves.
    /// Only the first is an error, and LeaveGame called beforehand is what tells them apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BeingSentAwayByTheServerIsFatalUnlessThePlayerLeft(bool left)
    {
        using var rig = new MatchRig().Connect();
        rig.Joined("bot");
        if (left)
        {
            rig.Game.LeaveGame();
            Assert.Single(rig.Sent("leaveGame"));
        }

        rig.Fake.Drop(SocketIODisconnectReason.ServerDisconnect);
        rig.Step();

        Assert.Equal(left ? [] : ["disconnected"], rig.Popups.Popups.Select(p => p.Identifier));
        // After leaving, the match is not marked as ended: the closing is simply ignored.
        Assert.Equal(!left, rig.Game.IsGameEnded);
    }

    [Fact]
    public void ASocketErrorIsOnlyReported()
    {
        using var rig = new MatchRig().Connect();
        // The same event that counts as a failed attempt before the connection opens is only
        // tracked once it is open.
        rig.Fake.Refuse("bad packet"); // a client error while open

        rig.Step();

        var tracked = rig.TrackedOnce("socket_io_error")!;
        Assert.Equal("bad packet", tracked["error_message"]);
        Assert.False(rig.Game.IsGameEnded);
        Assert.Empty(rig.Popups.Popups);
    }

    /// <summary>
    /// A reload needs a started match, no reward yet and more than two seconds away: 2.0 is not
    /// enough and 2.5 is.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2.5, true)]
    [InlineData(true, false, 2.0, false)]
    [InlineData(false, false, 5, false)]
    [InlineData(true, true, 5, false)]
    public void ALongTripToTheBackgroundReloadsAStartedMatch(bool started, bool rewarded, double away, bool reloads)
    {
        using var rig = new MatchRig(GameModeId.Private, gameCode: "ZX9").Connect();
        rig.Connector.Uri = "http://127.0.0.1:9/socket.io/";
        rig.Joined("bot");
        if (started)
        {
            rig.Server("startGame", new PlayerStart_SC());
        }

        if (rewarded)
        {
            rig.Server("reward", new Reward_SC { amount = 5 });
        }

        rig.Host.World.SetFocus(false);
        // Only the clock moves while the focus is away, with no step of the world, so the absence
        // is measured when the focus returns.
        rig.Host.Clock.Advance(away);
        rig.Host.World.SetFocus(true);

        if (!reloads)
        {
            Assert.Empty(rig.Screens.Shown);
            Assert.False(rig.Loader.IsShown);
            return;
        }

        var (name, parameters) = Assert.Single(rig.Screens.Shown);
        Assert.Equal(GameManager.GameScreenName, name);
        Assert.Equal(true, parameters!["rejoin"]);
        // The mode, the code and the rejoin flag are handed to the new game screen, which needs
        // them to join the same room again.
        Assert.Equal("3", parameters["modeId"]);
        Assert.Equal("ZX9", parameters["gameCode"]);
        // Back to the same server: a private room may be held by another than the mode's.
        Assert.Equal("http://127.0.0.1:9/socket.io/", parameters[GameScreen.HostParameter]);
        Assert.True(rig.Loader.IsShown);
        Assert.Equal(Kelvane.Localization.LocalizationExtension.Localize("ui.reconnecting"), rig.Loader.Text);
        Assert.Equal(0.01f, Audio.GlobalVolume);

        // Back on the loader abandons the match, once it has been up a second.
        rig.Loader.BackHandler!.Back();
        // The first Back came at once and was ignored, so the only screen shown is still the
        // reloaded game.
        Assert.Single(rig.Screens.Shown);
        rig.Run(1.1);
        rig.Loader.BackHandler!.Back();
        Assert.Equal(GameManager.HomeScreenName, rig.Screens.Shown[^1].Name);
        Assert.False(rig.Loader.IsShown);
        Assert.Equal(1f, Audio.GlobalVolume);
    }

    /// <summary>
    /// The question lasts 21 seconds in all. After 22 it is over and the player waits for the next
    /// one; after 12 it resumes with 9 seconds left to answer.
    /// </summary>
    [Theory]
    [InlineData(22f, false)]
    [InlineData(12f, true)]
    public void AResumedQuestionStartsOnlyWhileItsAnswerWindowLasts(float passed, bool resumes)
    {
        using var rig = new MatchRig(rejoin: true).Connect();
        rig.Joined("bot");
        rig.Server("startGame", new PlayerStart_SC { rejoin = true });
        var questions = 0;
        var positions = new List<string[][]>();
        rig.Game.OnNewQuestion.AddListener(_ => questions++);
        rig.Game.OnPlayersPositionsUpdate.AddListener(positions.Add);

        // The time passed counts from the sending of the question, not from the opening of the
        // answers.
        rig.Server("reconnectionState", new ReconnectionState_SC { question = Ordinary, passedTimeSinceNextQuestion = passed, positions = [[], [MatchRig.Me], ["bot"]] });

        Assert.Equal(resumes ? 1 : 0, questions);
        Assert.Equal(resumes, rig.Questions.CurrentQuestion != null);
        // When the question is not resumed, the loader stays up until there is something to play.
        Assert.Equal(!resumes, rig.Loader.IsShown);
        Assert.Equal(resumes ? 1 : 0, positions.Count);
        if (resumes)
        {
            // List 0 is for nobody's answer, so the list at place 2 means answer index 1.
            Assert.Equal(1, rig.Questions.GetPlayerAnswerIndex("bot"));
            Assert.Equal(ChronoStatus.Question, rig.Chrono.Status);
            // 21 - 12 = 9 seconds, less at most a tenth for the steps taken.
            Assert.InRange(rig.Chrono.Chrono, 8.9f, 9f);
        }
    }

    /// <summary>
    /// An empty argument list is dropped, whereas a list whose element is null counts as an event.
    /// That is why only the second timeout is raised.
    /// </summary>
    [Fact]
    public void EventsWithoutTheirDataElementAreIgnored()
    {
        using var rig = new MatchRig().Connect();
        var timeouts = 0;
        rig.Game.OnTimeoutQuestion.AddListener(() => timeouts++);

        rig.Fake.Send("questionTimeout", "[]");
        rig.Fake.Send("joinGame", "[]");
        rig.Step();
        rig.Server("questionTimeout", null);

        Assert.Equal(1, timeouts);
        // The join without data changed nothing, so the manager does not believe it is in a room.
        Assert.False(rig.Game.HasJoinGame);
    }

    [Fact]
    public void TheQuestionEndKeepsScoresAndQuota()
    {
        using var rig = new MatchRig().Connect();
        // -1 stands for no quota known yet, as 0 can come from the server.
        Assert.Equal(-1, rig.Game.NextQuota);
        EndQuestion_SC? ended = null;
        rig.Game.OnQuestionEnd.AddListener(r => ended = r);

        rig.Server("endQuestion", new EndQuestion_SC { scores = [new Score_SC { userId = MatchRig.Me, rank = 1 }], nextQuota = 5, positions = [[], [MatchRig.Me]] });

        Assert.NotNull(ended);
        Assert.Equal((5, MatchRig.Me), (rig.Game.NextQuota, rig.Game.CurrentScore!.Single().userId));
        // The positions sent with the end also reach the question manager: place 1 in the list is
        // answer index 0.
        Assert.Equal(0, rig.Questions.GetPlayerAnswerIndex(MatchRig.Me));
    }

    [Fact]
    public void DisposingRestoresTheVolumeAndForgetsTheMatch()
    {
        var rig = new MatchRig(rejoin: true).Connect();
        try
        {
            // A replayed start turns the volume down, which gives Dispose something to restore.
            rig.Server("startGame", new PlayerStart_SC { rejoin = true });
            var old = rig.Game;
            var timeouts = 0;
            old.OnTimeoutQuestion.AddListener(() => timeouts++);

            old.Dispose();
            // The connection is still there to deliver the event, but the disposed manager must no
            // longer pass it on to its listeners.
            rig.Server("questionTimeout", null);

            Assert.Equal(1f, Audio.GlobalVolume);
            // Reading Instance after a dispose gives a new manager with its starting values, such
            // as a quota of -1.
            Assert.NotSame(old, GameManager.Instance);
            Assert.Equal(0, timeouts);
            Assert.Equal(-1, GameManager.Instance.NextQuota);
        }
        finally
        {
            rig.Dispose();
        }
    }
}
