/*
 * Handles player accounts in the database: guest sign-in, key lookup, profile, missions, stats,
 * wallet, rating and device unlinking. Signing in turns a device id into a user id and a fresh
 * auth key, and AuthenticateUserAsync turns that key back into the user id the other methods take.
 * Device ids and keys are stored and looked up by hash, so the plain key leaves through the login
 * result alone. Profile, wallet, rating and unlinking changes answer null on success or an error
 * code. Tokens are stored as a count with a start time, so a stored count must pass through
 * Economy.Materialize before it is shown or compared.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Blitzora.Server.Domain;

namespace Blitzora.Server.Store;

public sealed partial class BlitzoraStore
{
    /// <summary>
    /// ReadUser reads these columns by position, 0 for id up to 13 for vip_level, so a column added
    /// or moved here must be matched there.
    /// </summary>
    private const string UserColumns =
        "id, pseudo, hue, item, evol, language, country, coins, tokens, token_from_ms, xp, rating, rated, vip_level";

    /// <summary>Signs a device in as a guest, creating its account on first use; answers a fresh auth key.</summary>
    public Task<LoginResult> LoginGuestAsync(string deviceId, string? deviceData, string language, string country,
        CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            // One clock reading serves the account, device and key rows, so a first sign-in stamps
            // them all alike.
            var now = NowMs;
            var deviceHash = HashDevice(deviceId);
            // Null means the device is not linked to an account, either new or forgotten, and
            // leads to a new account below.
            var userId = Scalar<long?>(c, tx, "SELECT user_id FROM devices WHERE device_hash = @d", ("@d", deviceHash));
            var created = userId == null;
            if (userId == null)
            {
                var s = Economy.Settings;
                // The starting tokens are capped at the maximum: a start of 8 with a maximum of 5
                // stores 5. token_from_ms begins at the creation time, and the returned id is
                // needed by the device, mission and key rows that follow.
                userId = Scalar<long>(c, tx,
                    """
                    INSERT INTO users (created_ms, language, country, coins, tokens, token_from_ms, hue)
                    VALUES (@now, @lang, @country, @coins, @tokens, @now, @hue) RETURNING id
                    """,
                    ("@now", now), ("@lang", language), ("@country", country), ("@coins", s.StartCoins),
                    ("@tokens", Math.Min(s.StartTokens, s.MaxTokens)), ("@hue", Random.Shared.Next(256)));
                // Links the hash to the new account, so the next sign-in with this device id takes
                // the other branch.
                Exec(c, tx, "INSERT INTO devices (device_hash, user_id, device_data, last_login_ms) VALUES (@d, @u, @data, @now)",
                    ("@d", deviceHash), ("@u", userId), ("@data", deviceData), ("@now", now));
                FillMissions(c, tx, userId.Value, now);
            }
            else
            {
                LockUser(c, tx, userId.Value);
                // A null device_data keeps the stored text, through coalesce. The language and
                // country sent are not applied to an existing account; SwitchLanguageAsync changes
                // those.
                Exec(c, tx, "UPDATE devices SET device_data = coalesce(@data, device_data), last_login_ms = @now WHERE device_hash = @d",
                    ("@d", deviceHash), ("@data", deviceData), ("@now", now));
            }
            // Each sign-in issues a new key, since a stored hash cannot be turned back into the
            // old one. Earlier keys go on working until the trim below drops them.
            var key = NewAuthKey();
            Exec(c, tx, "INSERT INTO auth_keys (key_hash, user_id, created_ms, device_hash) VALUES (@h, @u, @now, @d)",
                ("@h", HashKey(key)), ("@u", userId), ("@now", now), ("@d", deviceHash));
            // Keep a few keys per account (a player may run the game on more than one device), drop the oldest.
            Exec(c, tx,
                """
                DELETE FROM auth_keys WHERE user_id = @u AND key_hash NOT IN
                    (SELECT key_hash FROM auth_keys WHERE user_id = @u ORDER BY created_ms DESC, rowid DESC LIMIT @keep)
                """,
                ("@u", userId), ("@keep", AuthKeysPerUser));
            return new LoginResult(userId.Value, key, created);
        }, cancellationToken);

    /// <summary>
    /// A missing key, or one over 256 characters, answers null without reaching the database; keys
    /// made by NewAuthKey have 43 characters. An unknown key finds no row and answers null too.
    /// </summary>
    public Task<long?> AuthenticateUserAsync(string? authKey) =>
        string.IsNullOrEmpty(authKey) || authKey.Length > 256
            ? Task.FromResult<long?>(null)
            : ReadAsync(c => Scalar<long?>(c, null, "SELECT user_id FROM auth_keys WHERE key_hash = @h", ("@h", HashKey(authKey))));

    /// <summary>
    /// Null when the account does not exist. Tokens and level are worked out at the moment of
    /// reading, so two calls may differ with no write between them.
    /// </summary>
    public Task<UserRecord?> GetUserAsync(long userId) =>
        ReadAsync(c => ReadUser(c, null, userId));

    /// <summary>
    /// Runs as a write although it answers a query, because filling up the missions may add rows.
    /// </summary>
    public Task<IReadOnlyList<MissionRecord>> GetMissionsAsync(long userId, CancellationToken cancellationToken = default) =>
        WriteAsync((c, tx) =>
        {
            // Accounts always hold three missions; this also mends one left short by a change of templates.
            LockUser(c, tx, userId);
            FillMissions(c, tx, userId, NowMs);
            return (IReadOnlyList<MissionRecord>)CurrentMissions(c, tx, userId);
        }, cancellationToken);

    public Task<IReadOnlyDictionary<string, StatsRecord>> GetStatsAsync(long userId) =>
        ReadAsync(c =>
        {
            // Starts with an empty record for each known mode, so a mode the player has not played
            // is still present in the answer.
            var result = GameModeCatalog.StatsKeys.ToDictionary(k => k, StatsRecord.Empty, StringComparer.Ordinal);
            using var command = Command(c, null,
                """
                SELECT mode, games_joined, games_won, total_points, winning_streak, max_winning_streak, defeated,
                       defeated_wp, defeated_mp, nb_first, nb_last, nb_question, nb_correct
                FROM stats WHERE user_id = @u
                """, ("@u", userId));
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var mode = reader.GetString(0);
                // Replaces the empty record, or adds an entry when the stored mode is not among
                // the catalog's keys. The indexes follow the SELECT list above.
                result[mode] = new StatsRecord(mode, reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4),
                    reader.GetInt64(5), reader.GetInt64(6), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9),
                    reader.GetInt64(10), reader.GetInt64(11), reader.GetInt64(12));
            }
            return (IReadOnlyDictionary<string, StatsRecord>)result;
        });

    /// <summary>
    /// Saves the look of the player's avatar after checking the evolution against the level earned.
    /// The pseudo, hue and item are stored as given, so checks on them belong to the caller.
    /// </summary>
    public Task<string?> SaveAvatarAsync(long userId, string pseudo, int hue, string item, int evol, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
        {
            LockUser(c, tx, userId);
            var user = ReadUser(c, tx, userId);
            if (user == null)
            {
                return ErrorCodes.UserNotFound;
            }
            // MaxEvol comes from the player's xp, read under the lock. With a MaxEvol of 3, values
            // 1 to 3 pass while 0 and 4 are refused.
            if (evol < 1 || evol > user.MaxEvol)
            {
                return ErrorCodes.EvolutionLocked;
            }
            Exec(c, tx, "UPDATE users SET pseudo = @p, hue = @h, item = @i, evol = @e WHERE id = @u",
                ("@p", pseudo), ("@h", hue), ("@i", item), ("@e", evol), ("@u", userId));
            return null;
        }, cancellationToken);

    /// <summary>
    /// The count of updated rows doubles as the existence check, so no separate read is needed: one
    /// row means success, none an unknown user.
    /// </summary>
    public Task<string?> SwitchLanguageAsync(long userId, string language, string country, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
            Exec(c, tx, "UPDATE users SET language = @l, country = @c WHERE id = @u", ("@l", language), ("@c", country), ("@u", userId)) == 1
                ? null
                : ErrorCodes.UserNotFound, cancellationToken);

    /// <summary>Fills the tokens for the refill price; refused when they are full or the coins are short.</summary>
    public Task<string?> RefillTokensAsync(long userId, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
        {
            // The lock must come before the wallet is read: the new balance is computed here and
            // written as a whole, so two refills running together could otherwise start from the
            // same coins and charge once.
            LockUser(c, tx, userId);
            var now = NowMs;
            var row = ReadWallet(c, tx, userId);
            if (row == null)
            {
                return ErrorCodes.UserNotFound;
            }
            var (coins, wallet) = row.Value;
            // Brings the stored count up to now first, so tokens gained since the last write count
            // towards being full and a player is not charged for a refill already reached by
            // waiting.
            var current = Economy.Materialize(wallet, now);
            if (current.Tokens >= Economy.Settings.MaxTokens)
            {
                return ErrorCodes.TokensFull;
            }
            var price = Economy.Settings.RefillPrice;
            // Exactly the price is enough: 50 coins at a price of 50 leave 0.
            if (coins < price)
            {
                return ErrorCodes.NotEnoughCoins;
            }
            // Coins and tokens change in one statement, so the charge and the refill go together.
            WriteWallet(c, tx, userId, coins - price, Economy.Fill(now));
            return null;
        }, cancellationToken);

    /// <summary>Debug grant of coins; the route is off unless enabled.</summary>
    public Task<string?> AddCoinsAsync(long userId, int amount, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
        {
            LockUser(c, tx, userId);
            var row = ReadWallet(c, tx, userId);
            if (row == null)
            {
                return ErrorCodes.UserNotFound;
            }
            // Writes the coins alone, leaving the token count and its refill time as stored.
            Exec(c, tx, "UPDATE users SET coins = @coins WHERE id = @u", ("@coins", Economy.AddCoins(row.Value.Coins, amount)), ("@u", userId));
            return null;
        }, cancellationToken);

    /// <summary>Keeps one rating per account: a new one replaces the last.</summary>
    public Task<string?> RateAppAsync(long userId, double rate, string comment, string reward, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
        {
            // Goes first because its row count shows whether the account exists; for an unknown
            // user nothing is written to ratings.
            if (Exec(c, tx, "UPDATE users SET rating = @r, rated = 1 WHERE id = @u", ("@r", rate), ("@u", userId)) != 1)
            {
                return ErrorCodes.UserNotFound;
            }
            Exec(c, tx,
                """
                INSERT INTO ratings (user_id, rate, comment, reward, created_ms) VALUES (@u, @r, @c, @w, @now)
                ON CONFLICT (user_id) DO UPDATE SET rate = excluded.rate, comment = excluded.comment, reward = excluded.reward,
                    created_ms = excluded.created_ms
                """,
                ("@u", userId), ("@r", rate), ("@c", comment), ("@w", reward), ("@now", NowMs));
            return null;
        }, cancellationToken);

    /// <summary>
    /// Unlinks one of the caller's own devices, so its next guest sign-in starts a new account, and revokes the auth
    /// keys issued to it; keys from before keys remembered their device cannot be told apart and are revoked too.
    /// </summary>
    public Task<string?> ForgetDeviceAsync(long userId, string deviceId, CancellationToken cancellationToken = default) =>
        WriteAsync<string?>((c, tx) =>
        {
            var deviceHash = HashDevice(deviceId);
            // The user_id condition keeps a caller to its own devices: one linked to another
            // account gives the same DeviceNotFound as an unknown one. The account row itself
            // stays.
            if (Exec(c, tx, "DELETE FROM devices WHERE device_hash = @d AND user_id = @u", ("@d", deviceHash), ("@u", userId)) != 1)
            {
                return ErrorCodes.DeviceNotFound;
            }
            Exec(c, tx, "DELETE FROM auth_keys WHERE user_id = @u AND (device_hash = @d OR device_hash IS NULL)", ("@d", deviceHash), ("@u", userId));
            return null;
        }, cancellationToken);

    public Task<int> CountUsersAsync() => ReadAsync(c => Scalar<int>(c, null, "SELECT count(*) FROM users"));

    /// <summary>
    /// Builds the full record from one row, or null when there is none. Level and MaxEvol are
    /// derived from xp, and tokens from the wallet, instead of being read as stored. The
    /// transaction is null when called from a plain read.
    /// </summary>
    private UserRecord? ReadUser(DbConnection c, DbTransaction? tx, long userId)
    {
        using var command = Command(c, tx, $"SELECT {UserColumns} FROM users WHERE id = @u", ("@u", userId));
        using var r = command.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }
        // Tokens and the seconds to the next one use the same instant, so they cannot contradict
        // each other around a refill.
        var now = NowMs;
        var wallet = new TokenWallet(r.GetInt32(8), r.GetInt64(9));
        var tokens = Economy.Materialize(wallet, now).Tokens;
        var xp = r.GetInt64(10);
        var level = Progression.LevelFor(xp);
        var maxEvol = Progression.MaxEvolFor(level);
        // Evol is clamped for the reader only: a stored 4 with a MaxEvol of 3 is reported as 3,
        // and the row keeps its 4.
        return new UserRecord(
            Id: r.GetInt64(0),
            Pseudo: r.GetString(1),
            Hue: r.GetInt32(2),
            Item: r.GetString(3),
            Evol: Math.Clamp(r.GetInt32(4), 1, maxEvol),
            Language: r.GetString(5),
            Country: r.GetString(6),
            Coins: r.GetInt32(7),
            Tokens: tokens,
            SecondsToNextToken: Economy.SecondsToNextToken(wallet, now),
            MaxTokens: Economy.Settings.MaxTokens,
            RefillPrice: Economy.Settings.RefillPrice,
            Xp: xp,
            Level: level,
            MaxEvol: maxEvol,
            Rating: r.GetDouble(11),
            Rated: r.GetInt64(12) != 0,
            VipLevel: r.GetInt32(13));
    }

    /// <summary>
    /// Null when the account does not exist. The wallet is as stored, without tokens gained since,
    /// so callers pass it through Economy.Materialize before using the count.
    /// </summary>
    private static (int Coins, TokenWallet Wallet)? ReadWallet(DbConnection c, DbTransaction tx, long userId)
    {
        using var command = Command(c, tx, "SELECT coins, tokens, token_from_ms FROM users WHERE id = @u", ("@u", userId));
        using var r = command.ExecuteReader();
        return r.Read() ? (r.GetInt32(0), new TokenWallet(r.GetInt32(1), r.GetInt64(2))) : null;
    }

    /// <summary>
    /// Writes absolute values, not differences. Callers hold the account's lock from ReadWallet to
    /// here, or a change made in between would be overwritten.
    /// </summary>
    private static void WriteWallet(DbConnection c, DbTransaction tx, long userId, int coins, TokenWallet wallet) =>
        Exec(c, tx, "UPDATE users SET coins = @c, tokens = @t, token_from_ms = @f WHERE id = @u",
            ("@c", coins), ("@t", wallet.Tokens), ("@f", wallet.RefillFromMs), ("@u", userId));

    /// <summary>
    /// 32 random bytes give 44 Base64 characters, 43 once the single padding sign is trimmed.
    /// </summary>
    private static string NewAuthKey() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>
    /// Makes the text fit for URLs and headers by dropping the padding and swapping two signs:
    /// "ab+/cQ==" becomes "ab-_cQ".
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Keys are 256 random bits, so one round of SHA-256 is enough to keep them out of the database.</summary>
    internal static string HashKey(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>
    /// A guest's device id signs it in, so it is kept as an auth key is: hashed. The same id always gives the same
    /// hash, so a client sending its old id still finds its account.
    /// </summary>
    internal static string HashDevice(string deviceId) => HashKey("device:" + deviceId);
}
