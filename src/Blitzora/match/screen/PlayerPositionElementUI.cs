using Blitzora.Platform;

namespace Hurrah;

/// <summary>A placement marker of the field: shown or hidden by its opacity; it shows no player.</summary>
public sealed class PlayerPositionElementUI : Component
{
    private CanvasGroup Group => GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public bool IsShown => Group.Alpha > 0f;

    public void Show() => Group.Alpha = 1f;

    public void Hide() => Group.Alpha = 0f;

    /// <summary>Markers stand for a place, not a player.</summary>
    public void SetPlayer(Player player)
    {
    }
}
