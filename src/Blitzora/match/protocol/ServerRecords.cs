#pragma warning disable IDE1006 // Field names are the wire names.

namespace Hurrah;

// Server-to-client records. A field the server leaves out keeps its zero value (0, false, null), so
// none of them has an initialiser; unknown fields are ignored.

/// <summary>Data of "playerJoin".</summary>
public sealed class PlayerJoin_SC
{
    public string? id;

    public string? pseudo;

    public string? avatar;

    public int evol;
}

/// <summary>Data of "playerLeft"; only <see cref="id"/> is used.</summary>
public sealed class PlayerLeft_SC
{
    public string? id;

    public string? pseudo;

    public string? avatar;

    public int evol;
}

/// <summary>An entry of <see cref="JoinGame_SC.players"/>.</summary>
public sealed class Player_SC
{
    public string? id;

    public string? pseudo;

    public string? avatar;

    public int evol;

    public string? version;

    public string? platform;

    public string? transport;
}

public sealed class GameConfig_SC
{
    public int MIN_PLAYERS;

    public int MAX_PLAYERS;

    public int NB_QUESTIONS;

    public int COUNTDOWN_DURATION;

    public int CHRONO_DURATION;

    public int FIRST_QUESTION_DELAY;

    public int NEXT_QUESTION_DELAY;

    public int MAX_ANSWER_TIME;
}

/// <summary>Data of "joinGame".</summary>
public sealed class JoinGame_SC
{
    public string? roomId;

    public string? gameId;

    public Player_SC[]? players;

    public float chrono;

    public GameConfig_SC? config;

    public string? gameCode;
}

/// <summary>Data of "startChrono".</summary>
public sealed class StartChrono_SC
{
    public float duration;
}

/// <summary>Data of "startGame".</summary>
public sealed class PlayerStart_SC
{
    public string? gameId;

    public bool rejoin;
}

/// <summary>Data of "nextQuestion"; times in seconds from reception.</summary>
public sealed class NextQuestion_SC
{
    public string? questOrder;

    public int maxQuestions;

    public float startDelay;

    public float answerTime;

    public float dispQuestionTime;

    /// <summary>"glu", "frenzy", "blind", "bomb", "ghost", "bad", or null / empty for an ordinary question.</summary>
    public string? special;

    public string[]? specialParams;

    public string? label;

    public string[]? answers;

    public float dispJingleTime;
}

/// <summary>Data of "updatePositions": entry 0 lists the players on no answer, entry k those on answer k.</summary>
public sealed class Positions_SC
{
    public string[][]? positions;
}

/// <summary>Data of "endQuestion".</summary>
public sealed class EndQuestion_SC
{
    public string[][]? positions;

    public Score_SC[]? scores;

    public int correctAnswerPos;

    public int[]? wrongAnswerPos;

    public int nextQuota;
}

public sealed class Score_SC
{
    public string? userId;

    public int questionPoints;

    public int score;

    public float totalTime;

    /// <summary>"ELIMINATED", or anything else for a player still in play.</summary>
    public string? status;

    public int rank;

    public string? label;
}

/// <summary>Data of "endGame".</summary>
public sealed class EndGame_SC
{
    public string? winnerUserId;
}

/// <summary>Data of "reward".</summary>
public sealed class Reward_SC
{
    public string? mode;

    public int amount;

    public int videoReward;
}

/// <summary>Data of "onError" and "joinError".</summary>
public sealed class Error_SC
{
    public string? error;

    public bool refund;
}

/// <summary>Data of "onMessage".</summary>
public sealed class Message_SC
{
    public string? sender;

    public string? message;

    /// <summary>Seconds on screen; 0 or less means the default.</summary>
    public float duration;
}

/// <summary>Data of "setMasterStatus".</summary>
public sealed class Master_SC
{
    public string? userId;
}

/// <summary>Data of "reconnectionState", sent to a rejoining client.</summary>
public sealed class ReconnectionState_SC
{
    public NextQuestion_SC? question;

    public float passedTimeSinceNextQuestion;

    public float passedTimeSinceQuestionStart;

    public string[][]? positions;
}

/// <summary>Data of "pong".</summary>
public sealed class PongData
{
    public int id;
}
