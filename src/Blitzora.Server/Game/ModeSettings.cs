namespace Blitzora.Server.Game;

/// <summary>Rules of one game mode.</summary>
public sealed class ModeSettings
{
    public int MinPlayers { get; set; }
    public int MaxPlayers { get; set; } = 16;
    public int NbQuestions { get; set; } = 8;
    public bool Elimination { get; set; }
    /// <summary>Coins by final rank (index 0 is rank 1); ranks beyond the list get <see cref="ParticipationCoins"/>.</summary>
    public int[] RankCoins { get; set; } = [];
    public int ParticipationCoins { get; set; }
}
