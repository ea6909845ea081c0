using System.Data.Common;
using Blitzora.Server.Domain;
using Blitzora.Server.Game;
using Hurrah;

namespace Blitzora.Server.Store;

/// <summary>
/// Game servers that run apart from the backend register here and keep their row fresh; one not heard from within
/// <see cref="GameServerTimeout"/> is dropped, with its private rooms, and the entries of its unfinished matches
/// are paid back, all in the one transaction that removes it, so only one process ever settles it.
/// </summary>
public sealed partial class BlitzoraStore
{
    /// <summary>Private-room codes start with the server's slot, one letter of the code alphabet, so they never clash.</summary>
    public static int MaxGameServers => GameServer.CodeAlphabet.Length;

    /// <summary>Registers a game server under a free slot (dropping dead ones first); the slot, or -1 when all are taken.</summary>
    public Task<int> RegisterGameServerAsync(string serverId, string address, IReadOnlyCollection<string> modes, int capacity,
        CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            var now = NowMs;
            SweepDead(c, tx, now);
            var taken = new HashSet<long>();
            using (var command = Command(c, tx, "SELECT slot FROM game_servers"))
            using (var r = command.ExecuteReader())
            {
                while (r.Read())
                {
                    taken.Add(r.GetInt64(0));
                }
            }
            var slot = Enumerable.Range(0, MaxGameServers).FirstOrDefault(s => !taken.Contains(s), -1);
            if (slot < 0)
            {
                return -1;
            }
            Exec(c, tx,
                """
                INSERT INTO game_servers (id, slot, address, modes, players, capacity, started_ms, seen_ms)
                VALUES (@id, @slot, @address, @modes, 0, @capacity, @now, @now)
                """,
                ("@id", serverId), ("@slot", slot), ("@address", address), ("@modes", string.Join(',', modes)),
                ("@capacity", capacity), ("@now", now));
            logger.LogInformation("BlitzoraStore - RegisterGameServer() {Server} slot {Slot} at {Address} modes {Modes}", serverId, slot, address, string.Join(',', modes));
            return slot;
        }, cancellationToken);

    /// <summary>Refreshes the server's row, load and private rooms; false when the row is gone (it was given up for dead).</summary>
    public Task<bool> GameServerHeartbeatAsync(string serverId, int players, IReadOnlyList<PrivateRoomEntry> rooms,
        CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            var now = NowMs;
            if (Exec(c, tx, "UPDATE game_servers SET seen_ms = @now, players = @players WHERE id = @id",
                ("@now", now), ("@players", players), ("@id", serverId)) != 1)
            {
                return false;
            }
            Exec(c, tx, "DELETE FROM private_rooms WHERE server_id = @id", ("@id", serverId));
            foreach (var room in rooms)
            {
                // A code still held by a server that is being given up is left to it until it is swept.
                Exec(c, tx,
                    "INSERT INTO private_rooms (code, server_id, status, updated_ms) VALUES (@code, @id, @status, @now) ON CONFLICT DO NOTHING",
                    ("@code", room.Code), ("@id", serverId), ("@status", (int)room.Status), ("@now", now));
            }
            return true;
        }, cancellationToken);

    /// <summary>Drops every game server not heard from in time and settles its matches; the number dropped.</summary>
    public async Task<int> SweepGameServersAsync(CancellationToken cancellationToken = default)
    {
        // Every process sweeps every second: a plain read finds nothing to do almost always.
        var silent = await ReadAsync(c => Scalar<long>(c, null, "SELECT count(*) FROM game_servers WHERE seen_ms < @alive", ("@alive", AliveSinceMs)))
            .ConfigureAwait(false);
        return silent == 0 ? 0 : await WriteAsync((c, tx) => SweepDead(c, tx, NowMs), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>A game server that stops: its matches end unfinished, settled as for a dead one.</summary>
    public Task RemoveGameServerAsync(string serverId, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) => Settle(c, tx, serverId, NowMs), cancellationToken);

    public Task<IReadOnlyList<GameServerInfo>> LiveGameServersAsync() =>
        ReadAsync(c =>
        {
            using var command = Command(c, null,
                "SELECT id, slot, address, modes, players, capacity FROM game_servers WHERE seen_ms >= @alive ORDER BY slot",
                ("@alive", AliveSinceMs));
            using var r = command.ExecuteReader();
            var list = new List<GameServerInfo>();
            while (r.Read())
            {
                list.Add(new GameServerInfo(r.GetString(0), r.GetInt32(1), r.GetString(2),
                    r.GetString(3).Split(',', StringSplitOptions.RemoveEmptyEntries), r.GetInt32(4), r.GetInt32(5)));
            }
            return (IReadOnlyList<GameServerInfo>)list;
        });

    /// <summary>The status of a private room and the address of the live game server that holds it.</summary>
    public Task<(PrivateRoomStatus Status, string? Address)> FindPrivateRoomAsync(string code) =>
        ReadAsync(c =>
        {
            using var command = Command(c, null,
                """
                SELECT p.status, g.address FROM private_rooms p JOIN game_servers g ON g.id = p.server_id
                WHERE p.code = @code AND g.seen_ms >= @alive
                """,
                ("@code", code), ("@alive", AliveSinceMs));
            using var r = command.ExecuteReader();
            if (!r.Read())
            {
                return (PrivateRoomStatus.NotFound, (string?)null);
            }
            var status = r.GetInt32(0);
            return (Enum.IsDefined(typeof(PrivateRoomStatus), status) ? (PrivateRoomStatus)status : PrivateRoomStatus.NotFound, r.GetString(1));
        });

    private long AliveSinceMs => NowMs - (long)GameServerTimeout.TotalMilliseconds;

    private int SweepDead(DbConnection c, DbTransaction tx, long now)
    {
        var dead = new List<string>();
        using (var command = Command(c, tx, "SELECT id FROM game_servers WHERE seen_ms < @alive",
            ("@alive", now - (long)GameServerTimeout.TotalMilliseconds)))
        using (var r = command.ExecuteReader())
        {
            while (r.Read())
            {
                dead.Add(r.GetString(0));
            }
        }
        var dropped = 0;
        foreach (var id in dead)
        {
            if (Settle(c, tx, id, now) >= 0)
            {
                dropped++;
                logger.LogWarning("BlitzoraStore - SweepGameServers() {Server} not heard from in {Timeout}: dropped", id, GameServerTimeout);
            }
        }
        return dropped;
    }

    /// <summary>
    /// Removes the server and pays back the entries of its matches that never finished for the player (no result
    /// recorded): the match was lost, not played. A player who left or was ranked keeps the outcome already recorded.
    /// </summary>
    /// <returns>The entries paid back, or -1 when another process settled the server first.</returns>
    private int Settle(DbConnection c, DbTransaction tx, string serverId, long now)
    {
        // Removing the row first makes this transaction the one that settles: a second one waits for it, then
        // finds nothing to remove.
        if (Exec(c, tx, "DELETE FROM game_servers WHERE id = @id", ("@id", serverId)) == 0)
        {
            return -1;
        }
        Exec(c, tx, "DELETE FROM private_rooms WHERE server_id = @id", ("@id", serverId));
        return RefundUnfinished(c, tx, serverId, now);
    }

    /// <summary>
    /// Pays back the entries the combined process (backend and game server in one, on a database only it opens)
    /// charged before it last stopped and never recorded a result for: its rooms lived in memory and ended with it,
    /// closed or killed. Runs before it takes connections, so no match of this run is touched. Skipped on a shared
    /// database, where other combined processes may be playing the entries without a server id.
    /// </summary>
    /// <returns>The entries paid back.</returns>
    public Task<int> RefundUnfinishedOfLastRunAsync(CancellationToken cancellationToken = default)
    {
        if (engine.Shared)
        {
            logger.LogWarning("BlitzoraStore - RefundUnfinishedOfLastRun() skipped on a shared database: run game servers with Role=game to have a stopped one's matches paid back");
            return Task.FromResult(0);
        }
        return WriteAsync((c, tx) => RefundUnfinished(c, tx, null, NowMs), cancellationToken);
    }

    /// <summary>Pays back the entries of a server's (or, for null, the combined process's) matches with no result recorded.</summary>
    private int RefundUnfinished(DbConnection c, DbTransaction tx, string? serverId, long now)
    {
        var open = new List<(string Match, long User, string Mode, int Price)>();
        const string Unsettled = """
            SELECT e.match_id, e.user_id, e.mode_id, e.price FROM match_entries e
            WHERE e.refunded_ms IS NULL AND NOT EXISTS (SELECT 1 FROM match_results r WHERE r.match_id = e.match_id AND r.user_id = e.user_id)
            """;
        using (var command = serverId == null
            ? Command(c, tx, Unsettled + " AND e.server_id IS NULL")
            : Command(c, tx, Unsettled + " AND e.server_id = @id", ("@id", serverId)))
        using (var r = command.ExecuteReader())
        {
            while (r.Read())
            {
                open.Add((r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3)));
            }
        }
        var refunded = 0;
        foreach (var (match, user, modeId, price) in open)
        {
            LockUser(c, tx, user);
            if (Scalar<long?>(c, tx, "SELECT refunded_ms FROM match_entries WHERE match_id = @m AND user_id = @u", ("@m", match), ("@u", user)) != null
                || Scalar<long?>(c, tx, "SELECT 1 FROM match_results WHERE match_id = @m AND user_id = @u", ("@m", match), ("@u", user)) != null)
            {
                // Recorded or paid back meanwhile, under the account's lock.
                continue;
            }
            var row = ReadWallet(c, tx, user);
            var mode = Modes.Find(modeId);
            if (row != null && mode != null)
            {
                var (coins, wallet) = row.Value;
                var current = Economy.Materialize(wallet, now);
                // Paid back in full, above the refill cap if need be: nothing the player paid is lost.
                (int Coins, TokenWallet Wallet) paid = mode.Currency switch
                {
                    CreditCurrency.Token => (coins, new TokenWallet(current.Tokens + price, current.RefillFromMs)),
                    CreditCurrency.Coin => (Economy.AddCoins(coins, price), current),
                    _ => (coins, current),
                };
                WriteWallet(c, tx, user, paid.Coins, paid.Wallet);
            }
            Exec(c, tx, "UPDATE match_entries SET refunded_ms = @now WHERE match_id = @m AND user_id = @u",
                ("@now", now), ("@m", match), ("@u", user));
            refunded++;
            logger.LogInformation("BlitzoraStore - RefundUnfinished() refunded {Price} to user {User} for match {Match} of {Server}", price, user, match, serverId ?? "the last run");
        }
        return refunded;
    }
}
