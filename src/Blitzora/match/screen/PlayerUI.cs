using System.Globalization;
using Blitzora.Platform;

namespace Hurrah;

/// <summary>A player's name and score.</summary>
public sealed class PlayerUI : Component
{
    public Text? NameText { get; set; }

    public Text? ScoreText { get; set; }

    public Player? Player { get; private set; }

    public void SetPlayer(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        if (NameText != null)
        {
            NameText.Content = player.Name;
        }

        if (ScoreText != null)
        {
            ScoreText.Content = player.Score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
