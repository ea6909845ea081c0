namespace Hurrah;

/// <summary>The ranking panel shown between questions.</summary>
public interface IMatchLeaderboard
{
    /// <summary>Shows the current scores of the match.</summary>
    void Show();
}
