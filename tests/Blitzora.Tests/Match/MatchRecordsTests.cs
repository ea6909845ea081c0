/*
 * Pins down the JSON text of the match messages in both directions. Records the client sends are
 * encoded and compared with exact strings, then decoded and encoded again to show that no value
 * was lost. Records the server sends are decoded from sample text and read field by field, with
 * missing, unknown and malformed input among the samples. The theories take their rows from static
 * properties and no state is shared, so the tests can run in any order.
 */
using System.Text.Json;
using Hurrah;

namespace Blitzora.Tests.Match;

/// <summary>
/// The encoding tests compare whole strings, so renaming, reordering or adding a field in a client
/// record breaks them even when the JSON would still mean the same.
/// </summary>
public class MatchRecordsTests
{
    /// <summary>
    /// Builds a new player per call, so rows do not share an instance. Its fields must stay in step
    /// with PlayerJson, which is the same player written out by hand. The rating 4.5 has an exact
    /// binary form, so its text does not depend on rounding.
    /// </summary>
    private static PlayerData_CS Player() => new()
    {
        id = "u1",
        pseudo = "Zoé",
        avatar = "128|hat_3",
        evol = 2,
        version = "1.4.0",
        platform = "Android",
        rating = 4.5f,
    };

    private const string PlayerJson =
        "{\"id\":\"u1\",\"pseudo\":\"Zo\\u00E9\",\"avatar\":\"128|hat_3\",\"evol\":2,\"version\":\"1.4.0\",\"platform\":\"Android\",\"rating\":4.5}";

    /// <summary>
    /// Each row holds a description, the record and its exact text. Null strings are written as
    /// null instead of being left out, and an empty game code stays distinct from a null one. The
    /// float 0.1f must come out as 0.1; widened to double first, it would print as
    /// 0.10000000149011612.
    /// </summary>
    public static TheoryData<string, object?, string> ClientRecords => new()
    {
        {
            "public join carries a null game code",
            new JoinData_CS { id = "u1", modeId = "1", playerData = Player(), rejoin = false, remoteConfigs = "{\"a\":\"1\"}", gameCode = null },
            "{\"id\":\"u1\",\"modeId\":\"1\",\"playerData\":" + PlayerJson + ",\"rejoin\":false,\"remoteConfigs\":\"{\\u0022a\\u0022:\\u00221\\u0022}\",\"gameCode\":null}"
        },
        {
            "chaos rejoin",
            new JoinData_CS { id = "u1", modeId = "2", playerData = Player(), rejoin = true, remoteConfigs = "{}", gameCode = null },
            "{\"id\":\"u1\",\"modeId\":\"2\",\"playerData\":" + PlayerJson + ",\"rejoin\":true,\"remoteConfigs\":\"{}\",\"gameCode\":null}"
        },
        {
            "private join opening a room",
            new JoinData_CS { id = "u1", modeId = "3", playerData = Player(), remoteConfigs = "{}", gameCode = "" },
            "{\"id\":\"u1\",\"modeId\":\"3\",\"playerData\":" + PlayerJson + ",\"rejoin\":false,\"remoteConfigs\":\"{}\",\"gameCode\":\"\"}"
        },
        {
            "private join with a code",
            new JoinData_CS { id = "u1", modeId = "3", playerData = Player(), remoteConfigs = "{}", gameCode = "AB12" },
            "{\"id\":\"u1\",\"modeId\":\"3\",\"playerData\":" + PlayerJson + ",\"rejoin\":false,\"remoteConfigs\":\"{}\",\"gameCode\":\"AB12\"}"
        },
        {
            "absent strings and player",
            new JoinData_CS(),
            "{\"id\":null,\"modeId\":null,\"playerData\":null,\"rejoin\":false,\"remoteConfigs\":null,\"gameCode\":null}"
        },
        {
            "player with an item-less avatar",
            new PlayerData_CS { id = "u2", pseudo = "Max", avatar = "7|", evol = 0, version = "1.0", platform = "Android", rating = 0 },
            "{\"id\":\"u2\",\"pseudo\":\"Max\",\"avatar\":\"7|\",\"evol\":0,\"version\":\"1.0\",\"platform\":\"Android\",\"rating\":0}"
        },
        { "move", new Move_CS { pos = 3, time = 1.25f, jumps = 2 }, "{\"pos\":3,\"time\":1.25,\"jumps\":2}" },
        { "move with a float that is not exact", new Move_CS { pos = 1, time = 0.1f, jumps = 0 }, "{\"pos\":1,\"time\":0.1,\"jumps\":0}" },
        { "chat message key", new Chat_CS { text = "chat.well_played" }, "{\"text\":\"chat.well_played\"}" },
        { "chat emote", new Chat_CS { text = "[hurrah]" }, "{\"text\":\"[hurrah]\"}" },
        { "ping", new PingData { id = 7 }, "{\"id\":7}" },
        { "no record", null, "null" },
    };

    /// <summary>
    /// Encodes the record and compares the text, then sends the text through a decode and a second
    /// encode. Equal text after the round trip means each written field was read back into its
    /// place.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClientRecords))]
    public void ClientRecordsEncodeTheirFieldsInOrder(string because, object? record, string json)
    {
        // Assert.True is used with a message so that a failure shows the row's description next to
        // the text that was really produced.
        Assert.True(json == WireJson.Encode(record), because + ": " + WireJson.Encode(record));

        // Whatever the escaping, the server must read back the same values.
        if (record != null)
        {
            // The runtime type is needed because the row carries the record as a plain object. The
            // null row has no type to ask for, so it stops at the first assertion.
            Assert.Equal(json, WireJson.Encode(WireJson.Decode(json, record.GetType())));
        }
    }

    /// <summary>
    /// Parses the encoded join with JsonDocument to show that the configuration is a JSON string
    /// holding JSON text, not a nested object. Unescaping it must give back the text that was put
    /// in.
    /// </summary>
    [Fact]
    public void RemoteConfigsTravelAsAStringInsideTheDocument()
    {
        var join = new JoinData_CS { remoteConfigs = "{\"k\":\"v\"}" };
        using var doc = JsonDocument.Parse(MatchJson.Encode(join));
        var text = doc.RootElement.GetProperty("remoteConfigs");
        // An Object kind here would mean the configuration had been embedded as part of the
        // document, and GetString would then throw.
        Assert.Equal(JsonValueKind.String, text.ValueKind);
        Assert.Equal("{\"k\":\"v\"}", text.GetString());
    }

    /// <summary>
    /// Decodes a join answer with two nested players and a configuration. The sample also holds
    /// EXTRA and newField, which the decoder must pass over, even though newField contains an
    /// object and an array.
    /// </summary>
    [Fact]
    public void JoinGameDecodesNestedPlayersAndConfig()
    {
        const string json = """
            {"roomId":"r1","gameId":"g9","players":[
              {"id":"u1","pseudo":"A","avatar":"10|","evol":1,"version":"1.0","platform":"Android","transport":"websocket"},
              {"id":"bot_2","pseudo":"B","avatar":"x|y","evol":3}],
             "chrono":12.5,
             "config":{"MIN_PLAYERS":4,"MAX_PLAYERS":16,"NB_QUESTIONS":10,"COUNTDOWN_DURATION":5,"CHRONO_DURATION":30,
                       "FIRST_QUESTION_DELAY":3,"NEXT_QUESTION_DELAY":4,"MAX_ANSWER_TIME":8,"EXTRA":1},
             "gameCode":"QX7A","newField":{"deep":[1,2]}}
            """;
        var r = MatchJson.Decode<JoinGame_SC>(json)!;
        Assert.Equal(("r1", "g9", 12.5f, "QX7A"), (r.roomId, r.gameId, r.chrono, r.gameCode));
        Assert.Equal(2, r.players!.Length);
        // Tuples compare element by element, so one assertion covers the whole player; a mismatch
        // prints both tuples.
        Assert.Equal(("u1", "A", "10|", 1, "1.0", "Android", "websocket"),
            (r.players[0].id, r.players[0].pseudo, r.players[0].avatar, r.players[0].evol, r.players[0].version, r.players[0].platform, r.players[0].transport));
        // The second player's text has no transport, so the field stays null instead of failing
        // the decode.
        Assert.Equal(("bot_2", 3, (string?)null), (r.players[1].id, r.players[1].evol, r.players[1].transport));
        var c = r.config!;
        // The list follows the order of the values in the sample: 4, 16, 10, 5, 30, 3, 4, 8.
        Assert.Equal([4, 16, 10, 5, 30, 3, 4, 8],
            [c.MIN_PLAYERS, c.MAX_PLAYERS, c.NB_QUESTIONS, c.COUNTDOWN_DURATION, c.CHRONO_DURATION, c.FIRST_QUESTION_DELAY, c.NEXT_QUESTION_DELAY, c.MAX_ANSWER_TIME]);
    }

    /// <summary>
    /// Covers the larger server records. The question order is text ("3") while the question count
    /// is a number, and the types of the expected tuple keep that difference.
    /// </summary>
    [Fact]
    public void QuestionAndResultsDecodeEveryField()
    {
        var q = MatchJson.Decode<NextQuestion_SC>("""
            {"questOrder":"3","maxQuestions":10,"startDelay":2.5,"answerTime":8,"dispQuestionTime":1.5,"special":"bomb",
             "specialParams":["2","4"],"label":"Capital?","answers":["A","B","C","D"],"dispJingleTime":1.25}
            """)!;
        Assert.Equal(("3", 10, 2.5f, 8f, 1.5f, "bomb", "Capital?", 1.25f),
            (q.questOrder, q.maxQuestions, q.startDelay, q.answerTime, q.dispQuestionTime, q.special, q.label, q.dispJingleTime));
        Assert.Equal(["2", "4"], q.specialParams!);
        Assert.Equal(["A", "B", "C", "D"], q.answers!);

        var e = MatchJson.Decode<EndQuestion_SC>("""
            {"positions":[["u3"],["u1","u2"],[],[],[]],"correctAnswerPos":1,"wrongAnswerPos":[3,0,2],"nextQuota":6,
             "scores":[{"userId":"u1","questionPoints":-5,"score":120,"totalTime":3.75,"status":"ELIMINATED","rank":2,"label":"x"}]}
            """)!;
        // Positions is a list of user lists, one per answer slot. Slots without players must
        // decode to empty lists, not null, and keep their index: u1 and u2 stay at 1.
        Assert.Equal(5, e.positions!.Length);
        Assert.Equal(["u1", "u2"], e.positions[1]);
        Assert.Empty(e.positions[2]);
        Assert.Equal((1, 6), (e.correctAnswerPos, e.nextQuota));
        Assert.Equal([3, 0, 2], e.wrongAnswerPos!);
        var s = e.scores!.Single();
        Assert.Equal(("u1", -5, 120, 3.75f, "ELIMINATED", 2, "x"), (s.userId, s.questionPoints, s.score, s.totalTime, s.status, s.rank, s.label));

        // The reconnection record nests a question that has just two of its fields, and a whole
        // number such as 2 must read into a float.
        var rs = MatchJson.Decode<ReconnectionState_SC>("""
            {"question":{"questOrder":"4","answerTime":6},"passedTimeSinceNextQuestion":7.5,"passedTimeSinceQuestionStart":2,"positions":[[],["u1"]]}
            """)!;
        Assert.Equal(("4", 6f, 7.5f, 2f), (rs.question!.questOrder, rs.question.answerTime, rs.passedTimeSinceNextQuestion, rs.passedTimeSinceQuestionStart));
        Assert.Equal(["u1"], rs.positions![1]);
    }

    /// <summary>
    /// Each row pairs a text with two delegates, one that decodes it to its own type and one that
    /// picks the fields to compare, so a single theory can cover unrelated record types. Values are
    /// boxed before comparison, so the expected side needs exactly matching types: 0f and not 0 for
    /// a float, and a cast null so that the tuple's type arguments agree.
    /// </summary>
    public static TheoryData<string, Func<string, object?>, Func<object?, object?>, object?> SmallServerRecords => new()
    {
        { """{"id":"u5","pseudo":"P","avatar":"3|","evol":2,"platform":"x"}""", j => MatchJson.Decode<PlayerJoin_SC>(j), o => o is PlayerJoin_SC r ? (r.id, r.pseudo, r.avatar, r.evol) : null, ("u5", "P", "3|", 2) },
        { """{"id":"u5"}""", j => MatchJson.Decode<PlayerLeft_SC>(j), o => o is PlayerLeft_SC r ? (r.id, r.pseudo, r.avatar, r.evol) : null, ("u5", (string?)null, (string?)null, 0) },
        { """{"duration":4.5,"x":[]}""", j => MatchJson.Decode<StartChrono_SC>(j), o => (o as StartChrono_SC)?.duration, 4.5f },
        { """{"gameId":"g1","rejoin":true}""", j => MatchJson.Decode<PlayerStart_SC>(j), o => o is PlayerStart_SC r ? (r.gameId, r.rejoin) : null, ("g1", true) },
        { """{"gameId":""}""", j => MatchJson.Decode<PlayerStart_SC>(j), o => o is PlayerStart_SC r ? (r.gameId, r.rejoin) : null, ("", false) },
        { """{"positions":[["a","b"],[],["c"],[],[]]}""", j => MatchJson.Decode<Positions_SC>(j), o => (o as Positions_SC)?.positions?[2][0], "c" },
        { """{"winnerUserId":"nobody_here"}""", j => MatchJson.Decode<EndGame_SC>(j), o => (o as EndGame_SC)?.winnerUserId, "nobody_here" },
        { """{"mode":"classic","amount":40,"videoReward":40}""", j => MatchJson.Decode<Reward_SC>(j), o => o is Reward_SC r ? (r.mode, r.amount, r.videoReward) : null, ("classic", 40, 40) },
        { """{"amount":15}""", j => MatchJson.Decode<Reward_SC>(j), o => o is Reward_SC r ? (r.mode, r.amount, r.videoReward) : null, ((string?)null, 15, 0) },
        { """{"error":"NO_TOKEN","refund":true}""", j => MatchJson.Decode<Error_SC>(j), o => o is Error_SC r ? (r.error, r.refund) : null, ("NO_TOKEN", true) },
        { """{"sender":"u2","message":"[angry]","duration":0}""", j => MatchJson.Decode<Message_SC>(j), o => o is Message_SC r ? (r.sender, r.message, r.duration) : null, ("u2", "[angry]", 0f) },
        { """{"userId":"u9"}""", j => MatchJson.Decode<Master_SC>(j), o => (o as Master_SC)?.userId, "u9" },
        { """{"id":12}""", j => MatchJson.Decode<PongData>(j), o => (o as PongData)?.id, 12 },
        { "{}", j => MatchJson.Decode<NextQuestion_SC>(j), o => o is NextQuestion_SC r ? (r.special, r.specialParams, r.answers, r.startDelay) : null, ((string?)null, (string[]?)null, (string[]?)null, 0f) },
        { "{}", j => MatchJson.Decode<EndQuestion_SC>(j), o => o is EndQuestion_SC r ? (r.positions, r.scores, r.wrongAnswerPos, r.nextQuota) : null, ((string[][]?)null, (Score_SC[]?)null, (int[]?)null, 0) },
        { """{"special":null,"unknown":{"a":[{"b":1}]}}""", j => MatchJson.Decode<NextQuestion_SC>(j), o => (o as NextQuestion_SC)?.special, null },
    };

    /// <summary>
    /// Absent fields are expected at their type's default: null for strings and arrays, 0 for
    /// numbers, false for flags.
    /// </summary>
    [Theory]
    [MemberData(nameof(SmallServerRecords))]
    public void ServerRecordsDecodeWithMissingAndUnknownFields(string json, Func<string, object?> decode, Func<object?, object?> read, object? expected)
    {
        Assert.Equal(expected, read(decode(json)));
    }

    /// <summary>
    /// A value of the wrong type, an array in place of the object, and text that breaks off must
    /// all raise an error, in contrast to missing fields, which are accepted.
    /// </summary>
    [Theory]
    [InlineData("{\"duration\":\"soon\"}")]
    [InlineData("[1,2]")]
    [InlineData("{\"duration\":")]
    public void DataOfTheWrongShapeDoesNotDecode(string json)
    {
        // ThrowsAny accepts subclasses of JsonException, which the reader raises for broken text;
        // Throws would demand the exact type.
        Assert.ThrowsAny<JsonException>(() => MatchJson.Decode<StartChrono_SC>(json));
    }

    /// <summary>
    /// WinnerUserId with a capital W counts as an unknown field: the record is still created, and
    /// its winnerUserId stays null.
    /// </summary>
    [Fact]
    public void FieldNamesAreCaseSensitive()
    {
        Assert.Null(MatchJson.Decode<EndGame_SC>("{\"WinnerUserId\":\"u1\"}")!.winnerUserId);
    }
}
