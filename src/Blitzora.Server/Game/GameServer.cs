/*
 * Routes client events to game rooms and turns join requests into seats, with all shared state
 * guarded by the one game lock. OnConnected registers a connection, and OnEvent charges it a rate
 * token, checks the size and dispatches: play events go to the room where the sender is seated,
 * while a join is validated and then finished asynchronously. The join path runs PrepareJoin under
 * the lock, JoinAsync's store queries outside it, and FinishJoin under it again, so FinishJoin
 * rechecks whatever may have changed in between. Rooms report back through the ReleaseSeat and
 * RoomClosed callbacks, which keep the seat and room tables in step with them.
 */
using System.Text.Json;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>
/// The match server: connections, joins, matchmaking and the routing of client events to rooms.
/// Thread-safe: every entry point takes the one lock of the game state.
/// </summary>
public sealed class GameServer : IPrivateRoomDirectory
{
    /// <summary>
    /// 32 symbols: I, O, 0 and 1 are left out. Six of them give 32^6 = 1,073,741,824 codes, or 32^5
    /// = 33,554,432 when the first is fixed by CodePrefix. Letters must stay upper case, because
    /// lookups upper-case what the client typed.
    /// </summary>
    public const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    /// <summary>
    /// ParseJoin refuses codes longer than 16 characters, so a greater length here would create
    /// rooms nobody could join by code.
    /// </summary>
    public const int CodeLength = 6;
    public const string DefaultPseudo = "Player";

    private readonly GameContext ctx;
    /// <summary>
    /// Keyed by connection id. One user may hold several entries at once, one per open connection.
    /// </summary>
    private readonly Dictionary<string, Connection> connections = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by user id, so a user has at most one seat whatever the number of connections. The
    /// seat's ConnectionId tells which connection currently controls it.
    /// </summary>
    private readonly Dictionary<string, GamePlayer> seats = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in creation order, which matchmaking relies on to fill the oldest open room first.
    /// </summary>
    private readonly List<GameRoom> rooms = [];
    /// <summary>
    /// The subset of rooms that have a code, keyed by the upper-case code. CreateRoom and
    /// RoomClosed must change it together with the room list.
    /// </summary>
    private readonly Dictionary<string, GameRoom> privateRooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by user id rather than connection id, so reconnecting does not give an account a new
    /// allowance of tries.
    /// </summary>
    private readonly Dictionary<string, CodeWindow> codeTries = new(StringComparer.Ordinal);
    private readonly HashSet<string> servedModes;

    public GameServer(GameContext context)
    {
        ctx = context;
        // The ids are copied once here, so the set of served modes stays fixed for the lifetime of
        // this server object.
        servedModes = new HashSet<string>(context.Settings.ServedModeIds(), StringComparer.Ordinal);
    }

    public GameContext Context => ctx;
    public GameSettings Settings => ctx.Settings;

    /// <summary>
    /// First letter of every new private-room code: set where several game servers share one store, each with its
    /// own letter, so codes never clash across servers.
    /// </summary>
    public char? CodePrefix { get; set; }

    /// <summary>Raised (under the game lock) when a private room opens or closes.</summary>
    public event Action? PrivateRoomsChanged;

    /// <summary>
    /// Per-connection state, read and changed under the game lock. It can outlive its entry in the
    /// connection table, since a pending join holds on to it; Closed is how that join learns that
    /// the connection is gone. The token bucket starts full, so a new client can send a whole burst
    /// at once.
    /// </summary>
    private sealed class Connection(string id, string userId, double now, double burst)
    {
        public string Id { get; } = id;
        public string UserId { get; } = userId;
        public double Tokens { get; set; } = burst;
        public double LastRefill { get; set; } = now;
        public int Dropped { get; set; }
        public bool JoinPending { get; set; }
        public int CodeRefusals { get; set; }
        public bool Closed { get; set; }
    }

    // ----- inspection (tests, benchmark, REST lookups) -----

    public int RoomCount
    {
        get
        {
            lock (ctx.Gate)
            {
                return rooms.Count;
            }
        }
    }

    public IReadOnlyList<GameRoom> RoomsSnapshot()
    {
        lock (ctx.Gate)
        {
            // A copy, so callers can enumerate it after the lock is released. The rooms in it are
            // still the live objects.
            return rooms.ToList();
        }
    }

    public GameRoom? RoomOf(string userId)
    {
        lock (ctx.Gate)
        {
            return seats.TryGetValue(userId, out var p) ? p.Room : null;
        }
    }

    public int SeatedCount
    {
        get
        {
            lock (ctx.Gate)
            {
                return seats.Count;
            }
        }
    }

    public IReadOnlyList<PrivateRoomEntry> PrivateRoomsSnapshot()
    {
        lock (ctx.Gate)
        {
            // Check takes the lock again on the same thread, which is allowed because the lock is
            // reentrant. ToList forces the query to run here; returned lazily, it would read the
            // dictionary outside the lock.
            return privateRooms.Keys.Select(code => new PrivateRoomEntry(code, Check(code))).ToList();
        }
    }

    public PrivateRoomStatus Check(string gameCode)
    {
        lock (ctx.Gate)
        {
            // The same normalization as in PrepareJoin, so " ab2c3d " finds the room stored under
            // "AB2C3D". Null becomes an empty string and ends as NotFound.
            var code = (gameCode ?? "").Trim().ToUpperInvariant();
            if (!privateRooms.TryGetValue(code, out var room) || room.State == RoomState.Closed)
            {
                return PrivateRoomStatus.NotFound;
            }
            if (room.State != RoomState.Waiting)
            {
                return PrivateRoomStatus.Started;
            }
            // Reached only for a waiting room, so a full room that has already started is reported
            // as Started, not Full.
            return room.Players.Count >= room.Rules.MaxPlayers ? PrivateRoomStatus.Full : PrivateRoomStatus.Open;
        }
    }

    /// <summary>Private-room codes one account tried in its current minute, and its refusals so far.</summary>
    private sealed class CodeWindow(double start)
    {
        /// <summary>
        /// The window opens at the account's first try rather than on a clock minute. Refused is
        /// not reset with Tries when a new window begins.
        /// </summary>
        public double Start { get; set; } = start;
        public int Tries { get; set; }
        public int Refused { get; set; }
    }

    /// <summary>"join" attempts refused to this account for trying too many room codes.</summary>
    public int CodeRefusalsOf(string userId)
    {
        lock (ctx.Gate)
        {
            return codeTries.TryGetValue(userId, out var window) ? window.Refused : 0;
        }
    }

    // ----- connections -----

    /// <summary>A connection whose auth key was accepted for <paramref name="userId"/>.</summary>
    public void OnConnected(string connectionId, string userId)
    {
        lock (ctx.Gate)
        {
            connections[connectionId] = new Connection(connectionId, userId, ctx.Clock.Now, ctx.Settings.EventBurst);
            ctx.Logger.LogInformation("GameServer - OnConnected() {Connection} user {User}", connectionId, userId);
        }
    }

    public void OnDisconnected(string connectionId)
    {
        lock (ctx.Gate)
        {
            // A connection already removed by DisconnectQuietly ends here, so the late transport
            // callback for a replaced connection has no effect on the seat.
            if (!connections.Remove(connectionId, out var conn))
            {
                return;
            }
            conn.Closed = true;
            ctx.Logger.LogInformation("GameServer - OnDisconnected() {Connection} user {User}", connectionId, conn.UserId);
            // The user may have moved the seat to another connection; only the loss of the
            // connection that controls it counts as the player disconnecting.
            if (seats.TryGetValue(conn.UserId, out var player) && player.ConnectionId == connectionId)
            {
                player.Room?.PlayerDisconnected(player);
            }
        }
    }

    /// <summary>
    /// A client event. <paramref name="data"/> is the text of its one string argument, or null when the
    /// argument is missing or not a string.
    /// </summary>
    public void OnEvent(string connectionId, string eventName, string? data)
    {
        PendingJoin? join = null;
        lock (ctx.Gate)
        {
            if (!connections.TryGetValue(connectionId, out var conn))
            {
                return;
            }
            // The token is taken before the size check and the parsing, so oversized, malformed
            // and unknown events use up the allowance too.
            if (!TakeToken(conn))
            {
                Drop(conn, eventName, "rate limit");
                return;
            }
            if (data != null && data.Length > ctx.Settings.MaxEventBytes)
            {
                Drop(conn, eventName, $"oversized ({data.Length} chars)");
                if (eventName == GameEvents.Join)
                {
                    // A client waiting for the outcome of a join gets an answer even though the
                    // event was dropped; other oversized events are dropped without a reply.
                    JoinError(conn, GameErrors.InvalidJoin);
                }
                return;
            }
            try
            {
                join = Dispatch(conn, eventName, data);
            }
            catch (Exception ex)
            {
                ctx.Logger.LogError(ex, "GameServer - OnEvent() {Event} from {User} failed: {Message}", eventName, conn.UserId, ex.Message);
            }
        }
        if (join != null)
        {
            // Started after the lock is released, because the part of JoinAsync up to its first
            // real wait runs on this thread and would otherwise call the store with the lock held.
            // The task is not awaited; JoinAsync catches and logs its failures itself.
            _ = JoinAsync(join);
        }
    }

    /// <summary>
    /// Token bucket, refilled lazily from the time since the last event. With a rate of 10 and a
    /// burst of 20, a connection holding 0.5 tokens has 0.8 after 0.03 seconds and is refused, but
    /// keeps the 0.8; 0.04 seconds later it has 1.2, passes and keeps 0.2. The burst caps what an
    /// idle connection can save up.
    /// </summary>
    private bool TakeToken(Connection conn)
    {
        var now = ctx.Clock.Now;
        conn.Tokens = Math.Min(ctx.Settings.EventBurst, conn.Tokens + (now - conn.LastRefill) * ctx.Settings.EventRate);
        conn.LastRefill = now;
        if (conn.Tokens < 1)
        {
            return false;
        }
        conn.Tokens -= 1;
        return true;
    }

    private void Drop(Connection conn, string eventName, string why)
    {
        conn.Dropped++;
        // Logs the first five drops and then every fiftieth (50, 100, 150), so a flooding client
        // cannot flood the log as well.
        if (conn.Dropped <= 5 || conn.Dropped % 50 == 0)
        {
            ctx.Logger.LogWarning("GameServer - OnEvent() dropped {Event} from {User}: {Why} ({Count} dropped)", eventName, conn.UserId, why, conn.Dropped);
        }
        if (conn.Dropped >= ctx.Settings.AbuseLimit && !conn.Closed)
        {
            // Set before the transport call so that further drops do not ask for the disconnect
            // again, and so that a join still waiting on the store is abandoned in FinishJoin.
            conn.Closed = true;
            ctx.Logger.LogWarning("GameServer - OnEvent() disconnecting abusive connection {Connection} of {User}", conn.Id, conn.UserId);
            try
            {
                ctx.Transport.Disconnect(conn.Id);
            }
            catch (Exception ex)
            {
                ctx.Logger.LogWarning("GameServer - Drop() disconnect failed: {Message}", ex.Message);
            }
        }
    }

    /// <summary>
    /// The sender's seat, or null unless this very connection controls it. A user's second
    /// connection therefore cannot play through a seat held by the first.
    /// </summary>
    private GamePlayer? SeatOf(Connection conn) =>
        seats.TryGetValue(conn.UserId, out var p) && p.ConnectionId == conn.Id && p.Room != null ? p : null;

    private PendingJoin? Dispatch(Connection conn, string eventName, string? data)
    {
        switch (eventName)
        {
            case GameEvents.Join:
                return PrepareJoin(conn, data);
            case GameEvents.Move:
                {
                    var seat = SeatOf(conn);
                    var move = Parse<Move_CS>(data);
                    // The order matters: HandleMove runs only once both the seat and the move are
                    // known to exist, and the reason passed to Drop is worked out in the same
                    // order.
                    if (seat == null || move == null || !seat.Room!.HandleMove(seat, move.pos))
                    {
                        Drop(conn, eventName, seat == null ? "not in a room" : move == null ? "malformed" : "refused");
                    }
                    return null;
                }
            case GameEvents.Chat:
                {
                    var seat = SeatOf(conn);
                    var chat = Parse<Chat_CS>(data);
                    if (seat == null || chat?.text == null)
                    {
                        Drop(conn, eventName, seat == null ? "not in a room" : "malformed");
                        return null;
                    }
                    seat.Room!.HandleChat(seat, chat.text);
                    return null;
                }
            case GameEvents.Ping:
                {
                    var ping = Parse<PingData>(data);
                    if (ping == null)
                    {
                        Drop(conn, eventName, "malformed");
                        return null;
                    }
                    // Answered without needing a seat, so a client can ping before it has joined a
                    // room. The id is echoed so the reply can be matched to its request.
                    ctx.Send(conn.Id, GameEvents.Pong, GameContext.Json(new PongData { id = ping.id }));
                    return null;
                }
            case GameEvents.KickBot:
                // Without a seat this event is ignored and not counted as a drop, unlike move and
                // chat. The same goes for starting a private game and for leaving.
                SeatOf(conn)?.Room?.HandleKickBot(SeatOf(conn)!);
                return null;
            case GameEvents.StartPrivateGame:
                SeatOf(conn)?.Room?.HandleStartPrivate(SeatOf(conn)!);
                return null;
            case GameEvents.LeaveGame:
                {
                    var seat = SeatOf(conn);
                    seat?.Room?.RemovePlayer(seat, "left the game");
                    return null;
                }
            default:
                Drop(conn, eventName, "unknown event");
                return null;
        }
    }

    /// <summary>
    /// Returns null for missing, empty or malformed text, which callers treat as a bad event.
    /// Exceptions other than JsonException pass through to the catch in OnEvent.
    /// </summary>
    private static T? Parse<T>(string? data)
        where T : class, IMatchRecord<T>
    {
        if (string.IsNullOrEmpty(data))
        {
            return null;
        }
        try
        {
            return MatchJson.Decode<T>(data);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // ----- joining -----

    private sealed record PendingJoin(Connection Conn, JoinData_CS Data, GameModeId Mode, string? GameCode);

    private void JoinError(Connection conn, string code)
    {
        ctx.Logger.LogWarning("GameServer - HandleJoin() refused {User}: {Code}", conn.UserId, code);
        ctx.Send(conn.Id, GameEvents.JoinError, GameContext.Json(new Error_SC { error = code }));
    }

    /// <summary>
    /// First half of a join, run under the lock. It returns null when the request is already
    /// settled, by a refusal, a drop or a completed rejoin; otherwise it marks the connection as
    /// joining and returns what JoinAsync needs.
    /// </summary>
    private PendingJoin? PrepareJoin(Connection conn, string? data)
    {
        var join = ParseJoin(data, out var mode);
        if (join == null)
        {
            JoinError(conn, GameErrors.InvalidJoin);
            return null;
        }
        // The ids in the payload must match the user the connection was authenticated as, so a
        // client cannot join under another account's id.
        if (join.id != conn.UserId || (join.playerData?.id != null && join.playerData.id != conn.UserId))
        {
            JoinError(conn, GameErrors.AuthFailed);
            return null;
        }
        // A client sent here by a stale mode list is told so, not seated in a mode no mode list points to this server.
        if (!servedModes.Contains(join.modeId!))
        {
            JoinError(conn, GameErrors.ModeNotServed);
            return null;
        }
        // Only a non-blank code costs a try; a blank one asks for a new room. The refusal is sent
        // directly rather than through JoinError, which would write a log line each time.
        if (mode == GameModeId.Private && !string.IsNullOrWhiteSpace(join.gameCode) && !TakeCodeTry(conn))
        {
            ctx.Send(conn.Id, GameEvents.JoinError, GameContext.Json(new Error_SC { error = GameErrors.RateLimited }));
            return null;
        }
        // One join at a time per connection. JoinAsync clears the flag when the store has answered
        // or failed.
        if (conn.JoinPending)
        {
            ctx.Logger.LogWarning("GameServer - HandleJoin() {User} already joining, dropped", conn.UserId);
            return null;
        }
        if (seats.TryGetValue(conn.UserId, out var seat) && seat.Room != null)
        {
            var room = seat.Room;
            // The "is ... or ..." part is a single pattern on the state, so the connection test
            // applies to both states. A repeated join from the seated connection is dropped
            // instead of costing the player the seat before the game starts.
            if (seat.ConnectionId == conn.Id && room.State is RoomState.Waiting or RoomState.Countdown)
            {
                ctx.Logger.LogWarning("GameServer - HandleJoin() {User} is already seated, dropped", conn.UserId);
                return null;
            }
            // A rejoin needs a game that is playing or ended and has the requested mode. If any of
            // these does not hold, the request falls through and is treated as a fresh join.
            if (join.rejoin && room.State is RoomState.Playing or RoomState.Ended && room.Mode == mode)
            {
                TakeOver(seat, conn);
                room.Rejoin(seat, conn.Id);
                return null;
            }
            // A fresh join abandons whatever seat the user had.
            var old = seat.ConnectionId;
            // The seat must be given up now, because FinishJoin drops the join if the user still
            // has a seat in a room. It happens before the store check, so the old seat is gone
            // even if the new join is then refused.
            room.RemovePlayer(seat, "joined again");
            if (old != null && old != conn.Id)
            {
                DisconnectQuietly(old);
            }
        }
        // Null for public modes. For private mode, a missing or blank code becomes an empty
        // string, which FinishJoin reads as a request to create a room.
        var code = mode == GameModeId.Private ? (join.gameCode ?? "").Trim().ToUpperInvariant() : null;
        conn.JoinPending = true;
        return new PendingJoin(conn, join, mode, code);
    }

    /// <summary>
    /// Room codes are guessable only by trying them: an account gets the REST code check's share per minute, over all
    /// its connections. Refusals are counted per connection and per account, and logged sparingly.
    /// </summary>
    private bool TakeCodeTry(Connection conn)
    {
        var now = ctx.Clock.Now;
        if (!codeTries.TryGetValue(conn.UserId, out var window))
        {
            // Old windows are cleared only when a new account arrives and the table has reached
            // this size, so ordinary tries do not pay for the scan.
            if (codeTries.Count >= 4096)
            {
                // Windows past their minute go; an account's refusals are kept for an hour.
                foreach (var stale in codeTries.Where(t => now - t.Value.Start >= (t.Value.Refused == 0 ? 60 : 3600)).Select(t => t.Key).ToList())
                {
                    codeTries.Remove(stale);
                }
            }
            window = new CodeWindow(now);
            codeTries[conn.UserId] = window;
        }
        // With a window opened at second 100, a try at 159 still counts against it, and one at 160
        // starts a new window with the full allowance.
        if (now - window.Start >= 60)
        {
            window.Start = now;
            window.Tries = 0;
        }
        if (window.Tries < ctx.Settings.JoinCodePerMinute)
        {
            window.Tries++;
            return true;
        }
        conn.CodeRefusals++;
        window.Refused++;
        // Logs the first refusal on each connection and every fiftieth on the account.
        if (conn.CodeRefusals == 1 || window.Refused % 50 == 0)
        {
            ctx.Logger.LogWarning("GameServer - HandleJoin() {User} is past {Limit} room codes a minute: {Connection} refusals on {Id}, {Account} on the account",
                conn.UserId, ctx.Settings.JoinCodePerMinute, conn.CodeRefusals, conn.Id, window.Refused);
        }
        return false;
    }

    private void TakeOver(GamePlayer seat, Connection conn)
    {
        var old = seat.ConnectionId;
        if (old != null && old != conn.Id)
        {
            // Cleared before the old connection is closed, so the seat no longer points to it;
            // Rejoin is then called with the new connection id.
            seat.ConnectionId = null;
            DisconnectQuietly(old);
        }
    }

    private void DisconnectQuietly(string connectionId)
    {
        // Removed from the table before the transport is told, so OnDisconnected finds nothing for
        // this id and does not report the player as disconnected.
        if (connections.Remove(connectionId, out var oldConn))
        {
            oldConn.Closed = true;
        }
        try
        {
            ctx.Transport.Disconnect(connectionId);
        }
        catch (Exception ex)
        {
            ctx.Logger.LogWarning("GameServer - DisconnectQuietly() {Connection}: {Message}", connectionId, ex.Message);
        }
    }

    /// <summary>Strict reading of "join": every field of its type, a known mode, a code only for private rooms.</summary>
    public static JoinData_CS? ParseJoin(string? data, out GameModeId mode)
    {
        mode = default;
        if (string.IsNullOrWhiteSpace(data))
        {
            return null;
        }
        JoinData_CS? join;
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            // Checks the JSON types before decoding: id and modeId must be present as strings,
            // rejoin may be absent but otherwise must be a boolean, and playerData may be absent,
            // null or an object.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("modeId", out var modeId) || modeId.ValueKind != JsonValueKind.String
                || (root.TryGetProperty("rejoin", out var rejoin) && rejoin.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                || (root.TryGetProperty("playerData", out var pd) && pd.ValueKind is not (JsonValueKind.Object or JsonValueKind.Null)))
            {
                return null;
            }
            join = MatchJson.Decode<JoinData_CS>(root);
        }
        catch (JsonException)
        {
            return null;
        }
        if (join == null || string.IsNullOrWhiteSpace(join.id) || join.id.Length > 128)
        {
            return null;
        }
        // The mode is only meaningful to the caller when the result is not null, since a later
        // check can still refuse the request after it is set.
        switch (join.modeId)
        {
            case "1": mode = GameModeId.Frenzy; break;
            case "2": mode = GameModeId.Chaos; break;
            case "3": mode = GameModeId.Private; break;
            default: return null;
        }
        if (mode == GameModeId.Private && join.gameCode != null)
        {
            // Either case is accepted here; PrepareJoin upper-cases the code later. The limit of
            // 16 applies after trimming.
            var code = join.gameCode.Trim();
            if (code.Length > 16 || code.Any(c => !char.IsAsciiLetterOrDigit(c)))
            {
                return null;
            }
        }
        return join;
    }

    private async Task JoinAsync(PendingJoin pending)
    {
        var conn = pending.Conn;
        EntryCheck entry;
        PlayerIdentity? identity;
        try
        {
            identity = await ctx.Store.GetPlayerAsync(conn.UserId).ConfigureAwait(false);
            entry = identity == null ? EntryCheck.UnknownUser
                : await ctx.Store.CheckEntryAsync(conn.UserId, pending.Data.modeId!).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            ctx.Logger.LogError("GameServer - JoinAsync() store failed for {User}: {Message}", conn.UserId, ex.Message);
            // A store failure is handled like an unknown user, so FinishJoin refuses the join with
            // AuthFailed and no one is seated without an entry check.
            identity = null;
            entry = EntryCheck.UnknownUser;
        }
        lock (ctx.Gate)
        {
            // Cleared before FinishJoin so that the client can try again even if that call throws.
            conn.JoinPending = false;
            try
            {
                FinishJoin(pending, identity, entry);
            }
            catch (Exception ex)
            {
                ctx.Logger.LogError(ex, "GameServer - FinishJoin() {User} failed: {Message}", conn.UserId, ex.Message);
            }
        }
    }

    private void FinishJoin(PendingJoin pending, PlayerIdentity? identity, EntryCheck entry)
    {
        var conn = pending.Conn;
        // The connection may have closed during the store calls; seating it then would leave a
        // player whose disconnect has already been handled.
        if (conn.Closed || !connections.ContainsKey(conn.Id))
        {
            return;
        }
        // Another connection of the same user may have finished its own join in the meantime. The
        // first one to get here keeps the seat.
        if (seats.TryGetValue(conn.UserId, out var existing) && existing.Room != null)
        {
            ctx.Logger.LogWarning("GameServer - FinishJoin() {User} got seated meanwhile, dropped", conn.UserId);
            return;
        }
        switch (entry)
        {
            case EntryCheck.Ok:
                break;
            case EntryCheck.NoToken:
                JoinError(conn, GameErrors.NoToken);
                return;
            case EntryCheck.NoCoin:
                JoinError(conn, GameErrors.NoCoin);
                return;
            case EntryCheck.UnknownMode:
                JoinError(conn, GameErrors.UnknownMode);
                return;
            default:
                JoinError(conn, GameErrors.AuthFailed);
                return;
        }
        if (seats.Count >= ctx.Settings.MaxConnectedPlayers)
        {
            JoinError(conn, GameErrors.ServerFull);
            return;
        }

        // The identity cannot be null here: JoinAsync yields Ok only after the store returned a
        // player, and other results have returned above.
        var language = QuestionBank.NormalizeLanguage(identity!.Language);
        GameRoom? room;
        if (pending.Mode == GameModeId.Private)
        {
            if (string.IsNullOrEmpty(pending.GameCode))
            {
                if (rooms.Count >= ctx.Settings.MaxRooms)
                {
                    JoinError(conn, GameErrors.ServerFull);
                    return;
                }
                room = CreateRoom(GameModeId.Private, language, NewCode());
            }
            else if (!privateRooms.TryGetValue(pending.GameCode, out room))
            {
                JoinError(conn, GameErrors.GameNotFound);
                return;
            }
            else if (room.State != RoomState.Waiting)
            {
                JoinError(conn, GameErrors.GameStarted);
                return;
            }
            else if (room.Players.Count >= room.Rules.MaxPlayers)
            {
                JoinError(conn, GameErrors.GameFull);
                return;
            }
        }
        else
        {
            // Takes the oldest room that matches both mode and language and still accepts players,
            // so rooms fill up before a new one is opened.
            room = rooms.FirstOrDefault(r => r.Mode == pending.Mode && r.Language == language && r.AcceptsPlayers);
            if (room == null)
            {
                if (rooms.Count >= ctx.Settings.MaxRooms)
                {
                    JoinError(conn, GameErrors.ServerFull);
                    return;
                }
                room = CreateRoom(pending.Mode, language, null);
            }
        }

        var pd = pending.Data.playerData;
        // Saved profile values win over those sent by the client, which are used only if they pass
        // validation. Evol is forced into 1 to 12, so a stored 0 becomes 1 and 15 becomes 12.
        var player = new GamePlayer
        {
            Id = conn.UserId,
            // An account without a saved pseudonym may show the client's, but only under the rules a saved one follows:
            // every other player sees it.
            Pseudo = !string.IsNullOrWhiteSpace(identity.Pseudo) ? identity.Pseudo
                : Validation.IsValidPseudo(pd?.pseudo) ? pd!.pseudo! : DefaultPseudo,
            Avatar = !string.IsNullOrWhiteSpace(identity.Avatar) ? identity.Avatar
                : Validation.TryParseAvatar(pd?.avatar, out _, out _) ? pd!.avatar! : "0|",
            Evol = Math.Clamp(identity.Evol, 1, 12),
            Version = PlainLabel(pd?.version),
            Platform = PlainLabel(pd?.platform),
            Language = language,
            ConnectionId = conn.Id,
        };
        // Registered before the room sees the player, so that a ReleaseSeat callback raised while
        // the player is being added finds the entry to remove.
        seats[player.Id] = player;
        room.AddHuman(player);
    }

    /// <summary>
    /// A client's version or platform as relayed to the other players: up to 32 ASCII letters, digits, spaces and
    /// ". _ - + ( )", else nothing; markup, control and direction characters never reach another screen.
    /// </summary>
    internal static string PlainLabel(string? text) =>
        text is { Length: > 0 and <= 32 } && text.All(c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '_' or '-' or '+' or '(' or ')')
            && text.Trim().Length > 0
            ? text.Trim()
            : "";

    /// <summary>
    /// Callers must hold the lock and have checked MaxRooms; the limit is not checked here. A null
    /// code makes a public room, which is not entered in the code table.
    /// </summary>
    private GameRoom CreateRoom(GameModeId mode, string language, string? code)
    {
        var room = new GameRoom(ctx, mode, language, code, ReleaseSeat, RoomClosed);
        rooms.Add(room);
        if (code != null)
        {
            privateRooms[code] = room;
            // Raised after both tables are updated, but before the creator is added to the room.
            // Handlers run with the lock held, so a slow one stalls the game.
            PrivateRoomsChanged?.Invoke();
        }
        ctx.Logger.LogInformation("GameServer - CreateRoom() {Room} mode {Mode} language {Language} code {Code}", room.RoomId, room.ModeId, language, code ?? "-");
        return room;
    }

    private string NewCode()
    {
        while (true)
        {
            var chars = new char[CodeLength];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = CodeAlphabet[ctx.Random.Next(CodeAlphabet.Length)];
            }
            if (CodePrefix is { } prefix)
            {
                // Replaces the first random symbol, so the length is unchanged. The prefix must be
                // an upper-case ASCII letter or a digit, or joins by code would not find the room.
                chars[0] = prefix;
            }
            var code = new string(chars);
            // Draws again on a clash with a room that is still listed; a closed room's code
            // becomes available once RoomClosed has removed it.
            if (!privateRooms.ContainsKey(code))
            {
                return code;
            }
        }
    }

    private void ReleaseSeat(GamePlayer player)
    {
        // Removes the entry only if it still belongs to this player, so a late release of an old
        // seat does not take away a newer one of the same user.
        if (seats.TryGetValue(player.Id, out var seat) && seat == player)
        {
            seats.Remove(player.Id);
        }
    }

    private void RoomClosed(GameRoom room)
    {
        rooms.Remove(room);
        // Public rooms have an empty code and skip this step. The comparison keeps a code that now
        // belongs to another room from being removed.
        if (room.GameCode.Length > 0 && privateRooms.TryGetValue(room.GameCode, out var r) && r == room)
        {
            privateRooms.Remove(room.GameCode);
            PrivateRoomsChanged?.Invoke();
        }
    }
}
