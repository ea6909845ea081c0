/*
 * Opens more match connections than the configured caps allow, counts the accepted ones, then
 * checks that closing one makes room for another. Each case starts its own host with both caps as
 * settings, signs guests in over HTTP and connects their clients one after another. The room-code
 * and relayed-text tests use the login helper here as well.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Blitzora.Server.Tests.Game;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>One account, or one address, cannot take the whole match server's connections.</summary>
public class ConnectionCapTests
{
    internal static async Task<(string UserId, string Key)> LoginAsync(HttpClient http, string deviceId)
    {
        using var response = await http.PostAsync("user/login", new FormUrlEncodedContent([new("mode", "guest"), new("id", deviceId)]));
        var body = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(body.GetProperty("success").GetBoolean(), body.ToString());
        return (body.GetProperty("userId").GetString()!, body.GetProperty("authKey").GetString()!);
    }

    [Theory]
    // per account, per address, accounts signed in, connections of each: how many are accepted
    [InlineData(3, 100, 1, 5, 3)]
    [InlineData(3, 100, 2, 4, 6)]
    [InlineData(10, 5, 3, 3, 5)]
    public async Task ConnectionsPastTheAccountOrAddressCapAreRefusedWithTheirCode(int perUser, int perAddress, int accounts, int each, int accepted)
    {
        // The expected count is the smaller of the address cap and the accounts times what each
        // may hold. With caps 10 and 5 and three accounts of 3, nine attempts stop at 5; with caps
        // 3 and 100 and two accounts of 4, each account stops at 3, giving 6.
        await using var host = await SocketMatchHost.StartFullAsync(new Dictionary<string, string?>
        {
            ["Game:MaxConnectionsPerUser"] = perUser.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Game:MaxConnectionsPerAddress"] = perAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        using var http = new HttpClient { BaseAddress = host.BaseUri };
        var clients = new List<PlayerClient>();
        for (var a = 0; a < accounts; a++)
        {
            var (userId, key) = await LoginAsync(http, "device-cap-" + a);
            for (var i = 0; i < each; i++)
            {
                clients.Add(await host.ConnectAsync(userId, key));
            }
        }
        Assert.Equal(accepted, clients.Count(c => c.IsConnected));
        // A refused connection still comes back as a client, so the reason is read from it rather
        // than caught.
        Assert.All(clients.Where(c => !c.IsConnected), c => Assert.Contains("TOO_MANY_CONNECTIONS", c.ConnectError));

        // A closed connection gives its place back.
        var first = clients.First(c => c.IsConnected);
        await first.DisconnectAsync();
        var owner = first.UserId;
        // Accounts connect in order, so the first accepted client belongs to device-cap-0 and this
        // key fits its user id.
        var key0 = (await LoginAsync(http, "device-cap-0")).Key;
        PlayerClient? again = null;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Retries for up to ten seconds, since the server may count the place as free only some
        // time after the client has disconnected.
        while (again is not { IsConnected: true } && DateTime.UtcNow < deadline)
        {
            again = await host.ConnectAsync(owner, key0);
        }
        Assert.True(again!.IsConnected, again.ConnectError);
    }
}
