using Blitzora.Server.Game.Specials;
using Hurrah;

namespace Blitzora.Server.Game;

/// <summary>Every number of the match rules; bound from the "Game" configuration section.</summary>
public sealed class GameSettings
{
    public ModeSettings Frenzy { get; set; } = new()
    {
        MinPlayers = 4,
        MaxPlayers = 16,
        NbQuestions = 8,
        RankCoins = [50, 30, 20, 10],
        ParticipationCoins = 5,
    };

    public ModeSettings Chaos { get; set; } = new()
    {
        MinPlayers = 6,
        MaxPlayers = 16,
        NbQuestions = 12,
        Elimination = true,
        RankCoins = [150, 90, 60, 30],
        ParticipationCoins = 10,
    };

    public ModeSettings Private { get; set; } = new()
    {
        MinPlayers = 2,
        MaxPlayers = 16,
        NbQuestions = 8,
        RankCoins = [50, 30, 20, 10],
        ParticipationCoins = 5,
    };

    // Waiting room
    public double CountdownDuration { get; set; } = 5;
    public double BotsDelay { get; set; } = 4;
    public double BotInterval { get; set; } = 1;
    public double PrivateBotsDelay { get; set; } = 15;
    /// <summary>How many players a private room is filled to when its master waits alone.</summary>
    public int PrivateBotsTarget { get; set; } = 4;

    // Question timeline
    public double FirstQuestionDelay { get; set; } = 3;
    public double StartDelay { get; set; } = 3;
    public double JingleTime { get; set; } = 2;
    public double DispQuestionTime { get; set; } = 8;
    public double AnswerTime { get; set; } = 10;
    public double NextQuestionDelay { get; set; } = 13;
    /// <summary>Seconds between the last "endQuestion" and "endGame", so the final leaderboard shows first.</summary>
    public double EndGameDelay { get; set; } = 9;
    public double PositionsInterval { get; set; } = 0.1;
    /// <summary>Share of questions of a special kind (never the first).</summary>
    public double SpecialRate { get; set; } = 0.25;
    public string[] SpecialKinds { get; set; } = SpecialQuestionRules.PlayableWireNames();

    // Scoring
    public int CorrectPoints { get; set; } = 500;
    public int SpeedPoints { get; set; } = 500;
    public int BombPenalty { get; set; } = 200;
    public int FrenzyMultiplier { get; set; } = 2;
    /// <summary>Share of players kept at each elimination in Chaos.</summary>
    public double QuotaRatio { get; set; } = 0.75;

    // Bots
    public double BotAccuracy { get; set; } = 0.6;
    public double BotEmoteChance { get; set; } = 0.15;
    public double BotChangeMindChance { get; set; } = 0.2;

    // Connections
    public double RejoinGrace { get; set; } = 60;
    public double RoomLinger { get; set; } = 10;
    public double ChatInterval { get; set; } = 1;
    public int MaxRooms { get; set; } = 1000;
    public int MaxConnectedPlayers { get; set; } = 5000;
    /// <summary>Open match connections; seated or not, each costs a socket and its buffers.</summary>
    public int MaxConnections { get; set; } = 10000;
    /// <summary>Open match connections of one account: a few devices, and a reconnect overlapping a dying connection.</summary>
    public int MaxConnectionsPerUser { get; set; } = 4;
    /// <summary>Open match connections from one address: a household or a classroom behind one router.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;
    /// <summary>"join" attempts with a private-room code per account and minute, as the REST code check allows.</summary>
    public int JoinCodePerMinute { get; set; } = 30;
    public int MaxEventBytes { get; set; } = 16 * 1024;
    /// <summary>Token bucket per connection: sustained events per second, and burst.</summary>
    public double EventRate { get; set; } = 20;
    public double EventBurst { get; set; } = 40;
    /// <summary>Dropped events after which a connection is closed.</summary>
    public int AbuseLimit { get; set; } = 200;

    /// <summary>Seconds between two logs of the room timers' lateness since start; 0 never.</summary>
    public double TimerReportSeconds { get; set; }

    /// <summary>"system" for wall-clock time, "manual" for a clock driven by tests.</summary>
    public string Clock { get; set; } = "system";
    /// <summary>Seed of the match randomness; 0 draws one.</summary>
    public int RandomSeed { get; set; }
    /// <summary>Folder holding questions/ and chat-messages.json; empty means the content folder next to the server.</summary>
    public string ContentDirectory { get; set; } = "";

    // A game server apart from the backend (Role=game)
    /// <summary>Address players reach this server at (scheme://host:port); empty takes the address it listens on.</summary>
    public string PublicUrl { get; set; } = "";
    /// <summary>Comma-separated modes this server serves.</summary>
    public string Modes { get; set; } = "1,2,3";
    /// <summary>Seconds between two refreshes of this server's row in the shared store.</summary>
    public double HeartbeatSeconds { get; set; } = 1;

    /// <summary>The entries of <see cref="Modes"/>: the wire ids ("1", "2", "3") of the modes served.</summary>
    public IReadOnlyList<string> ServedModeIds() =>
        Modes.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public ModeSettings ForMode(GameModeId mode) => mode switch
    {
        GameModeId.Frenzy => Frenzy,
        GameModeId.Chaos => Chaos,
        _ => Private,
    };
}
