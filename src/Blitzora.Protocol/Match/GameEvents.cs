/*
 * Names the events exchanged during a match, grouped by who sends them. The name tells the
 * receiver which record to decode: joinGame comes with JoinGame_SC and endQuestion with
 * EndQuestion_SC, while an event without a record carries the text of MatchJson.Null. Both sides
 * must use the same spelling, so a name can't change on one side only.
 */
namespace Hurrah;

/// <summary>Event names of a match, case-sensitive, all in the default namespace.</summary>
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
    public const string StartGame = "startGame";
    public const string NextQuestion = "nextQuestion";
    public const string DisplayQuestion = "displayQuestion";
    public const string UpdatePositions = "updatePositions";
    public const string QuestionTimeout = "questionTimeout";
    public const string EndQuestion = "endQuestion";
    public const string OnMessage = "onMessage";
    public const string EndGame = "endGame";
    public const string Reward = "reward";
    public const string ReconnectionState = "reconnectionState";
    /// <summary>
    /// Shares the Error_SC record with joinError, so one decoder serves both; the codes are in
    /// GameErrors.
    /// </summary>
    public const string OnError = "onError";
    public const string JoinError = "joinError";
    public const string ExitGame = "exitGame";
    public const string Pong = "pong";
}
