/*
 * Runs a whole match server inside a test, with recorded output, an in-memory store and a clock
 * moved by hand. MatchHarness wires these into a GameContext and passes raw event text to
 * GameServer; replies come back through RecordingTransport, which stamps each with the clock's
 * time so tests can check order and timing. Entry charges and match results go to FakeStore, which
 * applies them at once or holds them for the test to commit or fail. A test usually joins players,
 * advances the clock, then reads the recorded events and the store.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Blitzora.Server.Game;
using Blitzora.Server.Store;
using Hurrah;

namespace Blitzora.Server.Tests.Game;

public sealed record SentEvent(string Connection, string Name, string Json, double At)
{
    /// <summary>
    /// Parses the text again on every read, so keep the result in a local when reading many fields.
    /// </summary>
    public JsonElement Data => JsonDocument.Parse(Json).RootElement;
}

public sealed class RecordingTransport : IGameTransport
{
    private readonly ConcurrentQueue<SentEvent> sent = new();
    /// <summary>
    /// Read at each Send to stamp the event; stays at 0 until the harness points it at its own
    /// clock.
    /// </summary>
    public Func<double> Now { get; set; } = () => 0;
    public ConcurrentBag<string> Disconnected { get; } = [];
    /// <summary>
    /// A copy in sending order: a list taken earlier does not grow when more events are sent.
    /// </summary>
    public IReadOnlyList<SentEvent> All => sent.ToList();

    public void Send(string connectionId, string eventName, string json) => sent.Enqueue(new SentEvent(connectionId, eventName, json, Now()));

    /// <summary>
    /// Only notes the id. The server is not told that the connection closed; a test does that
    /// itself through OnDisconnected.
    /// </summary>
    public void Disconnect(string connectionId) => Disconnected.Add(connectionId);
}

/// <summary>An in-memory store: a wallet per user, every charge and result kept for inspection.</summary>
public sealed class FakeStore : IMatchStore
{
    /// <summary>
    /// The store's own lock, separate from GameGate. It is held while a write is applied, not while
    /// the write waits in Held.
    /// </summary>
    private readonly object gate = new();
    public Dictionary<string, string> Keys { get; } = [];
    public Dictionary<string, (int Tokens, int Coins)> Wallets { get; } = [];
    public Dictionary<string, string> Languages { get; } = [];
    /// <summary>Accounts that have not chosen a pseudonym yet.</summary>
    public HashSet<string> WithoutPseudo { get; } = [];
    /// <summary>
    /// Also serves as the record that stops a second charge for the same user, mode and match.
    /// </summary>
    public List<(string User, string Mode, string Match)> Charges { get; } = [];
    public List<PlayerMatchResult> Results { get; } = [];
    public int FrenzyPrice { get; set; } = 1;
    public int ChaosPrice { get; set; } = 20;

    /// <summary>When set, charges and results wait in <see cref="Held"/> until the test commits or fails them.</summary>
    public bool HoldWrites { get; set; }
    public List<HeldWrite> Held { get; } = [];

    /// <summary>The game's lock, to catch a write made while it is held (rooms must never wait on the store).</summary>
    public object? GameGate { get; set; }
    public int WritesUnderGameLock { get; private set; }

    /// <summary>A write the test completes by hand: <see cref="Commit"/> applies it, <see cref="Fail"/> throws from it.</summary>
    public sealed class HeldWrite(string kind, string user, Action apply, TaskCompletionSource done)
    {
        public string Kind { get; } = kind;
        public string User { get; } = user;

        /// <summary>
        /// Applies the write before completing the task, so whoever waits on it sees the new
        /// wallet. Call Commit or Fail once per write: completing the task a second time throws.
        /// </summary>
        public void Commit()
        {
            apply();
            done.SetResult();
        }

        /// <summary>
        /// Leaves wallets, charges and results untouched, since the write is not applied.
        /// </summary>
        public void Fail() => done.SetException(new IOException("disk I/O error"));
    }

    /// <summary>
    /// Common path of charges and results: counts a call made under the game's lock, then applies
    /// the change at once or queues it in Held and returns a task that stays open until the test
    /// completes it.
    /// </summary>
    private Task Write(string kind, string user, Action apply)
    {
        // IsEntered looks at the current thread only, so a write from one thread while another
        // holds the game's lock is not counted.
        if (GameGate != null && Monitor.IsEntered(GameGate))
        {
            WritesUnderGameLock++;
        }
        void Apply()
        {
            lock (gate)
            {
                apply();
            }
        }
        if (!HoldWrites)
        {
            Apply();
            return Task.CompletedTask;
        }
        // Created without RunContinuationsAsynchronously, so synchronous continuations run inside
        // Commit or Fail, on the test's thread.
        var done = new TaskCompletionSource();
        Held.Add(new HeldWrite(kind, user, Apply, done));
        return done.Task;
    }

    /// <summary>
    /// Calling it again for the same user resets the wallet and language. The default wallet pays
    /// for ten entries at 1 token or five at 20 coins.
    /// </summary>
    public void AddUser(string userId, int tokens = 10, int coins = 100, string language = "en")
    {
        lock (gate)
        {
            Keys["key-" + userId] = userId;
            Wallets[userId] = (tokens, coins);
            Languages[userId] = language;
        }
    }

    public Task<string?> AuthenticateAsync(string authKey, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(Keys.TryGetValue(authKey, out var u) ? u : null);
        }
    }

    public Task<PlayerIdentity?> GetPlayerAsync(string userId, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(Wallets.ContainsKey(userId)
                ? new PlayerIdentity(userId, WithoutPseudo.Contains(userId) ? "" : "P-" + userId, "120|hat", 3, Languages[userId])
                : null);
        }
    }

    /// <summary>
    /// Callers hold the gate. An unknown user is reported before an unknown mode, and a balance
    /// equal to the price is enough: with a price of 20, 20 coins give Ok and 19 give NoCoin.
    /// </summary>
    private EntryCheck Check(string userId, string modeId)
    {
        if (!Wallets.TryGetValue(userId, out var w))
        {
            return EntryCheck.UnknownUser;
        }
        return modeId switch
        {
            "1" or "3" => w.Tokens >= FrenzyPrice ? EntryCheck.Ok : EntryCheck.NoToken,
            "2" => w.Coins >= ChaosPrice ? EntryCheck.Ok : EntryCheck.NoCoin,
            _ => EntryCheck.UnknownMode,
        };
    }

    public Task<EntryCheck> CheckEntryAsync(string userId, string modeId, CancellationToken cancellationToken = default)
    {
        lock (gate)
        {
            return Task.FromResult(Check(userId, modeId));
        }
    }

    public Task<EntryCheck> ChargeEntryAsync(string userId, string modeId, string matchId, CancellationToken cancellationToken = default)
    {
        EntryCheck check;
        lock (gate)
        {
            // Decided when the call is made, not when a held write is committed. A repeat of a
            // recorded charge gets Ok without looking at the balance, so it passes even if the
            // first charge emptied the wallet.
            check = Charges.Contains((userId, modeId, matchId)) ? EntryCheck.Ok : Check(userId, modeId);
        }
        // ContinueWith, not await: the answer comes on the thread that commits, which keeps held writes deterministic.
        return Write("charge", userId, () =>
        {
            // Looks at Charges again because another held charge for the same match may have been
            // committed since the check.
            if (check == EntryCheck.Ok && !Charges.Contains((userId, modeId, matchId)))
            {
                var w = Wallets[userId];
                Wallets[userId] = modeId == "2" ? (w.Tokens, w.Coins - ChaosPrice) : (w.Tokens - FrenzyPrice, w.Coins);
                Charges.Add((userId, modeId, matchId));
            }
        }).ContinueWith(t =>
        {
            // Rethrows a failed write as the IOException itself, so the caller does not get an
            // answer for a charge that was not made.
            t.GetAwaiter().GetResult();
            return check;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Credits CoinsReward only; VideoReward is kept in Results but not added to the wallet. The
    /// user must have a wallet, or the lookup throws.
    /// </summary>
    public Task RecordMatchResultAsync(PlayerMatchResult result, CancellationToken cancellationToken = default) =>
        Write("result", result.UserId, () =>
        {
            Results.Add(result);
            var w = Wallets[result.UserId];
            Wallets[result.UserId] = (w.Tokens, w.Coins + result.CoinsReward);
        });
}

/// <summary>A whole match server on a manual clock; clients are connection ids that send raw event text.</summary>
public sealed class MatchHarness
{
    private int connectionCounter;

    public MatchHarness(Action<GameSettings>? configure = null)
    {
        Settings = new GameSettings { RandomSeed = 7 };
        // Runs before the context is built, so the server starts with the test's changes. The
        // fixed seed above makes runs repeatable unless the test replaces it.
        configure?.Invoke(Settings);
        Transport.Now = () => Clock.Now;
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var questions = QuestionBank.Load(Path.Combine(content, "questions"));
        var chat = ChatCatalog.Load(Path.Combine(content, "chat-messages.json"));
        Context = new GameContext(Settings, Clock, Transport, Store, questions, chat, Logger);
        Store.GameGate = Context.Gate;
        Server = new GameServer(Context);
    }

    public GameSettings Settings { get; }
    public ManualGameClock Clock { get; } = new();
    public RecordingTransport Transport { get; } = new();
    public FakeStore Store { get; } = new();
    public ListLogger Logger { get; } = new();
    public GameContext Context { get; }
    public GameServer Server { get; }

    /// <summary>
    /// Gives an unknown user the default wallet. To test another balance, call AddUser first. Each
    /// call makes a new connection id, even for the same user.
    /// </summary>
    public string Connect(string userId)
    {
        if (!Store.Wallets.ContainsKey(userId))
        {
            Store.AddUser(userId);
        }
        var conn = "c" + Interlocked.Increment(ref connectionCounter);
        Server.OnConnected(conn, userId);
        return conn;
    }

    /// <summary>
    /// The code is sent only for mode "3", as an empty string when none is given; for other modes
    /// the argument is dropped and null is sent.
    /// </summary>
    public static string JoinJson(string userId, string modeId, string? gameCode = null, bool rejoin = false) =>
        MatchJson.Encode(new JoinData_CS
        {
            id = userId,
            modeId = modeId,
            playerData = new PlayerData_CS { id = userId, pseudo = "P-" + userId, avatar = "12|", evol = 3, version = "1.0", platform = "Android" },
            rejoin = rejoin,
            remoteConfigs = "{}",
            gameCode = modeId == "3" ? gameCode ?? "" : null,
        });

    public string Join(string userId, string modeId, string? gameCode = null, bool rejoin = false)
    {
        var conn = Connect(userId);
        Server.OnEvent(conn, "join", JoinJson(userId, modeId, gameCode, rejoin));
        return conn;
    }

    public void Send(string conn, string eventName, string? data) => Server.OnEvent(conn, eventName, data);

    /// <summary>
    /// The invariant culture keeps the JSON valid on machines that write decimals with a comma,
    /// where 1.5 would become 1,5.
    /// </summary>
    public void Move(string conn, int pos, float time = 1) =>
        Send(conn, "move", $"{{\"pos\":{pos},\"time\":{time.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"jumps\":1}}");

    public void Advance(double seconds) => Clock.Advance(seconds);

    /// <summary>
    /// How many events of each connection and name AdvanceUntil has returned. Events and Last do
    /// not change it, so an event read through them is still returned later.
    /// </summary>
    private readonly Dictionary<(string, string), int> consumed = [];

    /// <summary>
    /// The next event of that name for the connection not yet returned by this method, advancing the clock
    /// in small steps until it comes (at most <paramref name="limit"/> s).
    /// </summary>
    public SentEvent AdvanceUntil(string conn, string eventName, double limit = 120, double step = 0.05)
    {
        var index = consumed.GetValueOrDefault((conn, eventName));
        // Looks before advancing, so an event already sent comes back without moving the clock.
        // The clock may end up to one step past the event; use its At for exact times.
        for (double t = 0; t <= limit; t += step)
        {
            var list = Events(conn, eventName);
            if (list.Count > index)
            {
                consumed[(conn, eventName)] = index + 1;
                return list[index];
            }
            Clock.Advance(step);
        }
        throw new Xunit.Sdk.XunitException($"no \"{eventName}\" for {conn} within {limit} s");
    }

    public List<SentEvent> Events(string conn, string? name = null) =>
        Transport.All.Where(e => e.Connection == conn && (name == null || e.Name == name)).ToList();

    public SentEvent Last(string conn, string name) => Events(conn, name).Last();

    public List<string> Names(string conn) => Events(conn).Select(e => e.Name).ToList();

    public GameRoom RoomOf(string userId) => Server.RoomOf(userId) ?? throw new Xunit.Sdk.XunitException($"{userId} has no room");
}
