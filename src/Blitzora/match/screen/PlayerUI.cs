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
        Show(player, NameText, ScoreText, MaxNameCharacters, EllipsizeName);
    }

    /// <summary>Writes <paramref name="player"/>'s name and score into the texts given.</summary>
    public static void Show(Player player, Text? nameText, Text? scoreText, int maxNameCharacters, bool ellipsize)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (nameText != null)
        {
            var name = player.Name ?? string.Empty;
            if (maxNameCharacters > 0 && name.Length > maxNameCharacters)
            {
                name = name[..maxNameCharacters];
            }

            if (ellipsize)
            {
                nameText.SetEllipsized(name);
            }
            else
            {
                nameText.Content = name;
            }
        }

        if (scoreText != null)
        {
            scoreText.Content = player.Score.ToString(CultureInfo.InvariantCulture);
        }
    }
}
