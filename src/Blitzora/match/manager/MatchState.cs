namespace Hurrah;

/// <summary>The stages of a match on the client.</summary>
public enum MatchState
{
    /// <summary>From the set-up to "joinGame".</summary>
    Connecting = 0,

    /// <summary>In the room, before the start.</summary>
    Waiting = 1,

    Playing = 2,

    /// <summary>"endGame" or a fatal error came, the reward not yet.</summary>
    Ended = 3,

    /// <summary>The reward came before the end.</summary>
    Rewarded = 4,

    /// <summary>Both the end and the reward came; the client closes the connection.</summary>
    Finished = 5,
}
