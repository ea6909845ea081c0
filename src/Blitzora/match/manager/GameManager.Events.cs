/*
 * Reacts to what the socket, the player and the app's focus do during a match, and turns it into
 * match state, notifications, messages to the server and screen changes. A completed connection
 * sends a join for the current mode; the server's replies then fill the room, start the match, set
 * each question and deliver result and reward. IsGameEnded is the shared gate: the end of the
 * match or a fatal error raises it, and many handlers return early once it is set. A lost
 * connection is either final or leads to a rejoin, during which the reconnection loader hides the
 * screen and lowers the sound.
 */
using System.Globalization;
using Blitzora.Platform;
using Blitzora.Platform.SocketIO;
using Kelvane.Localization;
using Kelvane.Navigation;
using Kelvane.RemoteConfig;
using Kelvane.Tracker;
using Kelvane.Utilities;

namespace Hurrah;

// Server events, player actions, connection loss, fatal errors and the background rule.
public sealed partial class GameManager
{
    private const string ReconnectingTextKey = "ui.reconnecting";
    private const float ReconnectionLoaderVolume = 0.01f;

    // ---- Connection ----

    private void HandleConnectorConnected()
    {
        // A connection that completes after the end is closed again, so a finished match never
        // sends another join.
        if (IsGameEnded)
        {
            connector?.Disconnect();
            return;
        }

        // rejoin is only raised here, not cleared: a rejoin requested through Init holds even on
        // the first connection.
        if (isReconnecting)
        {
            rejoin = true;
            Log.Info("GameManager - HandleConnectorConnected : trying to rejoin");
        }

        // A mode other than Chaos or Frenzy takes the default branch and is announced to the
        // server as Private, together with GameCode.
        switch (GameMode)
        {
            case GameModeId.Chaos:
                JoinChaos();
                break;
            case GameModeId.Frenzy:
                JoinFrenzy();
                break;
            default:
                JoinPrivate();
                break;
        }
    }

    private void JoinFrenzy() => Join(GameModeId.Frenzy, null);

    private void JoinChaos() => Join(GameModeId.Chaos, null);

    private void JoinPrivate() => Join(GameModeId.Private, GameCode);

    private void Join(GameModeId mode, string? gameCode)
    {
        // The mode travels as its number in text form. Player data and remote configs are read at
        // each join, so a rejoin sends their current values.
        connector?.EmitEvent(GameEvents.Join, new JoinData_CS
        {
            id = UserManager.Instance.UserId,
            modeId = ((int)mode).ToString(CultureInfo.InvariantCulture),
            playerData = GetPlayerData(),
            rejoin = rejoin,
            remoteConfigs = RemoteConfigManager.Instance.GetAllValuesJson(),
            gameCode = gameCode,
        });
    }

    /// <summary>
    /// The order of the checks decides the outcome: a finished match only stops the connector, a
    /// closure by the server is final, and what remains is a loss to recover from.
    /// </summary>
    private void HandleDisconnected()
    {
        Log.Warning("StandardGameConnector - HandleDisconnected()");
        if (IsGameEnded)
        {
            if (connector != null)
            {
                connector.AutoConnect = false;
                connector.DisableAutoReconnection();
                connector.CancelConnection();
            }

            return;
        }

        Track("disconnectIO");

        // A server that sends us away (kick, another connection of the same account) is not retried by the
        // connector: that loss is final.
        if (IsClosedByServer())
        {
            if (!hasLeft)
            {
                HandleConnectionError("disconnected");
            }

            return;
        }

        // Only the first recoverable loss of a match gets past this point. isReconnecting stays
        // true afterwards, so later ones neither refill the attempts nor notify again.
        if (isReconnecting)
        {
            return;
        }

        Log.Info("GameManager - HandleDisconnected() try reconnection...");
        isReconnecting = true;
        connectionAttemptsLeft = ConnectionMaxAttempts;
        OnTryingReconnection.Invoke();
    }

    /// <summary>
    /// A missing connector or manager fails the pattern and gives false, so such a loss goes on to
    /// the reconnection path.
    /// </summary>
    private bool IsClosedByServer()
    {
        var manager = connector?.Manager;

        // Our own disconnection switches reconnection off first; the server's leaves it on.
        return manager is { State: SocketManagerState.Closed, Options.Reconnection: true };
    }

    private void HandleConnectionFailed(string message)
    {
        Log.Warning("GameManager - HandleConnectFailed() error=" + message);
        connectionAttemptsLeft--;
        // The test is for exactly zero. From 4 attempts, the first three failures leave 3, 2 and 1
        // and return; the fourth reports the error. A further failure gives -1 and returns too, so
        // the error is not raised again.
        if (connectionAttemptsLeft != 0)
        {
            return;
        }

        // The error comes before the cancellation because it sets IsGameEnded: a disconnect raised
        // by the cancellation then takes the finished branch of HandleDisconnected instead of
        // counting as a new loss.
        HandleConnectionError(isReconnecting ? "disconnected" : "connection_failed");
        connector?.CancelConnection();
    }

    /// <summary>
    /// Only logs and tracks; match state is left alone, since losses and failed attempts have their
    /// own handlers.
    /// </summary>
    private void HandleSocketError(SocketIOError error)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "StandardGameConnector - HandlerError() code={0} message={1}", error.Code, error.Message));
        Track("socket_io_error", new()
        {
            ["error_code"] = error.Code,
            ["error_message"] = error.Message,
        });
    }

    // ---- Server events ----

    private void HandleJoinGame(JoinGame_SC record)
    {
        if (IsGameEnded)
        {
            return;
        }

        HasJoinGame = true;
        GameConfig = record.config;
        if (!string.IsNullOrEmpty(record.gameId))
        {
            GameId = record.gameId;
        }

        // A blank code must not erase the one given to Init: GameCode is sent again by a private
        // rejoin and passed on when the screen is reloaded.
        if (!string.IsNullOrEmpty(record.gameCode))
        {
            GameCode = record.gameCode;
        }

        // Subscribers run before the loop below, so the players of this record are not yet in
        // PlayersManager when they are notified.
        OnGameJoin.Invoke(record);
        var localId = UserManager.Instance.UserId;
        foreach (var player in record.players ?? [])
        {
            if (player == null)
            {
                continue;
            }

            // The local player is added by the same call as newcomers in HandlePlayerJoin; the
            // others were in the room already.
            if (player.id == localId)
            {
                PlayersManager?.CreateAndAddPlayer(player.id, player.pseudo, player.avatar, player.evol);
            }
            else
            {
                PlayersManager?.AddExistingPlayer(player.id, player.pseudo, player.avatar, player.evol);
            }
        }
    }

    private void HandlePlayerJoin(PlayerJoin_SC record)
    {
        if (IsGameEnded)
        {
            return;
        }

        // Overwritten by each join event, so the waiting_time tracked at the start runs from the
        // latest one.
        joinDt = Now;
        PlayersManager?.CreateAndAddPlayer(record.id, record.pseudo, record.avatar, record.evol);
    }

    private void HandleOnPlayerLeft(PlayerLeft_SC record)
    {
        Log.Info("GameManager - HandleOnPlayerLeft");
        PlayersManager?.RemovePlayer(record.id);
    }

    private void HandleStartGame(PlayerStart_SC record)
    {
        if (!string.IsNullOrEmpty(record.gameId))
        {
            GameId = record.gameId;
        }

        // A rejoined match was already started once: charging or counting it here would make the
        // player pay twice. The loader stays up until a question, a restored state, the end or the
        // reward hides it.
        if (record.rejoin)
        {
            ShowReconnectionLoader();
        }
        else
        {
            ChargeEntry();
            // The +1 counts the match now starting: 9 recorded matches give 10, which is a step
            // and is tracked, while 10 give 11 and send nothing.
            SendCountEvent(GameMode, UserManager.Instance.Stats.GetNbGames(GameMode) + 1);
            gameStartDt = Now;
            Track("start_game", new()
            {
                ["waiting_time"] = (gameStartDt - joinDt).TotalSeconds,
                ["game_mode"] = GameMode.ToString(),
            });
        }

        ChronoController?.StopChrono();
        // Set before the notification so that subscribers already read the Playing state; the
        // background rule also depends on it.
        IsGameStarted = true;
        OnGameStart.Invoke();
    }

    private void ChargeEntry()
    {
        GameModeInfo? mode = null;
        // A null GameModes makes the call yield null, which differs from true as well, so a
        // missing list and a missing mode both end here and the match goes on without a charge.
        if (GameModes?.TryGetGameMode(GameMode, out mode) != true || mode == null)
        {
            // The screen refuses a mode missing from the list, so this is a list that changed meanwhile.
            Log.Warning($"GameManager - HandleStartGame : {GameMode} is not in the game-mode list, nothing charged");
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameManager - HandleStartGame : charging the user ({0} : {1} {2})", GameMode, mode.Price, mode.Currency));
        UserManager.Instance.Credits.UseCredits(mode.Currency, mode.Price);
    }

    /// <summary>Sent for the numbers of <see cref="GAME_COUNT_STEPS"/> and every multiple of 1000.</summary>
    internal static void SendCountEvent(GameModeId mode, int playedGames)
    {
        // Zero needs its own refusal because 0 % 1000 is 0. For example, 7 passes as a step and
        // 2000 as a multiple, while 1500 is neither.
        if (playedGames <= 0 || (!GAME_COUNT_STEPS.Contains(playedGames) && playedGames % 1000 != 0))
        {
            return;
        }

        Track(string.Format(CultureInfo.InvariantCulture, "Game/Count/{0}/{1}", mode, playedGames));
    }

    private void HandleNextQuestion(NextQuestion_SC record)
    {
        HideReconnectionLoader();
        Track("next_question", new()
        {
            ["special_question"] = string.IsNullOrEmpty(record.special) ? "none" : record.special,
        });
        // A new question starts with no time elapsed, unlike one restored by
        // HandleReconnectionState. It is set before OnNewQuestion so that subscribers find it in
        // QuestionManager.
        QuestionManager?.SetQuestion(Question.CreateQuestionFromQuestion_SC(record), 0f);
        // A question shows that the match is running, so the flag is raised even when no start
        // event reached this instance.
        IsGameStarted = true;
        OnNewQuestion.Invoke(record);
    }

    private void HandleEndQuestion(EndQuestion_SC record)
    {
        // Scores and quota are stored before the notification so that its subscribers read the new
        // values; missing scores become an empty array.
        CurrentScore = record.scores ?? [];
        NextQuota = record.nextQuota;
        OnQuestionEnd.Invoke(record);
    }

    private void HandleEndGame(EndGame_SC record)
    {
        HideReconnectionLoader();
        gameEndDt = Now;
        // A blank winner id counts as a loss, even if the local user id were blank too.
        var won = !string.IsNullOrEmpty(record.winnerUserId) && record.winnerUserId == UserManager.Instance.UserId;
        Track(won ? "win_game" : "lose_game", new()
        {
            ["game_duration"] = (gameEndDt - gameStartDt).TotalSeconds,
            ["game_mode"] = GameMode.ToString(),
        });
        IsGameEnded = true;
        OnGameWon.Invoke(PlayersManager?.GetPlayerById(record.winnerUserId));
        OnGameEnd.Invoke();
        // End and reward may come in either order, and whichever handler runs second disconnects.
        // Closing here without the reward would lose it.
        if (IsRewardGiven)
        {
            connector?.Disconnect();
        }
    }

    private void HandleReward(Reward_SC record)
    {
        HideReconnectionLoader();
        // From here on the background rule no longer reloads the screen, even if the end has not
        // come yet.
        IsGameOver = true;
        OnRewardReceived.Invoke(record);
        IsRewardGiven = true;
        if (IsGameEnded)
        {
            connector?.Disconnect();
        }
    }

    private void HandleMessage(Message_SC record)
    {
        // The local player's own message was shown by the local echo already.
        var sender = PlayersManager?.GetPlayerById(record.sender);
        // A sender who is not in the room is dropped as well, since there is no player to attach
        // the message to.
        if (sender == null || sender.IsMe)
        {
            return;
        }

        OnMessageReceived.Invoke(record);
    }

    private void HandleReconnectionState(ReconnectionState_SC record)
    {
        if (IsGameEnded)
        {
            return;
        }

        if (record.question == null)
        {
            Log.Warning("GameManager - HandleReconnectionState : no question, dropped");
            return;
        }

        var question = Question.CreateQuestionFromQuestion_SC(record.question);
        // The answer time is already over, so nothing is restored and the loader stays until a
        // later event hides it.
        if (question.IsQuestionAnswerTimeFinished(record.passedTimeSinceNextQuestion))
        {
            return;
        }

        QuestionManager?.SetQuestion(question, record.passedTimeSinceNextQuestion);
        OnNewQuestion.Invoke(record.question);
        OnPlayersPositionsUpdate.Invoke(record.positions ?? []);
        // Hidden last, so the loader covers the screen until question and positions are in place.
        HideReconnectionLoader();
    }

    private void HandleJoinError(Error_SC record)
    {
        Log.Info("OnJoinError " + MatchJson.Encode(record));
        HandleServerError(record);
    }

    // ---- Fatal errors: only the first of a match is shown ----

    private void HandleConnectionError(string code)
    {
        if (IsGameEnded)
        {
            return;
        }

        // Raised before anything is shown: a second error then returns above, and the disconnect
        // that may follow is treated as that of a finished match.
        IsGameEnded = true;
        var shortCode = TrackerManager.GetErrorCode(code);
        Log.Error("GameManager - HandlerError() code=" + shortCode + " message=" + "error." + code);
        ShowErrorThenExit(code);
        Track("errorIO", new()
        {
            ["error_code"] = shortCode,
            ["error_message"] = code,
        });
    }

    private void HandleServerError(Error_SC record)
    {
        if (IsGameEnded)
        {
            return;
        }

        IsGameEnded = true;
        Log.Error("GameManager - HandlerError() message=error." + record.error);
        if (record.error is GameErrors.NoToken or GameErrors.NoCoin)
        {
            // The local count was wrong: fetch the credits again on the next refresh.
            UserManager.Instance.Credits.ClearCache();
        }

        ShowErrorThenExit(record.error);
        Track("errorIO", new()
        {
            ["error"] = record.error,
        });
    }

    /// <summary>
    /// With navigation available, ExitGame is handed to the popup as its callback; without it no
    /// popup can be shown, so the exit runs directly.
    /// </summary>
    private void ShowErrorThenExit(string? code)
    {
        if (NavigationManager.Instance != null)
        {
            AppManager.DisplayErrorPopup(code, ExitGame, true);
        }
        else
        {
            ExitGame();
        }
    }

    // ---- Player actions ----

    public void SelectAnswer(int answerNumber, float time, int jumps) =>
        connector?.EmitEvent(GameEvents.Move, new Move_CS { pos = answerNumber, time = time, jumps = jumps });

    /// <summary>At most one message a second goes out; the local avatar shows every one.</summary>
    public void SendPlayerMessage(string? message)
    {
        var now = Now;
        // The limit moves only when a message is sent. Messages at 0.0, 0.4 and 1.0 seconds are
        // sent, dropped and sent; the dropped one is not queued, only echoed.
        if (connector != null && now >= nextMessageDt)
        {
            connector.EmitEvent(GameEvents.Chat, new Chat_CS { text = message });
            nextMessageDt = now + ChatInterval;
        }

        EchoLocally(message);
    }

    /// <summary>Sent as "[emote]", on its own one-second throttle.</summary>
    public void SendPlayerEmote(string? emote)
    {
        // Bracketed once for both uses, so the local echo and the server get the same text: "wave"
        // becomes "[wave]".
        var text = "[" + emote + "]";
        var now = Now;
        if (connector != null && now >= nextEmoteDt)
        {
            connector.EmitEvent(GameEvents.Chat, new Chat_CS { text = text });
            nextEmoteDt = now + ChatInterval;
        }

        EchoLocally(text);
    }

    public void KickBot() => connector?.EmitEvent(GameEvents.KickBot);

    public void StartPrivateGame() => connector?.EmitEvent(GameEvents.StartPrivateGame);

    /// <summary>The server answers by closing the connection, which is then no error.</summary>
    public void LeaveGame()
    {
        if (connector == null)
        {
            return;
        }

        // Set before the event goes out, so the closure that answers it finds the flag and
        // HandleDisconnected shows no error.
        hasLeft = true;
        connector.EmitEvent(GameEvents.LeaveGame);
    }

    public void Ping()
    {
        connector?.EmitEvent(GameEvents.Ping, new PingData { id = pingIndex });
        // Advances even without a connector, so ids may skip numbers; the pong handler only logs
        // them.
        pingIndex++;
    }

    private void EchoLocally(string? message)
    {
        // Before the local player has been added there is no sender to show, and the echo is
        // skipped.
        var local = PlayersManager?.LocalPlayer;
        if (local != null)
        {
            OnMessageReceived.Invoke(new Message_SC { sender = local.Id, message = message, duration = 0 });
        }
    }

    // ---- Background ----

    private void OnApplicationFocusChanged(bool hasFocus)
    {
        if (IsGameEnded)
        {
            return;
        }

        if (!hasFocus)
        {
            backgroundDt = Now;
            return;
        }

        // A focus gained without a loss seen by this match (lost before it began) is no trip to the background.
        if (!IsGameStarted || IsGameOver || backgroundDt == DateTime.MinValue)
        {
            return;
        }

        // The limit itself is tolerated: 2.0 seconds away keeps the match, 2.5 reloads it.
        if ((Now - backgroundDt).TotalSeconds <= MaxBackgroundTime)
        {
            return;
        }

        Log.Warning("GameManager - OnApplicationFocusChanged() player exceed MaxBackgroundTime -> restart game screen");
        // The parameters carry what a new visit needs to return to the same match, with the mode
        // as number text, just as Join sends it.
        NavigationManager.Instance?.ShowScreen(GameScreenName, new Dictionary<string, object?>
        {
            ["rejoin"] = true,
            ["modeId"] = ((int)GameMode).ToString(CultureInfo.InvariantCulture),
            ["gameCode"] = GameCode,
            // The same server again: a private room may be held by another one than the mode's.
            [GameScreen.HostParameter] = connector?.Uri,
        });
        ShowReconnectionLoader();
    }

    // ---- Reconnection loader ----

    private void ShowReconnectionLoader()
    {
        LoaderView.Instance?.Show(ReconnectingTextKey.Localize(), 0f, 1f, null, ExitGame);
        // Lowered even when there is no loader view, so each call must be followed by
        // HideReconnectionLoader or Dispose, which bring the sound back.
        Audio.GlobalVolume = ReconnectionLoaderVolume;
    }

    /// <summary>
    /// Can be called when no loader is up, as most handlers do. The volume goes to full, not to an
    /// earlier value.
    /// </summary>
    private static void HideReconnectionLoader()
    {
        LoaderView.Instance?.Hide();
        Audio.GlobalVolume = 1f;
    }
}
