/*
 * Takes a player through a match: the entry is checked and charged, the result recorded, and the
 * video reward offered with it granted on demand. CheckEntryAsync only reads, while
 * ChargeEntryAsync, RecordMatchResultAsync and GrantAdRewardAsync lock the account first and do
 * their work in one transaction. The match_entries and match_results rows, looked up by match and
 * user, make repeated calls harmless: a second charge costs nothing and a second result is
 * dropped. GrantAdRewardAsync pays only against a row that RecordMatchResultAsync wrote, so a
 * result must be stored before its video can be claimed.
 */
using System.Data.Common;
using System.Globalization;
using Blitzora.Server.Domain;
using Hurrah;

namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore : IMatchStore
{
    /// <summary>Largest single match reward or video offer the store accepts from the game server.</summary>
    public const int MaxMatchCoins = 100_000;

    /// <summary>
    /// Returns the account id as invariant decimal digits, the form that TryUserId reads back, or
    /// null when the key leads to no account.
    /// </summary>
    public async Task<string?> AuthenticateAsync(string authKey, CancellationToken cancellationToken = default)
    {
        var id = await AuthenticateUserAsync(authKey).ConfigureAwait(false);
        return id?.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Null covers both a text that is no valid id and an id without an account; the identity
    /// returned carries the userId text as it was passed.
    /// </summary>
    public async Task<PlayerIdentity?> GetPlayerAsync(string userId, CancellationToken cancellationToken = default)
    {
        if (!TryUserId(userId, out var id))
        {
            return null;
        }
        var user = await GetUserAsync(id).ConfigureAwait(false);
        return user == null ? null : new PlayerIdentity(userId, user.Pseudo, user.Avatar, user.Evol, user.Language);
    }

    /// <summary>
    /// Takes no lock and reserves nothing, so the balance may change before the match starts;
    /// ChargeEntryAsync decides again on the wallet it reads itself.
    /// </summary>
    public Task<EntryCheck> CheckEntryAsync(string userId, string modeId, CancellationToken cancellationToken = default)
    {
        if (!TryUserId(userId, out var id))
        {
            return Task.FromResult(EntryCheck.UnknownUser);
        }
        var mode = Modes.Find(modeId);
        if (mode == null)
        {
            return Task.FromResult(EntryCheck.UnknownMode);
        }
        return ReadAsync(c =>
        {
            var user = ReadUser(c, null, id);
            return user == null ? EntryCheck.UnknownUser : Affordable(mode, user.Coins, user.Tokens);
        });
    }

    /// <summary>
    /// An unknown user or mode and a lack of funds come back as an EntryCheck, but a bad match id
    /// throws. Since the method is not async, that exception leaves the call itself and not the
    /// returned task.
    /// </summary>
    public Task<EntryCheck> ChargeEntryAsync(string userId, string modeId, string matchId, CancellationToken cancellationToken = default)
    {
        if (!TryUserId(userId, out var id))
        {
            return Task.FromResult(EntryCheck.UnknownUser);
        }
        var mode = Modes.Find(modeId);
        if (mode == null)
        {
            return Task.FromResult(EntryCheck.UnknownMode);
        }
        if (string.IsNullOrEmpty(matchId) || matchId.Length > 128)
        {
            throw new ArgumentException("A match id of 1 to 128 characters is needed.", nameof(matchId));
        }
        return WriteAsync((c, tx) =>
        {
            // Locked before the wallet is read: the new balance is computed here and written back
            // whole, so a change slipping in between would be lost.
            LockUser(c, tx, id);
            var now = NowMs;
            var row = ReadWallet(c, tx, id);
            if (row == null)
            {
                return EntryCheck.UnknownUser;
            }
            // An existing entry means this match was already charged. The test comes before the
            // price is compared, so a retry still gets Ok when the first charge emptied the
            // wallet.
            if (Scalar<long?>(c, tx, "SELECT 1 FROM match_entries WHERE match_id = @m AND user_id = @u", ("@m", matchId), ("@u", id)) != null)
            {
                return EntryCheck.Ok;
            }
            var (coins, wallet) = row.Value;
            switch (mode.Currency)
            {
                case CreditCurrency.Token:
                    // Null from Spend means the tokens do not cover the price; nothing has been
                    // written by then.
                    var spent = Economy.Spend(wallet, mode.Price, now);
                    if (spent == null)
                    {
                        return EntryCheck.NoToken;
                    }
                    WriteWallet(c, tx, id, coins, spent.Value);
                    break;
                case CreditCurrency.Coin:
                    if (coins < mode.Price)
                    {
                        return EntryCheck.NoCoin;
                    }
                    // WriteWallet stores both balances together, so a coin payment must hand over
                    // the token wallet as well.
                    WriteWallet(c, tx, id, coins - mode.Price, Economy.Materialize(wallet, now));
                    break;
            }
            // Commits together with the payment, so no wallet is debited without a row to show for
            // it. The row keeps the price paid and the server that charged it; GameServerId is
            // null outside a game-server process.
            Exec(c, tx,
                "INSERT INTO match_entries (match_id, user_id, mode_id, price, charged_ms, server_id) VALUES (@m, @u, @mode, @p, @now, @server)",
                ("@m", matchId), ("@u", id), ("@mode", mode.Id), ("@p", mode.Price), ("@now", now), ("@server", GameServerId));
            logger.LogInformation("BlitzoraStore - ChargeEntry() user={User} mode={Mode} match={Match} price={Price}", id, mode.Id, matchId, mode.Price);
            return EntryCheck.Ok;
        }, cancellationToken);
    }

    /// <summary>
    /// An unknown user is logged and ignored, whereas an unknown mode or a bad match id throws.
    /// Coins, xp, stats and mission progress are written in one transaction, so a failure halfway
    /// leaves none of them behind.
    /// </summary>
    public Task RecordMatchResultAsync(PlayerMatchResult result, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (!TryUserId(result.UserId, out var id))
        {
            logger.LogWarning("BlitzoraStore - RecordMatchResult() unknown user id {User}", result.UserId);
            return Task.CompletedTask;
        }
        var mode = Modes.Find(result.ModeId);
        if (mode == null || string.IsNullOrEmpty(result.MatchId) || result.MatchId.Length > 128)
        {
            throw new ArgumentException($"Invalid match result: mode '{result.ModeId}', match '{result.MatchId}'.", nameof(result));
        }
        return WriteAsync((c, tx) =>
        {
            LockUser(c, tx, id);
            var now = NowMs;
            var row = ReadWallet(c, tx, id);
            if (row == null)
            {
                logger.LogWarning("BlitzoraStore - RecordMatchResult() no account {User}", id);
                return 0;
            }
            // The scalar is null both when the entry is charged but not refunded and when there is
            // no entry at all, and in either case recording goes on.
            if (Scalar<long?>(c, tx, "SELECT refunded_ms FROM match_entries WHERE match_id = @m AND user_id = @u",
                ("@m", result.MatchId), ("@u", id)) != null)
            {
                // The match was given up for lost with its game server and the entry paid back: it has no result.
                logger.LogWarning("BlitzoraStore - RecordMatchResult() match {Match} of user {User} was refunded, result dropped", result.MatchId, id);
                return 0;
            }
            // Out-of-range rewards are cut, not refused: 250,000 becomes 100,000 and -5 becomes 0.
            var coinsReward = Math.Clamp(result.CoinsReward, 0, MaxMatchCoins);
            var video = Math.Clamp(result.VideoReward, 0, MaxMatchCoins);
            var points = Math.Max(0, result.Points);
            // This insert is the guard against paying twice: for a match already recorded it
            // affects 0 rows, so it must stay ahead of the wallet, xp, stats and mission updates.
            // The video amount is only stored as an offer here and adds no coins.
            var inserted = Exec(c, tx,
                """
                INSERT INTO match_results (match_id, user_id, mode_id, rank, points, coins, video_reward, recorded_ms)
                VALUES (@m, @u, @mode, @rank, @points, @coins, @video, @now) ON CONFLICT DO NOTHING
                """,
                ("@m", result.MatchId), ("@u", id), ("@mode", mode.Id), ("@rank", result.Rank), ("@points", points),
                ("@coins", coinsReward), ("@video", video), ("@now", now));
            if (inserted == 0)
            {
                logger.LogWarning("BlitzoraStore - RecordMatchResult() match {Match} already recorded for user {User}", result.MatchId, id);
                return 0;
            }
            var (coins, wallet) = row.Value;
            WriteWallet(c, tx, id, Economy.AddCoins(coins, coinsReward), Economy.Materialize(wallet, now));
            // Xp stops at the cap: 8,999,999,999,999,990 plus 25 points would pass it, so
            // 9,000,000,000,000,000 is stored.
            Exec(c, tx, "UPDATE users SET xp = CASE WHEN xp + @p > 9000000000000000 THEN 9000000000000000 ELSE xp + @p END WHERE id = @u", ("@p", points), ("@u", id));
            // Each result counts twice, once in the row of its mode and once in the global row.
            UpdateStats(c, tx, id, mode.StatsKey, result, points);
            UpdateStats(c, tx, id, GameModeCatalog.GlobalStatsKey, result, points);
            var progress = new MatchProgress(mode.Number, result.Rank, points, Math.Max(0, result.CorrectAnswers), result.Won);
            // Progress is computed from the terms stored in the mission's own row, not from a
            // fresh catalogue lookup. CurrentMissions returns a finished list, so its reader is
            // closed before the updates run. Reaching the target pays nothing here;
            // CloseMissionAsync does that.
            foreach (var mission in CurrentMissions(c, tx, id))
            {
                var template = new MissionTemplate(mission.Template, mission.ModeId, mission.Activity, mission.Total, mission.Target, mission.Reward, mission.Title);
                var advanced = MissionCatalog.Advance(template, mission.Progress, progress);
                if (advanced != mission.Progress)
                {
                    Exec(c, tx, "UPDATE missions SET progress = @p WHERE id = @m", ("@p", advanced), ("@m", mission.Id));
                }
            }
            logger.LogInformation("BlitzoraStore - RecordMatchResult() user={User} match={Match} rank={Rank} coins={Coins} video={Video}",
                id, result.MatchId, result.Rank, coinsReward, video);
            return 1;
        }, cancellationToken);
    }

    /// <summary>Grants once the video reward offered at the end of that match; the amount must be the one offered.</summary>
    public Task<StoreResult<int>> GrantAdRewardAsync(long userId, string? matchId, int amount, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            LockUser(c, tx, userId);
            // Without a match id, the latest offer that is unclaimed and still valid is taken. The
            // query already leaves out claimed and expired offers, so these end as
            // AdRewardNotFound here, while a match named by the caller gets the more precise
            // error.
            matchId ??= Scalar<string>(c, tx,
                """
                SELECT match_id FROM match_results
                WHERE user_id = @u AND video_reward > 0 AND video_claimed_ms IS NULL AND recorded_ms >= @since
                ORDER BY recorded_ms DESC, rowid DESC LIMIT 1
                """, ("@u", userId), ("@since", NowMs - (long)AdRewardValidity.TotalMilliseconds));
            if (matchId == null)
            {
                return StoreResult<int>.Fail(ErrorCodes.AdRewardNotFound);
            }
            using var command = Command(c, tx,
                "SELECT video_reward, video_claimed_ms, recorded_ms FROM match_results WHERE match_id = @m AND user_id = @u",
                ("@m", matchId), ("@u", userId));
            int offer;
            bool claimed;
            long recorded;
            // The block closes the reader before further statements run on the same connection.
            using (var r = command.ExecuteReader())
            {
                if (!r.Read())
                {
                    return StoreResult<int>.Fail(ErrorCodes.AdRewardNotFound);
                }
                offer = r.GetInt32(0);
                claimed = !r.IsDBNull(1);
                recorded = r.GetInt64(2);
            }
            if (offer <= 0)
            {
                return StoreResult<int>.Fail(ErrorCodes.AdRewardNotFound);
            }
            // Tested before the amount and the age, so a repeated claim is reported as already
            // granted even when it is late or names another amount.
            if (claimed)
            {
                return StoreResult<int>.Fail(ErrorCodes.AdRewardAlreadyGranted);
            }
            if (amount != offer)
            {
                return StoreResult<int>.Fail(ErrorCodes.AdRewardMismatch);
            }
            var now = NowMs;
            // The limit itself is still valid, as in the query above: with the default hour,
            // 3,600,000 ms passes and 3,600,001 ms is expired.
            if (now - recorded > (long)AdRewardValidity.TotalMilliseconds)
            {
                return StoreResult<int>.Fail(ErrorCodes.AdRewardExpired);
            }
            var coins = Scalar<int>(c, tx, "SELECT coins FROM users WHERE id = @u", ("@u", userId));
            Exec(c, tx, "UPDATE users SET coins = @c WHERE id = @u", ("@c", Economy.AddCoins(coins, offer)), ("@u", userId));
            // Commits with the coins, so a repeated call finds the claim and cannot be paid again.
            Exec(c, tx, "UPDATE match_results SET video_claimed_ms = @now WHERE match_id = @m AND user_id = @u",
                ("@now", now), ("@m", matchId), ("@u", userId));
            return StoreResult<int>.Success(offer);
        }, cancellationToken);

    /// <summary>
    /// A balance equal to the price is enough: at a price of 3, 3 tokens give Ok and 2 give
    /// NoToken. A mode in neither currency needs no funds.
    /// </summary>
    private EntryCheck Affordable(GameModeDefinition mode, int coins, int tokens) => mode.Currency switch
    {
        CreditCurrency.Token when tokens < mode.Price => EntryCheck.NoToken,
        CreditCurrency.Coin when coins < mode.Price => EntryCheck.NoCoin,
        _ => EntryCheck.Ok,
    };

    /// <summary>
    /// Adds one result to one stats row, and is called only after the result's insert succeeded,
    /// because a second call would count the match again.
    /// </summary>
    private static void UpdateStats(DbConnection c, DbTransaction tx, long userId, string statsKey, PlayerMatchResult result, int points)
    {
        // Brings rank and player count into a consistent range first, so defeated cannot be
        // negative. Rank 3 of 10 defeats 7; rank 12 of 10 is taken as 10 and defeats none; a count
        // of 0 is taken as 1.
        var players = Math.Max(1, result.PlayersCount);
        var rank = Math.Clamp(result.Rank, 1, players);
        var defeated = players - rank;
        // Mode id 3 adds its defeated players to defeated_wp and other modes to defeated_mp; the
        // defeated column takes both.
        var isPrivate = result.ModeId == "3";
        // The insert makes sure there is a row to update. Expressions in SET see the values from
        // before the update, hence the repeated winning_streak + 1: with streak and maximum both
        // at 4, a win makes both 5, and a loss sets the streak to 0 and keeps the maximum. A lone
        // player counts as first but not as last.
        Exec(c, tx,
            """
            INSERT INTO stats (user_id, mode) VALUES (@u, @mode) ON CONFLICT DO NOTHING;
            UPDATE stats SET
                games_joined = games_joined + 1,
                games_won = games_won + @won,
                total_points = total_points + @points,
                winning_streak = CASE WHEN @won = 1 THEN winning_streak + 1 ELSE 0 END,
                max_winning_streak = CASE WHEN @won = 1 AND winning_streak + 1 > max_winning_streak THEN winning_streak + 1 ELSE max_winning_streak END,
                defeated = defeated + @defeated,
                defeated_wp = defeated_wp + @defeatedPrivate,
                defeated_mp = defeated_mp + @defeatedPublic,
                nb_first = nb_first + @first,
                nb_last = nb_last + @last,
                nb_question = nb_question + @questions,
                nb_correct = nb_correct + @correct
            WHERE user_id = @u AND mode = @mode;
            """,
            ("@u", userId), ("@mode", statsKey), ("@won", result.Won ? 1 : 0), ("@points", points), ("@defeated", defeated),
            ("@defeatedPrivate", isPrivate ? defeated : 0), ("@defeatedPublic", isPrivate ? 0 : defeated),
            ("@first", rank == 1 ? 1 : 0), ("@last", players > 1 && rank == players ? 1 : 0),
            ("@questions", Math.Max(0, result.QuestionsAnswered)), ("@correct", Math.Clamp(result.CorrectAnswers, 0, Math.Max(0, result.QuestionsAnswered))));
    }

    /// <summary>
    /// Accepts 1 to 19 ASCII digits, with no sign or space. Nineteen digits can still exceed a
    /// long, as 9999999999999999999 does, and then TryParse refuses them; "0" fails the last test.
    /// </summary>
    private static bool TryUserId(string? text, out long id)
    {
        id = 0;
        return !string.IsNullOrEmpty(text) && text.Length <= 19 && text.All(char.IsAsciiDigit)
            && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
    }
}
