/*
 * Drives one room from its first seat to its closing, as a state machine moved on by timers,
 * player events and store callbacks. EvaluateWaiting starts or stops the countdown as seats
 * change; StartMatch then charges the humans, and the questions begin once every charge is
 * settled. Each question runs SendQuestion, OpenWindow and CloseWindow, which scores, eliminates
 * and schedules either the next question or EndGame. Results are written to the store first and
 * shown by Deliver afterwards. Callbacks may arrive after a player has left or the room has
 * closed, so they check the state and the player's room again before acting.
 */
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>
/// One room and its match: waiting, bots, countdown, questions, scoring, eliminations, rewards.
/// Every member runs under <see cref="GameContext.Gate"/>.
/// </summary>
public sealed class GameRoom
{
    public const string EliminatedStatus = Score_SC.EliminatedStatus;
    public const string PlayingStatus = "PLAYING";
    public const string RewardKind = Reward_SC.CoinMode;

    private readonly GameContext ctx;
    /// <summary>
    /// Called for humans only, while player.Room still points here, both when a seat is removed and
    /// when the whole room closes.
    /// </summary>
    private readonly Action<GamePlayer> seatReleased;
    private readonly Action<GameRoom> closed;
    /// <summary>
    /// Holds every handle Schedule returns until Close, including those already fired or cancelled,
    /// so a handle may be disposed twice.
    /// </summary>
    private readonly List<IDisposable> timers = [];
    private readonly ModeSettings rules;
    /// <summary>
    /// Numbers the seats in order of arrival. JoinOrder is the last tie-break in the ranking and
    /// picks the next master.
    /// </summary>
    private long joinCounter;

    /// <summary>
    /// Null means no bot tick is pending. EvaluateWaiting relies on that to avoid arming a second
    /// one, so whoever cancels the timer must also clear it.
    /// </summary>
    private IDisposable? botTimer;
    private IDisposable? countdownTimer;
    private IDisposable? flushTimer;
    private double countdownEndsAt;
    /// <summary>
    /// Set once by the master and not reset, so kicked bots do not come back to this room.
    /// </summary>
    private bool botsKicked;
    private bool botsStarted;

    // Match
    private List<PlannedQuestion> plan = [];
    /// <summary>
    /// Stays at -1 until the first question goes out, which makes QuestionNumber 0 and tells
    /// EndGame that no ranks were assigned yet.
    /// </summary>
    private int questionIndex = -1;
    private PlannedQuestion? current;
    private NextQuestion_SC? currentRecord;
    /// <summary>
    /// Actual moment of sending, used for reconnection and for the opening time; questionDueAt
    /// keeps the planned moment instead.
    /// </summary>
    private double sentAt;
    private double openAt;
    // When the current question was due: the next one is due a whole question and gap later, so a timer that runs
    // late delays that question alone, never the rest of the match.
    private double questionDueAt;
    /// <summary>
    /// Planned opening of the window. openAt is the real one: answers are timed from openAt, but
    /// the closing time is computed from this.
    /// </summary>
    private double openDueAt;
    private bool windowOpen;
    private bool positionsDirty;
    /// <summary>
    /// Minus infinity puts the next allowed flush in the past, so the first move of the match is
    /// broadcast without waiting.
    /// </summary>
    private double lastFlushAt = double.NegativeInfinity;
    /// <summary>
    /// Five lists of player ids indexed by zone, 0 for undecided and 1 to 4 for answers. A seated
    /// player's id must sit in the list its Zone names, because ApplyMove removes it from there.
    /// </summary>
    private List<List<string>> positions = NewPositions();
    /// <summary>
    /// Survivors allowed by the question now running, as told to players at the end of the previous
    /// one. It is 0 for the first question, so nobody goes out on it.
    /// </summary>
    private int announcedQuota;
    /// <summary>
    /// Seats at the start, bots included. Later departures do not lower it, so results keep the
    /// real size of the match.
    /// </summary>
    private int startedCount;
    private double startedAt;
    /// <summary>
    /// Entry charges still waiting for an answer from the store; the questions begin when it
    /// reaches 0.
    /// </summary>
    private int pendingCharges;
    private string winnerId = "";

    public GameRoom(GameContext ctx, GameModeId mode, string language, string? gameCode,
        Action<GamePlayer> seatReleased, Action<GameRoom> closed)
    {
        this.ctx = ctx;
        this.seatReleased = seatReleased;
        this.closed = closed;
        Mode = mode;
        Language = language;
        GameCode = gameCode ?? "";
        rules = ctx.Settings.ForMode(mode);
        RoomId = "room-" + Guid.NewGuid().ToString("N")[..12];
        GameId = Guid.NewGuid().ToString("N");
        CreatedAt = ctx.Clock.Now;
        // A public room counts down to its first bot from creation. A private room has no timer
        // until EvaluateWaiting finds a single player waiting.
        if (mode != GameModeId.Private)
        {
            botTimer = Schedule(ctx.Settings.BotsDelay, BotTick);
        }
    }

    public GameModeId Mode { get; }
    public string ModeId => ((int)Mode).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string Language { get; }
    public string GameCode { get; }
    public string RoomId { get; }
    public string GameId { get; }
    public double CreatedAt { get; }
    public RoomState State { get; private set; } = RoomState.Waiting;
    public List<GamePlayer> Players { get; } = [];
    public string? MasterId { get; private set; }
    public int NextQuota => announcedQuota;
    public int QuestionCount => plan.Count;
    public int QuestionNumber => questionIndex + 1;
    public bool IsWindowOpen => windowOpen;
    public ModeSettings Rules => rules;

    /// <summary>
    /// The "or" belongs to the pattern, so the seat limit applies to both waiting and countdown. A
    /// private room stops taking players as soon as its countdown starts.
    /// </summary>
    public bool AcceptsPlayers => State is RoomState.Waiting or RoomState.Countdown && Players.Count < rules.MaxPlayers
        && !(Mode == GameModeId.Private && State == RoomState.Countdown);

    public int HumanCount => Players.Count(p => !p.IsBot);

    /// <summary>
    /// Exposes the live lists, not a snapshot: they change with each move and are replaced at each
    /// question.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> CurrentPositions => positions;

    private IDisposable Schedule(double delay, Action action)
    {
        // The state is tested when the timer fires, so a callback that still arrives after Close
        // does nothing.
        var t = ctx.Schedule(delay, () =>
        {
            if (State != RoomState.Closed)
            {
                action();
            }
        });
        timers.Add(t);
        return t;
    }

    // ----- sending -----

    private void Broadcast(string eventName, string json, GamePlayer? except = null)
    {
        foreach (var p in Players)
        {
            if (!p.IsBot && p != except)
            {
                ctx.Send(p.ConnectionId, eventName, json);
            }
        }
    }

    private static string EmptyJson => "{}";

    /// <summary>
    /// Settings in fractional seconds become whole numbers here. These are for display: the room's
    /// own timers use the unrounded values.
    /// </summary>
    public GameConfig_SC Config() => new()
    {
        MIN_PLAYERS = rules.MinPlayers,
        MAX_PLAYERS = rules.MaxPlayers,
        NB_QUESTIONS = rules.NbQuestions,
        COUNTDOWN_DURATION = (int)Math.Round(ctx.Settings.CountdownDuration),
        CHRONO_DURATION = (int)Math.Round(ctx.Settings.AnswerTime),
        FIRST_QUESTION_DELAY = (int)Math.Round(ctx.Settings.FirstQuestionDelay),
        NEXT_QUESTION_DELAY = (int)Math.Round(ctx.Settings.NextQuestionDelay),
        MAX_ANSWER_TIME = (int)Math.Round(ctx.Settings.AnswerTime),
    };

    private void SendJoinGame(GamePlayer player)
    {
        var record = new JoinGame_SC
        {
            roomId = RoomId,
            gameId = GameId,
            players = Players.Select(p => p.ToPlayerSC()).ToArray(),
            chrono = State == RoomState.Countdown ? (float)Math.Max(0, countdownEndsAt - ctx.Clock.Now) : 0f,
            config = Config(),
            gameCode = GameCode,
        };
        ctx.Send(player.ConnectionId, GameEvents.JoinGame, GameContext.Json(record));
    }

    private string MasterJson() => GameContext.Json(new Master_SC { userId = MasterId ?? "" });

    // ----- seats -----

    /// <summary>Seats a human whose join was accepted and tells everybody.</summary>
    public void AddHuman(GamePlayer player)
    {
        player.Room = this;
        player.JoinOrder = joinCounter++;
        Players.Add(player);
        // The new player is already in Players, so the list it receives includes itself; the
        // others are told by playerJoin, which leaves it out.
        SendJoinGame(player);
        Broadcast(GameEvents.PlayerJoin, GameContext.Json(player.ToPlayerJoin()), player);
        if (Mode == GameModeId.Private)
        {
            // The first human becomes master and everybody is told. Later arrivals only need to
            // learn who holds the role.
            if (MasterId == null)
            {
                MasterId = player.Id;
                Broadcast(GameEvents.SetMasterStatus, MasterJson());
            }
            else
            {
                ctx.Send(player.ConnectionId, GameEvents.SetMasterStatus, MasterJson());
            }
        }
        // Reached only when the countdown was already running. If this join is what starts it,
        // EvaluateWaiting below broadcasts the full duration instead, so the player does not get
        // startChrono twice.
        if (State == RoomState.Countdown)
        {
            var left = (float)Math.Max(0, countdownEndsAt - ctx.Clock.Now);
            ctx.Send(player.ConnectionId, GameEvents.StartChrono, GameContext.Json(new StartChrono_SC { duration = left }));
        }
        ctx.Logger.LogInformation("GameRoom - AddHuman() {Player} in {Room} mode {Mode} ({Count}/{Max})", player.Id, RoomId, ModeId, Players.Count, rules.MaxPlayers);
        EvaluateWaiting();
    }

    private void AddBot()
    {
        // Passes the pseudos already seated, compared by exact characters. Starting the countdown
        // is left to BotTick, which evaluates the room after adding.
        var bot = Bots.Create(ctx.Random, Players.Select(p => p.Pseudo).ToHashSet(StringComparer.Ordinal));
        bot.Room = this;
        bot.JoinOrder = joinCounter++;
        Players.Add(bot);
        Broadcast(GameEvents.PlayerJoin, GameContext.Json(bot.ToPlayerJoin()));
        ctx.Logger.LogInformation("GameRoom - AddBot() {Bot} in {Room} ({Count}/{Min})", bot.Id, RoomId, Players.Count, rules.MinPlayers);
    }

    /// <summary>Removes a seat for good ("leaveGame", the end of the rejoin grace, a refused charge, a new join elsewhere).</summary>
    public void RemovePlayer(GamePlayer player, string reason)
    {
        // A player no longer seated is ignored, so overlapping reasons to leave do not record a
        // result or release a seat twice.
        if (!Players.Remove(player))
        {
            return;
        }
        player.AwayTimer?.Dispose();
        player.AwayTimer = null;
        ctx.Logger.LogInformation("GameRoom - RemovePlayer() {Player} from {Room}: {Reason}", player.Id, RoomId, reason);
        // Leaving mid-match is stored as a loss without coins, at the last rank: if 8 started and
        // 5 remain, the rank is 8. The +1 counts the leaver, who is already off the list. Players
        // eliminated earlier have their result recorded and are skipped.
        if (State == RoomState.Playing && !player.IsBot && !player.ResultRecorded)
        {
            RecordResult(player, Math.Max(startedCount, Players.Count + 1), won: false, coins: 0);
        }
        foreach (var list in positions)
        {
            list.Remove(player.Id);
        }
        Broadcast(GameEvents.PlayerLeft, GameContext.Json(player.ToPlayerLeft()));
        if (!player.IsBot)
        {
            seatReleased(player);
        }
        player.Room = null;

        // Bots do not keep a room alive. Closing here also guarantees that the search for a new
        // master below finds at least one human.
        if (HumanCount == 0)
        {
            Close("no human left");
            return;
        }
        if (Mode == GameModeId.Private && MasterId == player.Id)
        {
            MasterId = Players.Where(p => !p.IsBot).OrderBy(p => p.JoinOrder).First().Id;
            Broadcast(GameEvents.SetMasterStatus, MasterJson());
        }
        EvaluateWaiting();
    }

    /// <summary>The player's connection dropped: removed at once while waiting, seat kept during a match.</summary>
    public void PlayerDisconnected(GamePlayer player)
    {
        // Cleared first, because the grace timer and the all-away test below both read a null
        // connection as away. Once the match has ended nothing more happens: the seat stays until
        // the room closes.
        player.ConnectionId = null;
        if (State is RoomState.Waiting or RoomState.Countdown)
        {
            RemovePlayer(player, "disconnected while waiting");
            return;
        }
        if (State == RoomState.Playing)
        {
            ctx.Logger.LogInformation("GameRoom - PlayerDisconnected() {Player} keeps the seat for {Grace} s", player.Id, ctx.Settings.RejoinGrace);
            player.AwayTimer?.Dispose();
            player.AwayTimer = Schedule(ctx.Settings.RejoinGrace, () =>
            {
                // All three facts are checked again when the grace ends, since the player may have
                // returned, left for good or seen the match end meanwhile.
                if (player.ConnectionId == null && player.Room == this && State == RoomState.Playing)
                {
                    RemovePlayer(player, "rejoin grace over");
                }
            });
            // Needs every human to be both away and eliminated. One who is away but still in the
            // match keeps the room running until the grace is over.
            if (Players.All(p => p.IsBot || p.ConnectionId == null) && Players.Where(p => !p.IsBot).All(p => p.Eliminated))
            {
                // Nobody left who could still play or watch: nothing to keep running for.
                Close("every human away and out");
            }
        }
    }

    /// <summary>A player returns to the running match on a new connection.</summary>
    public void Rejoin(GamePlayer player, string connectionId)
    {
        player.AwayTimer?.Dispose();
        player.AwayTimer = null;
        player.ConnectionId = connectionId;
        ctx.Logger.LogInformation("GameRoom - Rejoin() {Player} in {Room} at question {Question}", player.Id, RoomId, QuestionNumber);
        // The room and its players go out first, then startGame, then the running question, so
        // each message refers to things the client has already received.
        SendJoinGame(player);
        ctx.Send(connectionId, GameEvents.StartGame, GameContext.Json(new PlayerStart_SC { gameId = GameId, rejoin = true }));
        if (Mode == GameModeId.Private && MasterId != null)
        {
            ctx.Send(connectionId, GameEvents.SetMasterStatus, MasterJson());
        }
        // The elapsed times let the client resume mid-question. Time since the window opened is
        // sent as 0 when the window is shut.
        if (State == RoomState.Playing && currentRecord != null)
        {
            var now = ctx.Clock.Now;
            var state = new ReconnectionState_SC
            {
                question = currentRecord,
                passedTimeSinceNextQuestion = (float)(now - sentAt),
                passedTimeSinceQuestionStart = windowOpen ? (float)(now - openAt) : 0f,
                positions = ClonePositions(),
            };
            ctx.Send(connectionId, GameEvents.ReconnectionState, GameContext.Json(state));
        }
        // The new connection gets the end and the reward again, once they are stored.
        player.EndGameSent = false;
        player.RewardSent = false;
        // A failed write leaves no reward to deliver, so the error is repeated on the new
        // connection in its place.
        if (player.ResultFailed)
        {
            ctx.Send(connectionId, GameEvents.OnError, GameContext.Json(new Error_SC { error = ErrorCodes.ServerError }));
            return;
        }
        // Sends nothing if the result is still being written; the store callback calls Deliver
        // again when it completes.
        Deliver(player);
    }

    // ----- waiting room -----

    private void EvaluateWaiting()
    {
        // Private rooms are left out because only their master may start the countdown. The
        // reverse case, falling below the minimum, applies to every mode.
        if (State == RoomState.Waiting && Mode != GameModeId.Private && Players.Count >= rules.MinPlayers)
        {
            StartCountdown();
        }
        else if (State == RoomState.Countdown && Players.Count < rules.MinPlayers)
        {
            countdownTimer?.Dispose();
            countdownTimer = null;
            State = RoomState.Waiting;
            Broadcast(GameEvents.StopChrono, EmptyJson);
            ctx.Logger.LogInformation("GameRoom - EvaluateWaiting() {Room} countdown stopped ({Count}/{Min})", RoomId, Players.Count, rules.MinPlayers);
        }

        // Tested afresh because the branch above may just have returned the room to waiting, in
        // which case the bots have to be armed again.
        if (State == RoomState.Waiting)
        {
            if (Mode != GameModeId.Private)
            {
                if (botTimer == null && Players.Count < rules.MinPlayers)
                {
                    // The first bot never comes before the room's initial delay, even after a stopped countdown.
                    var first = ctx.Settings.BotsDelay - (ctx.Clock.Now - CreatedAt);
                    // Before any bot tick, the rest of the initial delay counts: with a delay of
                    // 10 and a room 4 seconds old, at least 6 seconds remain. Once bots have
                    // started, only the usual spacing applies.
                    botTimer = Schedule(botsStarted ? BotSpacing() : Math.Max(first, BotSpacing()), BotTick);
                }
            }
            else if (!botsKicked)
            {
                // A private room gets bots only for a lone human. A second human cancels the
                // pending tick, while one human among bots leaves it running so the room can go on
                // filling.
                var alone = Players.Count == 1;
                if (alone && botTimer == null)
                {
                    botTimer = Schedule(ctx.Settings.PrivateBotsDelay, BotTick);
                }
                else if (!alone && HumanCount > 1 && botTimer != null)
                {
                    botTimer.Dispose();
                    botTimer = null;
                }
            }
        }
    }

    /// <summary>
    /// Spreads the interval between 0.7 and 1.3 times its setting, so bots do not arrive at a
    /// regular beat: an interval of 2 gives 1.4 to just under 2.6 seconds.
    /// </summary>
    private double BotSpacing() => ctx.Settings.BotInterval * (0.7 + 0.6 * ctx.Random.NextDouble());

    private void BotTick()
    {
        // The timer has fired, so it is cleared before any early return; otherwise EvaluateWaiting
        // would believe a tick is still pending.
        botTimer = null;
        botsStarted = true;
        if (State != RoomState.Waiting)
        {
            return;
        }
        // Public rooms are filled only up to the minimum. A private target is kept between minimum
        // and maximum: with limits of 2 and 8, a setting of 12 gives 8 and a setting of 1 gives 2.
        var target = Mode == GameModeId.Private ? Math.Min(rules.MaxPlayers, Math.Max(rules.MinPlayers, ctx.Settings.PrivateBotsTarget)) : rules.MinPlayers;
        if (Mode == GameModeId.Private && (botsKicked || HumanCount > 1))
        {
            return;
        }
        if (Mode != GameModeId.Private && HumanCount >= rules.MinPlayers)
        {
            return;
        }
        if (Players.Count < target)
        {
            AddBot();
        }
        // Arms the next tick before evaluating. If the room now has enough players, StartCountdown
        // cancels that tick again.
        if (Players.Count < target)
        {
            botTimer = Schedule(BotSpacing(), BotTick);
        }
        EvaluateWaiting();
    }

    private void StartCountdown()
    {
        State = RoomState.Countdown;
        countdownEndsAt = ctx.Clock.Now + ctx.Settings.CountdownDuration;
        // No bots join during the countdown. Clearing the timer also lets EvaluateWaiting arm a
        // new one if the countdown is stopped.
        botTimer?.Dispose();
        botTimer = null;
        Broadcast(GameEvents.StartChrono, GameContext.Json(new StartChrono_SC { duration = (float)ctx.Settings.CountdownDuration }));
        countdownTimer = Schedule(ctx.Settings.CountdownDuration, () =>
        {
            countdownTimer = null;
            // The countdown may have been stopped in the meantime, and a stopped room must not
            // start its match.
            if (State == RoomState.Countdown)
            {
                StartMatch();
            }
        });
        ctx.Logger.LogInformation("GameRoom - StartCountdown() {Room} with {Count} players", RoomId, Players.Count);
    }

    public bool IsMaster(GamePlayer player) => Mode == GameModeId.Private && MasterId == player.Id;

    public void HandleStartPrivate(GamePlayer player)
    {
        if (!IsMaster(player))
        {
            ctx.Logger.LogWarning("GameRoom - HandleStartPrivate() {Player} is not the master of {Room}", player.Id, RoomId);
            return;
        }
        // A refusal is only logged; the client gets no answer. A private room needs the minimum
        // number of players too, bots counting towards it.
        if (State != RoomState.Waiting || Players.Count < rules.MinPlayers)
        {
            ctx.Logger.LogWarning("GameRoom - HandleStartPrivate() {Room} cannot start ({State}, {Count} players)", RoomId, State, Players.Count);
            return;
        }
        botTimer?.Dispose();
        botTimer = null;
        StartCountdown();
    }

    public void HandleKickBot(GamePlayer player)
    {
        if (!IsMaster(player) || State != RoomState.Waiting)
        {
            ctx.Logger.LogWarning("GameRoom - HandleKickBot() refused for {Player} in {Room}", player.Id, RoomId);
            return;
        }
        // Must be set before the removals, since each one runs EvaluateWaiting, which would arm
        // the bots again once the master is alone.
        botsKicked = true;
        botTimer?.Dispose();
        botTimer = null;
        // Iterates over a copy because RemovePlayer takes the bot out of Players.
        foreach (var bot in Players.Where(p => p.IsBot).ToList())
        {
            RemovePlayer(bot, "kicked");
        }
    }

    // ----- match -----

    private void StartMatch()
    {
        // Leaving the countdown state shuts the room to joins. The starting size is taken next,
        // before a refused charge can remove a seat.
        State = RoomState.Playing;
        startedCount = Players.Count;
        plan = QuestionPlanner.Plan(ctx.Questions.For(Language), rules.NbQuestions, ctx.Settings, ctx.Random);
        ctx.Logger.LogInformation("GameRoom - StartMatch() {Room} game {Game} mode {Mode}: {Count} players, {Questions} questions", RoomId, GameId, ModeId, Players.Count, plan.Count);
        // The match starts when the countdown said it would, however late its timer ran.
        startedAt = Math.Min(countdownEndsAt, ctx.Clock.Now);
        var humans = Players.Where(p => !p.IsBot).ToList();
        // Set to the full number before the first charge is issued, so the count cannot reach 0
        // while another charge has yet to be sent.
        pendingCharges = humans.Count;
        foreach (var human in humans)
        {
            Charge(human);
        }
        if (pendingCharges == 0)
        {
            BeginQuestions();
        }
    }

    /// <summary>
    /// Charges the entry; "startGame", on which the game takes the price off its own count, goes out only once the
    /// charge is stored.
    /// </summary>
    private void Charge(GamePlayer player)
    {
        ctx.Persist(store => store.ChargeEntryAsync(player.Id, ModeId, GameId), (result, error) =>
        {
            if (error != null)
            {
                ctx.Logger.LogError("GameRoom - Charge() {Player} of {Game} failed: {Message}", player.Id, GameId, error.Message);
            }
            if (State == RoomState.Closed)
            {
                return;
            }
            if (error == null && result == EntryCheck.Ok)
            {
                player.Charged = true;
                // The player may have left while the charge was being stored. Charged is still
                // set, but startGame goes only to someone seated here.
                if (player.Room == this)
                {
                    ctx.Send(player.ConnectionId, GameEvents.StartGame, GameContext.Json(new PlayerStart_SC { gameId = GameId, rejoin = false }));
                }
            }
            else if (player.Room == this)
            {
                if (error == null)
                {
                    ctx.Logger.LogWarning("GameRoom - Charge() {Player} refused: {Result}", player.Id, result);
                }
                // A store failure is reported as a server error; only an answer from the store can
                // name the missing token or coin.
                var code = error != null ? ErrorCodes.ServerError : result switch
                {
                    EntryCheck.NoToken => GameErrors.NoToken,
                    EntryCheck.NoCoin => GameErrors.NoCoin,
                    _ => GameErrors.AuthFailed,
                };
                ctx.Send(player.ConnectionId, GameEvents.OnError, GameContext.Json(new Error_SC { error = code }));
                player.ResultRecorded = true; // nothing paid, nothing to record
                // Removing the last human closes the room, which is why the state is checked again
                // before the questions begin.
                RemovePlayer(player, "entry refused");
            }
            pendingCharges--;
            if (pendingCharges == 0 && State == RoomState.Playing)
            {
                BeginQuestions();
            }
        });
    }

    /// <summary>The first question, once every entry is settled, and no sooner than the usual delay after the start.</summary>
    private void BeginQuestions()
    {
        // Entries stored late push the whole match back rather than shorten a question.
        questionDueAt = Math.Max(startedAt + ctx.Settings.FirstQuestionDelay, ctx.Clock.Now);
        // Never negative. With a start at 100 and a delay of 3, entries settled at 101 leave 2
        // seconds to wait; settled at 105, the first question is due at once.
        var wait = questionDueAt - ctx.Clock.Now;
        if (plan.Count == 0)
        {
            ctx.Logger.LogError("GameRoom - StartMatch() no question for language {Language}", Language);
            // With an empty plan the match still ends normally, so the players who paid receive a
            // result and a reward.
            Schedule(wait, EndGame);
            return;
        }
        Schedule(wait, () => SendQuestion(0));
    }

    private void SendQuestion(int index)
    {
        if (State != RoomState.Playing)
        {
            return;
        }
        questionIndex = index;
        current = plan[index];
        windowOpen = false;
        positionsDirty = false;
        // A new set of lists replaces the old one, and every seat, eliminated players included,
        // goes back to zone 0.
        positions = NewPositions();
        foreach (var p in Players.OrderBy(p => p.JoinOrder))
        {
            p.Zone = 0;
            p.ZoneTime = null;
            p.MovedThisQuestion = false;
            p.QuestionPoints = 0;
            positions[0].Add(p.Id);
        }
        var s = ctx.Settings;
        var jingle = current.Special != null ? s.JingleTime : 0;
        currentRecord = new NextQuestion_SC
        {
            questOrder = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            maxQuestions = rules.NbQuestions,
            startDelay = (float)s.StartDelay,
            answerTime = (float)s.AnswerTime,
            dispQuestionTime = (float)s.DispQuestionTime,
            special = current.Special,
            specialParams = current.SpecialParams.ToArray(),
            label = current.Label,
            answers = current.Answers.ToArray(),
            dispJingleTime = (float)jingle,
        };
        // Taken at the real send. With a start delay of 1, a jingle of 2 and a display time of 3,
        // a question sent at 100 opens at 106.
        sentAt = ctx.Clock.Now;
        Broadcast(GameEvents.NextQuestion, GameContext.Json(currentRecord));
        // The window follows the question as the players got it; the timers after it are due from that, not from
        // when each ran.
        var opens = s.StartDelay + jingle + s.DispQuestionTime;
        openDueAt = sentAt + opens;
        Schedule(opens, OpenWindow);
    }

    /// <summary>Seconds from now to a time on the room's clock; none when it is past.</summary>
    private double Until(double at) => Math.Max(0, at - ctx.Clock.Now);

    private void OpenWindow()
    {
        if (State != RoomState.Playing || current == null)
        {
            return;
        }
        windowOpen = true;
        // Answer times count from the real opening, so a timer that ran late does not cost the
        // players speed points.
        openAt = ctx.Clock.Now;
        // Closing is measured from the planned opening: planned at 106 but opened at 106.4 with 10
        // seconds to answer, the window shuts after 9.6.
        Schedule(Until(openDueAt + ctx.Settings.AnswerTime), CloseWindow);
        foreach (var bot in Players.Where(p => p.IsBot && p.IsActive))
        {
            PlanBotAnswer(bot);
        }
    }

    private bool SingleMoveQuestion => current?.Rule.AllowsOneMove == true;

    /// <summary>A "move" from a human; returns false when dropped.</summary>
    public bool HandleMove(GamePlayer player, int pos) => ApplyMove(player, pos);

    private bool ApplyMove(GamePlayer player, int pos)
    {
        // Also guards the delayed moves of bots, which may fire after the window has shut or the
        // bot has been removed.
        if (State != RoomState.Playing || !windowOpen || current == null || player.Room != this || !player.IsActive)
        {
            return false;
        }
        // Position 0 is refused, so a player who has chosen can change answer but cannot go back
        // to undecided.
        if (pos < 1 || pos > 4 || pos > current.Answers.Count)
        {
            return false;
        }
        if (SingleMoveQuestion && player.MovedThisQuestion)
        {
            return false;
        }
        // Repeating the current choice is dropped before the time is updated, so the player keeps
        // the earlier, better time.
        if (player.Zone == pos)
        {
            return false;
        }
        positions[player.Zone].Remove(player.Id);
        positions[pos].Add(player.Id);
        player.Zone = pos;
        // Overwritten by each accepted move: changing one's mind costs speed, as only the last
        // choice is timed.
        player.ZoneTime = ctx.Clock.Now - openAt;
        player.MovedThisQuestion = true;
        positionsDirty = true;
        // Moves made while a flush is pending share it. With the last flush at 10.0 and an
        // interval of 0.25, a move at 10.1 goes out 0.15 seconds later.
        if (flushTimer == null)
        {
            var wait = lastFlushAt + ctx.Settings.PositionsInterval - ctx.Clock.Now;
            flushTimer = Schedule(Math.Max(0, wait), FlushPositions);
        }
        return true;
    }

    private void FlushPositions()
    {
        // CloseWindow also calls this directly, so a pending timer is cancelled here rather than
        // left to fire afterwards.
        flushTimer?.Dispose();
        flushTimer = null;
        if (!positionsDirty || State != RoomState.Playing)
        {
            return;
        }
        positionsDirty = false;
        lastFlushAt = ctx.Clock.Now;
        Broadcast(GameEvents.UpdatePositions, GameContext.Json(new Positions_SC { positions = ClonePositions() }));
    }

    private void CloseWindow()
    {
        if (State != RoomState.Playing || current == null || !windowOpen)
        {
            return;
        }
        // Sends the last moves before questionTimeout, so that clients see the final positions
        // before the window is declared shut.
        if (positionsDirty)
        {
            FlushPositions();
        }
        windowOpen = false;
        Broadcast(GameEvents.QuestionTimeout, EmptyJson);

        var s = ctx.Settings;
        var answerTime = (float)s.AnswerTime;
        foreach (var p in Players)
        {
            p.QuestionPoints = 0;
            if (!p.IsActive)
            {
                continue;
            }
            p.QuestionsPlayed++;
            // A player who never chose is charged the whole answer time. A time beyond the limit,
            // possible when closing runs late, is cut to it.
            var time = p.Zone != 0 && p.ZoneTime.HasValue ? Math.Clamp((float)p.ZoneTime.Value, 0f, answerTime) : answerTime;
            var rule = current.Rule;
            var scoring = rule.Scores(current, p.Zone);
            var points = 0;
            if (scoring)
            {
                // The speed part shrinks linearly with time. With 100 points for a correct answer,
                // 50 for speed and 10 seconds to answer, an answer at 4 seconds earns 100 + 50 ×
                // 0.6 = 130.
                points = s.CorrectPoints + (int)Math.Round(s.SpeedPoints * (1 - time / answerTime));
                p.CorrectAnswers++;
            }
            // The question's rule has the last word on the points, and is asked for wrong and
            // missing answers too, with 0 passed in.
            points = rule.Points(current, p.Zone, points, s);
            p.QuestionPoints = points;
            p.Score += points;
            p.TotalTime += time;
        }

        AssignRanks();
        var newlyEliminated = new List<GamePlayer>();
        // Applies the quota announced after the previous question, before a new one is computed.
        // With 8 active and a quota of 5, ranks 6 to 8 go out and keep those ranks as final.
        if (rules.Elimination && announcedQuota > 0)
        {
            foreach (var p in Players.Where(p => p.IsActive && p.Rank > announcedQuota))
            {
                p.Eliminated = true;
                p.FinalRank = p.Rank;
                newlyEliminated.Add(p);
            }
            AssignRanks();
        }
        var activeCount = Players.Count(p => p.IsActive);
        // The length of the plan decides which question is last, not the configured number. With
        // elimination, a single survivor also ends the match.
        var over = questionIndex + 1 >= plan.Count || (rules.Elimination && activeCount <= 1);
        // Rounded down but at least 1, so someone always survives: 7 active at a ratio of 0.6
        // leave 4, and 2 at a ratio of 0.3 leave 1.
        announcedQuota = rules.Elimination && !over ? Math.Max(1, (int)Math.Floor(activeCount * s.QuotaRatio)) : 0;

        var record = new EndQuestion_SC
        {
            positions = ClonePositions(),
            scores = Players.OrderBy(p => p.Rank).Select(p => new Score_SC
            {
                userId = p.Id,
                questionPoints = p.QuestionPoints,
                score = p.Score,
                totalTime = p.TotalTime,
                status = p.Eliminated ? EliminatedStatus : PlayingStatus,
                rank = p.Rank,
                label = p.Pseudo,
            }).ToArray(),
            correctAnswerPos = current.CorrectPos,
            wrongAnswerPos = current.WrongReveal.ToArray(),
            nextQuota = announcedQuota,
        };
        Broadcast(GameEvents.EndQuestion, GameContext.Json(record));
        ctx.Logger.LogInformation("GameRoom - CloseWindow() {Room} question {Number}/{Total}: {Eliminated} eliminated, next quota {Quota}", RoomId, QuestionNumber, plan.Count, newlyEliminated.Count, announcedQuota);

        // Comes after endQuestion, so a player learns of the elimination before the reward. The
        // match is still running, so Deliver holds back endGame for now.
        foreach (var p in newlyEliminated.Where(p => !p.IsBot))
        {
            GiveReward(p, p.FinalRank, won: false);
        }
        foreach (var bot in Players.Where(p => p.IsBot))
        {
            if (ctx.Random.NextDouble() < s.BotEmoteChance)
            {
                var emoter = bot;
                // Spreads the emotes over 1.5 to 6.5 seconds. BotEmote checks the seat again, as
                // the bot may be gone by then.
                Schedule(1.5 + ctx.Random.NextDouble() * 5, () => BotEmote(emoter));
            }
        }
        // Due from when this question was due: its lateness comes off the gap, so the next question is on time.
        var closeDueAt = questionDueAt + (openDueAt - sentAt) + s.AnswerTime;
        if (over)
        {
            Schedule(Until(closeDueAt + s.EndGameDelay), EndGame);
        }
        else
        {
            var next = questionIndex + 1;
            // With a question due at 100, 6 seconds to open, 10 to answer and a gap of 4, the next
            // is due at 120. If this one went out at 100.5, the gap shrinks to 3.5.
            questionDueAt = closeDueAt + s.NextQuestionDelay;
            Schedule(Until(questionDueAt), () => SendQuestion(next));
        }
    }

    private void AssignRanks()
    {
        // Active players come first: higher score, then lower total time, then earlier seat.
        // Eliminated ones follow by final rank. Ranks are therefore unique and without gaps, even
        // after departures, while FinalRank stays frozen.
        var rank = 1;
        foreach (var p in Players.Where(p => p.IsActive).OrderByDescending(p => p.Score).ThenBy(p => p.TotalTime).ThenBy(p => p.JoinOrder))
        {
            p.Rank = rank++;
        }
        foreach (var p in Players.Where(p => !p.IsActive).OrderBy(p => p.FinalRank).ThenBy(p => p.JoinOrder))
        {
            p.Rank = rank++;
        }
    }

    private string WinnerId() => Players.Where(p => p.IsActive).OrderBy(p => p.Rank).FirstOrDefault()?.Id ?? "";

    private void EndGame()
    {
        if (State != RoomState.Playing)
        {
            return;
        }
        // No question was ever closed, so no ranks exist yet. With equal scores and times they
        // fall back to the order of joining.
        if (questionIndex < 0)
        {
            AssignRanks();
        }
        // The state and the winner must both be set before the loop, because Deliver sends endGame
        // only in the ended state and with this winner.
        State = RoomState.Ended;
        windowOpen = false;
        winnerId = WinnerId();
        // Each player hears of the end once its own result is stored; those out earlier may have theirs already.
        foreach (var p in Players.Where(p => !p.IsBot).ToList())
        {
            if (p.IsActive)
            {
                GiveReward(p, p.Rank, won: p.Id == winnerId);
            }
            else
            {
                // Their result was recorded when they went out. If that write is still under way,
                // Deliver sends nothing now and the callback finishes the job.
                Deliver(p);
            }
        }
        ctx.Logger.LogInformation("GameRoom - EndGame() {Room} game {Game} won by {Winner}", RoomId, GameId, winnerId);
        // Seats are kept for a while so a player who reconnects can still receive the end and the
        // reward.
        Schedule(ctx.Settings.RoomLinger, () => Close("match over"));
    }

    public int CoinsForRank(int rank)
    {
        // Ranks are one-based and the table is zero-based: with three entries, rank 3 reads index
        // 2 and rank 4 gets the participation amount.
        if (rank >= 1 && rank <= rules.RankCoins.Length)
        {
            return rules.RankCoins[rank - 1];
        }
        return rules.ParticipationCoins;
    }

    private void GiveReward(GamePlayer player, int rank, bool won)
    {
        var coins = CoinsForRank(rank);
        RecordResult(player, rank, won, coins, new Reward_SC { mode = RewardKind, amount = coins, videoReward = coins });
    }

    /// <summary>
    /// Stores the player's result; a reward is shown only once the store holds it, and a result that could not be
    /// stored ends the match for that player with an error instead.
    /// </summary>
    private void RecordResult(GamePlayer player, int rank, bool won, int coins, Reward_SC? reward = null)
    {
        if (player.ResultRecorded)
        {
            return;
        }
        // Marked before the write starts, not after it commits, so leaving while the write is
        // under way does not record a second result.
        player.ResultRecorded = true;
        var result = new PlayerMatchResult(
            GameId, player.Id, ModeId, rank, Math.Max(startedCount, Players.Count), Math.Max(0, player.Score),
            player.QuestionsPlayed, player.CorrectAnswers, won, player.Eliminated, coins, coins);
        ctx.Persist(store => store.RecordMatchResultAsync(result), error =>
        {
            if (error != null)
            {
                ctx.Logger.LogError("GameRoom - RecordResult() {Player} of {Game} not recorded: {Message}", result.UserId, result.MatchId, error.Message);
                // A player who left mid-match has no reward, so a failed write is only logged for
                // them.
                if (reward != null)
                {
                    player.ResultFailed = true;
                    if (player.Room == this)
                    {
                        ctx.Send(player.ConnectionId, GameEvents.OnError, GameContext.Json(new Error_SC { error = ErrorCodes.ServerError }));
                    }
                }
                return;
            }
            if (reward != null)
            {
                // A non-null Reward is what allows Deliver to send anything, so it is set only
                // here, after the commit.
                player.Reward = reward;
                Deliver(player);
            }
        });
    }

    /// <summary>Sends what the store now holds for the player: the end of the match, then the reward.</summary>
    private void Deliver(GamePlayer player)
    {
        // An away player is skipped without touching the flags; Rejoin calls this again on the new
        // connection.
        if (player.Room != this || player.Reward == null || player.ConnectionId == null)
        {
            return;
        }
        // The two flags work independently: someone eliminated early gets the reward at once and
        // only endGame later, while a finalist gets both here in this order.
        if (State == RoomState.Ended && !player.EndGameSent)
        {
            player.EndGameSent = true;
            ctx.Send(player.ConnectionId, GameEvents.EndGame, GameContext.Json(new EndGame_SC { winnerUserId = winnerId }));
        }
        if (!player.RewardSent)
        {
            player.RewardSent = true;
            ctx.Send(player.ConnectionId, GameEvents.Reward, GameContext.Json(player.Reward));
        }
    }

    // ----- chat -----

    public void HandleChat(GamePlayer player, string text)
    {
        var now = ctx.Clock.Now;
        var emote = ChatCatalog.IsEmote(text);
        if (!emote && !ctx.Chat.IsMessage(text))
        {
            ctx.Logger.LogWarning("GameRoom - HandleChat() {Player} sent an unknown message, dropped", player.Id);
            return;
        }
        if (emote)
        {
            // Emotes and messages have separate limits, so one does not block the other. A dropped
            // attempt does not extend the wait.
            if (now < player.NextEmoteAt)
            {
                return;
            }
            player.NextEmoteAt = now + ctx.Settings.ChatInterval;
        }
        else
        {
            if (now < player.NextMessageAt)
            {
                return;
            }
            player.NextMessageAt = now + ctx.Settings.ChatInterval;
        }
        Relay(player, text);
    }

    private void Relay(GamePlayer sender, string text)
    {
        var json = GameContext.Json(new Message_SC { sender = sender.Id, message = text, duration = 0 });
        Broadcast(GameEvents.OnMessage, json, sender);
    }

    // ----- bots -----

    private void PlanBotAnswer(GamePlayer bot)
    {
        if (current == null)
        {
            return;
        }
        var s = ctx.Settings;
        var rng = ctx.Random;
        var right = rng.NextDouble() < s.BotAccuracy;
        var choices = Enumerable.Range(1, current.Answers.Count).ToList();
        var good = choices.Where(c => current.Rule.Scores(current, c)).ToList();
        var bad = choices.Except(good).ToList();
        // When every answer scores there is no wrong pool, so even a bot meant to fail picks a
        // scoring answer.
        var pool = right || bad.Count == 0 ? good : bad;
        var target = pool[rng.Next(pool.Count)];
        // Mostly quick, sometimes hesitant: the square skews towards the start of the window.
        var u = rng.NextDouble();
        // Ranges from 0.8 seconds to 0.8 plus three quarters of the answer time. With 10 seconds
        // and u at 0.5, the bot answers after 0.8 + 0.25 × 7.5 = 2.675.
        var delay = 0.8 + u * u * (s.AnswerTime * 0.75);
        if (!SingleMoveQuestion && rng.NextDouble() < s.BotChangeMindChance)
        {
            // The first choice differs from the target and comes at 30 to 70 percent of the final
            // delay, so the move to the target is a real change and is due last.
            var first = choices.Where(c => c != target).ElementAt(rng.Next(choices.Count - 1));
            Schedule(delay * (0.3 + 0.4 * rng.NextDouble()), () => ApplyMove(bot, first));
        }
        Schedule(delay, () => ApplyMove(bot, target));
    }

    private void BotEmote(GamePlayer bot)
    {
        if (bot.Room != this)
        {
            return;
        }
        // Bots below 3 draw only from the first three emotes of the catalogue; the others draw
        // from all of them.
        var emotes = bot.Evol >= 3 ? ChatCatalog.Emotes : ChatCatalog.Emotes.Take(3).ToList();
        Relay(bot, emotes[ctx.Random.Next(emotes.Count)]);
    }

    // ----- helpers -----

    private static List<List<string>> NewPositions() => [[], [], [], [], []];

    /// <summary>
    /// Copies each list, so the payload does not share the lists that later moves will change.
    /// </summary>
    private string[][] ClonePositions() => positions.Select(l => l.ToArray()).ToArray();

    public void Close(string reason)
    {
        if (State == RoomState.Closed)
        {
            return;
        }
        // Set before anything else, so a nested call to Close returns at once and a timer firing
        // during the clean-up does nothing.
        State = RoomState.Closed;
        foreach (var t in timers)
        {
            t.Dispose();
        }
        timers.Clear();
        foreach (var p in Players)
        {
            p.AwayTimer?.Dispose();
            p.AwayTimer = null;
            if (!p.IsBot)
            {
                // Runs before Room is cleared, so the callback can still see which room the player
                // is leaving.
                seatReleased(p);
            }
            p.Room = null;
        }
        Players.Clear();
        ctx.Logger.LogInformation("GameRoom - Close() {Room}: {Reason}", RoomId, reason);
        // Comes last, when the timers are cancelled and no seat is left, so the owner is handed a
        // finished room.
        closed(this);
    }
}
