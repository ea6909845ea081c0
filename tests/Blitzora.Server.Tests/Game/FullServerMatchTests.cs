/*
 * Plays against the complete server, with requests over HTTP and match events over a socket, and
 * checks that both sides agree. A guest signs in by PostAsync, and the returned user id and key
 * open the socket connection. The host moves match time forward until an awaited event arrives,
 * while balances and code checks are read back through the REST routes.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Blitzora.Server.Tests.Game;

/// <summary>A match on the server as it ships: guest sign-in over REST, the SQLite store, Socket.IO, the match rules.</summary>
public class FullServerMatchTests
{
    /// <summary>
    /// Sends a form post and returns the JSON body without checking the status code, so that
    /// refusals can be inspected too. A null authKey leaves the header out, as the sign-in needs.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string? authKey, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (authKey != null)
        {
            request.Headers.TryAddWithoutValidation("Authkey", authKey);
        }
        using var response = await http.SendAsync(request);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    [Fact]
    public async Task AGuestSignsInPlaysFrenzyAgainstBotsAndClaimsTheVideoRewardOnce()
    {
        await using var host = await SocketMatchHost.StartFullAsync();
        using var http = new HttpClient { BaseAddress = host.BaseUri };
        var login = await PostAsync(http, "user/login", null, ("mode", "guest"), ("id", "device-1"));
        Assert.True(login.GetProperty("success").GetBoolean(), login.ToString());
        var userId = login.GetProperty("userId").GetString()!;
        var key = login.GetProperty("authKey").GetString()!;
        var before = await PostAsync(http, "user/me", key, ("filters", "credits"));
        // Balances before the match; the later checks compare against these and not against fixed
        // starting amounts.
        var tokens = before.GetProperty("credits").GetProperty("tokens").GetInt32();
        var coins = before.GetProperty("credits").GetProperty("coins").GetInt32();

        var modes = await PostAsync(http, "game/modes", key);
        // The mode list has to point clients to the socket path on this same host, whose address
        // is known only at run time.
        Assert.Equal(new Uri(host.BaseUri, "socket.io/").ToString(), modes.GetProperty("1").GetProperty("host").GetString());

        var me = await host.ConnectAsync(userId, key);
        Assert.True(me.IsConnected, me.ConnectError);
        await me.JoinAsync("1");
        var join = await me.NextAsync("joinGame");
        // Kept for the video reward, which is claimed for this particular match.
        var gameId = join.GetProperty("gameId").GetString()!;
        await host.AdvanceUntilAsync(me, "startGame", 15);
        // A match of this mode has eight questions; each wait may use up to 40 s of match time.
        for (var i = 0; i < 8; i++)
        {
            await host.AdvanceUntilAsync(me, "endQuestion", 40);
        }
        await host.AdvanceUntilAsync(me, "endGame", 20);
        var reward = await host.AdvanceUntilAsync(me, "reward", 1);
        var amount = reward.GetProperty("amount").GetInt32();
        Assert.True(amount > 0);

        // The entry was charged and the reward credited, in the store.
        var after = await PostAsync(http, "user/me", key, ("filters", "credits,stats"));
        // Joining costs one token.
        Assert.Equal(tokens - 1, after.GetProperty("credits").GetProperty("tokens").GetInt32());
        var coinsAfter = after.GetProperty("credits").GetProperty("coins").GetInt32();
        // A lower bound, so coins credited on top of the match reward do not fail the test.
        Assert.True(coinsAfter >= coins + amount, $"{coins} + {amount} -> {coinsAfter}");

        var first = await PostAsync(http, "user/adReward", key, ("placement", "AfterGame"), ("provider", "max"), ("reward", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("gameId", gameId));
        Assert.True(first.GetProperty("success").GetBoolean(), first.ToString());
        Assert.Equal(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), first.GetProperty("bonus").GetProperty("coin").GetString());
        // The same request again, with the same gameId and amount, must be refused.
        var second = await PostAsync(http, "user/adReward", key, ("placement", "AfterGame"), ("provider", "max"), ("reward", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("gameId", gameId));
        Assert.False(second.GetProperty("success").GetBoolean());
        var final = await PostAsync(http, "user/me", key, ("filters", "credits"));
        // Exactly one further amount proves that the refused claim credited nothing. With 100
        // coins after the match and a reward of 20, the balance must be 120 and not 140.
        Assert.Equal(coinsAfter + amount, final.GetProperty("credits").GetProperty("coins").GetInt32());
    }

    [Fact]
    public async Task TheBackendAsksTheMatchServerWhetherAPrivateCodeIsOpen()
    {
        await using var host = await SocketMatchHost.StartFullAsync();
        using var http = new HttpClient { BaseAddress = host.BaseUri };
        var login = await PostAsync(http, "user/login", null, ("mode", "guest"), ("id", "device-2"));
        var key = login.GetProperty("authKey").GetString()!;
        var master = await host.ConnectAsync(login.GetProperty("userId").GetString()!, key);
        await master.JoinAsync("3", "");
        var code = (await master.NextAsync("joinGame")).GetProperty("gameCode").GetString()!;

        // Sent in lower case to show that the lookup ignores case across the REST route too.
        var open = await PostAsync(http, "game/checkPrivateCode", key, ("privateId", code.ToLowerInvariant()));
        Assert.True(open.GetProperty("success").GetBoolean(), open.ToString());
        // Chooses a code that differs from the room's own, even if that happens to be AAAAAA.
        var unknown = await PostAsync(http, "game/checkPrivateCode", key, ("privateId", code == "AAAAAA" ? "BBBBBB" : "AAAAAA"));
        Assert.Equal("GAME_NOT_FOUND", unknown.GetProperty("error").GetString());
    }
}
