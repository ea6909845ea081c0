namespace Hurrah;

/// <summary>One player of the room.</summary>
public sealed class Player
{
    public const string EliminatedStatus = Score_SC.EliminatedStatus;

    public Player(string id, string name, float color, string avatar, int evol, bool isMe)
    {
        Id = id;
        Name = name;
        Color = color;
        Avatar = avatar;
        Evol = evol;
        IsMe = isMe;
    }

    /// <summary>User id.</summary>
    public string Id { get; }

    public string Name { get; }

    /// <summary>Avatar hue, 0 to 255 as the avatar text gives it.</summary>
    public float Color { get; }

    public int Score { get; set; }

    /// <summary>"{hue}|{itemId}", or empty.</summary>
    public string Avatar { get; }

    /// <summary>Evolution stage, 1 to 12.</summary>
    public int Evol { get; }

    /// <summary>The signed-in user.</summary>
    public bool IsMe { get; }

    /// <summary>Empty, or "ELIMINATED".</summary>
    public string Status { get; set; } = string.Empty;

    /// <summary>The applause emote needs stage 3 or more.</summary>
    public static bool CanApplauseWithEvol(int evol) => evol > 2;

    public Player GetCopy() => (Player)MemberwiseClone();
}
