/*
 * Starts a backend and two game servers on one fresh database, then checks that a room code leads
 * the game to the server where the room was opened. The friend's socket client opens the room
 * first, on the server that the game's own mode list does not name. The game then joins through
 * the popup, and the test compares what both clients saw. A separate theory checks how the popup
 * reads the room's address from an answer. The steps depend on their order: backend ready, both
 * servers listed, room published, code typed.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Blitzora.Platform.SocketIO;
using Blitzora.Server.Tests.Processes;
using Blitzora.Server.Tests.Store;
using Hurrah;
using Kelvane.Navigation;
using Kelvane.SocketIO;

namespace Blitzora.Tests.Match;

/// <summary>
/// One backend and two game servers, each its own process on one PostgreSQL database: the game joins a friend's
/// private room by its code through the room popup, on the server that holds the room, not the one its mode list names.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PrivateRoomOnAnotherServerTests
{
    private static readonly string[] GameSettings = ["--Game:PrivateBotsDelay=600", "--Game:HeartbeatSeconds=0.5"];

    /// <summary>
    /// Posts a guest login as a form and takes the user id and the key from the JSON answer. The
    /// key then goes with the HTTP calls and the socket connection.
    /// </summary>
    private static async Task<(string UserId, string Key)> GuestAsync(HttpClient http, string device)
    {
        using var response = await http.PostAsync("user/login", new FormUrlEncodedContent([new("mode", "guest"), new("id", device)]));
        var login = await response.Content.ReadFromJsonAsync<JsonElement>();
        return (login.GetProperty("userId").GetString()!, login.GetProperty("authKey").GetString()!);
    }

    private static async Task<JsonElement> ModesAsync(HttpClient http, string key)
    {
        // The body is an empty form, because the caller is identified by the Authkey header alone.
        using var request = new HttpRequestMessage(HttpMethod.Post, "game/modes") { Content = new FormUrlEncodedContent([]) };
        request.Headers.TryAddWithoutValidation("Authkey", key);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>
    /// An absolute http address comes back unchanged. A missing, empty, relative or numeric host, a
    /// javascript address and JSON cut off in the middle all give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true,"host":"http://127.0.0.1:5001/socket.io/"}""", "http://127.0.0.1:5001/socket.io/")]
    [InlineData("""{"success":true}""", null)]
    [InlineData("""{"success":true,"host":""}""", null)]
    [InlineData("""{"success":true,"host":"javascript:alert(1)"}""", null)]
    [InlineData("""{"success":true,"host":"socket.io/"}""", null)]
    [InlineData("""{"success":true,"host":7}""", null)]
    [InlineData("""{"success":true,"host":""", null)]
    public void OnlyAServerAddressInTheAnswerRedirectsTheMatch(string answer, string? expected) =>
        Assert.Equal(expected, JoinCreateGamePopupView.RoomHost(answer));

    [PostgreSqlFact]
    public async Task TheGameJoinsACodeOnTheServerHoldingTheRoom()
    {
        var database = await PostgreSqlCluster.NewDatabaseAsync();
        // The raised per-minute limits leave room for the polling below, which repeats the code
        // check until the room is known.
        await using var backend = ServerProcess.Start("backend", database, "--Backend:LoginPerMinute=1000", "--Backend:CheckCodePerMinute=1000");
        using var http = new HttpClient { BaseAddress = backend.BaseUri, Timeout = TimeSpan.FromSeconds(30) };
        await backend.WaitUntilAsync(async () => (await http.GetAsync("status")).IsSuccessStatusCode, "the backend");
        await using var serverA = ServerProcess.Start("game", database, GameSettings);
        await using var serverB = ServerProcess.Start("game", database, GameSettings);
        var friend = await GuestAsync(http, "cross-friend");
        // These strings are later compared as plain text with the hosts in the mode list, so the
        // path and its final slash have to match exactly.
        var addresses = new[] { serverA.BaseUri + "socket.io/", serverB.BaseUri + "socket.io/" };
        var seen = new HashSet<string>();
        // One answer names a single host for mode 3, so the set gathers hosts over several polls
        // and the wait ends once both addresses have turned up.
        await backend.WaitUntilAsync(async () =>
        {
            seen.Add((await ModesAsync(http, friend.Key)).GetProperty("3").GetProperty("host").GetString()!);
            return addresses.All(seen.Contains);
        }, "both game servers in the mode list");

        using var rig = new ScreenTestRig(backendUrl: backend.BaseUri.ToString().TrimEnd('/'), scripted: false);
        // The provider is a lambda, so the token is read when a connection asks for it; it can be
        // set before the sign-in below.
        SocketIOConnector.AuthKeyProvider = () => UserManager.Instance.AuthToken;
        ModePopups.Register();
        ISocketIOClient? roomHost = null;
        try
        {
            rig.SignIn();
            var modeHost = rig.App.LoadGameModes().GetGameMode(GameModeId.Private)!.Host;
            // Single fails if the listed host is neither address, since both would then match; a
            // pass proves that exactly one other server remains.
            var other = Assert.Single(addresses, a => a != modeHost);

            // The friend opens a room on the server the game's mode list does not name, with the game's own client.
            var events = new BlockingCollection<(string Name, string Arguments)>();
            roomHost = SocketIOClientAdapterFactory.Instance.Create(new Uri(other), new SocketIOClientOptions());
            // Handlers are attached before Connect so that no early event is missed. The blocking
            // collection lets the test thread wait for events raised elsewhere.
            roomHost.EventReceived += (name, arguments) => events.Add((name, arguments));
            roomHost.Connected += () => roomHost.Emit("join", MatchJson.Encode(new JoinData_CS
            {
                id = friend.UserId,
                modeId = "3",
                playerData = new PlayerData_CS { id = friend.UserId, pseudo = "Friend" },
                rejoin = false,
                remoteConfigs = "{}",
                gameCode = "",
            }));
            roomHost.Connect(new Dictionary<string, string> { ["authKey"] = friend.Key });
            // Takes events in arrival order and drops those with another name, so names must be
            // asked for in the order they arrive. The 20-second limit starts again after each
            // event taken.
            string Next(string name)
            {
                while (events.TryTake(out var e, TimeSpan.FromSeconds(20)))
                {
                    if (e.Name == name)
                    {
                        return e.Arguments;
                    }
                }

                throw new TimeoutException("no \"" + name + "\" for the room's host");
            }

            // Event arguments arrive as a JSON array whose first element is the payload.
            var code = JsonDocument.Parse(Next("joinGame")).RootElement[0].GetProperty("gameCode").GetString()!;
            await backend.WaitUntilAsync(async () =>
            {
                // A request message can be sent only once, so each poll builds a new one.
                using var request = new HttpRequestMessage(HttpMethod.Post, "game/checkPrivateCode") { Content = new FormUrlEncodedContent([new("privateId", code)]) };
                request.Headers.TryAddWithoutValidation("Authkey", friend.Key);
                using var response = await http.SendAsync(request);
                return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("success").GetBoolean();
            }, "the room to be published");

            // The player types the code in the room popup; the match goes to the room's server and takes the seat.
            var popup = Assert.IsType<JoinCreateGamePopupView>(rig.Navigation.CreatePopup(ModePopups.JoinCreateGame, ModePopups.JoinCreateGame));
            popup.Show();
            rig.Run(0.4);
            popup.TryToJoin(code);
            // Real sockets are in play, so the host runs in real time. HasInstance is tested first
            // because the manager may not exist yet.
            ShortMatchServer.RunRealTime(rig.Host, () => GameManager.HasInstance && GameManager.Instance.HasJoinGame, 20);
            Assert.Equal(other, rig.Screen.SocketIoConnector.Uri);
            Assert.Equal(code, GameManager.Instance.GameCode);
            Assert.NotNull(GameManager.Instance.PlayersManager!.GetPlayerById(friend.UserId));
            // The friend's client hears of the game's user id, and the game lists the friend: both
            // sides agree that they share one room.
            Assert.Equal(UserManager.Instance.UserId, JsonDocument.Parse(Next("playerJoin")).RootElement[0].GetProperty("id").GetString());
            Assert.DoesNotContain(rig.Logs, l => l.Contains("OnJoinError", StringComparison.Ordinal));
        }
        finally
        {
            roomHost?.Dispose();
            // The manager is reached through a static, so a match left by a failed assertion would
            // otherwise stay for the next test.
            if (GameManager.HasInstance)
            {
                GameManager.Instance.Dispose();
            }
        }
    }
}
