/*
 * Plays matches through MatchHarness and scans each message the server sent for JSON nulls. A
 * theory case names a script in Play, which joins players, drives the game clock in quarter-second
 * steps and mixes in rarer paths such as a dropped connection, a rejoin, a bad room code or a
 * player leaving. NullPaths then walks the payloads recursively and yields a readable path for
 * each null, and the test fails with a list of those that do not end in ".special".
 */
using System.Text.Json;

namespace Blitzora.Server.Tests.Game;

/// <summary>
/// The records are shared with the game, whose absent strings and lists encode as null. The server always fills
/// them in: a text it leaves empty goes out as "", a list as [], only an ordinary question's "special" is null.
/// </summary>
public class ServerRecordFieldsTests
{
    /// <summary>
    /// Each name has to match a case label in Play. The private room script is the default branch,
    /// so a misspelt name would play that one instead of failing.
    /// </summary>
    public static TheoryData<string> Matches => ["frenzy with a rejoin", "chaos to the end", "private room with refusals"];

    private static void Play(MatchHarness h, string match)
    {
        switch (match)
        {
            case "frenzy with a rejoin":
                {
                    var a = h.Join("u1", "1");
                    var b = h.Join("u2", "1");
                    h.Send(a, "ping", "{\"id\":3}");
                    h.Send(b, "chat", "{\"text\":\"[happy]\"}");
                    // 1600 steps of 0.25 s give 400 s of game time, which has to be enough for
                    // endGame to be sent, as the test asserts.
                    for (var i = 0; i < 1600; i++)
                    {
                        h.Advance(0.25);
                        // Moving on each seventh step varies the answer: i = 0, 7, 14, 21 gives
                        // positions 1, 4, 3, 2.
                        if (i % 7 == 0)
                        {
                            h.Move(a, 1 + (i % 4));
                        }
                        if (i == 200)
                        {
                            h.Server.OnDisconnected(b);
                        }
                        // Thirty steps after the drop, so u2 is away for 7.5 s before it rejoins
                        // over a new connection.
                        if (i == 230)
                        {
                            h.Send(h.Connect("u2"), "join", MatchHarness.JoinJson("u2", "1", rejoin: true));
                        }
                    }
                    break;
                }
            case "chaos to the end":
                {
                    var conns = Enumerable.Range(1, 6).Select(i => h.Join("u" + i, "2")).ToList();
                    for (var i = 0; i < 1600; i++)
                    {
                        h.Advance(0.25);
                        // The six players take turns, one move per step, and the position changes
                        // after each third step, so neighbours in the turn order often choose
                        // differently.
                        h.Move(conns[i % 6], 1 + (i / 3 % 4));
                    }
                    break;
                }
            default:
                {
                    var m = h.Join("m", "3", "");
                    var code = h.Last(m, "joinGame").Data.GetProperty("gameCode").GetString()!;
                    var f = h.Join("f", "3", code);
                    // An unknown room code, a user without coins and a payload with nothing but an
                    // id aim at the refusal messages, so that those are scanned too.
                    h.Join("x", "3", "NOPE99");
                    h.Store.AddUser("poor", coins: 0);
                    h.Join("poor", "2");
                    h.Send(h.Connect("bad"), "join", "{\"id\":\"bad\"}");
                    h.Send(f, "chat", "{\"text\":\"chat.well_played\"}");
                    h.Send(m, "startPrivateGame", null);
                    for (var i = 0; i < 1600; i++)
                    {
                        h.Advance(0.25);
                        h.Move(m, 1 + (i % 4));
                        if (i == 100)
                        {
                            h.Send(f, "leaveGame", null);
                        }
                    }
                    break;
                }
        }
    }

    [Theory]
    [MemberData(nameof(Matches))]
    public void OnlyAnOrdinaryQuestionsSpecialIsNull(string match)
    {
        var h = new MatchHarness();
        Play(h, match);

        var sent = h.Transport.All;
        // Without this check a match that stalled early would pass, having sent few messages to
        // scan.
        Assert.Contains(sent, e => e.Name == "endGame");
        var nulls = sent.SelectMany(e => NullPaths(e.Data, e.Name)).Where(p => !p.EndsWith(".special", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(nulls.Count == 0, "null fields: " + string.Join(", ", nulls));
    }

    /// <summary>
    /// Paths start with the event name, and array items share "[]" in place of an index. A null
    /// name in any element of a "players" list of joinGame would read "joinGame.players[].name", so
    /// Distinct reports it once.
    /// </summary>
    private static IEnumerable<string> NullPaths(JsonElement value, string path)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                yield return path;
                break;
            case JsonValueKind.Object:
                foreach (var p in value.EnumerateObject())
                {
                    foreach (var n in NullPaths(p.Value, path + "." + p.Name))
                    {
                        yield return n;
                    }
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    foreach (var n in NullPaths(item, path + "[]"))
                    {
                        yield return n;
                    }
                }
                break;
        }
    }
}
