#pragma warning disable IDE1006 // Field names are the wire names.

namespace Hurrah;

// Client-to-server records. Fields are written in declaration order, by their names, so neither may
// change without the server changing too.

/// <summary>Data of "join".</summary>
public sealed class JoinData_CS
{
    public string? id;

    /// <summary>The game mode as decimal text: "1", "2" or "3".</summary>
    public string? modeId;

    public PlayerData_CS? playerData;

    public bool rejoin;

    /// <summary>JSON text of every remote configuration value, sent as a string inside the document.</summary>
    public string? remoteConfigs;

    /// <summary>Mode "3": the room code, or "" to open a new room. Null for the public modes.</summary>
    public string? gameCode;
}

public sealed class PlayerData_CS
{
    public string? id;

    public string? pseudo;

    /// <summary>"{hue}|{itemId}".</summary>
    public string? avatar;

    public int evol;

    public string? version;

    public string? platform;

    public float rating;
}

/// <summary>Data of "move".</summary>
public sealed class Move_CS
{
    /// <summary>Answer number, 1 to 4.</summary>
    public int pos;

    /// <summary>Seconds since the answer window opened locally.</summary>
    public float time;

    /// <summary>Distance to the chosen answer in steps of 160 screen units.</summary>
    public int jumps;
}

/// <summary>Data of "chat": a message key, or "[emote]".</summary>
public sealed class Chat_CS
{
    public string? text;
}

/// <summary>Data of "ping".</summary>
public sealed class PingData
{
    public int id;
}
