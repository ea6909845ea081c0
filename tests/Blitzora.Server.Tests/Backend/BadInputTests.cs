/*
 * Sends malformed, oversized and wrongly encoded requests to a fresh server and checks the refusal
 * code of each. The table of forms drives the main test, which compares the account before and
 * after the request; the other tests check bodies that are no forms, invalid bytes, too many
 * fields and a wrong method. Several of them end with a user count or a consistency check of the
 * store, so a refusal that still wrote something fails.
 */
using System.Net;

namespace Blitzora.Server.Tests.Backend;

/// <summary>Malformed requests get a clean refusal and leave the database as it was.</summary>
public class BadInputTests
{
    /// <summary>
    /// Would end a quoted value and drop a table if it were ever pasted into a statement. The
    /// refusals and the consistency check afterwards show that it is handled as plain text.
    /// </summary>
    private const string SqlLooking = "x'); DROP TABLE users; --";

    /// <summary>
    /// Bodies are already URL-encoded: "%7Bnot+json" arrives as "{not json", which does not parse,
    /// and "%5B1%2C2%5D" as "[1,2]", which is valid JSON but no object. The evol value of twenty
    /// nines lies above the largest 64-bit integer, about 9.2 × 10^18, so it must be refused as a
    /// parameter and not overflow. The one SUCCESS row shows that "reward" may be left out of a
    /// rating.
    /// </summary>
    public static TheoryData<string, string, string> MalformedForms => new()
    {
        // route, url-encoded body (sent with a valid auth key), expected code ("SUCCESS" when it must pass)
        { "/user/login", "", "INVALID_PARAMETER" },
        { "/user/login", "mode=guest", "INVALID_PARAMETER" },
        { "/user/login", "mode=robot&id=1", "INVALID_PARAMETER" },
        { "/user/login", "mode=guest&id=" + new string('a', 500), "INVALID_PARAMETER" },
        { "/user/login", "mode=guest&id=a&deviceData=%7Bnot+json", "INVALID_PARAMETER" },
        { "/user/login", "mode=guest&id=a&deviceData=%5B1%2C2%5D", "INVALID_PARAMETER" },
        { "/user/login", "mode=guest&mode=guest&id=a", "INVALID_PARAMETER" },
        { "/user/saveAvatar", "pseudo=ab&avatar=1|x&evol=1", "INVALID_PSEUDO" },
        { "/user/saveAvatar", "pseudo=" + Uri.EscapeDataString(SqlLooking) + "&avatar=1|x&evol=1", "INVALID_PSEUDO" },
        { "/user/saveAvatar", "pseudo=Bobby&avatar=300|x&evol=1", "INVALID_AVATAR" },
        { "/user/saveAvatar", "pseudo=Bobby&avatar=12&evol=1", "INVALID_AVATAR" },
        { "/user/saveAvatar", "pseudo=Bobby&avatar=12|" + Uri.EscapeDataString(SqlLooking) + "&evol=1", "INVALID_AVATAR" },
        { "/user/saveAvatar", "pseudo=Bobby&avatar=12|x&evol=two", "INVALID_PARAMETER" },
        { "/user/saveAvatar", "pseudo=Bobby&avatar=12|x&evol=99999999999999999999", "INVALID_PARAMETER" },
        { "/user/saveAvatar", "pseudo=Bobby&avatar=12|x&evol=12", "EVOLUTION_LOCKED" },
        { "/user/switchLanguage", "language=fra&country=FR", "INVALID_LANGUAGE" },
        { "/user/switchLanguage", "language=f1&country=FR", "INVALID_LANGUAGE" },
        { "/user/switchLanguage", "language=fr", "INVALID_LANGUAGE" },
        { "/user/closeMission", "missionId=abc&force=N", "INVALID_PARAMETER" },
        { "/user/closeMission", "missionId=1%20OR%201=1&force=N", "INVALID_PARAMETER" },
        { "/user/closeMission", "missionId=5&force=maybe", "INVALID_PARAMETER" },
        { "/user/closeMission", "missionId=999999&force=N", "MISSION_NOT_FOUND" },
        { "/user/rateApp", "rate=NaN&comment=&reward=home", "INVALID_PARAMETER" },
        { "/user/rateApp", "rate=9&comment=&reward=home", "INVALID_PARAMETER" },
        { "/user/rateApp", "rate=5&comment=" + "long", "SUCCESS" },
        { "/user/adReward", "placement=AfterGame&provider=max&reward=-5&type=video&gameId=g", "INVALID_PARAMETER" },
        { "/user/adReward", "placement=AfterGame&provider=max&reward=1e9&type=video&gameId=g", "INVALID_PARAMETER" },
        { "/user/adReward", "placement=AfterGame&provider=max&reward=10&type=video&gameId=" + Uri.EscapeDataString(SqlLooking), "AD_REWARD_NOT_FOUND" },
        { "/user/forgetDevice", "", "INVALID_PARAMETER" },
        { "/user/forgetDevice", "hardDeviceId=" + Uri.EscapeDataString(SqlLooking), "DEVICE_NOT_FOUND" },
        { "/user/freeCoins", "amount=1000", "ROUTE_DISABLED" },
        { "/user/burnEvent", "name=x&value=1", "ROUTE_DISABLED" },
        { "/game/checkPrivateCode", "privateId=", "INVALID_PARAMETER" },
        { "/game/checkPrivateCode", "privateId=" + Uri.EscapeDataString(SqlLooking), "INVALID_PARAMETER" },
        { "/game/checkPrivateCode", "privateId=ABC", "INVALID_PARAMETER" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task MalformedFormsAreRefusedWithTheirCode(string route, string body, string expected)
    {
        // Each row gets its own server and account, so no row can see the effects of another.
        await using var host = await BackendHost.StartAsync();
        var account = await host.LoginAsync();
        var before = await host.MeAsync(account);

        // Sent raw, so that repeated fields and odd encodings reach the server as written. The key
        // goes along even to /user/login.
        var reply = await host.PostRawAsync(route, Bytes.Utf8(body), "application/x-www-form-urlencoded", account.Key);

        if (expected == "SUCCESS")
        {
            reply.AssertSuccess();
        }
        else
        {
            reply.AssertRefused(expected);
        }
        var after = await host.MeAsync(account);
        // The SUCCESS row has to pass these comparisons too: a rating sent without a reward leaves
        // coins, missions and name alone. Comparing the JSON text covers all fields of a record at
        // once.
        Assert.Equal(before["credits"]!.ToJsonString(), after["credits"]!.ToJsonString());
        Assert.Equal(before["missions"]!.ToJsonString(), after["missions"]!.ToJsonString());
        Assert.Equal(before["user"]!["pseudo"]!.ToJsonString(), after["user"]!["pseudo"]!.ToJsonString());
        await host.AssertConsistentAsync();
    }

    [Theory]
    [InlineData("/user/login", false)]
    [InlineData("/user/me", true)]
    [InlineData("/user/saveAvatar", true)]
    [InlineData("/config", false)]
    public async Task BodiesThatAreNotFormsOrTooLargeAreRefused(string route, bool authenticated)
    {
        await using var host = await BackendHost.StartAsync();
        // Only routes behind a login get a key, so that the body is what gets refused and not the
        // missing key.
        var key = authenticated ? (await host.LoginAsync()).Key : null;

        (await host.PostRawAsync(route, Bytes.Utf8("""{"mode":"guest"}"""), "application/json", key)).AssertRefused("INVALID_PARAMETER");
        (await host.PostRawAsync(route, [0xFF, 0x00, 0xFE, 0x01], "multipart/form-data; boundary=zz", key)).AssertRefused("INVALID_PARAMETER");

        // 14 characters of form and 200 × 1,024 of id make 204,814 bytes; this first request
        // announces that length.
        var huge = Bytes.Utf8("mode=guest&id=" + new string('a', 200 * 1024));
        (await host.PostRawAsync(route, huge, "application/x-www-form-urlencoded", key)).AssertRefused("PAYLOAD_TOO_LARGE");

        // Without a length the cap applies while reading.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, route.TrimStart('/'))
        {
            Content = new StreamContent(new MemoryStream(huge)),
        };
        chunked.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        // The content could work out its length from the memory stream; asking for chunked
        // transfer keeps the Content-Length header out.
        chunked.Headers.TransferEncodingChunked = true;
        (await host.SendAsync(chunked, key)).AssertRefused("PAYLOAD_TOO_LARGE");

        await host.AssertConsistentAsync();
    }

    [Fact]
    public async Task BytesThatAreNotUtf8AreRefused()
    {
        await using var host = await BackendHost.StartAsync();
        // 0xFF and 0xFE never occur in UTF-8, and 0xC3 opens a two-byte character that the end of
        // the body cuts off. Without these three bytes the form would be an acceptable guest
        // login.
        byte[] body = [.. Bytes.Utf8("mode=guest&id=ab"), 0xFF, 0xFE, 0xC3];
        (await host.PostRawAsync("/user/login", body, "application/x-www-form-urlencoded")).AssertRefused("INVALID_PARAMETER");
        // Zero users means that the id was not stored in some repaired form either.
        Assert.Equal(0, await host.Store.CountUsersAsync());
    }

    [Fact]
    public async Task ManyFieldsAreRefused()
    {
        await using var host = await BackendHost.StartAsync();
        // Fields f0 to f499 make a body of only 3,389 bytes, so the refusal is INVALID_PARAMETER
        // and not PAYLOAD_TOO_LARGE.
        var body = string.Join("&", Enumerable.Range(0, 500).Select(i => $"f{i}=1"));
        (await host.PostRawAsync("/user/login", Bytes.Utf8(body), "application/x-www-form-urlencoded")).AssertRefused("INVALID_PARAMETER");
        Assert.Equal(0, await host.Store.CountUsersAsync());
    }

    [Fact]
    public async Task TheWrongMethodIsNotAServerError()
    {
        await using var host = await BackendHost.StartAsync();
        var reply = await host.SendAsync(new HttpRequestMessage(HttpMethod.Get, "user/login"));
        // Only the status is checked, as a 405 need not carry a JSON body.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, reply.Status);
    }
}
