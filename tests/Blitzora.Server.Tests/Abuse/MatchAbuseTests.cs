/*
 * Plays a misbehaving client against a full match host, with accounts signed in over HTTP and then
 * connected as players. One test guesses room codes from two connections of one account and moves
 * the host's clock to get past the limit. The other creates a room with chosen version and
 * platform texts and reads what a second player receives about the first.
 */
using System.Text.Json;
using Blitzora.Server.Tests.Game;

namespace Blitzora.Server.Tests.Abuse;

/// <summary>Hostile players on the match server as it ships: code guessing, text relayed to others.</summary>
public class MatchAbuseTests
{
    [Fact]
    public async Task RoomCodeGuessingIsLimitedPerAccountAcrossConnections()
    {
        await using var host = await SocketMatchHost.StartFullAsync(new Dictionary<string, string?> { ["Game:JoinCodePerMinute"] = "5" });
        using var http = new HttpClient { BaseAddress = host.BaseUri };
        var (userId, key) = await ConnectionCapTests.LoginAsync(http, "device-guesser");
        var a = await host.ConnectAsync(userId, key);
        var b = await host.ConnectAsync(userId, key);

        // Sends one guess and waits for its answer before returning, so the answers are listed in
        // the order of the guesses.
        async Task<string> Guess(PlayerClient client, string code)
        {
            await client.JoinAsync("3", code);
            return (await client.NextAsync("joinError")).GetProperty("error").GetString()!;
        }

        var answers = new List<string>();
        // Seven guesses against a limit of 5: four from the first connection, then three from the
        // second. Only the first of those three still passes, which shows that the count belongs
        // to the account; a count per connection would let all seven through.
        for (var i = 0; i < 4; i++)
        {
            answers.Add(await Guess(a, "ZZZZZ" + (char)('A' + i)));
        }
        for (var i = 0; i < 3; i++)
        {
            answers.Add(await Guess(b, "YYYYY" + (char)('A' + i)));
        }
        Assert.Equal(["GAME_NOT_FOUND", "GAME_NOT_FOUND", "GAME_NOT_FOUND", "GAME_NOT_FOUND", "GAME_NOT_FOUND", "RATE_LIMITED", "RATE_LIMITED"], answers);
        Assert.Equal(2, host.Server.CodeRefusalsOf(userId));

        // A new minute gives a new share.
        host.Clock.Advance(61);
        // Uses the first connection again, so the refusals have neither closed it nor blocked the
        // account for good.
        Assert.Equal("GAME_NOT_FOUND", await Guess(a, "XXXXXX"));
    }

    /// <summary>
    /// A text with a character that isn't allowed is emptied whole, not trimmed: 1.0 followed by a
    /// null character gives an empty string. Each field is judged alone, so ios beside it is kept.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "Linux", "1.2.3", "Linux")]
    [InlineData("<b>9</b>", "Win\u202Edows", "", "")]
    [InlineData("1.0\u0000", "ios", "", "ios")]
    [InlineData("1.0-beta+2 (x)", "Android 14", "1.0-beta+2 (x)", "Android 14")]
    public async Task OnlyPlainVersionAndPlatformTextsReachOtherPlayers(string version, string platform, string seenVersion, string seenPlatform)
    {
        await using var host = await SocketMatchHost.StartFullAsync();
        using var http = new HttpClient { BaseAddress = host.BaseUri };
        var (masterId, masterKey) = await ConnectionCapTests.LoginAsync(http, "device-master");
        var (guestId, guestKey) = await ConnectionCapTests.LoginAsync(http, "device-guest");
        // The room's master sends the texts; the next player sees them in the room's player list.
        var master = await host.ConnectAsync(masterId, masterKey);
        // The message is built by hand to carry the case's own version and platform. The empty
        // gameCode asks for a new room, whose code comes back in the reply.
        await master.EmitAsync("join", JsonSerializer.Serialize(new
        {
            id = masterId,
            modeId = "3",
            gameCode = "",
            rejoin = false,
            playerData = new { id = masterId, version, platform },
        }));
        var code = (await master.NextAsync("joinGame")).GetProperty("gameCode").GetString()!;
        var guest = await host.ConnectAsync(guestId, guestKey);
        await guest.JoinAsync("3", code);
        var players = (await guest.NextAsync("joinGame")).GetProperty("players").EnumerateArray().ToList();
        // The list may hold other players too, so the master is found by id; Single also fails if
        // the id is listed twice.
        var seen = players.Single(p => p.GetProperty("id").GetString() == masterId);
        Assert.Equal(seenVersion, seen.GetProperty("version").GetString());
        Assert.Equal(seenPlatform, seen.GetProperty("platform").GetString());
    }
}
