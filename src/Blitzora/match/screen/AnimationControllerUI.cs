using Blitzora.Platform;

namespace Hurrah;

/// <summary>
/// Shows what an animated child draws in its own image (copied every frame), with a player's name and score
/// when it is given one.
/// </summary>
public sealed class AnimationControllerUI : Component
{
    public Image? Target { get; set; }

    /// <summary>The animated child whose picture is copied.</summary>
    public Image? Source { get; set; }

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
            ScoreText.Content = player.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void LateUpdate()
    {
        if (Target != null && Source != null)
        {
            Target.Sprite = Source.DisplayedSprite;
            Target.Color = Source.Color;
        }
    }
}
