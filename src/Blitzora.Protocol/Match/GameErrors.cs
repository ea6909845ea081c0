namespace Hurrah;

/// <summary>Error codes of "joinError" and "onError" (and of the refused connection); the client shows "errors." + code.</summary>
public static class GameErrors
{
    public const string AuthFailed = "AUTH_FAILED";
    public const string InvalidJoin = "INVALID_JOIN";
    public const string NoToken = "NO_TOKEN";
    public const string NoCoin = "NO_COIN";
    public const string GameNotFound = "GAME_NOT_FOUND";
    public const string GameFull = "GAME_FULL";
    public const string GameStarted = "GAME_STARTED";
    public const string ServerFull = "SERVER_FULL";
    public const string UnknownMode = "UNKNOWN_MODE";
    /// <summary>The mode exists but this game server does not play it (the mode list sent the client elsewhere).</summary>
    public const string ModeNotServed = "MODE_NOT_SERVED";
    /// <summary>The account or the address already holds as many match connections as it may.</summary>
    public const string TooManyConnections = "TOO_MANY_CONNECTIONS";
    /// <summary>Too many private-room codes tried in a minute.</summary>
    public const string RateLimited = "RATE_LIMITED";
}
