/*
 * Checks that what the server confirmed to its clients survives a sudden kill. For each entry of
 * Rounds, the test starts a server on the same data and runs a burst of clients, which record each
 * confirmation as an Ack; Round counts them and kills the process at the chosen moment. The next
 * pass restarts the server, reads the accounts over HTTP and the match entries from the database,
 * and Verify compares them with the acks of the round before. IStoreEngine hides whether the data
 * is in SQLite or PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Blitzora.Server.Tests.Game;
using Blitzora.Server.Tests.Store;
using Microsoft.Data.Sqlite;
using Npgsql;
using SocketIOClient;
using Xunit.Abstractions;

namespace Blitzora.Server.Tests.Durability;

/// <summary>
/// The server process is killed with SIGKILL in the middle of bursts of sign-ins, purchases and match ends, then
/// restarted on the same data: everything a client was told before the kill must still be there.
/// </summary>
[Collection(ServerProcessCollection.Name)]
public class ServerKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// These three are passed to the server by Arguments and used again by Verify to work out
    /// balances: a refill must leave 100 - 50 = 50 coins, and an entry that was not paid back 2 - 1
    /// = 1 token.
    /// </summary>
    private const int StartCoins = 100;
    private const int StartTokens = 2;
    private const int RefillPrice = 50;
    /// <summary>
    /// The first 12 accounts of a round refill and save avatars, the other 48 play, enough for
    /// twelve matches of four. The two groups never overlap, which lets Verify expect exact
    /// balances.
    /// </summary>
    private const int RefillUsers = 12;
    private const int MatchUsers = 48;

    /// <summary>
    /// Upper bound for one account's save loop, which also ends when the matches are over or a save
    /// fails.
    /// </summary>
    private const int MaxAvatarSaves = 5000;

    /// <summary>
    /// The values Ack.Kind can take. The counters of the test are dictionaries built from this
    /// list, so a new kind has to be added here or counting it throws.
    /// </summary>
    private static readonly string[] Kinds = ["login", "refill", "avatar", "entry", "result", "reward"];

    /// <summary>Each round kills the server that many milliseconds after this many acknowledgements of that kind reached the clients.</summary>
    private static readonly (string Kind, int After, int DelayMs)[] Rounds =
    [
        ("login", 12, 0),
        ("refill", 4, 0),
        ("avatar", 30, 0),
        ("entry", 1, 0),
        ("result", 1, 0),
        ("reward", 1, 0),
        ("reward", 1, 3),
        ("reward", 24, 0),
    ];

    private interface IStoreEngine
    {
        /// <summary>
        /// Extra command-line arguments that point the server at this store; empty when the data
        /// directory is enough.
        /// </summary>
        IEnumerable<string> ServerArguments(string dataDirectory);

        /// <summary>"ok", or what is wrong with the stored data (checked while no server runs).</summary>
        string Check(string dataDirectory);

        /// <summary>Each account with a stored entry, and whether it was paid back (its match never finished).</summary>
        Dictionary<string, bool> Entries(string dataDirectory);
    }

    private static Dictionary<string, bool> ReadEntries(DbConnection connection)
    {
        using var command = connection.CreateCommand();
        // Both engines understand this query, so they share the reader. The second column is true
        // once a refund time is set.
        command.CommandText = "SELECT user_id, refunded_ms IS NOT NULL FROM match_entries";
        using var reader = command.ExecuteReader();
        var entries = new Dictionary<string, bool>();
        while (reader.Read())
        {
            // The key is the id as culture-independent text, the form Account.UserId has, so
            // Verify can look it up directly. If an account had several rows, the last one read
            // would win.
            entries[reader.GetInt64(0).ToString(CultureInfo.InvariantCulture)] = reader.GetBoolean(1);
        }
        return entries;
    }

    private sealed class SqliteEngine : IStoreEngine
    {
        public IEnumerable<string> ServerArguments(string dataDirectory) => [];

        public string Check(string dataDirectory)
        {
            // Without pooling, disposing the connection really closes the file, so no handle is
            // left to disturb the next server run or the deletion of the folder. The file is not
            // opened read-only, since the first open after a kill may have to recover a journal.
            var builder = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, "blitzora.db"), Pooling = false };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var integrity = connection.CreateCommand();
            integrity.CommandText = "PRAGMA integrity_check;";
            // SQLite answers with the single text "ok" or with a description of the damage, which
            // is returned as it is.
            var result = integrity.ExecuteScalar() as string ?? "no answer";
            if (result != "ok")
            {
                return result;
            }
            using var negative = connection.CreateCommand();
            negative.CommandText = "SELECT count(*) FROM users WHERE coins < 0 OR tokens < 0";
            var count = Convert.ToInt64(negative.ExecuteScalar(), CultureInfo.InvariantCulture);
            return count == 0 ? "ok" : $"{count} negative wallets";
        }

        public Dictionary<string, bool> Entries(string dataDirectory)
        {
            // Unlike Check, this runs while the restarted server is using the same file, so it
            // opens it read-only.
            var builder = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDirectory, "blitzora.db"), Pooling = false, Mode = SqliteOpenMode.ReadOnly };
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            return ReadEntries(connection);
        }
    }

    /// <summary>A database of its own on the tests' PostgreSQL cluster, shared by every run of the server.</summary>
    private sealed class PostgreSqlEngine(string connectionString) : IStoreEngine
    {
        public IEnumerable<string> ServerArguments(string dataDirectory) => ["--Store:PostgreSql=" + connectionString];

        /// <summary>
        /// Only the wallets are checked here, since it is the game server that gets killed and not
        /// the database; a failed connection or query throws and fails the test.
        /// </summary>
        public string Check(string dataDirectory)
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            using var negative = connection.CreateCommand();
            negative.CommandText = "SELECT count(*) FROM users WHERE coins < 0 OR tokens < 0";
            var count = Convert.ToInt64(negative.ExecuteScalar(), CultureInfo.InvariantCulture);
            return count == 0 ? "ok" : $"{count} negative wallets";
        }

        public Dictionary<string, bool> Entries(string dataDirectory)
        {
            using var connection = new NpgsqlConnection(connectionString);
            connection.Open();
            return ReadEntries(connection);
        }
    }

    /// <summary>
    /// Distinct in the test relies on record equality: acks of the same account collapse into one,
    /// so each account is read back once.
    /// </summary>
    private sealed record Account(string Device, string UserId, string AuthKey, bool Plays);

    /// <summary>What one client was told before the kill; <see cref="Amount"/> is the reward, or the number of an avatar save.</summary>
    private sealed record Ack(string Kind, Account Account, int Amount = 0);

    /// <summary>An account as the restarted server shows it; null fields when its auth key is unknown.</summary>
    private sealed record Stored(string? UserId, int Coins, int Tokens, int FrenzyGames, string Pseudo);

    /// <summary>
    /// One burst and its trigger: it collects the acks of all kinds, but only those of the given
    /// kind count towards the kill.
    /// </summary>
    private sealed class Round(ServerProcess server, string kind, int after, int delayMs)
    {
        /// <summary>
        /// Raised from many client callbacks at once, hence the Interlocked call.
        /// </summary>
        private int count;

        /// <summary>
        /// Acks that arrive after the kill are still queued: the server had sent them before it
        /// died, so they must hold as well.
        /// </summary>
        public ConcurrentQueue<Ack> Acks { get; } = new();
        public CancellationTokenSource Killed { get; } = new();

        /// <summary>
        /// The ack is queued before it is counted, so the one that triggers the kill is among those
        /// verified. The test for equality fires once: with ("refill", 4, 0) the fourth refill
        /// kills the server, and a fifth makes the count 5 and does nothing.
        /// </summary>
        public void Acknowledged(Ack ack)
        {
            Acks.Enqueue(ack);
            if (ack.Kind == kind && Interlocked.Increment(ref count) == after)
            {
                // Without a delay the kill happens on the caller's thread, before this method
                // returns, as close to the confirmation as possible. With a delay it moves to the
                // thread pool, so other clients go on being served meanwhile.
                if (delayMs == 0)
                {
                    Kill();
                }
                else
                {
                    _ = Task.Delay(delayMs).ContinueWith(_ => Kill(), TaskScheduler.Default);
                }
            }
        }

        private void Kill()
        {
            // The process goes first. Cancelling before that would let clients hang up while the
            // server was still running, and it would no longer die in the middle of the work.
            server.Kill();
            Killed.Cancel();
        }
    }

    [Theory]
    [InlineData(StoreEngines.Sqlite)]
    [PostgreSqlData]
    public async Task NothingAcknowledgedBeforeAKillIsLost(string engine)
    {
        // The PostgreSQL database is created once, before the loop, so all rounds share it just as
        // they share the SQLite file in the data folder.
        IStoreEngine store = engine == StoreEngines.PostgreSql
            ? new PostgreSqlEngine(await PostgreSqlCluster.NewDatabaseAsync())
            : new SqliteEngine();
        var data = Path.Combine(Path.GetTempPath(), "blitzora-kill-" + Guid.NewGuid().ToString("N"));
        var acknowledged = Kinds.ToDictionary(k => k, _ => 0);
        var lost = Kinds.ToDictionary(k => k, _ => 0);
        var failures = new List<string>();
        // The acks of the round just killed, waiting for the next pass to check them; empty on the
        // first pass.
        List<Ack> previous = [];
        try
        {
            // One pass more than there are rounds: each pass first verifies the round before it,
            // so with eight rounds the ninth start only verifies the last one and leaves at the
            // break.
            for (var round = 0; round <= Rounds.Length; round++)
            {
                using var server = await ServerProcess.StartAsync(Arguments(data, store));
                using var http = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(10) };
                var lostThisRound = Kinds.ToDictionary(k => k, _ => 0);
                var stored = new Dictionary<string, Stored>();
                foreach (var account in previous.Select(a => a.Account).Distinct())
                {
                    stored[account.UserId] = await ReadAsync(http, account);
                }
                // Read after the restart, because the server pays back unfinished entries when it
                // starts; an earlier read would not match the token counts just fetched over HTTP.
                var entries = store.Entries(data);
                foreach (var ack in previous)
                {
                    var problem = Verify(stored[ack.Account.UserId], ack, entries);
                    acknowledged[ack.Kind]++;
                    if (problem != null)
                    {
                        lost[ack.Kind]++;
                        lostThisRound[ack.Kind]++;
                        // The acks belong to the round before this pass, hence round - 1.
                        failures.Add($"round {round - 1}: {ack.Kind} of {ack.Account.UserId} lost: {problem}");
                    }
                }
                if (round > 0)
                {
                    var (killKind, killAfter, killDelay) = Rounds[round - 1];
                    output.WriteLine($"round {round - 1}, killed {killDelay} ms after {killAfter} {killKind}: "
                        + string.Join(", ", Kinds.Select(k => $"{k} {previous.Count(a => a.Kind == k)}/{lostThisRound[k]} lost")));
                }
                if (round == Rounds.Length)
                {
                    break;
                }
                // Each threshold must be within reach of the burst: 12 of the 60 sign-ins, 4 of
                // the 12 refills, 24 of the 48 rewards.
                var (kind, after, delay) = Rounds[round];
                var run = new Round(server, kind, after, delay);
                await RunWorkloadAsync(server, run, round);
                // Needed when the burst ended without reaching its threshold. Waiting for the exit
                // keeps the rule that Check only runs while no server does.
                server.Kill();
                await server.WaitForExitAsync();
                var check = store.Check(data);
                if (check != "ok")
                {
                    failures.Add($"round {round}: stored data after the kill: {check}");
                }
                previous = run.Acks.ToList();
            }
        }
        finally
        {
            try
            {
                // A file still in use must not hide the result of the test, so a failed deletion
                // is ignored.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // left in the temp folder
            }
        }
        output.WriteLine("kind      acknowledged  lost");
        foreach (var kind in Kinds)
        {
            output.WriteLine($"{kind,-9} {acknowledged[kind],12}  {lost[kind],4}");
        }
        // A round killed before anything was confirmed would pass without proving a thing, so
        // every kind that triggers a kill must have been seen at least once.
        Assert.All(Rounds, r => Assert.True(acknowledged[r.Kind] > 0, $"no {r.Kind} was acknowledged: the kill came too early to test it"));
        // The list holds both lost acks and damage found by Check; only the first 40 are printed
        // to keep the message readable.
        Assert.True(failures.Count == 0, $"{failures.Count} problems, the first ones:\n" + string.Join("\n", failures.Take(40)));
    }

    /// <summary>
    /// Every run gets the same settings, so a restart changes nothing but the process. The sign-in
    /// limit is raised because all 60 accounts of a round sign in at once.
    /// </summary>
    private static IEnumerable<string> Arguments(string data, IStoreEngine store) =>
    [
        "--DataDirectory", data,
        "--Logging:LogLevel:Default=Warning",
        "--Backend:LoginPerMinute=1000000",
        $"--Backend:StartCoins={StartCoins}",
        $"--Backend:StartTokens={StartTokens}",
        "--Backend:MaxTokens=3",
        $"--Backend:RefillPrice={RefillPrice}",
        // Whole Frenzy matches of four in about two seconds, many rooms ending at once; bots fill a room left short.
        "--Game:Frenzy:NbQuestions=2",
        "--Game:Frenzy:MaxPlayers=4",
        "--Game:BotsDelay=0.5",
        "--Game:BotInterval=0.05",
        "--Game:CountdownDuration=0.3",
        "--Game:FirstQuestionDelay=0.1",
        "--Game:StartDelay=0",
        "--Game:JingleTime=0",
        "--Game:DispQuestionTime=0.1",
        "--Game:AnswerTime=0.3",
        "--Game:NextQuestionDelay=0.1",
        "--Game:EndGameDelay=0.1",
        "--Game:RoomLinger=2",
        .. store.ServerArguments(data),
    ];

    /// <summary>A burst of sign-ins, then refills by some of the accounts while the others play whole matches.</summary>
    private static async Task RunWorkloadAsync(ServerProcess server, Round run, int round)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromSeconds(10) };
        // The round number is part of the device name, so each round works with new accounts.
        // Verify depends on that: it computes balances from the starting amounts and expects
        // exactly one match.
        var devices = Enumerable.Range(0, RefillUsers + MatchUsers).Select(i => $"kill-{round}-{i}").ToList();
        var logins = await Task.WhenAll(devices.Select((device, i) => LoginAsync(http, device, plays: i >= RefillUsers, run)));
        var accounts = logins.Where(a => a != null).Select(a => a!).ToList();
        // When a sign-in triggered the kill there is no server left to play on.
        if (run.Killed.IsCancellationRequested)
        {
            return;
        }
        // The refilling accounts go on saving their avatar while the matches run, so match ends meet REST writes.
        using var matchesOver = CancellationTokenSource.CreateLinkedTokenSource(run.Killed.Token);
        // ToList starts these tasks now. A lazy Select would run them only when the last WhenAll
        // enumerates it, after the matches. Within one account the refill is awaited before the
        // first save.
        var refills = accounts.Where(a => !a.Plays).Select(async a =>
        {
            await RefillAsync(http, a, run);
            await SaveAvatarsAsync(http, a, run, matchesOver.Token);
        }).ToList();
        var matches = Task.WhenAll(accounts.Where(a => a.Plays).Select(a => PlayAsync(server.BaseUri, a, run)));
        // A single client may wait up to 10 + 12 seconds, but the burst moves on after 15. WhenAny
        // also keeps a stuck client from blocking the round.
        await Task.WhenAny(matches, Task.Delay(TimeSpan.FromSeconds(15)));
        // Stops the save loops between two saves; a save already sent is still awaited, for which
        // the next line allows ten seconds.
        await matchesOver.CancelAsync();
        await Task.WhenAny(Task.WhenAll(refills), Task.Delay(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Null means that no complete answer came, so nothing may be recorded as acknowledged. A
    /// timeout surfaces as TaskCanceledException and a body cut short as one of the other caught
    /// types. A refusal that carries JSON is returned like any answer and left to Succeeded.
    /// </summary>
    private static async Task<JsonElement?> PostAsync(HttpClient http, string path, string? authKey, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (authKey != null)
        {
            request.Headers.TryAddWithoutValidation("Authkey", authKey);
        }
        try
        {
            using var response = await http.SendAsync(request);
            return await response.Content.ReadFromJsonAsync<JsonElement>();
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException)
        {
            // the server died before it answered: nothing was acknowledged
            return null;
        }
    }

    /// <summary>
    /// Only a literal true counts; a missing answer, a missing field or any other value is no
    /// confirmation.
    /// </summary>
    private static bool Succeeded(JsonElement? answer) =>
        answer is { } a && a.TryGetProperty("success", out var s) && s.ValueKind == JsonValueKind.True;

    private static async Task<Account?> LoginAsync(HttpClient http, string device, bool plays, Round run)
    {
        var answer = await PostAsync(http, "user/login", null, ("mode", "guest"), ("id", device));
        if (!Succeeded(answer))
        {
            return null;
        }
        var account = new Account(device, answer!.Value.GetProperty("userId").GetString()!, answer.Value.GetProperty("authKey").GetString()!, plays);
        // Recorded once both the id and the key have been read, since Verify needs the key to find
        // the account again.
        run.Acknowledged(new Ack("login", account));
        return account;
    }

    private static async Task RefillAsync(HttpClient http, Account account, Round run)
    {
        if (Succeeded(await PostAsync(http, "user/refillTokens", account.AuthKey)))
        {
            run.Acknowledged(new Ack("refill", account));
        }
    }

    private static async Task SaveAvatarsAsync(HttpClient http, Account account, Round run, CancellationToken stop)
    {
        // Each save is awaited before the next is sent, so the numbers reach the server in rising
        // order. That is what lets Verify accept a stored number equal to or above the
        // acknowledged one.
        for (var n = 1; n <= MaxAvatarSaves && !stop.IsCancellationRequested; n++)
        {
            // The pseudo carries the save number and is what Verify reads back. The avatar number
            // wraps to stay within 0 to 255: save 300 sends 44.
            var saved = await PostAsync(http, "user/saveAvatar", account.AuthKey,
                ("pseudo", "Save" + n.ToString(CultureInfo.InvariantCulture)), ("avatar", (n % 256).ToString(CultureInfo.InvariantCulture) + "|"), ("evol", "1"));
            // The first failure, usually the kill, ends the loop. That save may still have been
            // stored without its answer arriving.
            if (!Succeeded(saved))
            {
                return;
            }
            run.Acknowledged(new Ack("avatar", account, n));
        }
    }

    /// <summary>Joins Frenzy and waits for the reward, the end of the connection or the kill.</summary>
    private static async Task PlayAsync(Uri baseUri, Account account, Round run)
    {
        // Continuations run asynchronously so that this method doesn't resume, and dispose the
        // socket, inside the socket's own callback.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Reconnection is off so that the client gives up when the server dies instead of trying
        // again.
        using var socket = new SocketIOClient.SocketIO(baseUri, new SocketIOOptions
        {
            Auth = new Dictionary<string, string> { ["authKey"] = account.AuthKey },
            Transport = SocketIOClient.Transport.TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        socket.OnAny((name, response) =>
        {
            switch (name)
            {
                // Only a first start proves a paid entry; a startGame flagged as a rejoin belongs
                // to an entry already counted and is passed over.
                case "startGame" when !response.GetValue<JsonElement>(0).GetProperty("rejoin").GetBoolean():
                    run.Acknowledged(new Ack("entry", account));
                    break;
                // Does not complete the wait, because the reward is still to come.
                case "endGame":
                    run.Acknowledged(new Ack("result", account));
                    break;
                case "reward":
                    // The amount differs between players, so it is kept for Verify to add to the
                    // starting coins.
                    run.Acknowledged(new Ack("reward", account, response.GetValue<JsonElement>(0).GetProperty("amount").GetInt32()));
                    done.TrySetResult();
                    break;
                case "onError" or "joinError":
                    done.TrySetResult();
                    break;
            }
        });
        // Several of these endings can follow one another; TrySetResult lets the first one count
        // and makes the others harmless.
        socket.OnDisconnected += (_, _) => done.TrySetResult();
        socket.OnError += (_, _) => done.TrySetResult();
        socket.OnConnected += async (_, _) =>
        {
            // An async event handler has no caller to receive its exception, which could bring
            // down the test process, so a failed join is turned into the end of the wait.
            try
            {
                await socket.EmitAsync("join", MatchHarness.JoinJson(account.UserId, "1"));
            }
            catch (Exception)
            {
                done.TrySetResult();
            }
        };
        try
        {
            await socket.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(10));
            await done.Task.WaitAsync(TimeSpan.FromSeconds(12), run.Killed.Token);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // killed, refused or timed out: what was acknowledged so far is recorded
        }
    }

    /// <summary>
    /// Reads the account with the key it got before the kill. A refused or missing answer gives a
    /// null UserId, which Verify reports as a lost sign-in whatever the kind of the ack.
    /// </summary>
    private static async Task<Stored> ReadAsync(HttpClient http, Account account)
    {
        var me = await PostAsync(http, "user/me", account.AuthKey, ("filters", "user,credits,stats"));
        if (!Succeeded(me))
        {
            return new Stored(null, 0, 0, 0, "");
        }
        var body = me!.Value;
        var user = body.GetProperty("user");
        var credits = body.GetProperty("credits");
        var games = body.GetProperty("stats").GetProperty("game").GetProperty("frenzy").GetProperty("nbGamesJoined").GetString()!;
        // The id is a number in this answer but a string in the sign-in's, so it is turned into
        // text to be comparable. The match count comes as a string and is parsed.
        return new Stored(user.GetProperty("userId").GetInt64().ToString(CultureInfo.InvariantCulture),
            credits.GetProperty("coins").GetInt32(), credits.GetProperty("tokens").GetInt32(),
            int.Parse(games, CultureInfo.InvariantCulture), user.GetProperty("pseudo").GetString() ?? "");
    }

    /// <summary>Null when the stored account shows the acknowledged write, else what it shows instead.</summary>
    private static string? Verify(Stored stored, Ack ack, Dictionary<string, bool> entries)
    {
        if (stored.UserId == null)
        {
            return "the auth key of the sign-in is unknown";
        }
        // Checked for every kind, so a broken balance is reported even when the acknowledged write
        // itself is there.
        if (stored.Coins < 0 || stored.Tokens < 0)
        {
            return $"negative wallet: {stored.Coins} coins, {stored.Tokens} tokens";
        }
        // Saves of one account go one after the other: the stored one is the last acknowledged or a later one.
        var save = stored.Pseudo.StartsWith("Save", StringComparison.Ordinal) && int.TryParse(stored.Pseudo[4..], CultureInfo.InvariantCulture, out var n) ? n : 0;
        // A pseudo of "Save17" gives 17, anything else 0, below the first save number, so a
        // missing save always counts as lost. The first matching arm wins: the arm for a missing
        // entry comes before the one that indexes entries, which would throw otherwise. That one
        // expects 2 tokens after a refund and 1 without.
        return ack.Kind switch
        {
            "login" when stored.UserId != ack.Account.UserId => $"the key signs in user {stored.UserId}",
            "refill" when stored.Coins != StartCoins - RefillPrice => $"{stored.Coins} coins after a refill",
            "avatar" when save < ack.Amount => $"pseudo {stored.Pseudo} after save {ack.Amount}",
            "entry" when !entries.TryGetValue(stored.UserId, out _) => "no entry stored",
            // The combined server pays back at its start the entries of the matches the kill ended.
            "entry" when stored.Tokens != StartTokens - (entries[stored.UserId] ? 0 : 1) =>
                $"{stored.Tokens} tokens after the entry{(entries[stored.UserId] ? ", paid back" : "")}",
            "result" when stored.FrenzyGames != 1 => $"{stored.FrenzyGames} Frenzy matches recorded",
            "reward" when stored.Coins != StartCoins + ack.Amount => $"{stored.Coins} coins after a reward of {ack.Amount}",
            _ => null,
        };
    }
}
