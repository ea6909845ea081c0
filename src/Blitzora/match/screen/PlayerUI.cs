using System.Globalization;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>A player's name and score.</summary>
public sealed class PlayerUI : Component
{
    public Text? NameText { get; set; }

    public Text? ScoreText { get; set; }

    /// <summary>Longest name shown; 0 shows it whole.</summary>
    public int MaxNameCharacters { get; set; }

    public Player? Player { get; private set; }

    public void SetPlayer(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        if (NameText != null)
        {
            var name = player.Name ?? string.Empty;
            NameText.Content = MaxNameCharacters > 0 && name.Length > MaxNameCharacters ? name[..MaxNameCharacters] : name;
        }

        if (ScoreText != null)
        {
            ScoreText.Content = player.Score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
