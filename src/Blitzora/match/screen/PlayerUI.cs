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

    /// <summary>Ends a name wider than its text with an ellipsis instead of letting it overflow.</summary>
    public bool EllipsizeName { get; set; }

    public Player? Player { get; private set; }

    public void SetPlayer(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        Player = player;
        if (NameText != null)
        {
            var name = player.Name ?? string.Empty;
            if (MaxNameCharacters > 0 && name.Length > MaxNameCharacters)
            {
                name = name[..MaxNameCharacters];
            }

            if (EllipsizeName)
            {
                NameText.SetEllipsized(name);
            }
            else
            {
                NameText.Content = name;
            }
        }

        if (ScoreText != null)
        {
            ScoreText.Content = player.Score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
