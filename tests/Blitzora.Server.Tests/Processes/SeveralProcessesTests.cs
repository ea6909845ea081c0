using System.Net.Http.Json;
using System.Text.Json;
using Blitzora.Server.Tests.Store;
using Npgsql;

namespace Blitzora.Server.Tests.Processes;

/// <summary>
/// One backend and two game servers, each its own process, on one PostgreSQL database: matches on both servers,
/// a private room found across them, and a game server killed in the middle of a match.
/// </summary>
[Collection(ServerProcessCollection.Name)]
public class SeveralProcessesTests
{
    // Short matches; Chaos is long so a server can be killed in the middle of one.
    private static readonly string[] GameSettings =
    [
        "--Game:CountdownDuration=0.3", "--Game:BotsDelay=0.2", "--Game:BotInterval=0.05", "--Game:PrivateBotsDelay=600",
        "--Game:FirstQuestionDelay=0.1", "--Game:StartDelay=0.1", "--Game:JingleTime=0.1", "--Game:DispQuestionTime=0.1",
        "--Game:AnswerTime=0.3", "--Game:NextQuestionDelay=0.2", "--Game:EndGameDelay=0.1", "--Game:RoomLinger=1",
        "--Game:Frenzy:NbQuestions=2", "--Game:Private:NbQuestions=2", "--Game:Chaos:NbQuestions=60",
        "--Game:HeartbeatSeconds=0.5",
    ];

    private sealed record Guest(string UserId, string Key);

    private sealed record Credits(int Coins, int Tokens);

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string? key, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (key != null)
        {
            request.Headers.TryAddWithoutValidation("Authkey", key);
        }
        using var response = await http.SendAsync(request);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    private static async Task<Credits> CreditsAsync(HttpClient http, Guest guest)
    {
        var me = await PostAsync(http, "user/me", guest.Key, ("filters", "credits"));
        var credits = me.GetProperty("credits");
        return new Credits(credits.GetProperty("coins").GetInt32(), credits.GetProperty("tokens").GetInt32());
    }

    private static async Task<List<(string Address, int Slot)>> RegisteredAsync(string database)
    {
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT address, slot FROM game_servers ORDER BY slot", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var list = new List<(string, int)>();
        while (await reader.ReadAsync())
        {
            list.Add((reader.GetString(0), reader.GetInt32(1)));
        }
        return list;
    }

    /// <summary>Plays a match through to its "reward" without answering; the coins it gave.</summary>
    private static async Task<int> PlayToRewardAsync(RemotePlayer player)
    {
        await player.NextAsync("startGame", 30);
        await player.NextAsync("endGame", 60);
        return (await player.NextAsync("reward", 10)).GetProperty("amount").GetInt32();
    }

    [PostgreSqlFact]
    public async Task MatchesRunOnEitherServerAndAKilledServersMatchIsPaidBack()
    {
        var database = await PostgreSqlCluster.NewDatabaseAsync();
        await using var backend = ServerProcess.Start("backend", database,
            "--Backend:LoginPerMinute=1000", "--Backend:CheckCodePerMinute=1000", "--Store:GameServerTimeoutSeconds=3");
        using var http = new HttpClient { BaseAddress = backend.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
        await backend.WaitUntilAsync(async () => (await PostAsync(http, "status", null)).GetProperty("success").GetBoolean(), "the backend");
        await using var serverA = ServerProcess.Start("game", database, GameSettings);
        await serverA.WaitUntilAsync(async () => (await RegisteredAsync(database)).Count == 1, "the first game server's registration");
        // A registers the address it listens on once it listens; B its public address, before it listens.
        await using var serverB = ServerProcess.Start("game", database, [.. GameSettings, "--Game:PublicUrl=http://127.0.0.1:{port}"]);
        await serverB.WaitUntilAsync(async () => (await RegisteredAsync(database)).Count == 2, "the second game server's registration");
        var registered = await RegisteredAsync(database);
        var addressA = registered.Single(r => r.Address.StartsWith(serverA.BaseUri.ToString().TrimEnd('/'), StringComparison.Ordinal)).Address;
        var addressB = registered.Single(r => r.Address != addressA).Address;
        Assert.Equal(serverA.BaseUri + "socket.io/", addressA);
        Assert.Equal(serverB.BaseUri + "socket.io/", addressB);

        var guests = new List<Guest>();
        for (var i = 0; i < 4; i++)
        {
            var login = await PostAsync(http, "user/login", null, ("mode", "guest"), ("id", $"proc-device-{i}"));
            Assert.True(login.GetProperty("success").GetBoolean(), login.ToString());
            guests.Add(new Guest(login.GetProperty("userId").GetString()!, login.GetProperty("authKey").GetString()!));
        }
        var start = new List<Credits>();
        foreach (var guest in guests)
        {
            start.Add(await CreditsAsync(http, guest));
        }

        // "/game/modes" names both servers' Socket.IO addresses, and only theirs.
        var hosts = new HashSet<string>();
        for (var i = 0; i < 40 && hosts.Count < 2; i++)
        {
            var modes = await PostAsync(http, "game/modes", guests[0].Key);
            hosts.Add(modes.GetProperty("1").GetProperty("host").GetString()!);
        }
        Assert.Equal(new HashSet<string> { addressA, addressB }, hosts);

        // A public match on each server at once.
        var onA = await RemotePlayer.ConnectAsync(addressA, guests[0].UserId, guests[0].Key);
        var onB = await RemotePlayer.ConnectAsync(addressB, guests[1].UserId, guests[1].Key);
        await onA.JoinAsync("1");
        await onB.JoinAsync("1");
        var rewards = await Task.WhenAll(PlayToRewardAsync(onA), PlayToRewardAsync(onB));

        // A private room on B, found through the backend and joined by a player who asked it for the code.
        var hostPlayer = await RemotePlayer.ConnectAsync(addressB, guests[2].UserId, guests[2].Key);
        await hostPlayer.JoinAsync("3", "");
        var code = (await hostPlayer.NextAsync("joinGame")).GetProperty("gameCode").GetString()!;
        JsonElement check = default;
        await backend.WaitUntilAsync(async () =>
        {
            check = await PostAsync(http, "game/checkPrivateCode", guests[3].Key, ("privateId", code.ToLowerInvariant()));
            return check.GetProperty("success").GetBoolean();
        }, "the private room to be published");
        Assert.Equal(addressB, check.GetProperty("host").GetString());
        var friend = await RemotePlayer.ConnectAsync(check.GetProperty("host").GetString()!, guests[3].UserId, guests[3].Key);
        await friend.JoinAsync("3", code);
        await friend.NextAsync("joinGame");
        await hostPlayer.EmitAsync("startPrivateGame", "null");
        var privateRewards = await Task.WhenAll(PlayToRewardAsync(hostPlayer), PlayToRewardAsync(friend));

        // A private room on A gets a code of A's own: codes never clash across servers.
        var otherHost = await RemotePlayer.ConnectAsync(addressA, guests[2].UserId, guests[2].Key);
        await otherHost.JoinAsync("3", "");
        var codeA = (await otherHost.NextAsync("joinGame")).GetProperty("gameCode").GetString()!;
        Assert.NotEqual(code[0], codeA[0]);

        // The first player goes into Chaos on A; once the entry is paid, A dies.
        var beforeChaos = await CreditsAsync(http, guests[0]);
        await onA.JoinAsync("2");
        await onA.NextAsync("startGame", 30);
        await backend.WaitUntilAsync(async () => (await CreditsAsync(http, guests[0])).Coins < beforeChaos.Coins, "the Chaos entry to be charged");
        serverA.Kill();
        await onA.Disconnected.WaitAsync(TimeSpan.FromSeconds(10));

        // Within seconds A is dropped: its private room is gone, every mode names B, and the Chaos entry came back.
        await backend.WaitUntilAsync(async () => (await RegisteredAsync(database)).Count == 1, "the dead server to be dropped", 15);
        var gone = await PostAsync(http, "game/checkPrivateCode", guests[3].Key, ("privateId", codeA));
        Assert.Equal("GAME_NOT_FOUND", gone.GetProperty("error").GetString());
        var after = await PostAsync(http, "game/modes", guests[0].Key);
        foreach (var mode in new[] { "1", "2", "3" })
        {
            Assert.Equal(addressB, after.GetProperty(mode).GetProperty("host").GetString());
        }

        // Every credit adds up: entries paid, rewards given once, the lost Chaos entry paid back once.
        await Task.Delay(1500); // further sweeps by the backend and by B must not pay it back again
        var final = new List<Credits>();
        foreach (var guest in guests)
        {
            final.Add(await CreditsAsync(http, guest));
        }
        Assert.Equal(new Credits(start[0].Coins + rewards[0], start[0].Tokens - 1), final[0]);
        Assert.Equal(new Credits(start[1].Coins + rewards[1], start[1].Tokens - 1), final[1]);
        Assert.Equal(new Credits(start[2].Coins + privateRewards[0], start[2].Tokens - 1), final[2]);
        Assert.Equal(new Credits(start[3].Coins + privateRewards[1], start[3].Tokens - 1), final[3]);
        Assert.False(serverB.HasExited, serverB.Output);

        foreach (var player in new[] { onA, onB, hostPlayer, friend, otherHost })
        {
            await player.DisposeAsync();
        }
    }
}
