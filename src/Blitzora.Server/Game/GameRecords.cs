/*
 * Defines the JSON payloads a match exchanges with its clients, together with the event names and
 * error codes that travel with them. Inbound records keep strings nullable because a client may
 * omit them, while most outbound strings start empty so an unset field still goes out as text. The
 * source-generated context at the end supplies the serialization metadata: nulls are written
 * rather than skipped, and numbers sent as quoted strings are refused. Records nested in a
 * registered payload get their metadata through it, but a new top-level payload needs its own
 * JsonSerializable entry.
 */
using System.Text.Json.Serialization;

namespace Blitzora.Server.Game;

// Wire records of a match. Property order is the order fields go out on the wire.

public sealed class JoinData_CS
{
    /// <summary>
    /// The attribute alone fixes the wire name, so renaming a C# property is harmless while
    /// changing the string breaks clients. A field missing from the JSON leaves null here, so
    /// readers must check before use.
    /// </summary>
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("modeId")] public string? ModeId { get; set; }
    [JsonPropertyName("playerData")] public PlayerData_CS? PlayerData { get; set; }
    /// <summary>
    /// Absent from the JSON means false, so a client that says nothing about rejoining is read as
    /// making an ordinary join.
    /// </summary>
    [JsonPropertyName("rejoin")] public bool Rejoin { get; set; }
    [JsonPropertyName("remoteConfigs")] public string? RemoteConfigs { get; set; }
    [JsonPropertyName("gameCode")] public string? GameCode { get; set; }
}

/// <summary>
/// Arrives nested in a join, so its JSON metadata is generated by way of JoinData_CS and it needs
/// no registration of its own.
/// </summary>
public sealed class PlayerData_CS
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("pseudo")] public string? Pseudo { get; set; }
    [JsonPropertyName("avatar")] public string? Avatar { get; set; }
    [JsonPropertyName("evol")] public int Evol { get; set; }
    [JsonPropertyName("version")] public string? Version { get; set; }
    [JsonPropertyName("platform")] public string? Platform { get; set; }
    [JsonPropertyName("rating")] public float Rating { get; set; }
}

public sealed class Move_CS
{
    /// <summary>
    /// One-based answer position. The room drops 0, anything above 4 and anything beyond the number
    /// of answers; a missing field reads as 0 and is therefore dropped too.
    /// </summary>
    [JsonPropertyName("pos")] public int Pos { get; set; }
    /// <summary>
    /// The room's move handler takes only a position and times the move on its own clock, so this
    /// value does not reach the score.
    /// </summary>
    [JsonPropertyName("time")] public float Time { get; set; }
    [JsonPropertyName("jumps")] public int Jumps { get; set; }
}

public sealed class Chat_CS
{
    /// <summary>
    /// Not free text: the room relays it only when it matches a known emote or a known message, and
    /// drops anything else.
    /// </summary>
    [JsonPropertyName("text")] public string? Text { get; set; }
}

public sealed class PingData
{
    [JsonPropertyName("id")] public int Id { get; set; }
}

public sealed class PlayerJoin_SC
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("pseudo")] public string Pseudo { get; set; } = "";
    [JsonPropertyName("avatar")] public string Avatar { get; set; } = "";
    [JsonPropertyName("evol")] public int Evol { get; set; }
}

public sealed class Player_SC
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("pseudo")] public string Pseudo { get; set; } = "";
    [JsonPropertyName("avatar")] public string Avatar { get; set; } = "";
    [JsonPropertyName("evol")] public int Evol { get; set; }
    [JsonPropertyName("version")] public string Version { get; set; } = "";
    [JsonPropertyName("platform")] public string Platform { get; set; } = "";
    [JsonPropertyName("transport")] public string Transport { get; set; } = "";
}

public sealed class GameConfig_SC
{
    [JsonPropertyName("MIN_PLAYERS")] public int MIN_PLAYERS { get; set; }
    [JsonPropertyName("MAX_PLAYERS")] public int MAX_PLAYERS { get; set; }
    [JsonPropertyName("NB_QUESTIONS")] public int NB_QUESTIONS { get; set; }
    /// <summary>
    /// The durations in this record are whole numbers, while the room's settings hold fractions of
    /// seconds. The room rounds them with Math.Round, which sends halves to the even neighbour: 2.5
    /// becomes 2 and 3.5 becomes 4.
    /// </summary>
    [JsonPropertyName("COUNTDOWN_DURATION")] public int COUNTDOWN_DURATION { get; set; }
    [JsonPropertyName("CHRONO_DURATION")] public int CHRONO_DURATION { get; set; }
    [JsonPropertyName("FIRST_QUESTION_DELAY")] public int FIRST_QUESTION_DELAY { get; set; }
    [JsonPropertyName("NEXT_QUESTION_DELAY")] public int NEXT_QUESTION_DELAY { get; set; }
    /// <summary>
    /// Filled from the same answer-time setting as CHRONO_DURATION, so the two go out equal.
    /// </summary>
    [JsonPropertyName("MAX_ANSWER_TIME")] public int MAX_ANSWER_TIME { get; set; }
}

public sealed class JoinGame_SC
{
    [JsonPropertyName("roomId")] public string RoomId { get; set; } = "";
    [JsonPropertyName("gameId")] public string GameId { get; set; } = "";
    [JsonPropertyName("players")] public List<Player_SC> Players { get; set; } = [];
    /// <summary>
    /// Seconds left in a running countdown, never below zero, and 0 when the room is not counting
    /// down.
    /// </summary>
    [JsonPropertyName("chrono")] public float Chrono { get; set; }
    [JsonPropertyName("config")] public GameConfig_SC Config { get; set; } = new();
    [JsonPropertyName("gameCode")] public string GameCode { get; set; } = "";
}

public sealed class StartChrono_SC
{
    [JsonPropertyName("duration")] public float Duration { get; set; }
}

public sealed class PlayerStart_SC
{
    [JsonPropertyName("gameId")] public string GameId { get; set; } = "";
    [JsonPropertyName("rejoin")] public bool Rejoin { get; set; }
}

public sealed class NextQuestion_SC
{
    /// <summary>
    /// One-based and sent as text: the question at index 0 of the plan goes out as "1".
    /// </summary>
    [JsonPropertyName("questOrder")] public string QuestOrder { get; set; } = "";
    [JsonPropertyName("maxQuestions")] public int MaxQuestions { get; set; }
    [JsonPropertyName("startDelay")] public float StartDelay { get; set; }
    [JsonPropertyName("answerTime")] public float AnswerTime { get; set; }
    [JsonPropertyName("dispQuestionTime")] public float DispQuestionTime { get; set; }
    /// <summary>
    /// Null for an ordinary question. The context never ignores nulls, so the field is still
    /// present on the wire as null.
    /// </summary>
    [JsonPropertyName("special")] public string? Special { get; set; }
    [JsonPropertyName("specialParams")] public List<string> SpecialParams { get; set; } = [];
    [JsonPropertyName("label")] public string Label { get; set; } = "";
    [JsonPropertyName("answers")] public List<string> Answers { get; set; } = [];
    /// <summary>
    /// Zero unless the question is special. The answer window opens after startDelay, this time and
    /// dispQuestionTime have all passed.
    /// </summary>
    [JsonPropertyName("dispJingleTime")] public float DispJingleTime { get; set; }
}

public sealed class Positions_SC
{
    /// <summary>
    /// The outer index is the zone and the inner lists hold player ids: list 0 is for those who
    /// have not chosen, lists 1 to 4 for the answers. Ids are strings even though zones are
    /// numbers.
    /// </summary>
    [JsonPropertyName("positions")] public List<List<string>> Positions { get; set; } = [];
}

public sealed class Score_SC
{
    [JsonPropertyName("userId")] public string UserId { get; set; } = "";
    [JsonPropertyName("questionPoints")] public int QuestionPoints { get; set; }
    [JsonPropertyName("score")] public int Score { get; set; }
    /// <summary>
    /// Sum of the answer times over the questions played. It breaks ties between equal scores, the
    /// lower total ranking first.
    /// </summary>
    [JsonPropertyName("totalTime")] public float TotalTime { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("rank")] public int Rank { get; set; }
    [JsonPropertyName("label")] public string Label { get; set; } = "";
}

public sealed class EndQuestion_SC
{
    [JsonPropertyName("positions")] public List<List<string>> Positions { get; set; } = [];
    [JsonPropertyName("scores")] public List<Score_SC> Scores { get; set; } = [];
    [JsonPropertyName("correctAnswerPos")] public int CorrectAnswerPos { get; set; }
    [JsonPropertyName("wrongAnswerPos")] public List<int> WrongAnswerPos { get; set; } = [];
    /// <summary>
    /// How many players survive the next question. It is 0 when the mode has no elimination or the
    /// match is over, so 0 means no cut, not that everybody goes out.
    /// </summary>
    [JsonPropertyName("nextQuota")] public int NextQuota { get; set; }
}

public sealed class EndGame_SC
{
    /// <summary>
    /// Empty when no active player is left to win. A bot's id can appear here as well as a human's.
    /// </summary>
    [JsonPropertyName("winnerUserId")] public string WinnerUserId { get; set; } = "";
}

public sealed class Reward_SC
{
    [JsonPropertyName("mode")] public string Mode { get; set; } = "";
    [JsonPropertyName("amount")] public int Amount { get; set; }
    [JsonPropertyName("videoReward")] public int VideoReward { get; set; }
}

public sealed class Error_SC
{
    [JsonPropertyName("error")] public string Error { get; set; } = "";
    [JsonPropertyName("refund")] public bool Refund { get; set; }
}

public sealed class Message_SC
{
    [JsonPropertyName("sender")] public string Sender { get; set; } = "";
    [JsonPropertyName("message")] public string Message { get; set; } = "";
    [JsonPropertyName("duration")] public float Duration { get; set; }
}

public sealed class Master_SC
{
    [JsonPropertyName("userId")] public string UserId { get; set; } = "";
}

public sealed class ReconnectionState_SC
{
    [JsonPropertyName("question")] public NextQuestion_SC Question { get; set; } = new();
    [JsonPropertyName("passedTimeSinceNextQuestion")] public float PassedTimeSinceNextQuestion { get; set; }
    /// <summary>
    /// Stays 0 while the answer window is closed, both before it opens and after it shuts, so 0
    /// alone does not tell the two apart.
    /// </summary>
    [JsonPropertyName("passedTimeSinceQuestionStart")] public float PassedTimeSinceQuestionStart { get; set; }
    [JsonPropertyName("positions")] public List<List<string>> Positions { get; set; } = [];
}

public sealed class PongData
{
    [JsonPropertyName("id")] public int Id { get; set; }
}

/// <summary>Record sent with the events whose content the client ignores.</summary>
public sealed class Empty_SC
{
}

/// <summary>Event names of a match.</summary>
public static class GameEvents
{
    // client → server
    public const string Join = "join";
    public const string Move = "move";
    public const string Chat = "chat";
    public const string KickBot = "kickBot";
    public const string StartPrivateGame = "startPrivateGame";
    public const string LeaveGame = "leaveGame";
    public const string Ping = "ping";

    // server → client
    public const string JoinGame = "joinGame";
    public const string PlayerJoin = "playerJoin";
    public const string PlayerLeft = "playerLeft";
    public const string SetMasterStatus = "setMasterStatus";
    public const string StartChrono = "startChrono";
    public const string StopChrono = "stopChrono";
    /// <summary>
    /// Goes to each human separately once that player's entry charge is stored, and again with
    /// rejoin set when a player comes back.
    /// </summary>
    public const string StartGame = "startGame";
    public const string NextQuestion = "nextQuestion";
    public const string UpdatePositions = "updatePositions";
    /// <summary>
    /// Precedes endQuestion: it marks the closing of the answer window, and the scores follow in
    /// the later event.
    /// </summary>
    public const string QuestionTimeout = "questionTimeout";
    public const string EndQuestion = "endQuestion";
    public const string OnMessage = "onMessage";
    public const string EndGame = "endGame";
    /// <summary>
    /// May reach a player before endGame when elimination came earlier in the match; otherwise the
    /// room sends endGame first.
    /// </summary>
    public const string Reward = "reward";
    public const string ReconnectionState = "reconnectionState";
    public const string OnError = "onError";
    public const string JoinError = "joinError";
    public const string Pong = "pong";
}

/// <summary>Error codes sent in "joinError" and "onError".</summary>
public static class GameErrors
{
    /// <summary>
    /// Also the fallback for a refused entry that is neither a missing token nor a missing coin.
    /// </summary>
    public const string AuthFailed = "AUTH_FAILED";
    public const string InvalidJoin = "INVALID_JOIN";
    public const string NoToken = "NO_TOKEN";
    public const string NoCoin = "NO_COIN";
    public const string GameNotFound = "GAME_NOT_FOUND";
    public const string GameFull = "GAME_FULL";
    public const string GameStarted = "GAME_STARTED";
    public const string ServerFull = "SERVER_FULL";
    public const string UnknownMode = "UNKNOWN_MODE";
}

[JsonSourceGenerationOptions(
    DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    NumberHandling = JsonNumberHandling.Strict,
    ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow,
    AllowTrailingCommas = false)]
[JsonSerializable(typeof(JoinData_CS))]
[JsonSerializable(typeof(Move_CS))]
[JsonSerializable(typeof(Chat_CS))]
[JsonSerializable(typeof(PingData))]
[JsonSerializable(typeof(PlayerJoin_SC))]
[JsonSerializable(typeof(JoinGame_SC))]
[JsonSerializable(typeof(StartChrono_SC))]
[JsonSerializable(typeof(PlayerStart_SC))]
[JsonSerializable(typeof(NextQuestion_SC))]
[JsonSerializable(typeof(Positions_SC))]
[JsonSerializable(typeof(EndQuestion_SC))]
[JsonSerializable(typeof(EndGame_SC))]
[JsonSerializable(typeof(Reward_SC))]
[JsonSerializable(typeof(Error_SC))]
[JsonSerializable(typeof(Message_SC))]
[JsonSerializable(typeof(Master_SC))]
[JsonSerializable(typeof(ReconnectionState_SC))]
[JsonSerializable(typeof(PongData))]
[JsonSerializable(typeof(Empty_SC))]
[JsonSerializable(typeof(List<QuestionEntry>))]
public sealed partial class GameJsonContext : JsonSerializerContext
{
}
