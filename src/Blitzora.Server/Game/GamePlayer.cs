using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>A seat in a room: a human (connected or away) or a bot.</summary>
public sealed class GamePlayer
{
    public required string Id { get; init; }
    public required string Pseudo { get; init; }
    public required string Avatar { get; init; }
    public required int Evol { get; init; }
    public string Version { get; init; } = "";
    public string Platform { get; init; } = "";
    public string Transport { get; init; } = "websocket";
    public string Language { get; init; } = QuestionBank.DefaultLanguage;
    public bool IsBot { get; init; }
    public long JoinOrder { get; set; }

    public GameRoom? Room { get; set; }
    /// <summary>The live connection; null while the player is away or for a bot.</summary>
    public string? ConnectionId { get; set; }
    public IDisposable? AwayTimer { get; set; }

    // Match state
    public int Score { get; set; }
    public float TotalTime { get; set; }
    public int QuestionPoints { get; set; }
    public bool Eliminated { get; set; }
    public int FinalRank { get; set; }
    public int Rank { get; set; }
    public int Zone { get; set; }
    public double? ZoneTime { get; set; }
    public bool MovedThisQuestion { get; set; }
    public int QuestionsPlayed { get; set; }
    public int CorrectAnswers { get; set; }
    public bool Charged { get; set; }
    /// <summary>The result's write was started (or is not needed).</summary>
    public bool ResultRecorded { get; set; }
    /// <summary>The result's write failed: no reward, the player was told with an error.</summary>
    public bool ResultFailed { get; set; }
    /// <summary>The reward the store holds: set once the result's write has committed.</summary>
    public Reward_SC? Reward { get; set; }
    /// <summary>"endGame" and "reward" already went to the current connection.</summary>
    public bool EndGameSent { get; set; }
    public bool RewardSent { get; set; }

    // Chat throttles (server time)
    public double NextMessageAt { get; set; }
    public double NextEmoteAt { get; set; }

    public bool IsActive => !Eliminated;

    public Player_SC ToPlayerSC() => new()
    {
        id = Id,
        pseudo = Pseudo,
        avatar = Avatar,
        evol = Evol,
        version = Version,
        platform = Platform,
        transport = Transport,
    };

    public PlayerJoin_SC ToPlayerJoin() => new() { id = Id, pseudo = Pseudo, avatar = Avatar, evol = Evol };

    public PlayerLeft_SC ToPlayerLeft() => new() { id = Id, pseudo = Pseudo, avatar = Avatar, evol = Evol };
}
