/*
 * Sends malformed, forged, mistimed or excessive events to the match server and checks that they
 * are refused or ignored without harm to other players. Tests that need a running match start from
 * MatchAtWindow; the others connect or join through a fresh MatchHarness. Raw payloads go in by
 * Send, and the outcome is read from the recorded events, the rooms and the transport's list of
 * closed connections.
 */
using Blitzora.Server.Game;

namespace Blitzora.Server.Tests.Game;

public class HostileClientTests
{
    /// <summary>Four humans in a started Frenzy match, at the opening of the first answer window.</summary>
    private static (MatchHarness H, List<string> Conns, SentEvent Question) MatchAtWindow(Action<GameSettings>? configure = null)
    {
        var h = new MatchHarness(configure);
        var conns = Enumerable.Range(1, 4).Select(i => h.Join("u" + i, "1")).ToList();
        h.AdvanceUntil(conns[0], "startGame", 6);
        var q = h.AdvanceUntil(conns[0], "nextQuestion", 4);
        var d = q.Data;
        var opens = d.GetProperty("startDelay").GetSingle() + d.GetProperty("dispJingleTime").GetSingle() + d.GetProperty("dispQuestionTime").GetSingle();
        // Goes 0.01 s past the opening, so that a move sent next lies inside the window and not on
        // its edge.
        h.Advance(q.At + opens + 0.01 - h.Clock.Now);
        return (h, conns, q);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"id\":\"u1\"}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":\"0\"}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":\"7\"}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":1}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":\"1\",\"rejoin\":\"yes\"}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":\"1\",\"playerData\":\"me\"}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":\"3\",\"gameCode\":\"../../etc\"}")]
    [InlineData("{\"id\":\"u1\",\"modeId\":\"1\"")]
    public void MalformedJoinsGetInvalidJoin(string? data)
    {
        // The cases range from no payload through broken JSON to wrong types and values: modeId
        // must be a string naming a known mode, so the number 1 fails where "1" would pass. Zero
        // rooms at the end shows that a refused join leaves none behind.
        var h = new MatchHarness();
        var conn = h.Connect("u1");
        h.Send(conn, "join", data);
        Assert.Equal("INVALID_JOIN", h.Last(conn, "joinError").Data.GetProperty("error").GetString());
        Assert.Equal(0, h.Server.RoomCount);
    }

    [Fact]
    public void JoiningAsAnotherUserIsRefused()
    {
        var h = new MatchHarness();
        var conn = h.Connect("u1");
        // The connection belongs to u1, while the payload names u2.
        h.Send(conn, "join", MatchHarness.JoinJson("u2", "1"));
        Assert.Equal("AUTH_FAILED", h.Last(conn, "joinError").Data.GetProperty("error").GetString());
        // The player data naming someone else is refused as well.
        h.Send(conn, "join", MatchHarness.JoinJson("u1", "1").Replace("\"playerData\":{\"id\":\"u1\"", "\"playerData\":{\"id\":\"u2\"", StringComparison.Ordinal));
        // Counting both errors proves that the second join was answered as well; the last error
        // alone could be the first one.
        Assert.Equal(2, h.Events(conn, "joinError").Count);
        Assert.Null(h.Server.RoomOf("u2"));
        Assert.Null(h.Server.RoomOf("u1"));
    }

    [Theory]
    [InlineData("Zoé42", "Zoé42")]
    [InlineData("Admin\u202Egnp", "Player")]
    [InlineData("two\nlines", "Player")]
    [InlineData("abcdefghijklmnopqrstuvwx", "Player")]
    [InlineData("", "Player")]
    public void AnAccountWithoutPseudonymShowsTheClientsOnlyWhenItFollowsThePseudonymRules(string sent, string shown)
    {
        var h = new MatchHarness();
        h.Store.AddUser("u1");
        h.Store.WithoutPseudo.Add("u1");
        var watcher = h.Join("u2", "1");
        var conn = h.Connect("u1");
        // The replacement relies on the exact text JoinJson writes for the name. Serializing the
        // value escapes the newline and the direction mark, so the JSON stays valid and only the
        // name itself is judged.
        h.Send(conn, "join", MatchHarness.JoinJson("u1", "1").Replace("\"pseudo\":\"P-u1\"", "\"pseudo\":" + System.Text.Json.JsonSerializer.Serialize(sent), StringComparison.Ordinal));
        Assert.Single(h.Events(conn, "joinGame"));
        // The name is read from what another player receives. A control character, a direction
        // mark, 24 letters or an empty name all give "Player", while an accented letter and digits
        // pass.
        var join = h.Events(watcher, "playerJoin").Select(e => e.Data).Single(d => d.GetProperty("id").GetString() == "u1");
        Assert.Equal(shown, join.GetProperty("pseudo").GetString());
    }

    [Fact]
    public void AnOversizedEventIsDroppedAndTheConnectionStaysUsable()
    {
        var h = new MatchHarness();
        var conn = h.Connect("u1");
        // The JSON is well formed but over 20,000 characters long.
        h.Send(conn, "join", "{\"id\":\"u1\",\"modeId\":\"1\",\"remoteConfigs\":\"" + new string('x', 20_000) + "\"}");
        Assert.Equal("INVALID_JOIN", h.Last(conn, "joinError").Data.GetProperty("error").GetString());
        h.Send(conn, "join", MatchHarness.JoinJson("u1", "1"));
        Assert.Single(h.Events(conn, "joinGame"));
    }

    [Theory]
    [InlineData("{\"pos\":9,\"time\":1,\"jumps\":1}")]
    [InlineData("{\"pos\":0,\"time\":1,\"jumps\":1}")]
    [InlineData("{\"pos\":-1,\"time\":1,\"jumps\":1}")]
    [InlineData("{\"pos\":\"2\",\"time\":1,\"jumps\":1}")]
    [InlineData("{\"pos\":2.5}")]
    [InlineData("garbage")]
    [InlineData(null)]
    public void MovesOutsideTheAnswersChangeNothing(string? data)
    {
        var (h, conns, _) = MatchAtWindow();
        h.Send(conns[0], "move", data);
        var room = h.RoomOf("u1");
        Assert.Equal(0, room.Players.Single(p => p.Id == "u1").Zone);
        // Index 0 lists the players who stand on no answer, so u1 must still be there and in zone
        // 0.
        Assert.Contains("u1", room.CurrentPositions[0]);
    }

    [Fact]
    public void MovesOutsideTheWindowAndAClaimedTimeScoreNothing()
    {
        var (h, conns, q) = MatchAtWindow();
        var right = PublicMatchTests.ScoringAnswer(h, q.Data);
        // u1 answers right 5 s in but claims it took no time: the server's clock decides.
        h.Advance(4.99);
        // With the 0.01 s from the setup, this move arrives 5.0 s into the window, though it
        // claims time 0.
        h.Send(conns[0], "move", $"{{\"pos\":{right},\"time\":0,\"jumps\":0}}");
        h.AdvanceUntil(conns[0], "questionTimeout", 6);
        // A move after the window closed is refused.
        h.Move(conns[1], right);
        var end = h.AdvanceUntil(conns[0], "endQuestion", 1).Data;
        var scores = end.GetProperty("scores").EnumerateArray().ToDictionary(s => s.GetProperty("userId").GetString()!);
        // Points for a right answer at 5 s by the server's clock; a frenzy question doubles them
        // to 1500.
        var expected = 750;
        if (q.Data.GetProperty("special").GetString() == "frenzy")
        {
            expected *= 2;
        }
        Assert.Equal(expected, scores["u1"].GetProperty("questionPoints").GetInt32());
        Assert.Equal(0, scores["u2"].GetProperty("questionPoints").GetInt32());
        // Without an accepted move, u2 is charged the full 10 s of the window and stays at
        // position 0.
        Assert.Equal(10f, scores["u2"].GetProperty("totalTime").GetSingle());
        Assert.Contains("u2", end.GetProperty("positions")[0].EnumerateArray().Select(x => x.GetString()));
    }

    [Fact]
    public void PositionUpdatesAreThrottledAndFloodersAreCutOff()
    {
        var (h, conns, _) = MatchAtWindow(s => s.AbuseLimit = 50);
        // Updates sent before the flood are skipped below, so only those it causes are counted.
        var before = h.Events(conns[1], "updatePositions").Count;
        // 400 moves within one second from one client.
        for (var i = 0; i < 400; i++)
        {
            // Cycles through answers 1 to 4, so each move differs from the one before and cannot
            // be passed over as a repeat. At 0.0025 s apart, 400 moves fill one second.
            h.Move(conns[0], (i % 4) + 1);
            h.Advance(0.0025);
        }
        var updates = h.Events(conns[1], "updatePositions").Skip(before).ToList();
        // At most 11 updates reach the others in that second, however many moves came in.
        Assert.InRange(updates.Count, 1, 11);
        Assert.Contains(conns[0], h.Transport.Disconnected);
        // The others are untouched and their own moves still count.
        h.Move(conns[1], 2);
        Assert.Equal(2, h.RoomOf("u2").Players.Single(p => p.Id == "u2").Zone);
        Assert.DoesNotContain(conns[1], h.Transport.Disconnected);
    }

    [Fact]
    public void ChatRelaysOnlyKnownTextsAtMostOncePerSecondPerKind()
    {
        var h = new MatchHarness();
        var a = h.Join("a", "3", "");
        var code = h.Last(a, "joinGame").Data.GetProperty("gameCode").GetString()!;
        var b = h.Join("b", "3", code);
        // The text goes into the JSON unescaped, so it must not contain quotes or backslashes. The
        // clock stands still between calls, which puts everything before Advance(1) at the same
        // instant.
        void Chat(string text) => h.Send(a, "chat", "{\"text\":\"" + text + "\"}");

        Chat("[happy]");
        Chat("chat.well_played"); // a message has its own throttle
        Chat("[angry]");          // second emote within a second: dropped
        Chat("chat.oops");        // second message within a second: dropped
        Chat("free text from a hacker");
        Chat("[dance]");
        h.Send(a, "chat", "{\"text\":12}");
        h.Send(a, "chat", "oops");
        h.Advance(1);
        Chat("[hurrah]");

        var got = h.Events(b, "onMessage").Select(e => e.Data).ToList();
        // The first emote and the first message pass, and one full second later an emote passes
        // again. Unknown text, a number as text and broken JSON are dropped.
        Assert.Equal(["[happy]", "chat.well_played", "[hurrah]"], got.Select(m => m.GetProperty("message").GetString()));
        Assert.All(got, m => Assert.Equal("a", m.GetProperty("sender").GetString()));
        Assert.All(got, m => Assert.Equal(0f, m.GetProperty("duration").GetSingle()));
        // The sender gets no echo of its own chat.
        Assert.Empty(h.Events(a, "onMessage"));
    }

    [Fact]
    public void EventsFromAConnectionWithoutSeatAndUnknownEventsAreIgnored()
    {
        var h = new MatchHarness();
        var conns = Enumerable.Range(1, 2).Select(i => h.Join("u" + i, "1")).ToList();
        var loner = h.Connect("x");
        foreach (var name in new[] { "move", "chat", "kickBot", "startPrivateGame", "leaveGame", "whatever" })
        {
            // Position and text are valid, so only the missing seat can be the reason that nothing
            // happens.
            h.Send(loner, name, "{\"pos\":1,\"text\":\"[happy]\"}");
        }
        // This id was never connected, so even a correct join gets no answer, not even an error.
        h.Send("never-connected", "join", MatchHarness.JoinJson("u9", "1"));
        Assert.Empty(h.Events(conns[0], "onMessage"));
        Assert.Equal(2, h.RoomOf("u1").Players.Count);
        Assert.Empty(h.Events("never-connected"));
        // Ping needs no seat; its reply returns the id sent, which also shows that the ignored
        // events left the connection usable.
        h.Send(loner, "ping", "{\"id\":3}");
        Assert.Equal(3, h.Last(loner, "pong").Data.GetProperty("id").GetInt32());
    }
}
